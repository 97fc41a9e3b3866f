using System.Buffers.Binary;

namespace Engine.Graphics;

/// <summary>
/// Checks the table directory of a TrueType/OpenType file before the rasteriser reads it:
/// the rasteriser trusts offsets, so a truncated or corrupt file must be refused here.
/// </summary>
internal static class FontFileCheck
{
    private static readonly string[] RequiredTables = ["cmap", "head", "hhea", "hmtx", "maxp"];

    /// <summary>Null when the data looks like a usable font, else what is wrong with it.</summary>
    public static string? Problem(byte[] data)
    {
        if (data.Length < 12) return $"the data is {data.Length} bytes, too short for a font header";
        var tag = BinaryPrimitives.ReadUInt32BigEndian(data);
        var offset = 0;
        if (tag == 0x74746366) // "ttcf": a collection; check its first font
        {
            if (data.Length < 16) return "the font collection header is truncated";
            offset = (int)Math.Min(int.MaxValue, BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(12)));
            if (offset < 0 || offset + 12 > data.Length) return "the first font of the collection lies outside the data";
            tag = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(offset));
        }
        if (tag is not (0x00010000 or 0x74727565 or 0x4F54544F)) return $"the header 0x{tag:X8} is not a TrueType or OpenType signature";
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offset + 4));
        if (numTables == 0 || offset + 12 + numTables * 16 > data.Length) return $"the table directory of {numTables} tables does not fit the data";
        var found = new HashSet<string>();
        for (var i = 0; i < numTables; i++)
        {
            var record = data.AsSpan(offset + 12 + i * 16, 16);
            var name = System.Text.Encoding.ASCII.GetString(record[..4]);
            var tableOffset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            var length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (tableOffset + (ulong)length > (ulong)data.Length) return $"table '{name}' reaches past the end of the data";
            found.Add(name);
        }
        foreach (var required in RequiredTables)
        {
            if (!found.Contains(required)) return $"the required table '{required}' is missing";
        }
        if (!found.Contains("glyf") && !found.Contains("CFF ")) return "the font has no glyph outlines ('glyf' or 'CFF ')";
        if (found.Contains("glyf") && !found.Contains("loca")) return "the 'glyf' table has no 'loca' index";
        return null;
    }
}
