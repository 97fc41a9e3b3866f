using System.Numerics;

namespace Decklore;

/// <summary>The dead-end test: whether some card can never leave its place or reach its foundation.</summary>
internal sealed partial class KlondikeSearch
{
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
}
