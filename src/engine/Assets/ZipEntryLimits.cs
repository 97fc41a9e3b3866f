using System.IO.Compression;

namespace Engine.Assets;

/// <summary>
/// Reads a bundle's zip entries within bounds, so that a small damaged or hostile bundle cannot
/// inflate into gigabytes: an entry may not claim more than <see cref="MaxEntryBytes"/>, may not
/// claim to inflate more than <see cref="MaxRatio"/> times its compressed size (beyond a small
/// allowance), and may not inflate past the size the archive's directory gives it.
/// </summary>
internal static class ZipEntryLimits
{
    /// <summary>The largest inflated entry a bundle may hold.</summary>
    public const long MaxEntryBytes = 256L * 1024 * 1024;

    /// <summary>Content compresses far less than this; only runs of one byte reach it.</summary>
    public const long MaxRatio = 200;

    /// <summary>Entries up to this size skip the ratio check: tiny entries have large ratios legitimately.</summary>
    public const long RatioFreeBytes = 1024 * 1024;

    public static byte[] Read(ZipArchiveEntry entry, string bundleName)
    {
        var declared = entry.Length;
        if (declared > MaxEntryBytes)
            throw new InvalidDataException($"Bundle '{bundleName}': the entry '{entry.FullName}' claims {declared} bytes, more than the {MaxEntryBytes} an entry may hold.");
        if (declared > RatioFreeBytes && declared > Math.Max(1, entry.CompressedLength) * MaxRatio)
            throw new InvalidDataException($"Bundle '{bundleName}': the entry '{entry.FullName}' claims to inflate from {entry.CompressedLength} to {declared} bytes, more than {MaxRatio} times; the bundle is damaged or hostile.");
        var data = new byte[declared];
        using var stream = entry.Open();
        var read = 0;
        while (read < data.Length)
        {
            var n = stream.Read(data, read, data.Length - read);
            if (n == 0) throw new InvalidDataException($"Bundle '{bundleName}': the entry '{entry.FullName}' ends after {read} of its {declared} bytes.");
            read += n;
        }
        // One more byte would mean the data inflates past what the directory says; the reader may
        // also stop at the declared size by itself, which the checksum then shows.
        Span<byte> probe = stackalloc byte[1];
        if (stream.Read(probe) != 0 || Crc32(data) != entry.Crc32)
            throw new InvalidDataException($"Bundle '{bundleName}': the entry '{entry.FullName}' inflates past its declared {declared} bytes or does not match its checksum; the bundle is damaged or hostile.");
        return data;
    }

    private static readonly uint[] CrcTable = MakeCrcTable();

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            var c = n;
            for (var k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }

    /// <summary>The CRC-32 of zip (ISO 3309), as recorded for every entry.</summary>
    internal static uint Crc32(ReadOnlySpan<byte> data)
    {
        var c = 0xFFFFFFFFu;
        foreach (var b in data) c = CrcTable[(c ^ b) & 0xFF] ^ (c >> 8);
        return c ^ 0xFFFFFFFFu;
    }
}
