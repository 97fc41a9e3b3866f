using System.Text;
using System.Text.Json;
using Decklore;

namespace SeedTableBuilder;

/// <summary>Writes the seed files, one deal a line, and the version manifest that lists their digests.</summary>
internal sealed class SeedFileWriter
{
    static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    readonly string outDir;
    readonly bool protect;
    readonly string suffix;
    readonly List<SeedFileInfo> files = new();

    public SeedFileWriter(string outDir, bool protect, string suffix)
    {
        this.outDir = outDir;
        this.protect = protect;
        this.suffix = suffix;
        Directory.CreateDirectory(outDir);
    }

    /// <summary>Plain seed files end in .json; protected ones, which are not JSON to look at, in .txt.</summary>
    string PathOf(string name) => Path.Combine(outDir, name + (protect ? ".txt" : ".json"));

    public void WriteSeedFile(string baseName, IReadOnlyList<SeedConfigItem> items)
    {
        var sb = new StringBuilder("[\n");
        for (int i = 0; i < items.Count; i++)
        {
            sb.Append(ItemJson(items[i]));
            sb.Append(i + 1 < items.Count ? ",\n" : "\n");
        }
        sb.Append("]\n");
        string name = baseName + suffix;
        string text = protect ? XXTEA.ZorResEncrypt(sb.ToString()) : sb.ToString();
        WriteAtomically(PathOf(name), text);
        files.Add(new SeedFileInfo { name = name, md5 = MD5Tool.GetStringMd5(text) });
    }

    /// <summary>
    /// The manifest is always plain JSON (the library parses it as it is). Its own md5 is the
    /// digest of the files' digests joined in file order, so it changes exactly when a listed file
    /// does.
    /// </summary>
    public VersionManifest WriteVersionFile(string version)
    {
        var manifest = new VersionManifest
        {
            version = version,
            md5 = MD5Tool.GetStringMd5(string.Concat(files.Select(f => f.md5))),
            fileList = files.ToList(),
        };
        string json = JsonSerializer.Serialize(manifest, new JsonSerializerOptions { WriteIndented = true }) + "\n";
        WriteAtomically(Path.Combine(outDir, SolitaireConst.VersionFileName + suffix + ".json"), json);
        return manifest;
    }

    public void WriteJson(string fileName, string json) => WriteAtomically(Path.Combine(outDir, fileName), json);

    static string ItemJson(SeedConfigItem it)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            w.WriteString("seed_id", it.seed_id);
            w.WriteString("draw_sort", it.draw_sort);
            w.WriteNumber("draw_type", (int)it.draw_type);
            w.WriteNumber("seed_tep", (int)it.seed_tep);
            w.WriteNumber("date_id", it.date_id);
            w.WriteNumber("rank_id", it.rank_id);
            w.WriteNumber("ws_tep", it.ws_tep);
            w.WriteEndObject();
        }
        return Utf8.GetString(ms.ToArray());
    }

    static void WriteAtomically(string path, string text)
    {
        string tmp = path + ".tmp";
        File.WriteAllText(tmp, text, Utf8);
        File.Move(tmp, path, overwrite: true);
    }
}
