using System.Numerics;

namespace Decklore;

/// <summary>Move generation: the moves of a node in the human order, and the foundation moves that are safe.</summary>
internal sealed partial class KlondikeSearch
{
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
}
