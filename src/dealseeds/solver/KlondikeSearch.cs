using System.Diagnostics;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace Decklore;

/// <summary>
/// Depth-first search over Klondike positions with every card known.
///
/// The state is kept in flat arrays and changed in place with an undo log (the path). The stock
/// and waste are one sequence, the talon: the cards in the order they are turned, with a pointer
/// to the waste top. Cards only ever leave the talon, so the talon is the original sequence with a
/// mask of the cards still in it, and a talon move plays any card reachable by drawing (and
/// recycling) as one step. With draw 1 and unlimited recycles every talon card is reachable and
/// the pointer does not matter, so it is left out of the key; with draw 3 the waste sizes that
/// drawing and recycling alone connect share one key.
///
/// Moves are tried in a human order: to the foundation, runs that turn a face-down card (deepest
/// column first), talon cards to a column, runs that empty a column, part of a run, cards back off
/// a foundation. Pruning, each a dominance argument:
/// - safe foundation moves are made at once (see <see cref="IsSafe"/>);
/// - a king at the bottom of an otherwise empty column never moves to another empty column, and
///   of several empty columns only the first is a target; a run that empties a column is only
///   moved when a king could move in;
/// - part of a run moves only when the card it uncovers can then go to the foundation (uncovering
///   it only to lay another card on it gives the position with two equal tails swapped; this is
///   the one rule argued rather than proven, so "unwinnable" means: no win under these moves);
/// - with draw 1, a talon card goes to a column only to be covered at once by a card in reach, and
///   a talon card that covers it is covered at once in turn, so the chain ends on a card from a
///   column or a foundation (each could wait in the talon until its own cover comes);
/// - a card never comes back off a foundation when it would be safe to play straight back. (It may
///   have to come down before anything could lie on it, to let the card below it come down too;
///   demanding a cover, at once or in reach, lost the wins of deal 225.)
/// With draw 3, a position is skipped when the same position with three (six, ...) fewer cards on
/// the waste is known, since drawing reaches it from there, and one whose waste is empty (or of a
/// size drawing reaches from empty) when the same position with any other waste size is known,
/// since that one reaches every card it does by drawing on and recycling. After a card turns over,
/// the position is checked for a dead end (see <see cref="Deadlocked"/>), which ends that line of
/// search at once. A draw-3 search may also ask a draw-1 search of its own about each position it
/// enters, and leave those lost with draw 1 (see <see cref="DrawOneCheck"/>); the draw-1 search of
/// a question runs without restarts, since it proves positions lost by the components it finishes.
/// Columns are interchangeable in the key, so moving between equivalent places, and undoing a
/// move, meet a known position and stop there. Keys are 64-bit hashes: a collision could only
/// prune a position wrongly, never produce a false winning line (lines are replayed).
///
/// Restarts: the first run stops after 2^15 positions (a deal won by then is searched purely in
/// the human order, which is what its grade measures), then runs of 10,000 positions follow, in
/// turn with the moves of every node shuffled and in the human order. A hard deal's win is usually
/// behind a different early choice, which a shuffled run tries at once, while a run in the human
/// order goes on where the last one stopped. Nothing is searched twice: a stopped run keeps every
/// position it finished and only reopens those still on its path, which are entered again when
/// met. That is sound: a finished position had each of its successors finished, on the path or
/// reopened; a reopened position is reached from the root through reopened ones (entering one
/// enters its reopened successors before it finishes); so a run that ends without stopping leaves
/// none reopened and has searched everything reachable, just as a single run does. Searching
/// with other threads (see <see cref="ParallelSearch"/>) there are no restarts: the threads' own
/// orders take their place.
/// </summary>
internal sealed partial class KlondikeSearch
{
    const int Stride = 32;
    const int MaxDepth = 1000;

    // Move kinds (low 3 bits of an encoded move).
    internal const int T2F = 0, T2T = 1, W2F = 2, W2T = 3, F2T = 4;

    static readonly int[] rankOf = new int[52];
    static readonly int[] suitOf = new int[52];
    static readonly bool[] redOf = new bool[52];

    // holders[c]: the two cards that can lie on c (one rank lower, other colour).
    static readonly ulong[] holders = new ulong[52];
    // parent1/2[c]: the two cards c can lie on; 52 for none (topCol[52] stays -1).
    static readonly int[] parent1 = new int[52];
    static readonly int[] parent2 = new int[52];
    static readonly ulong[] parents = new ulong[52];
    static readonly ulong[] lowerOfSuit = new ulong[52];
    const ulong Kings = 1UL << 12 | 1UL << 25 | 1UL << 38 | 1UL << 51;

    static KlondikeSearch()
    {
        for (int c = 0; c < 52; c++)
        {
            rankOf[c] = c % 13 + 1;
            suitOf[c] = c / 13;
            redOf[c] = SolverCard.IsRed(c);
        }
        for (int c = 0; c < 52; c++)
        {
            parent1[c] = parent2[c] = 52;
            for (int d = 0; d < 52; d++)
            {
                if (rankOf[d] + 1 == rankOf[c] && redOf[d] != redOf[c])
                    holders[c] |= 1UL << d;
                if (suitOf[d] == suitOf[c] && rankOf[d] < rankOf[c])
                    lowerOfSuit[c] |= 1UL << d;
                if (rankOf[c] + 1 == rankOf[d] && redOf[d] != redOf[c])
                {
                    parents[c] |= 1UL << d;
                    if (parent1[c] == 52)
                        parent1[c] = d;
                    else
                        parent2[c] = d;
                }
            }
        }
    }

    internal struct Step
    {
        public int Move;
        public bool Forced;
        public bool Flipped;
        public int OldW;
        public int Card;
        // Key parts before the move, restored on undo instead of hashing the columns again.
        public ulong OldSum, OldHashA, OldHashB;
    }

    readonly int[] col = new int[7 * Stride];
    readonly int[] len = new int[7];
    readonly int[] down = new int[7];
    readonly int[] found = new int[4];
    readonly int[] talon = new int[32];
    readonly int[] talonPos = new int[52];
    readonly int[] topCol = NewTopCol();
    readonly ulong[] colHash = new ulong[7];
    // The running column hash after each face-up card (see Rehash); valid for every face-up card.
    readonly ulong[] prefix = new ulong[7 * Stride];
    // Where each card lies in the columns (column × Stride + index). Kept for the cards moved from
    // column to column; it may be stale for a card that has left the columns, so check col there.
    readonly int[] slotOf = new int[52];
    // Scratch for move generation; each is filled and used up before the search goes deeper.
    readonly int[] reachBuf = new int[32];
    readonly int[] seqBuf = new int[32];
    readonly int[] orderBuf = new int[7];
    readonly int[] neededUnder = new int[4];
    ulong colSum;
    int talonCount;
    uint mask;
    ulong talonCards; // the cards still in the talon, as a card set
    int w; // talon index of the waste top, −1 when the waste is empty
    int draw;
    int downTotal;
    int foundTotal;

    Step[] path = new Step[512];
    int pathLen;
    int[] moveStack = new int[4096];
    // The key each move of moveStack leads to (see ChildKeys).
    ulong[] keyStack = new ulong[4096];
    int moveTop;
    int[] lineCount = new int[MaxDepth + 1];
    // The foundation cards that may come back down at each node on the path (see ComingDown).
    readonly ulong[] comingDownAt = new ulong[MaxDepth + 1];
    int[] lineIndex = new int[MaxDepth + 1];
    int lineDepth;

    VisitedSet visited = new();
    // Keys in visited that mark a talon state rather than a position (see DominatedByShorterWaste).
    int marks;
    long nodes;
    long nodeLimit;
    long deadline;
    internal CancellationToken Cancel;
    bool aborted;
    // Restarts (see SearchOnce): the positions a stopped run left open on its path, to be entered
    // again when met, and a filter on their top key bits so most known positions skip the lookup.
    const long FirstRunNodes = 1 << 15;
    const long RunNodes = 10_000;
    readonly HashSet<ulong> reopen = new();
    // 2^16 bits: positions left open pile up over many runs when some are never met again.
    readonly ulong[] reopenBits = new ulong[1024];
    long runEnd;
    bool restartDue;
    bool shuffling;
    ulong shuffleRng;
    bool depthCut;

    bool PastDeadline() => Stopwatch.GetTimestamp() > deadline || Cancel.IsCancellationRequested;

    static int[] NewTopCol()
    {
        var t = new int[53];
        Array.Fill(t, -1);
        return t;
    }

    public SolveResult Solve(KlondikePosition position, SolverOptions options)
    {
        long start = Stopwatch.GetTimestamp();
        long until = options.TimeLimit is { } t ? start + (long)(t.TotalSeconds * Stopwatch.Frequency) : long.MaxValue;
        CheckDrawOne(options.DrawOneChecks && options.DrawCount == 3);
        Cancel = options.Cancellation;
        return Solve(position, options.DrawCount, options.NodeLimit, until, start);
    }

    internal SolveResult Solve(KlondikePosition position, int drawCount, long limit, long until, long start)
    {
        nodeLimit = limit;
        deadline = until;
        bool won = SearchOnce(position, drawCount);
        if (!won)
        {
            return new SolveResult
            {
                Verdict = aborted || depthCut ? SolverVerdict.Unknown : SolverVerdict.Unwinnable,
                Nodes = nodes,
                Positions = visited.Count - marks,
                Elapsed = Stopwatch.GetElapsedTime(start),
            };
        }
        return WinningResult(position, drawCount, nodes, visited.Count - marks, start);
    }

    /// <summary>The line on the path after a won search, with the given totals.</summary>
    internal SolveResult WinningResult(KlondikePosition position, int drawCount, long nodesUsed, long positions, long start)
    {
        var line = new Step[pathLen];
        Array.Copy(path, line, pathLen);
        var moves = LineWriter.Write(position, drawCount, line, talon, out int forced);
        int decisions = 0, wrongTurns = 0;
        for (int d = 0; d < lineDepth; d++)
        {
            if (lineCount[d] > 1)
                decisions++;
            if (lineIndex[d] > 0)
                wrongTurns++;
        }
        return new SolveResult
        {
            Verdict = SolverVerdict.Winnable,
            Moves = moves,
            Nodes = nodesUsed,
            Positions = positions,
            Elapsed = Stopwatch.GetElapsedTime(start),
            ForcedMoves = forced,
            DecisionPoints = decisions,
            WrongTurns = wrongTurns,
        };
    }

    bool SearchOnce(KlondikePosition position, int drawCount)
    {
        Load(position, drawCount);
        drawOne?.Reset();
        return Search(Begin());
    }

    /// <summary>Clears the search state for the position loaded, makes its forced moves and returns its key.</summary>
    ulong Begin()
    {
        visited.Clear();
        marks = 0;
        pathLen = 0;
        moveTop = 0;
        nodes = 0;
        aborted = false;
        depthCut = false;
        lineDepth = 0;
        ApplyForced();
        return Key();
    }

    /// <summary>Searches from the start, which <see cref="Begin"/> made ready, in runs (see the class comment).</summary>
    bool Search(ulong startKey)
    {
        visited.Add(startKey);
        reopen.Clear();
        Array.Clear(reopenBits);
        for (int run = 0; ; run++)
        {
            restartDue = false;
            runEnd = sccLow is not null ? long.MaxValue : nodes + (run == 0 ? FirstRunNodes : RunNodes);
            shuffling = run % 2 == 1;
            shuffleRng = 0x9E3779B97F4A7C15UL * (ulong)(run + 1);
            if (Dfs(0, -1))
                return true;
            if (!restartDue)
                return false;
            Array.Clear(reopenBits);
            foreach (ulong k in reopen)
                reopenBits[k >> 54] |= 1UL << (int)(k >> 48);
        }
    }

    void Load(KlondikePosition p, int drawCount)
    {
        p.Validate();
        draw = drawCount;
        downTotal = 0;
        Array.Fill(slotOf, -1);
        for (int c = 0; c < 7; c++)
        {
            int n = 0;
            foreach (int card in p.FaceDown[c])
                col[c * Stride + n++] = card;
            down[c] = n;
            foreach (int card in p.FaceUp[c])
                col[c * Stride + n++] = card;
            len[c] = n;
            downTotal += down[c];
            for (int i = 0; i < n; i++)
                slotOf[col[c * Stride + i]] = c * Stride + i;
        }
        colSum = 0;
        Array.Clear(colHash);
        for (int c = 0; c < 7; c++)
            Rehash(c, 0);
        foundTotal = 0;
        for (int s = 0; s < 4; s++)
        {
            found[s] = p.Foundation[s];
            foundTotal += found[s];
        }
        // The talon in turning order: the waste from its bottom, then the stock from its top.
        talonCount = 0;
        foreach (int card in p.Waste)
            talon[talonCount++] = card;
        w = talonCount - 1;
        foreach (int card in p.Stock)
            talon[talonCount++] = card;
        Array.Fill(talonPos, -1);
        for (int i = 0; i < talonCount; i++)
            talonPos[talon[i]] = i;
        mask = talonCount == 32 ? uint.MaxValue : (1u << talonCount) - 1;
        talonCards = 0;
        for (int i = 0; i < talonCount; i++)
            talonCards |= 1UL << talon[i];
    }

    bool Won => foundTotal == 52 || (downTotal == 0 && (draw == 1 || mask == 0));

    bool Dfs(int depth, int downBefore)
    {
        if (Won)
        {
            lineDepth = depth;
            return true;
        }
        if (++nodes > nodeLimit && !MoreNodes(depth))
        {
            aborted = true;
            return false;
        }
        if (nodes > runEnd)
        {
            restartDue = true;
            return false;
        }
        if ((nodes & 1023) == 0 && PastDeadline())
        {
            aborted = true;
            return false;
        }
        if (depth >= MaxDepth)
        {
            depthCut = true;
            return false;
        }
        // A deadlock can only arise when a card turns over, so look for one only then.
        if (downTotal != downBefore && Deadlocked())
            return false;
        int start = moveTop;
        int count = Generate(depth);
        if (shuffling)
            Shuffle(start, count);
        else if (rng != 0)
            Perturb(start, count);
        return TryMoves(depth, start, count);
    }

    /// <summary>
    /// Tries the moves generated at moveStack[start..start+count) in turn. The frame is recorded so
    /// that, searching with other threads, the moves not tried yet can be handed to one of them.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    bool TryMoves(int depth, int start, int count)
    {
        ref Frame frame = ref frames[depth];
        frame.Start = start;
        frame.Count = count;
        frame.Mark = pathLen;
        ChildKeys(start, count);
        for (int i = 0; i < frame.Count; i++)
        {
            int mark = pathLen;
            int move = moveStack[start + i];
            int downNow = downTotal;
            bool won = IsHolderMove(move) ? Cover(depth, move, downNow) : Descend(depth, move, keyStack[start + i], downNow);
            if (won)
            {
                lineCount[depth] = count;
                lineIndex[depth] = i;
                moveTop = start;
                return true;
            }
            UndoTo(mark);
            if (aborted || restartDue)
                break;
        }
        moveTop = start;
        return false;
    }

    /// <summary>Puts the moves of a node in a random order (the run's own generator, so a run repeats).</summary>
    void Shuffle(int start, int count)
    {
        for (int i = count - 1; i > 0; i--)
        {
            shuffleRng ^= shuffleRng << 13;
            shuffleRng ^= shuffleRng >> 7;
            shuffleRng ^= shuffleRng << 17;
            int j = (int)(shuffleRng % (ulong)(i + 1));
            (moveStack[start + i], moveStack[start + j]) = (moveStack[start + j], moveStack[start + i]);
        }
    }

    /// <summary>
    /// Finds the key of the position each move leads to (after its forced moves), and has the table
    /// fetch its slot meanwhile. Most keys are worked out without making the move; where a forced
    /// move may follow, the moves are made and taken back. Most of these positions are known, so a
    /// move is made for good only for the few that are not, and the look-up finds its slot in the
    /// cache. Moves that lay out a holder lead to no position of their own.
    /// </summary>
    void ChildKeys(int start, int count)
    {
        if (keyStack.Length < moveStack.Length)
            Array.Resize(ref keyStack, moveStack.Length);
        int mark = pathLen;
        for (int i = start; i < start + count; i++)
        {
            int move = moveStack[i];
            if (IsHolderMove(move))
                continue;
            if (!TryKeyAfter(move, out ulong key))
            {
                Apply(move, false);
                if (MayForce(move))
                    ApplyForced();
                key = Key();
                UndoTo(mark);
            }
            keyStack[i] = key;
            if (run is null)
                visited.Prefetch(key);
        }
    }

    /// <summary>Enters the position a move leads to, its key found by <see cref="ChildKeys"/>; the move is made only then.</summary>
    bool Descend(int depth, int move, ulong key, int downBefore) => Meet(key, depth) switch
    {
        Met.Won => true,
        Met.Known => false,
        _ => DescendInto(depth, move, key, downBefore),
    };

    enum Met { Known, New, Won }

    /// <summary>What the position a move from depth leads to is: known, to be entered, or (for the draw-1 search of a question) known won.</summary>
    Met Meet(ulong key, int depth)
    {
        // A draw-1 search asked by a draw-3 one ends at a position known won, without making the move.
        if (knownWon is not null && MeetsKnownWin(key, depth + 1))
            return Met.Won;
        if (Entered(key))
            return Met.New;
        if (sccLow is not null)
            MetKnown(key, depth);
        return Met.Known;
    }

    /// <summary>Whether a position is to be searched: not met before, or left open by a stopped run.</summary>
    bool Entered(ulong key) => Enter(key) || Reopened(key);

    /// <summary>Makes a move into an entered position (and its forced moves) and searches from there.</summary>
    bool DescendInto(int depth, int move, ulong key, int downBefore)
    {
        Apply(move, false);
        if (MayForce(move))
            ApplyForced();
        if (DominatedByShorterWaste())
            return false;
        if (drawOne is not null && (LostWithDrawOne() || aborted))
            return false;
        if (sccLow is not null)
            return DescendCompleting(key, depth, downBefore);
        if (Dfs(depth + 1, downBefore))
            return true;
        if (restartDue)
            reopen.Add(key);
        return false;
    }

    /// <summary>Whether a known position was left open by a run that stopped; it is entered once more.</summary>
    bool Reopened(ulong key) =>
        (reopenBits[key >> 54] & 1UL << (int)(key >> 48)) != 0 && reopen.Remove(key);
}
