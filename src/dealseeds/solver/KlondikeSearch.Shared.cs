using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Decklore;

/// <summary>
/// The hooks by which several searches work on one position together (see <see cref="ParallelSearch"/>).
/// Alone, <c>run</c> is null and <c>rng</c> 0, and the search is exactly the single-thread one.
/// </summary>
internal sealed partial class KlondikeSearch
{
    const int NodeBatch = 1024;

    ParallelRun? run;
    ulong rng;
    long claimed;
    long claimedReported;
    bool keptLocally;

    internal long Nodes => nodes;
    internal bool Aborted => aborted;
    internal bool DepthCut => depthCut;

    /// <summary>Positions this search added: claimed in the shared table, or kept to itself once it was full.</summary>
    internal long PositionsAdded => claimed + (keptLocally ? visited.Count : 0) - marks;

    internal struct Frame
    {
        public int Start; // first move in moveStack
        public int Count; // moves left to this frame; lowered when the rest is handed off
        public int Mark;  // pathLen at the frame; path[Mark] is the move being tried
    }

    readonly Frame[] frames = new Frame[MaxDepth + 1];
    // Frames below this depth belong to the thread that handed the work over.
    int frameBase;

    /// <summary>Joins a run; a <paramref name="seed"/> of 0 keeps the human move order, any other perturbs it.</summary>
    internal void Join(ParallelRun shared, ulong seed)
    {
        run = shared;
        rng = seed;
        claimed = claimedReported = 0;
        keptLocally = false;
        drawOne?.Reset();
        visited.Clear();
        nodes = 0;
        nodeLimit = 0; // taken from the shared pool batch by batch
        deadline = shared.Deadline;
        Cancel = shared.Cancellation;
        aborted = false;
        depthCut = false;
        // Threads split the work by their own orders; restarts are for the search alone.
        runEnd = long.MaxValue;
        restartDue = false;
        shuffling = false;
        reopen.Clear();
        Array.Clear(reopenBits);
        marks = 0;
    }

    internal void Leave()
    {
        run = null;
        rng = 0;
        frameBase = 0;
    }

    /// <summary>Searches from the start; true when this thread found a win (its line is then on the path).</summary>
    internal bool SearchFromStart(KlondikePosition position, int drawCount)
    {
        Load(position, drawCount);
        pathLen = 0;
        moveTop = 0;
        lineDepth = 0;
        frameBase = 0;
        ApplyForced();
        // Every thread expands the start; it is in the table so that moves back to it stop.
        run!.Table.TryClaim(Key());
        return Dfs(0, -1);
    }

    /// <summary>Replays the path of a handed-over frame and tries its moves.</summary>
    internal bool SearchHandedOver(KlondikePosition position, int drawCount, HandedOver work)
    {
        Load(position, drawCount);
        pathLen = 0;
        moveTop = 0;
        lineDepth = 0;
        foreach (var step in work.Path)
            Apply(step.Move, step.Forced);
        Array.Clear(lineCount, 0, work.Depth);
        Array.Clear(lineIndex, 0, work.Depth);
        frameBase = work.Depth;
        foreach (int move in work.Moves)
            Push(move);
        comingDownAt[work.Depth] = ComingDown();
        return TryMoves(work.Depth, 0, work.Moves.Length);
    }

    /// <summary>
    /// Hands the untried moves of the shallowest frame that has any to an idle thread, which then
    /// owes them what this thread did: each is tried as this frame would have. Called at a node of
    /// <paramref name="depth"/>, when every frame below it has a move under way.
    /// </summary>
    void HandOver(int depth)
    {
        for (int d = frameBase; d < depth; d++)
        {
            ref Frame f = ref frames[d];
            // The first match is at or before the move under way, so nothing untried is lost.
            int current = path[f.Mark].Move, i = 0;
            while (i < f.Count && moveStack[f.Start + i] != current)
                i++;
            if (i >= f.Count - 1)
                continue;
            var work = new HandedOver(path.AsSpan(0, f.Mark).ToArray(), d, moveStack.AsSpan(f.Start + i + 1, f.Count - i - 1).ToArray());
            f.Count = i + 1;
            run!.Offer(work);
            return;
        }
    }

    /// <summary>
    /// Marks a position entered; false when it already was. Shared, the thread that claims a key is
    /// the one that expands it, and it finishes it unless the whole run stops.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool Enter(ulong key) => run is null ? (knownLost is null ? visited.Add(key) : EnterBesideLost(key)) : EnterShared(key);

    bool EnterShared(ulong key)
    {
        switch (run!.Table.TryClaim(key))
        {
            case SharedTable.Claim.New:
                claimed++;
                return true;
            case SharedTable.Claim.Known:
                return false;
            default:
                keptLocally = true;
                return visited.Add(key);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool Known(ulong key) => run is null ? visited.Contains(key) : KnownShared(key);

    bool KnownShared(ulong key) => run!.Table.Contains(key) || (keptLocally && visited.Contains(key));

    /// <summary>
    /// Past this thread's node allowance: alone the budget is spent; shared, take another batch
    /// from the pool unless the run has stopped (a win elsewhere, the pool or the time used up),
    /// and hand work to an idle thread if one waits.
    /// </summary>
    bool MoreNodes(int depth)
    {
        if (run is null || run.Stopped || PastDeadline())
            return false;
        if (run.WantsWork)
            HandOver(depth);
        run.AddPositions(claimed - claimedReported);
        claimedReported = claimed;
        long got = run.TakeNodes(NodeBatch);
        nodeLimit += got;
        return got > 0;
    }

    /// <summary>
    /// Swaps about a quarter of the moves with a later one: mostly the human order, but each thread
    /// takes its own turns early and so works in its own part of the tree.
    /// </summary>
    void Perturb(int start, int count)
    {
        for (int i = 0; i < count - 1; i++)
        {
            rng ^= rng << 13;
            rng ^= rng >> 7;
            rng ^= rng << 17;
            if ((rng & 3) != 0)
                continue;
            int j = i + 1 + (int)((uint)(rng >> 32) % (uint)(count - i - 1));
            (moveStack[start + i], moveStack[start + j]) = (moveStack[start + j], moveStack[start + i]);
        }
    }
}
