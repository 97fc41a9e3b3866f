using System.Buffers.Binary;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Security;

/// <summary>
/// The XXTEA block scheme (Corrected Block TEA) over little-endian 32-bit words, with the delta
/// constant and the cycle-count base (cycles = base + 52 / words) as parameters. The byte form
/// appends the plain length as one extra word, so any length round-trips; it does not
/// authenticate: a wrong key gives a length failure (null) or garbage.
/// </summary>
public static class Xxtea
{
    /// <summary>Encrypts bytes; empty input is returned as it is, otherwise 4 x (ceil(len / 4) + 1) bytes.</summary>
    public static byte[] Encrypt(byte[] data, byte[] key, uint delta, int cycleBase)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        if (data.Length == 0) return data;
        var v = ToWords(data, withLength: true);
        EncryptWords(v, KeyWords(key), delta, cycleBase);
        return ToBytes(v, v.Length * 4);
    }

    /// <summary>The plain bytes, or null when the stored length does not fit the data.</summary>
    public static byte[]? Decrypt(byte[] data, byte[] key, uint delta, int cycleBase)
    {
        ArgumentNullException.ThrowIfNull(data);
        ArgumentNullException.ThrowIfNull(key);
        if (data.Length == 0) return data;
        var v = ToWords(data, withLength: false);
        DecryptWords(v, KeyWords(key), delta, cycleBase);
        long m = v[^1];
        long w = v.Length;
        if (m < 4 * w - 7 || m > 4 * w - 4) return null;
        return ToBytes(v, (int)m);
    }

    /// <summary>Encrypts a word array in place; arrays of fewer than two words are left as they are.</summary>
    public static void EncryptWords(uint[] v, uint[] k, uint delta, int cycleBase)
    {
        int n = v.Length;
        if (n < 2) return;
        int rounds = cycleBase + 52 / n;
        uint sum = 0, z = v[n - 1], y;
        while (rounds-- > 0)
        {
            sum += delta;
            uint e = (sum >> 2) & 3;
            int p;
            for (p = 0; p < n - 1; p++)
            {
                y = v[p + 1];
                z = v[p] += Mx(sum, y, z, p, e, k);
            }
            y = v[0];
            z = v[n - 1] += Mx(sum, y, z, p, e, k);
        }
    }

    /// <summary>Decrypts a word array in place; arrays of fewer than two words are left as they are.</summary>
    public static void DecryptWords(uint[] v, uint[] k, uint delta, int cycleBase) => DecryptWords(v.AsSpan(), k, delta, cycleBase);

    /// <summary>Decrypts words in place (a pooled buffer seen as words); fewer than two words are left as they are.</summary>
    public static void DecryptWords(Span<uint> v, ReadOnlySpan<uint> k, uint delta, int cycleBase)
    {
        int n = v.Length;
        if (n < 2) return;
        if (k.Length < 4) throw new ArgumentException("The key must be four words.", nameof(k));
        int rounds = cycleBase + 52 / n;
        uint sum = unchecked((uint)rounds * delta);
        // The inner loop runs over every word for every round: indexes are checked once, here.
        ref var w = ref MemoryMarshal.GetReference(v);
        ref var key = ref MemoryMarshal.GetReference(k);
        uint y = w, z;
        while (rounds-- > 0)
        {
            int e = (int)((sum >> 2) & 3);
            int p;
            for (p = n - 1; p > 0; p--)
            {
                z = Unsafe.Add(ref w, p - 1);
                y = Unsafe.Add(ref w, p) -= Mx(sum, y, z, Unsafe.Add(ref key, (p & 3) ^ e));
            }
            z = Unsafe.Add(ref w, n - 1);
            y = w -= Mx(sum, y, z, Unsafe.Add(ref key, e));
            sum -= delta;
        }
    }

    /// <summary>The key as 4 words: its first 16 bytes, zero-filled when shorter.</summary>
    public static uint[] KeyWords(byte[] key)
    {
        ArgumentNullException.ThrowIfNull(key);
        Span<byte> k16 = stackalloc byte[16];
        key.AsSpan(0, Math.Min(16, key.Length)).CopyTo(k16);
        return ToWords(k16, withLength: false);
    }

    /// <summary>Bytes as little-endian words, the last zero-filled; optionally one more word holding the length.</summary>
    public static uint[] ToWords(ReadOnlySpan<byte> data, bool withLength)
    {
        int count = (data.Length + 3) / 4;
        var v = new uint[withLength ? count + 1 : count];
        int whole = data.Length / 4;
        for (int i = 0; i < whole; i++) v[i] = BinaryPrimitives.ReadUInt32LittleEndian(data.Slice(i * 4));
        for (int i = whole * 4; i < data.Length; i++) v[i >> 2] |= (uint)data[i] << ((i & 3) * 8);
        if (withLength) v[count] = (uint)data.Length;
        return v;
    }

    /// <summary>The first <paramref name="length"/> bytes of the words, little-endian.</summary>
    public static byte[] ToBytes(uint[] v, int length)
    {
        var all = new byte[v.Length * 4];
        for (int i = 0; i < v.Length; i++) BinaryPrimitives.WriteUInt32LittleEndian(all.AsSpan(i * 4), v[i]);
        return length == all.Length ? all : all[..length];
    }

    private static uint Mx(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (k[(p & 3) ^ (int)e] ^ z));

    private static uint Mx(uint sum, uint y, uint z, uint key) =>
        (((z >> 5) ^ (y << 2)) + ((y >> 3) ^ (z << 4))) ^ ((sum ^ y) + (key ^ z));

}
