namespace Decklore;

/// <summary>
/// Answers questions about positions in play, one at a time on the caller's thread, and remembers
/// the answers by position text. A winning line also answers every position along it (each is won
/// by the rest of the line), so hints that follow the line and a post-mortem over a history that
/// kept to it are answered from memory. Lost answers are kept; unknown ones are kept with their
/// budget and given again only to a question with no larger budget.
/// Not thread-safe except <see cref="Cached"/>, which any thread may call.
/// </summary>
public sealed class PositionSolver
{
    /// <summary>Positions the memory holds before it starts again empty.</summary>
    public const int CacheCapacity = 100_000;

    /// <summary>Positions a question expands at most, whatever its time budget.</summary>
    public const long DefaultNodeLimit = 20_000_000;

    readonly KlondikeSolver solver = new();
    readonly object gate = new();
    readonly Dictionary<string, Entry> cache = new(StringComparer.Ordinal);

    readonly record struct Entry(AnswerVerdict Verdict, GameMove[]? Line, int From, string Reason, long BudgetTicks, long Nodes);

    public int CacheCount
    {
        get { lock (gate) return cache.Count; }
    }

    public void ClearCache()
    {
        lock (gate) cache.Clear();
    }

    /// <summary>The remembered answer for a position text, or null.</summary>
    public SolverAnswer? Cached(string position)
    {
        ArgumentNullException.ThrowIfNull(position);
        lock (gate)
            return cache.TryGetValue(position, out var e) ? ToAnswer(e) : null;
    }

    /// <summary>
    /// Answers a position text within a time budget (null for none) and a node limit; a cancelled
    /// question answers unknown ("budget") and is not remembered.
    /// </summary>
    public SolverAnswer Answer(string position, TimeSpan? budget, long nodeLimit = DefaultNodeLimit, CancellationToken cancel = default)
    {
        ArgumentNullException.ThrowIfNull(position);
        long budgetTicks = budget?.Ticks ?? long.MaxValue;
        lock (gate)
        {
            if (cache.TryGetValue(position, out var e) &&
                (e.Verdict != AnswerVerdict.Unknown || (budgetTicks <= e.BudgetTicks && nodeLimit <= e.Nodes)))
                return ToAnswer(e);
        }
        GamePosition start;
        try
        {
            start = GamePosition.Parse(position);
        }
        catch (FormatException ex)
        {
            return new SolverAnswer { Verdict = AnswerVerdict.Error, Reason = ex.Message };
        }
        var result = solver.Solve(start.Cards, new SolverOptions
        {
            DrawCount = start.DrawCount,
            NodeLimit = nodeLimit,
            TimeLimit = budget,
            Cancellation = cancel,
        });
        if (cancel.IsCancellationRequested)
            return SolverAnswer.Unknown("budget");
        switch (result.Verdict)
        {
            case SolverVerdict.Unwinnable:
                // Lost with every recycle allowed and cards free to come back is lost with fewer.
                Remember(position, new Entry(AnswerVerdict.Lost, null, 0, "", 0, 0));
                return SolverAnswer.Lost;
            case SolverVerdict.Unknown:
                Remember(position, new Entry(AnswerVerdict.Unknown, null, 0, "budget", budgetTicks, nodeLimit));
                return SolverAnswer.Unknown("budget");
        }
        return Spell(position, start, result.Moves);
    }

    /// <summary>
    /// Decides a fresh deal by a count of positions alone (no clock), so every machine gets the same
    /// answer, and grades it when it is won (<see cref="DifficultyGrader"/>): "graded|grade",
    /// "lost" or "unknown|budget".
    /// </summary>
    public string GradeDeal(IReadOnlyList<int> deal, int draw, long nodeLimit, CancellationToken cancel = default)
    {
        var result = solver.SolveDeal(deal, new SolverOptions { DrawCount = draw, NodeLimit = nodeLimit, Cancellation = cancel });
        return result.Verdict switch
        {
            SolverVerdict.Winnable => "graded|" + DifficultyGrader.Grade(result, draw).ToString(System.Globalization.CultureInfo.InvariantCulture),
            SolverVerdict.Unwinnable => "lost",
            _ => "unknown|budget",
        };
    }

    /// <summary>Spells the solver's line out in the model's moves and remembers each position on it.</summary>
    SolverAnswer Spell(string position, GamePosition start, IReadOnlyList<SolverMove> moves)
    {
        var p = start.Clone();
        var line = new GameMove[moves.Count];
        var texts = new string[moves.Count];
        for (int i = 0; i < moves.Count; i++)
        {
            if (!p.Allows(moves[i]))
            {
                // Won only by more than the game allows: not a loss, but no line to give.
                string why = moves[i].Kind == SolverMoveKind.Recycle ? "passes" : "back";
                Remember(position, new Entry(AnswerVerdict.Unknown, null, 0, why, long.MaxValue, long.MaxValue));
                return SolverAnswer.Unknown(why);
            }
            texts[i] = i == 0 ? position : p.ToText();
            line[i] = p.Play(moves[i]);
        }
        lock (gate)
        {
            if (cache.Count + texts.Length + 1 > CacheCapacity)
                cache.Clear();
            for (int i = 0; i < texts.Length; i++)
                cache[texts[i]] = new Entry(AnswerVerdict.Winnable, line, i, "", 0, 0);
            cache[moves.Count == 0 ? position : p.ToText()] = new Entry(AnswerVerdict.Winnable, line, line.Length, "", 0, 0);
        }
        return new SolverAnswer { Verdict = AnswerVerdict.Winnable, Line = line };
    }

    void Remember(string position, Entry e)
    {
        lock (gate)
        {
            if (cache.Count >= CacheCapacity)
                cache.Clear();
            cache[position] = e;
        }
    }

    static SolverAnswer ToAnswer(Entry e) => e.Verdict switch
    {
        AnswerVerdict.Winnable => new SolverAnswer { Verdict = AnswerVerdict.Winnable, Line = e.Line![e.From..] },
        AnswerVerdict.Lost => SolverAnswer.Lost,
        _ => SolverAnswer.Unknown(e.Reason),
    };
}
