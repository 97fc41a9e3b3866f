using System.Numerics;

namespace Decklore;

/// <summary>Position keys: columns hashed as they change and summed, so the order of the columns does not matter.</summary>
internal sealed partial class KlondikeSearch
{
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
}
