using Engine.Core;

namespace Decklore;

/// <summary>
/// The game's one way to ask the solver, from Lua or C#: a question goes to a worker thread of its
/// own and its answer comes back as a callback on the main thread (posted with
/// <see cref="MainThread.Post"/>, so it arrives at the start of a later frame and a frame never
/// waits for a search). Each kind of question has a lane: a newer question of a lane cancels the
/// older one, whose callback is then never called; lanes wait for each other only on the one
/// worker. Answers come from the memory of <see cref="PositionSolver"/> when it has them (still
/// through the callback, never during the call that asked).
///
/// Lanes: "play" (<see cref="Ask"/>) or any lane the caller names (<see cref="AskIn"/>: the game
/// keeps hints, the live verdict and autoplay apart, so that one does not cancel another),
/// "postmortem" (<see cref="PostMortemOf"/>), "deal" (<see cref="ProveDeal"/>). Answer texts are described on
/// <see cref="SolverAnswer"/> and <see cref="PostMortemResult"/>; the position text on
/// <see cref="GamePosition"/>.
/// </summary>
public sealed class SolverService : IDisposable
{
    static readonly Lazy<SolverService> shared = new(() => new SolverService());

    /// <summary>The service the game uses; its answers are posted to the engine's main thread.</summary>
    public static SolverService Shared => shared.Value;

    /// <summary>The shared service if something has asked it already, else null (nothing is made).</summary>
    public static SolverService? SharedIfMade => shared.IsValueCreated ? shared.Value : null;

    readonly Action<Action> post;
    readonly PositionSolver solver = new();
    readonly object gate = new();
    readonly List<Question> pending = new();
    readonly Dictionary<string, Question> current = new(StringComparer.Ordinal);
    Thread? worker;
    Question? running;
    bool disposed;
    long nextId;

    sealed class Question(long id, string lane, Func<CancellationToken, string> work, Action<string> answer)
    {
        public readonly long Id = id;
        public readonly string Lane = lane;
        public readonly Func<CancellationToken, string> Work = work;
        public readonly Action<string> Answer = answer;
        public readonly CancellationTokenSource Cancel = new();
    }

    /// <param name="post">Hands an answer to the thread that should see it; the engine's main-thread queue by default.</param>
    public SolverService(Action<Action>? post = null) => this.post = post ?? MainThread.Post;

    /// <summary>The memory and search behind the service; call its <c>Answer</c> only while the service is idle.</summary>
    public PositionSolver Solver => solver;

    /// <summary>Whether a question is being searched or waits for the worker.</summary>
    public bool IsBusy
    {
        get { lock (gate) return running is not null || pending.Count > 0; }
    }

    /// <summary>
    /// Asks about a position text within a time budget; the answer text ("won|...", "lost",
    /// "unknown|why", "error|message") comes to <paramref name="onAnswer"/>. Returns the question's id.
    /// </summary>
    public long Ask(string position, int budgetMs, Action<string> onAnswer) => AskIn("play", position, budgetMs, onAnswer);

    /// <summary>As <see cref="Ask"/>, in a lane of the caller's naming.</summary>
    public long AskIn(string lane, string position, int budgetMs, Action<string> onAnswer)
    {
        ArgumentException.ThrowIfNullOrEmpty(lane);
        ArgumentNullException.ThrowIfNull(position);
        var budget = Budget(budgetMs);
        if (solver.Cached(position) is { } known && (known.Verdict != AnswerVerdict.Unknown))
            return Deliver(lane, known.ToText(), onAnswer);
        return Enqueue(lane, cancel => solver.Answer(position, budget, cancel: cancel).ToText(), onAnswer);
    }

    /// <summary>The remembered answer text for a position, or null: for a caller that must not wait a frame.</summary>
    public string? Cached(string position) => solver.Cached(position)?.ToText();

    /// <summary>
    /// Finds where a game was lost: <paramref name="positions"/> holds the history's position texts,
    /// one a line, its first position first. The answer is a <see cref="PostMortemResult"/> text.
    /// </summary>
    public long PostMortemOf(string positions, int budgetMs, Action<string> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(positions);
        var list = positions.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var budget = Budget(budgetMs) ?? TimeSpan.FromSeconds(10);
        return Enqueue("postmortem", cancel =>
        {
            try
            {
                return list.Length == 0 ? "error|the history is empty" : PostMortem.Run(solver, list, budget, cancel).ToText();
            }
            catch (FormatException ex)
            {
                return "error|" + ex.Message;
            }
        }, onAnswer);
    }

    /// <summary>
    /// Whether the random deal of a number (<see cref="RandomPile.Decode"/>) can be won, and its
    /// grade 1..6 when it can: "graded|grade", "lost" or "unknown|budget". Searched with a node
    /// limit and no clock, so that every machine gets the same answer: for deals that must be the
    /// same for every player (the daily challenges past the packaged tables).
    /// </summary>
    public long ProveDeal(long number, int draw, long nodeLimit, Action<string> onAnswer)
    {
        if (draw != 1 && draw != 3)
            throw new ArgumentOutOfRangeException(nameof(draw), draw, $"{nameof(draw)} must be 1 or 3.");
        if (nodeLimit < 1)
            throw new ArgumentOutOfRangeException(nameof(nodeLimit), nodeLimit, $"{nameof(nodeLimit)} must be at least 1.");
        return Enqueue("deal", cancel => solver.GradeDeal(SolverCard.FromPile(RandomPile.Decode(number)), draw, nodeLimit, cancel), onAnswer);
    }

    /// <summary>Cancels a question by id; its callback is not called. Unknown ids are ignored.</summary>
    public void Cancel(long id)
    {
        lock (gate)
        {
            foreach (var q in current.Values)
            {
                if (q.Id == id)
                {
                    Drop(q);
                    return;
                }
            }
        }
    }

    public void CancelAll()
    {
        lock (gate)
        {
            foreach (var q in current.Values.ToArray())
                Drop(q);
        }
    }

    public void Dispose()
    {
        Thread? w;
        lock (gate)
        {
            disposed = true;
            foreach (var q in current.Values.ToArray())
                Drop(q);
            Monitor.PulseAll(gate);
            w = worker;
        }
        w?.Join();
    }

    static TimeSpan? Budget(int budgetMs) => budgetMs > 0 ? TimeSpan.FromMilliseconds(budgetMs) : null;

    long Deliver(string lane, string text, Action<string> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        Question q;
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            q = Replace(lane, _ => text, onAnswer);
        }
        PostAnswer(q, text);
        return q.Id;
    }

    long Enqueue(string lane, Func<CancellationToken, string> work, Action<string> onAnswer)
    {
        ArgumentNullException.ThrowIfNull(onAnswer);
        lock (gate)
        {
            ObjectDisposedException.ThrowIf(disposed, this);
            var q = Replace(lane, work, onAnswer);
            pending.Add(q);
            if (worker is null)
            {
                worker = new Thread(Work) { IsBackground = true, Name = "Solver", Priority = ThreadPriority.BelowNormal };
                worker.Start();
            }
            Monitor.Pulse(gate);
            return q.Id;
        }
    }

    // Under the gate.
    Question Replace(string lane, Func<CancellationToken, string> work, Action<string> onAnswer)
    {
        if (current.TryGetValue(lane, out var old))
            Drop(old);
        var q = new Question(++nextId, lane, work, onAnswer);
        current[lane] = q;
        return q;
    }

    // Under the gate.
    void Drop(Question q)
    {
        q.Cancel.Cancel();
        pending.Remove(q);
        if (current.TryGetValue(q.Lane, out var c) && c == q)
            current.Remove(q.Lane);
    }

    void Work()
    {
        while (true)
        {
            Question q;
            lock (gate)
            {
                while (pending.Count == 0 && !disposed)
                    Monitor.Wait(gate);
                if (disposed)
                    return;
                q = pending[0];
                pending.RemoveAt(0);
                running = q;
            }
            string text;
            try
            {
                text = q.Work(q.Cancel.Token);
            }
            catch (Exception ex)
            {
                Log.E(ex);
                text = "error|" + ex.Message;
            }
            lock (gate)
                running = null;
            if (!q.Cancel.IsCancellationRequested)
                PostAnswer(q, text);
        }
    }

    // The question stays its lane's current one until the answer is seen, so that a newer question
    // or a cancel (a soft restart drops the callbacks of the state that goes) still stops an answer
    // already on its way.
    void PostAnswer(Question q, string text) => post(() =>
    {
        lock (gate)
        {
            if (current.TryGetValue(q.Lane, out var c) && c == q)
                current.Remove(q.Lane);
        }
        if (!q.Cancel.IsCancellationRequested)
            q.Answer(text);
    });
}
