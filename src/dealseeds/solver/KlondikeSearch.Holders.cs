using System.Numerics;

namespace Decklore;

/// <summary>Draw-1 holders: a talon card laid out only to be covered at once.</summary>
internal sealed partial class KlondikeSearch
{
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
}
