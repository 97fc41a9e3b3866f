using System.Numerics;

namespace Decklore;

/// <summary>Making moves and taking them back through the path.</summary>
internal sealed partial class KlondikeSearch
{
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
