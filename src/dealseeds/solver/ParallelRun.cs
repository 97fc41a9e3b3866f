namespace Decklore;

/// <summary>
/// What the threads of one parallel search share besides the table: the node pool, the stop, and
/// the work handed from busy threads to idle ones.
/// </summary>
internal sealed class ParallelRun
{
    readonly object gate = new();
    readonly Queue<HandedOver> offered = new();
    readonly int threads;
    long nodesLeft;
    long positions;
    volatile bool stopped;
    volatile int idle;
    volatile int waiting;
    bool finished;

    public ParallelRun(SharedTable table, long deadline, long nodes, int threads, CancellationToken cancellation = default)
    {
        Cancellation = cancellation;
        Table = table;
        Deadline = deadline;
        nodesLeft = nodes;
        this.threads = threads;
    }

    public SharedTable Table { get; }
    public long Deadline { get; }
    public CancellationToken Cancellation { get; }
    public bool Stopped => stopped;

    /// <summary>Some thread has nothing to do and nothing waits for it yet.</summary>
    public bool WantsWork => idle > waiting;

    public void Stop()
    {
        stopped = true;
        lock (gate)
            Monitor.PulseAll(gate);
    }

    /// <summary>Up to <paramref name="want"/> nodes from the pool; 0 when it is empty.</summary>
    public long TakeNodes(long want)
    {
        while (true)
        {
            long left = Volatile.Read(ref nodesLeft);
            if (left <= 0)
                return 0;
            long take = Math.Min(want, left);
            if (Interlocked.CompareExchange(ref nodesLeft, left - take, left) == left)
                return take;
        }
    }

    public void AddPositions(long added)
    {
        if (added != 0)
            Table.NoteCount(Interlocked.Add(ref positions, added));
    }

    public void Offer(HandedOver work)
    {
        lock (gate)
        {
            offered.Enqueue(work);
            waiting = offered.Count;
            Monitor.Pulse(gate);
        }
    }

    /// <summary>
    /// Waits for work handed over by another thread; null once the run has stopped, or when every
    /// thread is idle with nothing offered, which means the search space is exhausted.
    /// </summary>
    public HandedOver? Next()
    {
        lock (gate)
        {
            idle++;
            while (true)
            {
                if (stopped || finished)
                    return null;
                if (offered.Count > 0)
                {
                    idle--;
                    var work = offered.Dequeue();
                    waiting = offered.Count;
                    return work;
                }
                if (idle == threads)
                {
                    finished = true;
                    Monitor.PulseAll(gate);
                    return null;
                }
                Monitor.Wait(gate, 5);
            }
        }
    }
}

/// <summary>The untried moves of a frame, with the path that leads to its position.</summary>
internal sealed record HandedOver(KlondikeSearch.Step[] Path, int Depth, int[] Moves);
