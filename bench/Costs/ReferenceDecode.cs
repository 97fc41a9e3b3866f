using System.IO.Compression;
using System.Text;

namespace Klondike.Bench.Costs;

/// <summary>
/// The yardstick of the protected-script row: the textbook decode, written as the published XXTEA
/// reference algorithm is usually ported (bytes to a fresh word array and back, the length word
/// checked), with the runtime's Base64 and gzip streams and the plain bytes as a fresh array.
/// </summary>
internal static class ReferenceDecode
{
    public static byte[] Decode(string protectedText, byte[] key, uint delta, int cycleBase)
    {
        var packed = Convert.FromBase64String(protectedText.Substring(5));
        var zipped = Decrypt(packed, key, delta, cycleBase) ?? throw new InvalidDataException("bad length word");
        using var input = new MemoryStream(zipped);
        using var gzip = new GZipStream(input, CompressionMode.Decompress);
        using var output = new MemoryStream();
        gzip.CopyTo(output);
        return output.ToArray();
    }

    public static byte[] KeyBytes(string key) => Encoding.UTF8.GetBytes(key);

    private static byte[]? Decrypt(byte[] data, byte[] key, uint delta, int cycleBase)
    {
        if (data.Length == 0) return data;
        var v = ToUInt32Array(data, false);
        var k = ToUInt32Array(FixKey(key), false);
        var n = v.Length - 1;
        if (n < 1) return data;
        uint z, y = v[0], sum, e;
        int p, q = cycleBase + 52 / (n + 1);
        unchecked
        {
            sum = (uint)(q * delta);
            while (sum != 0)
            {
                e = sum >> 2 & 3;
                for (p = n; p > 0; p--)
                {
                    z = v[p - 1];
                    y = v[p] -= MX(sum, y, z, p, e, k);
                }
                z = v[n];
                y = v[0] -= MX(sum, y, z, p, e, k);
                sum -= delta;
            }
        }
        return ToByteArray(v, true);
    }

    private static uint MX(uint sum, uint y, uint z, int p, uint e, uint[] k) =>
        (z >> 5 ^ y << 2) + (y >> 3 ^ z << 4) ^ (sum ^ y) + (k[p & 3 ^ e] ^ z);

    private static byte[] FixKey(byte[] key)
    {
        if (key.Length == 16) return key;
        var fixedKey = new byte[16];
        Array.Copy(key, fixedKey, Math.Min(16, key.Length));
        return fixedKey;
    }

    private static uint[] ToUInt32Array(byte[] data, bool includeLength)
    {
        var length = data.Length;
        var n = (length & 3) == 0 ? length >> 2 : (length >> 2) + 1;
        uint[] result;
        if (includeLength)
        {
            result = new uint[n + 1];
            result[n] = (uint)length;
        }
        else
        {
            result = new uint[n];
        }
        for (var i = 0; i < length; i++) result[i >> 2] |= (uint)data[i] << ((i & 3) << 3);
        return result;
    }

    private static byte[]? ToByteArray(uint[] data, bool includeLength)
    {
        var n = data.Length << 2;
        if (includeLength)
        {
            var m = (int)data[^1];
            n -= 4;
            if (m < n - 3 || m > n) return null;
            n = m;
        }
        var result = new byte[n];
        for (var i = 0; i < n; i++) result[i] = (byte)(data[i >> 2] >> ((i & 3) << 3));
        return result;
    }
}
