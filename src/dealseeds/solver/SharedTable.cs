namespace Decklore;

/// <summary>
/// The positions entered by any of the threads searching one position together: a lock-free
/// open-addressing set of 64-bit keys with a fixed capacity. A key is claimed by exactly one
/// thread, the one whose compare-and-swap put it in; that thread expands it. When the table is
/// too full to stay fast it refuses new keys and the threads keep further positions to
/// themselves, which only costs work done twice.
/// </summary>
internal sealed class SharedTable
{
    const int MinLog2 = 16;
    const int MaxLog2 = 25; // 256 MB
    const int MaxProbe = 256;

    ulong[] slots = new ulong[1 << MinLog2];
    volatile bool full;
    bool dirty;

    internal enum Claim { New, Known, NoRoom }

    public int Capacity => slots.Length;

    /// <summary>
    /// Makes the table room for about this many positions; until each of the searching threads has
    /// called <see cref="ClearPart"/>, old keys may remain.
    /// </summary>
    public void Reset(long positions)
    {
        int log2 = MinLog2;
        while (log2 < MaxLog2 && (1L << log2) < positions * 2)
            log2++;
        // A new array is empty already.
        dirty = slots.Length == 1 << log2;
        if (!dirty)
            slots = new ulong[1 << log2];
        full = false;
    }

    /// <summary>Empties part <paramref name="k"/> of <paramref name="parts"/>: the threads clear a big table together.</summary>
    public void ClearPart(int k, int parts)
    {
        if (!dirty)
            return;
        int size = slots.Length / parts;
        int from = k * size;
        Array.Clear(slots, from, k == parts - 1 ? slots.Length - from : size);
    }

    /// <summary>Stops taking keys once about three quarters of the slots are used (counted by the caller).</summary>
    public void NoteCount(long count)
    {
        if (count * 4 > slots.Length * 3L)
            full = true;
    }

    public Claim TryClaim(ulong key)
    {
        if (key == 0)
            key = 1; // 0 marks a free slot
        var s = slots;
        int m = s.Length - 1;
        int i = (int)key & m;
        for (int probe = 0; probe < MaxProbe; probe++)
        {
            ulong k = s[i];
            if (k == key)
                return Claim.Known;
            if (k == 0)
            {
                if (full)
                    return Claim.NoRoom;
                ulong was = Interlocked.CompareExchange(ref s[i], key, 0);
                if (was == 0)
                    return Claim.New;
                if (was == key)
                    return Claim.Known;
            }
            i = (i + 1) & m;
        }
        return Claim.NoRoom;
    }

    public bool Contains(ulong key)
    {
        if (key == 0)
            key = 1;
        var s = slots;
        int m = s.Length - 1;
        int i = (int)key & m;
        for (int probe = 0; probe < MaxProbe; probe++)
        {
            ulong k = s[i];
            if (k == key)
                return true;
            if (k == 0)
                return false;
            i = (i + 1) & m;
        }
        return false;
    }
}
