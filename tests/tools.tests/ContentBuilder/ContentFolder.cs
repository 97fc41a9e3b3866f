namespace Klondike.Tools.Tests.ContentBuilder;

/// <summary>A small valid content in a temporary folder, to be spoiled by one test.</summary>
public sealed class ContentFolder : IDisposable
{
    public const string Settings = """
        { "cipher": { "key": "abcdefghijkl", "delta": "0x12345678", "cycleBase": 9 }, "resVersion": "1.2.3", "encryptScripts": true }
        """;

    public ContentFolder(bool valid = true)
    {
        Directory.CreateDirectory(Root);
        if (!valid) return;
        Write("build-settings.json", Settings);
        Write("bundles/core_ab/main.lua", "return 1");
        Write("bundles/game_ab/bundle.json", """{"depends": ["core_ab"]}""");
        Write("bundles/game_ab/rules.lua", "return 2");
    }

    public string Root { get; } = Path.Combine(Path.GetTempPath(), "content-tests-" + Guid.NewGuid().ToString("N"));

    public string Out => Path.Combine(Root, "..", Path.GetFileName(Root) + "-out");

    public string Write(string relative, string text)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        foreach (var dir in new[] { Root, Path.GetFullPath(Out) })
        {
            try { if (Directory.Exists(dir)) Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
