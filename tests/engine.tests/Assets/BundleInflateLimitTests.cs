using System.IO.Compression;
using System.Text;
using Engine.Assets;
using Engine.Core;

namespace Engine.Tests.Assets;

/// <summary>A small bundle must never inflate into a large amount of memory.</summary>
public sealed class BundleInflateLimitTests : EngineTestBase, IDisposable
{
    private readonly string dir = Directory.CreateTempSubdirectory("bundle-limits").FullName;

    public new void Dispose()
    {
        Directory.Delete(dir, recursive: true);
        base.Dispose();
    }

    private static string Index(params string[] names) =>
        """{"format":1,"name":"bombs","dependencies":[],"assets":[""" +
        string.Join(",", names.Select(n => $$"""{"name":"{{n}}","type":"bytes","path":"{{n}}.bin"}""")) + "]}";

    /// <summary>A zip with the index and the given entries; <paramref name="claimed"/> rewrites an entry's recorded inflated size.</summary>
    private string Write(string file, (string Name, byte[] Data)[] entries, (string Name, uint Size)? claimed = null, string? index = null)
    {
        using var buffer = new MemoryStream();
        using (var zip = new ZipArchive(buffer, ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var w = zip.CreateEntry(BundleIndex.EntryName).Open()) w.Write(Encoding.UTF8.GetBytes(index ?? Index(entries.Select(e => e.Name).ToArray())));
            foreach (var (name, data) in entries)
            {
                using var s = zip.CreateEntry(name + ".bin", CompressionLevel.SmallestSize).Open();
                s.Write(data);
            }
        }
        var bytes = buffer.ToArray();
        if (claimed is { } c) PatchSize(bytes, c.Name + ".bin", c.Size);
        var path = Path.Combine(dir, file);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    // The inflated size sits at offset 22 of the local header and 24 of the central directory record.
    private static void PatchSize(byte[] zip, string entryName, uint size)
    {
        var name = Encoding.UTF8.GetBytes(entryName);
        var patched = 0;
        for (var i = 0; i + 46 < zip.Length; i++)
        {
            var local = zip[i] == 0x50 && zip[i + 1] == 0x4b && zip[i + 2] == 3 && zip[i + 3] == 4;
            var central = zip[i] == 0x50 && zip[i + 1] == 0x4b && zip[i + 2] == 1 && zip[i + 3] == 2;
            if (!local && !central) continue;
            var nameAt = local ? i + 30 : i + 46;
            var nameLength = BitConverter.ToUInt16(zip, local ? i + 26 : i + 28);
            if (nameLength != name.Length || !zip.AsSpan(nameAt, nameLength).SequenceEqual(name)) continue;
            BitConverter.TryWriteBytes(zip.AsSpan(local ? i + 22 : i + 24, 4), size);
            patched++;
        }
        Assert.Equal(2, patched);
    }

    [Fact]
    public void Entries_that_inflate_far_beyond_their_size_are_refused_and_honest_ones_load()
    {
        var text = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Range(0, 40000).Select(i => $"line {i} of an ordinary script\n")));
        var path = Write("mixed.bundle", [("zeros", new byte[8 * 1024 * 1024]), ("script", text), ("small", new byte[4096])]);
        var bundle = AssetBundle.LoadFromFile(path)!;

        Assert.Null(bundle.LoadAsset<TextAsset>("zeros"));
        Assert.Equal(text, bundle.LoadAsset<TextAsset>("script")!.Bytes);
        Assert.Equal(4096, bundle.LoadAsset<TextAsset>("small")!.Bytes.Length);
        Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Text.Contains("'zeros.bin' claims to inflate", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(100u)]
    [InlineData(0u)]
    public void An_entry_that_inflates_past_its_recorded_size_is_refused(uint recorded)
    {
        var path = Write("liar.bundle", [("liar", new byte[600 * 1024])], claimed: ("liar", recorded));
        var bundle = AssetBundle.LoadFromFile(path)!;

        Assert.Null(bundle.LoadAsset<TextAsset>("liar"));
        Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Text.Contains("does not match its checksum", StringComparison.Ordinal));
    }

    [Fact]
    public void A_bundle_whose_index_inflates_past_its_recorded_size_is_not_loaded()
    {
        var huge = Index("a") + new string(' ', 3 * 1024 * 1024);
        var path = Write("index.bundle", [("a", [1])], index: huge);
        var bytes = File.ReadAllBytes(path);
        PatchSize(bytes, BundleIndex.EntryName, 10);
        File.WriteAllBytes(path, bytes);

        Assert.Null(AssetBundle.LoadFromFile(path));
        Assert.Contains(Logs, l => l.Kind == LogKind.Error && l.Text.Contains(BundleIndex.EntryName, StringComparison.Ordinal));
    }

    [Fact]
    public void An_asset_destroyed_since_its_load_is_decoded_afresh()
    {
        var path = Write("cache.bundle", [("a", Encoding.UTF8.GetBytes("return 1"))]);
        var bundle = AssetBundle.LoadFromFile(path)!;
        var first = bundle.LoadAsset<TextAsset>("a")!;

        EngineObject.DestroyImmediate(first);
        var again = bundle.LoadAsset<TextAsset>("a")!;

        Assert.False(again.IsDestroyed);
        Assert.Equal("return 1", again.Text);
    }
}
