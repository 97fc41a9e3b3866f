using System.Runtime.Intrinsics.X86;

namespace Decklore;

/// <summary>
/// The transposition table: an open-addressing set of 64-bit position keys. Keys are already
/// well mixed, so the low bits index the table directly. Two positions sharing a key would wrongly
/// make the second one known: about n / 2^64 a look-up in a table of n keys, some 3 in 100,000 over
/// a whole search of ten million positions.
/// </summary>
internal sealed class VisitedSet
{
    const int MinLog2 = 12;
    ulong[] slots = new ulong[1 << MinLog2];
    int count;
    // With a journal, the slots filled since the last clear, so that clearing a big table holding a
    // few keys costs only those (many small searches in a row); null after a grow moved them.
    List<int>? filled;
    bool journal;

    /// <summary>A set that is cleared often while it holds few keys: clearing then costs only what it holds.</summary>
    public static VisitedSet Journaled() => new() { journal = true, filled = new List<int>() };

    public int Count => count;

    /// <summary>Adds the key; false when it was already there.</summary>
    public bool Add(ulong key)
    {
        if (key == 0)
            key = 1; // 0 marks a free slot
        if ((count + 1) * 2 > slots.Length)
            Grow();
        int m = slots.Length - 1;
        int i = (int)key & m;
        while (true)
        {
            ulong s = slots[i];
            if (s == 0)
            {
                slots[i] = key;
                count++;
                filled?.Add(i);
                return true;
            }
            if (s == key)
                return false;
            i = (i + 1) & m;
        }
    }

    /// <summary>Starts fetching the slot where a look-up of the key begins, to be looked up soon.</summary>
    public unsafe void Prefetch(ulong key)
    {
        if (!Sse.IsSupported)
            return;
        if (key == 0)
            key = 1;
        fixed (ulong* slot = &slots[(int)key & (slots.Length - 1)])
            Sse.Prefetch0(slot);
    }

    public bool Contains(ulong key)
    {
        if (key == 0)
            key = 1;
        int m = slots.Length - 1;
        int i = (int)key & m;
        while (true)
        {
            ulong s = slots[i];
            if (s == key)
                return true;
            if (s == 0)
                return false;
            i = (i + 1) & m;
        }
    }

    /// <summary>Adds every key of this set to <paramref name="target"/>.</summary>
    public void CopyInto(VisitedSet target)
    {
        if (filled is not null)
        {
            foreach (int i in filled)
                target.Add(slots[i]);
            return;
        }
        foreach (ulong key in slots)
            if (key != 0)
                target.Add(key);
    }

    public void Clear()
    {
        if (count == 0)
            return;
        if (filled is not null)
        {
            foreach (int i in filled)
                slots[i] = 0;
            filled.Clear();
            count = 0;
            return;
        }
        // After one huge search, do not pay for clearing a huge table on every small one.
        if (slots.Length > (1 << 20) && count < slots.Length / 16)
            slots = new ulong[1 << MinLog2];
        else
            Array.Clear(slots);
        count = 0;
        if (journal)
            filled = new List<int>();
    }

    void Grow()
    {
        filled = null;
        var old = slots;
        slots = new ulong[old.Length * 2];
        int m = slots.Length - 1;
        foreach (ulong key in old)
        {
            if (key == 0)
                continue;
            int i = (int)key & m;
            while (slots[i] != 0)
                i = (i + 1) & m;
            slots[i] = key;
        }
    }
}
