using System.Runtime.CompilerServices;
using global::ContentBuilder;

namespace Klondike.Tools.Tests.HotUpdate;

/// <summary>
/// The repository's content packed as the game ships it (1.80.1) and published twice to a
/// site folder with a signing key made for this run: 1.80.2 changes one script, 1.80.3 changes
/// scripts, the levels group and the ui bundle. Built once per test process.
/// </summary>
public sealed class PublishedContent
{
    private static readonly Lazy<PublishedContent> shared = new(() => new PublishedContent());

    private PublishedContent()
    {
        Root = Directory.CreateTempSubdirectory("klondike-published-").FullName;
        var content = Path.Combine(Root, "content");
        CopyTree(RepoContent(), content);
        var packed = ContentPackager.Build(content, Path.Combine(Root, "packed"));
        Streaming = packed.StreamingAssets;
        Resources = packed.Resources;
        KeyPath = Path.Combine(Root, "signing.pem");
        using var signer = ContentSigner.Create(KeyPath);
        PublicKey = signer.PublicKey;
        Site = Path.Combine(Root, "site");

        File.AppendAllText(Path.Combine(content, "bundles", "luagame_ab", "GameManager.lua"), "\n-- published 2\n");
        Publisher.Publish(content, Site, signer, 2);
        File.AppendAllText(Path.Combine(content, "bundles", "luagame_ab", "GameManager.lua"), "-- published 3\n");
        File.AppendAllText(Path.Combine(content, "bundles", "luacore_ab", "class.lua"), "\n-- published 3\n");
        File.WriteAllText(Path.Combine(content, "groups", "levels", "levels_ab", "notes3.txt"), "levels of version 3");
        // A larger file, so that downloads take many reads and a kill can land inside one.
        File.WriteAllText(Path.Combine(content, "bundles", "ui_ab", "notes3.txt"), string.Concat(Enumerable.Range(0, 20_000).Select(i => $"line {i} of the third version\n")));
        Changes3 = Publisher.Publish(content, Site, signer, 3).Changes;
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(Root, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        };
    }

    public static PublishedContent Shared => shared.Value;

    public string Root { get; }

    public string Streaming { get; }

    public string Resources { get; }

    public string KeyPath { get; }

    public string PublicKey { get; }

    /// <summary>The folder a server serves: "latest.json", "1.80.2/", "1.80.3/", "ads/".</summary>
    public string Site { get; }

    public IReadOnlyList<string> Changes3 { get; }

    public string Version(int n) => Path.Combine(Site, "1.80." + n);

    /// <summary>Installs published version <paramref name="n"/> as the candy copy of a data folder.</summary>
    public void InstallCandy(string dataDir, int n) => CopyTree(Version(n), Path.Combine(dataDir, "candy"));

    public static void CopyTree(string from, string to)
    {
        foreach (var dir in Directory.EnumerateDirectories(from, "*", SearchOption.AllDirectories))
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)), overwrite: true);
    }

    private static string RepoContent([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));
}
