using System.Diagnostics;
using System.Numerics;

namespace Decklore;

/// <summary>The draw-1 questions of a draw-3 search (see <see cref="DrawOneCheck"/>).</summary>
internal sealed partial class KlondikeSearch
{
    // The draw-3 search's draw-1 check when it asks one; null otherwise.
    DrawOneCheck? drawOne;

    // The rest is for the draw-1 search of a check. Positions known lost stop it as its own known
    // ones do; positions known won end it with a win, and the keys of its path join them then.
    VisitedSet? knownLost;
    VisitedSet? knownWon;
    ulong[]? pathKeys;
    // Tarjan's components: the index of each position open in one (the stack), and per depth the
    // lowest index met below that node.
    int[]? sccLow;
    List<ulong>? sccStack;
    Dictionary<ulong, int>? sccIndex;

    /// <summary>Turns the draw-1 check of later draw-3 searches on or off.</summary>
    internal void CheckDrawOne(bool on) => drawOne = on ? drawOne ?? new DrawOneCheck() : null;

    /// <summary>For the search of a check: its table is cleared for every question, most of them small.</summary>
    internal void JournalVisited() => visited = VisitedSet.Journaled();

    bool EnterBesideLost(ulong key) => !knownLost!.Contains(key) && visited.Add(key);

    bool MeetsKnownWin(ulong key, int depth)
    {
        pathKeys![depth] = key;
        if (!knownWon!.Contains(key))
            return false;
        lineDepth = depth;
        return true;
    }

    /// <summary>A move met a known position: if it is open in a component, this node belongs to that one.</summary>
    void MetKnown(ulong key, int depth)
    {
        if (sccIndex!.TryGetValue(key, out int i) && i < sccLow![depth])
            sccLow[depth] = i;
    }

    /// <summary>Searches a position entered at depth + 1; when it closes a finished component, all of that is lost.</summary>
    bool DescendCompleting(ulong key, int depth, int downBefore)
    {
        int index = sccStack!.Count;
        sccStack.Add(key);
        sccIndex![key] = index;
        sccLow![depth + 1] = index;
        if (Dfs(depth + 1, downBefore))
            return true;
        // Cut short, the subtree is not finished; nothing below it is popped any more either.
        if (aborted || depthCut)
            return false;
        if (sccLow[depth + 1] == index)
        {
            for (int i = sccStack.Count - 1; i >= index; i--)
            {
                sccIndex.Remove(sccStack[i]);
                knownLost!.Add(sccStack[i]);
            }
            sccStack.RemoveRange(index, sccStack.Count - index);
        }
        else if (sccLow[depth + 1] < sccLow[depth])
        {
            sccLow[depth] = sccLow[depth + 1];
        }
        return false;
    }

    /// <summary>
    /// Whether the position on the board is lost with draw 1, as far as a draw-1 search of at most
    /// <see cref="DrawOneCheck.Cap"/> positions can tell. Its positions count in this search's budget.
    /// </summary>
    bool LostWithDrawOne()
    {
        var check = drawOne!;
        ulong asked = Mix(colSum ^ Mix(TalonFoundationWord() + 0x632BE59BD9B4E019UL));
        if (check.AskedLost.Contains(asked))
            return true;
        if (check.AskedOpen.Contains(asked))
            return false;
        long limit = run is null ? Math.Min(DrawOneCheck.Cap, nodeLimit - nodes) : DrawOneCheck.Cap;
        if (limit < 1)
            return false;
        bool lost = Ask(check, limit, out bool final);
        if (lost)
            check.AskedLost.Add(asked);
        else if (final && !aborted)
            check.AskedOpen.Add(asked);
        return lost;
    }

    /// <summary>Runs the draw-1 search of a check; <paramref name="final"/> when asking again could not tell more.</summary>
    bool Ask(DrawOneCheck check, long limit, out bool final)
    {
        final = true;
        var sub = check.Search;
        sub.LoadFrom(this);
        ulong start = sub.Begin();
        if (check.Lost.Contains(start))
            return true;
        if (check.Won.Contains(start) || check.Undecided.Contains(start))
            return false;
        sub.knownLost = check.Lost;
        sub.knownWon = check.Won;
        sub.pathKeys ??= new ulong[MaxDepth + 2];
        sub.pathKeys[0] = start;
        sub.sccLow ??= new int[MaxDepth + 2];
        sub.sccStack ??= new List<ulong>();
        sub.sccIndex ??= new Dictionary<ulong, int>();
        sub.sccStack.Clear();
        sub.sccIndex.Clear();
        sub.sccStack.Add(start);
        sub.sccIndex[start] = 0;
        sub.sccLow[0] = 0;
        sub.nodeLimit = limit;
        sub.deadline = deadline;
        sub.Cancel = Cancel;
        bool won = sub.Search(start);
        nodes += sub.nodes;
        // This search looks at the clock when its count passes a multiple of 1024, which the
        // positions just added can skip.
        if (PastDeadline())
        {
            aborted = true;
            return false;
        }
        if (won)
        {
            for (int d = 0; d <= sub.lineDepth; d++)
                check.Won.Add(sub.pathKeys[d]);
            return false;
        }
        if (sub.aborted || sub.depthCut)
        {
            final = limit == DrawOneCheck.Cap;
            if (final)
                check.Undecided.Add(start);
            return false;
        }
        sub.visited.CopyInto(check.Lost);
        return true;
    }

    /// <summary>Takes the position of a draw-3 search, to play it with draw 1; the talon keeps its indices, so keys agree.</summary>
    void LoadFrom(KlondikeSearch s)
    {
        Debug.Assert(s.draw != 1);
        draw = 1;
        Array.Copy(s.col, col, col.Length);
        Array.Copy(s.len, len, len.Length);
        Array.Copy(s.down, down, down.Length);
        Array.Copy(s.found, found, found.Length);
        Array.Copy(s.talon, talon, talon.Length);
        Array.Copy(s.talonPos, talonPos, talonPos.Length);
        Array.Copy(s.slotOf, slotOf, slotOf.Length);
        talonCount = s.talonCount;
        mask = s.mask;
        w = s.w;
        // What the search keeps besides is worked out again here, as Load does, not copied.
        talonCards = 0;
        for (uint m = mask; m != 0; m &= m - 1)
            talonCards |= 1UL << talon[BitOperations.TrailingZeroCount(m)];
        downTotal = s.downTotal;
        foundTotal = s.foundTotal;
        colSum = 0;
        Array.Clear(colHash);
        for (int c = 0; c < 7; c++)
            Rehash(c, 0);
    }
}
