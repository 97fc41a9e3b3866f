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

    /// <summary>
    /// Whether the game is lost from here: some card can never leave its place in a column, or
    /// never reach its foundation. What can ever happen is grown from nothing, by these rules:
    /// - Each column's cards from the bottom to its face-up base leave top down, the base carrying
    ///   its run. One leaves by going up, by lying on a card it fits (see below), or, a king, into
    ///   a column that can empty; a column can empty once its bottom card has left.
    /// - A card can be face up in a column if it is now or once the card above it has left; a
    ///   talon or foundation card once it could lie on such a card (a king, in a column that can
    ///   empty). With draw 3 a talon card is taken to be always in reach.
    /// - Only a card and its twin (same rank and colour) fit on a card, so a card now holding the
    ///   twin takes the card only once the twin can move off it: onto the other card it fits, or up.
    ///   And a face-down card under its twin, or under a card that fits on it, may find the twin
    ///   in one of its places first (see <see cref="TwinFreeAfterCover"/>).
    /// - A card goes up once every lower card of its suit can and whatever lies on it can move off.
    /// In any game, the first thing to happen against these rules would need a condition met only
    /// by what happened before it, which kept to them; so a card that can never leave or go up
    /// never does, and a win needs every card up. Other moves change the answer too, but looking
    /// after each of them costs more time than it saves, so this is checked only after a card
    /// turns over.
    /// </summary>
    bool Deadlocked()
    {
        if (downTotal == 0)
            return false;
        Span<int> top = stackalloc int[7];
        // childOf[y]: the card lying on face-up card y, for y in held.
        Span<int> childOf = stackalloc int[52];
        ulong pending = 0, hidden = 0, board = 0, held = 0;
        bool emptiable = false;
        for (int c = 0; c < 7; c++)
        {
            int b = c * Stride;
            if (len[c] == 0)
            {
                top[c] = -1;
                emptiable = true;
                continue;
            }
            top[c] = down[c];
            for (int i = 0; i < len[c]; i++)
                board |= 1UL << col[b + i];
            for (int i = 0; i <= down[c]; i++)
                pending |= 1UL << col[b + i];
            for (int i = 0; i < down[c]; i++)
                hidden |= 1UL << col[b + i];
            for (int i = down[c]; i < len[c] - 1; i++)
            {
                held |= 1UL << col[b + i];
                childOf[col[b + i]] = col[b + i + 1];
            }
        }
        ulong faceUp = board & ~hidden, pendingNow = pending;
        // Cards that can be face up in a column; face-up cards that can be left with nothing on
        // them; face-up cards lying on another that can move off it.
        ulong avail = faceUp, clear = 0, offOk = 0;
        ulong off = AllCards & ~board;
        // The next rank each foundation can be brought up to.
        Span<int> up = stackalloc int[4];
        for (int s = 0; s < 4; s++)
            up[s] = found[s];
        bool changed = true;
        while (changed)
        {
            changed = GrowRuns(avail, held, childOf, up, ref clear, ref offOk);
            for (int s = 0; s < 4; s++)
            {
                while (up[s] < 13)
                {
                    int card = s * 13 + up[s];
                    ulong bit = 1UL << card;
                    if ((pending & bit) != 0)
                    {
                        int c = ColumnTopOf(top, card);
                        if (c < 0 || (top[c] == down[c] && (clear & bit) == 0))
                            break;
                        LeaveTop(top, c, ref pending, ref avail, ref emptiable);
                    }
                    else if ((faceUp & bit) != 0 && (clear & bit) == 0)
                    {
                        break;
                    }
                    up[s]++;
                    changed = true;
                }
            }
            for (int c = 0; c < 7; c++)
            {
                while (top[c] >= 0)
                {
                    int x = col[c * Stride + top[c]];
                    bool onParent = CanLieOn(x, avail, held, offOk, childOf)
                        && (top[c] == down[c] || TwinFreeAfterCover(c, top[c], x, pendingNow, avail, up));
                    if (!onParent && !(rankOf[x] == 13 && emptiable))
                        break;
                    LeaveTop(top, c, ref pending, ref avail, ref emptiable);
                    changed = true;
                }
            }
            for (ulong m = off & ~avail; m != 0; m &= m - 1)
            {
                int t = BitOperations.TrailingZeroCount(m);
                if (CanLieOn(t, avail, held, offOk, childOf) || (rankOf[t] == 13 && emptiable))
                {
                    avail |= 1UL << t;
                    changed = true;
                }
            }
        }
        return pending != 0 || up[0] + up[1] + up[2] + up[3] < 52;
    }

    const ulong AllCards = (1UL << 52) - 1;

    /// <summary>
    /// Grows, for the face-up runs, the cards that can be left with nothing on them (the top, or
    /// the card on it can move off) and the cards that can move off the card under them: up, or
    /// onto the other card they fit once that one can be face up and free of their twin (which
    /// could only move off it by going up, since the card under them is taken). Whether anything grew.
    /// </summary>
    bool GrowRuns(ulong avail, ulong held, ReadOnlySpan<int> childOf, ReadOnlySpan<int> up, ref ulong clear, ref ulong offOk)
    {
        bool grew = false;
        for (int c = 0; c < 7; c++)
        {
            int b = c * Stride;
            for (int i = len[c] - 1; i >= down[c]; i--)
            {
                int y = col[b + i];
                ulong bit = 1UL << y;
                if ((clear & bit) == 0 && (i == len[c] - 1 || (offOk >> col[b + i + 1] & 1) != 0))
                {
                    clear |= bit;
                    grew = true;
                }
                if (i == down[c] || (offOk & bit) != 0)
                    continue;
                bool ok = (clear & bit) != 0 && CanGoUp(y, up);
                ulong other = parents[y] & ~(1UL << col[b + i - 1]) & avail;
                if (!ok && other != 0)
                {
                    if ((other & held) == 0)
                    {
                        ok = true;
                    }
                    else
                    {
                        int twin = childOf[BitOperations.TrailingZeroCount(other)];
                        ok = (clear >> twin & 1) != 0 && CanGoUp(twin, up);
                    }
                }
                if (ok)
                {
                    offOk |= bit;
                    grew = true;
                }
            }
        }
        return grew;
    }

    /// <summary>
    /// For face-down card y at index i of column c: whether y's twin may leave one of the two cards
    /// they fit free for y. Not when the twin lies above y: it leaves first, up or onto one of
    /// them, and stays on one until it goes up. Nor when a card above y that fits on it must
    /// leave onto the twin (it cannot go up, and y is under it) while the twin is not in a column
    /// of its own (it is off the columns or lies on a card): the twin then lies on one of the two
    /// until it goes up. Either way y needs both of them face up, or the twin able to go up.
    /// </summary>
    bool TwinFreeAfterCover(int c, int i, int y, ulong pendingNow, ulong avail, ReadOnlySpan<int> up)
    {
        int twin = (3 - suitOf[y]) * 13 + rankOf[y] - 1;
        if (BitOperations.PopCount(parents[y] & avail) == 2 || CanGoUp(twin, up))
            return true;
        int b = c * Stride;
        bool twinPending = (pendingNow >> twin & 1) != 0, free = true;
        for (int j = i + 1; j <= down[c]; j++)
        {
            int x = col[b + j];
            if (x == twin)
                return false;
            if (!twinPending && (holders[y] >> x & 1) != 0 && !CanGoUp(x, up))
                free = false;
        }
        return free;
    }

    static bool CanGoUp(int card, ReadOnlySpan<int> up) => up[suitOf[card]] >= rankOf[card] - 1;

    /// <summary>
    /// Whether x, lying on no card, can come to lie on a card it fits: one that can be face up,
    /// and, when it is the only one and now holds x's twin, once the twin can move off it.
    /// </summary>
    static bool CanLieOn(int x, ulong avail, ulong held, ulong offOk, ReadOnlySpan<int> childOf)
    {
        ulong p = parents[x] & avail;
        if (p == 0)
            return false;
        if ((p & (p - 1)) != 0 || (p & held) == 0)
            return true;
        return (offOk >> childOf[BitOperations.TrailingZeroCount(p)] & 1) != 0;
    }

    int ColumnTopOf(ReadOnlySpan<int> top, int card)
    {
        for (int c = 0; c < 7; c++)
            if (top[c] >= 0 && col[c * Stride + top[c]] == card)
                return c;
        return -1;
    }

    void LeaveTop(Span<int> top, int c, ref ulong pending, ref ulong avail, ref bool emptiable)
    {
        pending &= ~(1UL << col[c * Stride + top[c]]);
        if (--top[c] >= 0)
            avail |= 1UL << col[c * Stride + top[c]];
        else
            emptiable = true;
    }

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

    /// <summary>
    /// With draw 3, a position whose waste holds p cards can do no more than the same position with
    /// p − 3, p − 6, ... cards on the waste, which reaches it by drawing: when one of those is known,
    /// this one has nothing new. And the waste sizes of one key with the empty waste reach only
    /// cards that every other waste size reaches as well, by drawing on and recycling.
    /// </summary>
    bool DominatedByShorterWaste()
    {
        if (draw == 1 || mask == 0)
            return false;
        ulong t = TalonFoundationWord();
        int p = w < 0 ? 0 : BitOperations.PopCount(mask & (uint)((2UL << w) - 1));
        // Draw is 3 here; a constant divisor spares a division on every position.
        if (p % 3 == 0 || p == BitOperations.PopCount(mask))
            return Known(ShorterWasteMark(t));
        if (Enter(ShorterWasteMark(t)))
            marks++;
        for (int q = p - draw; q > 0; q -= draw)
        {
            // The talon index of the q-th card still in the talon is the waste top with q cards.
            uint m = mask;
            for (int i = 1; i < q; i++)
                m &= m - 1;
            int wq = BitOperations.TrailingZeroCount(m);
            if (Known(Mix(colSum ^ Mix((t | (ulong)(wq + 1) << 48) + 0x632BE59BD9B4E019UL))))
                return true;
        }
        return false;
    }

    /// <summary>The key that marks some position known with these cards and a waste size that keeps its own key.</summary>
    ulong ShorterWasteMark(ulong t) => Mix(colSum ^ Mix((t | 1UL << 60) + 0x632BE59BD9B4E019UL));

    ulong TalonFoundationWord() => FoundationWord() | (ulong)mask << 16;

    uint FoundationWord() => (uint)(found[0] | found[1] << 4 | found[2] << 8 | found[3] << 12);

    /// <summary>
    /// Moves that lay a card out only to hold another, covered at once: from the talon with draw 1,
    /// where it could wait in the talon until its cover comes.
    /// </summary>
    bool IsHolderMove(int move) => KindOf(move) == W2T && draw == 1;

    /// <summary>
    /// Lays a draw-1 talon card out with <paramref name="move"/>, to be covered at once, and tries
    /// each card that can cover it. The covers, and the keys of the positions they lead to, are
    /// found before the holder is laid; it is laid only when a cover leads to a position to enter
    /// or is another holder, so a holder whose covers all lead to known positions costs no move.
    /// </summary>
    bool Cover(int depth, int move, int downBefore)
    {
        int q = AOf(move), t = BOf(move);
        int holder = talon[q];
        uint talonAfter = mask & ~(1u << q);
        int wasteAfter = WasteTopBelow(talonAfter, q);
        int start = moveTop;
        Span<int> reach = reachBuf;
        // Only the two cards that fit can cover it; take those still in the talon, nearest first
        // from the waste top that laying the holder leaves.
        uint fit = 0;
        for (ulong hm = holders[holder]; hm != 0; hm &= hm - 1)
        {
            int p = talonPos[BitOperations.TrailingZeroCount(hm)];
            if (p >= 0 && (talonAfter & (1u << p)) != 0)
                fit |= 1u << p;
        }
        int nr = RoundFromWaste(fit, wasteAfter, reach);
        for (int i = 0; i < nr; i++)
            Push(Encode(W2T, reach[i], t, 1));
        // The two cards that fit, when they lie face up in another column on its face-down cards or
        // on a card the foundation takes; in column order, as a scan of the columns meets them.
        int first = -1, second = -1;
        for (ulong hm = holders[holder]; hm != 0; hm &= hm - 1)
        {
            int card = BitOperations.TrailingZeroCount(hm);
            int l = slotOf[card];
            if (l < 0)
                continue;
            int c = l / Stride, i = l % Stride;
            if (c == t || i < down[c] || i >= len[c] || col[l] != card || (i != down[c] && !CanFound(col[l - 1])))
                continue;
            if (first < 0)
                first = l;
            else if (l < first)
                (first, second) = (l, first);
            else
                second = l;
        }
        if (first >= 0)
            Push(Encode(T2T, first / Stride, t, len[first / Stride] - first % Stride));
        if (second >= 0)
            Push(Encode(T2T, second / Stride, t, len[second / Stride] - second % Stride));
        // A card back off a foundation can cover it too, covered in turn.
        for (ulong m = comingDownAt[depth] & holders[holder]; m != 0; m &= m - 1)
            Push(Encode(F2T, suitOf[BitOperations.TrailingZeroCount(m)], t, 1));
        int count = moveTop - start;
        if (count == 0)
            return false;

        // The keys of the covers, as ChildKeys finds them, with the holder laid only where a forced
        // move may follow a cover.
        if (keyStack.Length < moveStack.Length)
            Array.Resize(ref keyStack, moveStack.Length);
        int mark = pathLen;
        bool laid = false;
        for (int i = start; i < start + count; i++)
        {
            int cover = moveStack[i];
            if (KindOf(cover) == W2T)
                continue;
            if (!(laid ? TryKeyAfter(cover, out ulong key) : TryKeyAfter(cover, t, holder, talonAfter, wasteAfter, out key)))
            {
                if (!laid)
                    Apply(move, false);
                laid = true;
                Apply(cover, false);
                ApplyForced();
                key = Key();
                UndoTo(mark + 1);
            }
            keyStack[i] = key;
            if (run is null)
                visited.Prefetch(key);
        }
        for (int i = 0; i < count; i++)
        {
            int cover = moveStack[start + i];
            // On a draw-1 talon card, another talon card could wait in the talon as well until its
            // own cover comes: a chain of them ends on a card from a column or a foundation.
            bool holderToo = KindOf(cover) == W2T;
            if (!holderToo)
            {
                var met = Meet(keyStack[start + i], depth);
                if (met == Met.Known)
                    continue;
                if (met == Met.Won)
                {
                    moveTop = start;
                    return true;
                }
            }
            if (!laid)
                Apply(move, false);
            laid = true;
            if (holderToo ? Cover(depth, cover, downBefore) : DescendInto(depth, cover, keyStack[start + i], downBefore))
            {
                moveTop = start;
                return true;
            }
            UndoTo(mark + 1);
            if (aborted || restartDue)
                break;
        }
        // The holder, when laid, is taken back by the caller with the rest of its moves.
        moveTop = start;
        return false;
    }

    // ---- position key ----

    ulong Key() => KeyOf(colSum, FoundationWord(), mask, w);

    /// <summary>The key of the position with these column sum, foundations, talon and waste top.</summary>
    ulong KeyOf(ulong sum, uint foundations, uint talonMask, int wasteTop)
    {
        ulong t = foundations | (ulong)talonMask << 16;
        if (draw != 1 && wasteTop >= 0)
        {
            // Waste sizes 0, 3, 6, ... and a full waste reach each other by drawing and recycling
            // alone, so they are one position; other sizes stay apart.
            int p = BitOperations.PopCount(talonMask & (uint)((2UL << wasteTop) - 1));
            if (p % 3 != 0 && p != BitOperations.PopCount(talonMask)) // draw is 3 here
                t |= (ulong)(wasteTop + 1) << 48;
        }
        return Mix(sum ^ Mix(t + 0x632BE59BD9B4E019UL));
    }

    /// <summary>
    /// The key of the position a move leads to, worked out from the running column hashes without
    /// making the move; false when a forced move may follow it (see <see cref="MayForce"/>), since
    /// then only making the moves tells where they end.
    /// </summary>
    bool TryKeyAfter(int move, out ulong key) => TryKeyAfter(move, -1, 0, mask, w, out key);

    /// <summary>
    /// As <see cref="TryKeyAfter(int, out ulong)"/>, with a card taken from the talon and laid on
    /// column <paramref name="laidOn"/> first (a holder not laid yet; −1 for none), which leaves
    /// the talon and waste top given.
    /// </summary>
    bool TryKeyAfter(int move, int laidOn, int laidCard, uint talonMask, int wasteTop, out ulong key)
    {
        key = 0;
        int a = AOf(move), b = BOf(move);
        uint foundations = FoundationWord();
        ulong sum = colSum;
        // The destination column's running hash at its top card, and its length, before the move.
        ulong x = TopHash(b);
        int lb = len[b];
        if (b == laidOn)
        {
            x = x * 0x9E3779B97F4A7C15UL + (ulong)(laidCard + 1);
            lb++;
        }
        switch (KindOf(move))
        {
            case T2T:
            {
                int n = NOf(move), left = len[a] - n, src = a * Stride + left;
                if (a == laidOn || (left > 0 && CanFound(col[src - 1])))
                    return false;
                for (int i = 0; i < n; i++)
                    x = x * 0x9E3779B97F4A7C15UL + (ulong)(col[src + i] + 1);
                sum += ColumnHash(x, lb + n) - colHash[b];
                if (left > down[a])
                    x = prefix[src - 1];
                else if (left == 0)
                    x = RunStart(a, 0);
                else // the card under the run turns over
                    x = RunStart(a, left - 1) * 0x9E3779B97F4A7C15UL + (ulong)(col[src - 1] + 1);
                sum += ColumnHash(x, left) - colHash[a];
                break;
            }
            case W2T:
            {
                int card = talon[a];
                if (laidOn >= 0 || (draw != 1 && CanFound(card)))
                    return false;
                sum += ColumnHash(x * 0x9E3779B97F4A7C15UL + (ulong)(card + 1), lb + 1) - colHash[b];
                talonMask &= ~(1u << a);
                wasteTop = WasteTopBelow(talonMask, a);
                break;
            }
            case F2T:
            {
                int card = a * 13 + found[a] - 1;
                sum += ColumnHash(x * 0x9E3779B97F4A7C15UL + (ulong)(card + 1), lb + 1) - colHash[b];
                foundations -= 1u << (4 * a);
                break;
            }
            default:
                return false;
        }
        key = KeyOf(sum, foundations, talonMask, wasteTop);
        return true;
    }

    /// <summary>The running hash of a column at its top card (its start when empty).</summary>
    ulong TopHash(int c) => len[c] > 0 ? prefix[c * Stride + len[c] - 1] : RunStart(c, 0);

    /// <summary>
    /// Columns are summed into the key, so the same columns in another order give the same key. A
    /// column with face-down cards keeps its identity (its hidden cards), an emptied one does not.
    /// The face-up cards from <paramref name="from"/> on are new; those below keep their running
    /// hash, so a move hashes only the cards it lays down.
    /// </summary>
    void Rehash(int c, int from)
    {
        ulong x = ColumnHash(Extend(c, from), len[c]);
        colSum += x - colHash[c];
        colHash[c] = x;
    }

    /// <summary>A column's hash from the running hash at its top card and its length.</summary>
    static ulong ColumnHash(ulong top, int length) => Mix(top * 0x9E3779B97F4A7C15UL + (ulong)length);

    /// <summary>The running hash before the first face-up card: a column with face-down cards keeps its identity.</summary>
    static ulong RunStart(int c, int down) => down > 0 ? (ulong)(c * 32 + down) : 0x5bd1e995UL;

    /// <summary>Brings the running hash up to date from a column index on; returns it at the top card.</summary>
    ulong Extend(int c, int from)
    {
        int b = c * Stride, d = down[c];
        ulong x;
        if (from <= d)
        {
            from = d;
            x = RunStart(c, d);
        }
        else
        {
            x = prefix[b + from - 1];
        }
        for (int i = from; i < len[c]; i++)
        {
            x = x * 0x9E3779B97F4A7C15UL + (ulong)(col[b + i] + 1);
            prefix[b + i] = x;
        }
        return x;
    }

    static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    // ---- moves ----

    static int Encode(int kind, int a, int b, int n) => kind | a << 3 | b << 9 | n << 15;
    internal static int KindOf(int m) => m & 7;
    internal static int AOf(int m) => (m >> 3) & 63;
    internal static int BOf(int m) => (m >> 9) & 63;
    internal static int NOf(int m) => (m >> 15) & 63;

    /// <summary>The next card each foundation takes.</summary>
    ulong NeededMask()
    {
        ulong m = 0;
        for (int s = 0; s < 4; s++)
            if (found[s] < 13)
                m |= 1UL << (s * 13 + found[s]);
        return m;
    }

    /// <summary>The foundation top cards that may come back onto a column (see Generate).</summary>
    ulong ComingDown()
    {
        ulong m = 0;
        for (int s = 0; s < 4; s++)
        {
            int r = found[s];
            if (r >= 3 && !WouldBeSafe(s * 13 + r - 1))
                m |= 1UL << (s * 13 + r - 1);
        }
        return m;
    }

    bool CanFound(int card) => found[suitOf[card]] == rankOf[card] - 1;

    bool Fits(int card, int onto) => rankOf[card] + 1 == rankOf[onto] && redOf[card] != redOf[onto];

    /// <summary>
    /// A card is safe to play to its foundation when nothing could still need to lie on it: both
    /// foundations of the other colour are at least one below it (their cards of the rank that
    /// would lie on it are up), and the other foundation of its colour at most two below (so no
    /// card of the other colour has to come back down for it).
    /// </summary>
    bool IsSafe(int card)
    {
        int s = suitOf[card], r = rankOf[card];
        if (found[s] != r - 1)
            return false;
        if (r <= 2)
            return true;
        bool red = redOf[card];
        int o1 = red ? 0 : 1, o2 = red ? 3 : 2, same = 3 - s;
        return found[o1] >= r - 1 && found[o2] >= r - 1 && found[same] >= r - 2;
    }

    /// <summary>Whether the top card of a foundation would be played straight back up as safe.</summary>
    bool WouldBeSafe(int card)
    {
        int s = suitOf[card];
        found[s]--;
        bool safe = IsSafe(card);
        found[s]++;
        return safe;
    }

    /// <summary>
    /// Whether a safe foundation move may follow the move just made. Moves are made from positions
    /// where none is left (ApplyForced has run; a draw-1 holder move lays out a talon card, which
    /// was not safe in the talon), so only a foundation that went up, or a card that came to the top
    /// of a column, can make one. A card brought back down was not safe (it is only moved when it
    /// would not be played straight back), and with a foundation lower nothing else became safe.
    /// </summary>
    bool MayForce(int move)
    {
        switch (KindOf(move))
        {
            case T2T:
            {
                // The card left on top at the source; the run's top card was a top already.
                int a = AOf(move);
                return len[a] > 0 && CanFound(col[a * Stride + len[a] - 1]);
            }
            case W2T:
            {
                // With draw 1 a card that was not safe in the talon is not safe on a column either.
                int b = BOf(move);
                return draw != 1 && CanFound(col[b * Stride + len[b] - 1]);
            }
            case F2T:
                return false;
            default:
                return true;
        }
    }

    void ApplyForced()
    {
        bool again = true;
        while (again)
        {
            again = false;
            ulong needed = NeededMask();
            for (int c = 0; c < 7; c++)
            {
                if (len[c] > down[c] && ((needed >> col[c * Stride + len[c] - 1]) & 1) != 0 && IsSafe(col[c * Stride + len[c] - 1]))
                {
                    Apply(Encode(T2F, c, 0, 1), true);
                    again = true;
                }
            }
            // With draw 1 every talon card is in reach; with draw 3 taking one changes which others
            // are, so there it stays a choice.
            if (draw == 1 && mask != 0)
            {
                for (int s = 0; s < 4; s++)
                {
                    if (found[s] == 13)
                        continue;
                    int card = s * 13 + found[s];
                    int q = talonPos[card];
                    if (q >= 0 && (mask & (1u << q)) != 0 && IsSafe(card))
                    {
                        Apply(Encode(W2F, q, 0, 1), true);
                        again = true;
                    }
                }
            }
        }
    }

    void Push(int move)
    {
        if (moveTop == moveStack.Length)
            Array.Resize(ref moveStack, moveStack.Length * 2);
        moveStack[moveTop++] = move;
    }

    /// <summary>Talon cards that can be played, nearest first.</summary>
    int Reachable(Span<int> outIdx)
    {
        int n = 0;
        if (mask == 0)
            return 0;
        if (draw == 1)
        {
            // Every card, starting from the waste top and going round.
            return RoundFromWaste(mask, outIdx);
        }
        Span<int> seq = seqBuf;
        int len2 = 0, p = 0;
        uint mm = mask;
        while (mm != 0)
        {
            int i = BitOperations.TrailingZeroCount(mm);
            mm &= mm - 1;
            seq[len2++] = i;
            if (i <= w)
                p = len2;
        }
        // Each position once, nearest first: the waste top, then drawing on, then after a recycle.
        uint added = 0;
        if (p > 0)
            AddOnce(seq, p - 1, outIdx, ref n, ref added);
        for (int k = p + draw; ; k += draw)
        {
            int pos = Math.Min(k, len2) - 1;
            if (pos >= p)
                AddOnce(seq, pos, outIdx, ref n, ref added);
            if (k >= len2)
                break;
        }
        for (int k = draw; ; k += draw)
        {
            AddOnce(seq, Math.Min(k, len2) - 1, outIdx, ref n, ref added);
            if (k >= len2)
                break;
        }
        return n;
    }

    /// <summary>The talon indices of a set, from the waste top on and then round from the start.</summary>
    int RoundFromWaste(uint set, Span<int> outIdx) => RoundFromWaste(set, w, outIdx);

    static int RoundFromWaste(uint set, int wasteTop, Span<int> outIdx)
    {
        int n = 0;
        uint on = wasteTop >= 0 ? set & ~((1u << wasteTop) - 1) : set;
        for (uint m = on; m != 0; m &= m - 1)
            outIdx[n++] = BitOperations.TrailingZeroCount(m);
        for (uint m = set & ~on; m != 0; m &= m - 1)
            outIdx[n++] = BitOperations.TrailingZeroCount(m);
        return n;
    }

    static void AddOnce(ReadOnlySpan<int> seq, int pos, Span<int> o, ref int n, ref uint added)
    {
        uint bit = 1u << seq[pos];
        if ((added & bit) != 0)
            return;
        added |= bit;
        o[n++] = seq[pos];
    }

    int Generate(int depth)
    {
        int start = moveTop;
        Span<int> reach = reachBuf;
        // With draw 1 every talon card is in reach, and those the moves want are picked out of the
        // set by their cards first.
        int nr = 0;
        ulong reachMask = talonCards;
        if (draw != 1)
        {
            nr = Reachable(reach);
            reachMask = 0;
            for (int i = 0; i < nr; i++)
                reachMask |= 1UL << talon[reach[i]];
        }
        ulong upMask = 0, tops = 0;
        ulong needed = NeededMask();
        // The cards the foundations take next that lie face up under another card, in column order.
        Span<int> under = neededUnder;
        int nu = 0;
        for (ulong m = needed; m != 0; m &= m - 1)
        {
            int card = BitOperations.TrailingZeroCount(m);
            int l = slotOf[card];
            if (l < 0)
                continue;
            int c = l / Stride, i = l % Stride;
            if (i < down[c] || i >= len[c] - 1 || col[l] != card)
                continue;
            int j = nu++;
            for (; j > 0 && under[j - 1] > l; j--)
                under[j] = under[j - 1];
            under[j] = l;
            upMask |= 1UL << col[l + 1];
        }
        int firstEmpty = -1;
        for (int c = 0; c < 7; c++)
        {
            int b = c * Stride;
            if (len[c] > 0)
                upMask |= 1UL << col[b + down[c]];
            if (len[c] == 0)
            {
                if (firstEmpty < 0)
                    firstEmpty = c;
            }
            else
            {
                int top = col[b + len[c] - 1];
                topCol[top] = c;
                tops |= 1UL << top;
            }
        }
        // Cards that could usefully be moved onto another card now: talon cards in reach, the base
        // of each column's face-up run, cards whose move uncovers a card for the foundation, and
        // foundation tops that may come back down. Only the draw-1 talon moves ask.
        ulong comingDown = ComingDown();
        comingDownAt[depth] = comingDown;
        ulong accessible = draw == 1 ? reachMask | upMask | comingDown : 0;

        // 1. To the foundation. (Holding a draw-1 talon card back until a column's card can follow
        // it loses wins: its rank on the foundation decides what may come back off and what is safe.)
        for (int c = 0; c < 7; c++)
            if (len[c] > down[c] && CanFound(col[c * Stride + len[c] - 1]))
                Push(Encode(T2F, c, 0, 1));
        if (draw == 1)
            nr = RoundFromWaste(TalonPositions(needed & reachMask), reach);
        for (int i = 0; i < nr; i++)
            if (CanFound(talon[reach[i]]))
                Push(Encode(W2F, reach[i], 0, 1));

        // 2. Whole face-up runs that turn a card, the deepest columns first.
        Span<int> order = orderBuf;
        int no = 0;
        for (int c = 0; c < 7; c++)
        {
            if (down[c] == 0)
                continue;
            int j = no++;
            while (j > 0 && down[order[j - 1]] < down[c])
            {
                order[j] = order[j - 1];
                j--;
            }
            order[j] = c;
        }
        for (int i = 0; i < no; i++)
        {
            int c = order[i];
            PushRunTargets(c, col[c * Stride + down[c]], len[c] - down[c], firstEmpty);
        }

        // 3. From the talon to a column. With draw 1 a talon card stays in reach for good, so it
        // is only laid out once it can hold a card that is in reach itself (and it has somewhere
        // to go: a card it fits on, or an empty column for a king).
        if (draw == 1)
            nr = RoundFromWaste(TalonPositions(reachMask & ParentsOf(accessible) & (HoldersOf(tops) | (firstEmpty >= 0 ? Kings : 0))), reach);
        for (int i = 0; i < nr; i++)
        {
            int card = talon[reach[i]];
            if (rankOf[card] == 13)
            {
                if (firstEmpty >= 0)
                    Push(Encode(W2T, reach[i], firstEmpty, 1));
                continue;
            }
            int t1 = topCol[parent1[card]], t2 = topCol[parent2[card]];
            if (t1 >= 0)
                Push(Encode(W2T, reach[i], t1, 1));
            if (t2 >= 0)
                Push(Encode(W2T, reach[i], t2, 1));
        }

        // 4. Whole runs that empty a column (a king there is already where it could go), when a
        // king could move in.
        int kingToMove = -1;
        for (int c = 0; c < 7; c++)
        {
            if (down[c] != 0 || len[c] == 0)
                continue;
            int baseCard = col[c * Stride];
            if (rankOf[baseCard] == 13)
                continue;
            if (kingToMove < 0)
                kingToMove = KingCanMove(reachMask | comingDown) ? 1 : 0;
            if (kingToMove == 0)
                break;
            PushRunTargets(c, baseCard, len[c], -1);
        }

        // 5. Part of a run, when the card it uncovers can then go to the foundation. (Uncovering a
        // card only to lay another one on it gives the position with the two tails swapped.)
        for (int j = 0; j < nu; j++)
        {
            int c = under[j] / Stride, k = under[j] % Stride + 1;
            PushRunTargets(c, col[under[j] + 1], len[c] - k, -1);
        }

        // 6. Back off a foundation.
        for (ulong m = comingDown; m != 0; m &= m - 1)
        {
            int card = BitOperations.TrailingZeroCount(m);
            int s = suitOf[card];
            if (rankOf[card] == 13)
            {
                if (firstEmpty >= 0)
                    Push(Encode(F2T, s, firstEmpty, 1));
                continue;
            }
            int t1 = topCol[parent1[card]], t2 = topCol[parent2[card]];
            if (t1 >= 0)
                Push(Encode(F2T, s, t1, 1));
            if (t2 >= 0)
                Push(Encode(F2T, s, t2, 1));
        }

        for (int c = 0; c < 7; c++)
            if (len[c] > 0)
                topCol[col[c * Stride + len[c] - 1]] = -1;
        return moveTop - start;
    }

    /// <summary>The talon indices of a set of talon cards.</summary>
    uint TalonPositions(ulong cards)
    {
        uint q = 0;
        for (; cards != 0; cards &= cards - 1)
            q |= 1u << talonPos[BitOperations.TrailingZeroCount(cards)];
        return q;
    }

    const ulong SuitCards = 0x1FFF;

    /// <summary>The cards that can lie on a card of the set (one rank lower, the other colour).</summary>
    static ulong HoldersOf(ulong set)
    {
        // Spades and clubs are suits 0 and 3, hearts and diamonds 1 and 2.
        ulong black = (set | set >> 39) & SuitCards, red = (set >> 13 | set >> 26) & SuitCards;
        return (red >> 1) * (1UL | 1UL << 39) + (black >> 1) * (1UL << 13 | 1UL << 26);
    }

    /// <summary>The cards a card of the set can lie on (one rank higher, the other colour).</summary>
    static ulong ParentsOf(ulong set)
    {
        ulong black = (set | set >> 39) & SuitCards, red = (set >> 13 | set >> 26) & SuitCards;
        return (red << 1 & SuitCards) * (1UL | 1UL << 39) + (black << 1 & SuitCards) * (1UL << 13 | 1UL << 26);
    }

    /// <summary>Moves of a run onto a column whose top card takes its base; needs topCol filled.</summary>
    void PushRunTargets(int from, int baseCard, int count, int firstEmpty)
    {
        if (rankOf[baseCard] == 13)
        {
            if (firstEmpty >= 0)
                Push(Encode(T2T, from, firstEmpty, count));
            return;
        }
        int t1 = topCol[parent1[baseCard]], t2 = topCol[parent2[baseCard]];
        if (t1 >= 0)
            Push(Encode(T2T, from, t1, count));
        if (t2 >= 0)
            Push(Encode(T2T, from, t2, count));
    }

    /// <summary>Whether a king can move to an emptied column: from the talon or a foundation (in the set given), or from a column.</summary>
    bool KingCanMove(ulong reachOrComingDown)
    {
        if ((reachOrComingDown & Kings) != 0)
            return true;
        // A face-up king in a column, not at the bottom of it.
        for (int k = 12; k < 52; k += 13)
        {
            int l = slotOf[k];
            if (l < 0)
                continue;
            int c = l / Stride, i = l % Stride;
            if (i >= down[c] && i > 0 && i < len[c] && col[l] == k)
                return true;
        }
        return false;
    }

    void Apply(int move, bool forced)
    {
        if (pathLen == path.Length)
            Array.Resize(ref path, path.Length * 2);
        ref Step st = ref path[pathLen++];
        st.Move = move;
        st.Forced = forced;
        st.Flipped = false;
        st.OldW = w;
        int a = AOf(move), b = BOf(move);
        st.OldSum = colSum;
        st.OldHashA = a < 7 ? colHash[a] : 0;
        st.OldHashB = b < 7 ? colHash[b] : 0;
        switch (KindOf(move))
        {
            case T2F:
            {
                int card = col[a * Stride + --len[a]];
                st.Card = card;
                found[suitOf[card]]++;
                foundTotal++;
                st.Flipped = Flip(a);
                Rehash(a, st.Flipped ? 0 : len[a]);
                break;
            }
            case T2T:
            {
                int n = NOf(move);
                st.Card = col[a * Stride + len[a] - n];
                int src = a * Stride + len[a] - n, dst = b * Stride + len[b];
                for (int i = 0; i < n; i++)
                {
                    int card = col[src + i];
                    col[dst + i] = card;
                    slotOf[card] = dst + i;
                }
                int oldB = len[b];
                len[a] -= n;
                len[b] += n;
                st.Flipped = Flip(a);
                Rehash(a, st.Flipped ? 0 : len[a]);
                Rehash(b, oldB);
                break;
            }
            case W2F:
            {
                int card = talon[a];
                st.Card = card;
                TakeFromTalon(a);
                found[suitOf[card]]++;
                foundTotal++;
                break;
            }
            case W2T:
            {
                int card = talon[a];
                st.Card = card;
                TakeFromTalon(a);
                slotOf[card] = b * Stride + len[b];
                col[b * Stride + len[b]++] = card;
                Rehash(b, len[b] - 1);
                break;
            }
            case F2T:
            {
                int card = a * 13 + found[a] - 1;
                st.Card = card;
                found[a]--;
                foundTotal--;
                slotOf[card] = b * Stride + len[b];
                col[b * Stride + len[b]++] = card;
                Rehash(b, len[b] - 1);
                break;
            }
        }
    }

    void TakeFromTalon(int q)
    {
        mask &= ~(1u << q);
        talonCards &= ~(1UL << talon[q]);
        w = WasteTopBelow(mask, q);
    }

    /// <summary>The waste top once talon index q is taken: the card under it on the waste.</summary>
    static int WasteTopBelow(uint talonMask, int q)
    {
        uint below = talonMask & ((1u << q) - 1);
        return below == 0 ? -1 : 31 - BitOperations.LeadingZeroCount(below);
    }

    bool Flip(int c)
    {
        if (down[c] > 0 && len[c] == down[c])
        {
            down[c]--;
            downTotal--;
            return true;
        }
        return false;
    }

    void UndoTo(int mark)
    {
        while (pathLen > mark)
        {
            ref Step st = ref path[--pathLen];
            int move = st.Move;
            int a = AOf(move), b = BOf(move);
            if (st.Flipped)
            {
                down[a]++;
                downTotal++;
            }
            switch (KindOf(move))
            {
                case T2F:
                {
                    int card = st.Card;
                    col[a * Stride + len[a]] = card;
                    slotOf[card] = a * Stride + len[a];
                    found[suitOf[card]]--;
                    foundTotal--;
                    len[a]++;
                    Extend(a, len[a] - 1);
                    break;
                }
                case T2T:
                {
                    int n = NOf(move);
                    len[b] -= n;
                    int src = b * Stride + len[b], dst = a * Stride + len[a];
                    for (int i = 0; i < n; i++)
                    {
                        int card = col[src + i];
                        col[dst + i] = card;
                        slotOf[card] = dst + i;
                    }
                    int oldA = len[a];
                    len[a] += n;
                    Extend(a, oldA);
                    break;
                }
                case W2F:
                    found[suitOf[talon[a]]]--;
                    foundTotal--;
                    mask |= 1u << a;
                    talonCards |= 1UL << talon[a];
                    break;
                case W2T:
                    len[b]--;
                    mask |= 1u << a;
                    talonCards |= 1UL << talon[a];
                    break;
                case F2T:
                    len[b]--;
                    found[a]++;
                    foundTotal++;
                    break;
            }
            w = st.OldW;
            RestoreHashes(move, in st);
        }
    }

    void RestoreHashes(int move, in Step st)
    {
        colSum = st.OldSum;
        switch (KindOf(move))
        {
            case T2F:
                colHash[AOf(move)] = st.OldHashA;
                break;
            case T2T:
                colHash[AOf(move)] = st.OldHashA;
                colHash[BOf(move)] = st.OldHashB;
                break;
            case W2T:
            case F2T:
                colHash[BOf(move)] = st.OldHashB;
                break;
        }
    }
}
