using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Zor;

namespace ContentBuilder;

/// <summary>What one publish wrote and what changed against the previous version.</summary>
public sealed record PublishResult(string ResVersion, string Folder, int Files, long Bytes, IReadOnlyList<string> Changes);

/// <summary>
/// Turns content/ into a hot-update version folder that any static server serves as it is:
/// <c>out/&lt;resVersion&gt;/</c> holds the packed files (bundles and catalog groups, by their
/// paths in the candy folder), "resources_config.json" with <c>resVersion</c>, <c>baseVersion</c>
/// and <c>versions</c>, and the grouped, signed "project.manifest"; <c>out/latest.json</c> names
/// the newest version; <c>out/ads/</c> holds the house-ad files with their signed
/// "version.manifest" and "h5Game.manifest". A version folder is assembled beside its place and
/// moved in whole, and "latest.json" is replaced last, so a server never offers half a version.
/// </summary>
public static class Publisher
{
    public const string LatestFile = "latest.json";
    public const string AdsFolder = "ads";
    public const string AdsSource = "houseads";

    public static PublishResult Publish(string contentRoot, string outRoot, ContentSigner signer, int? versions = null, TextWriter? log = null)
    {
        var content = Path.GetFullPath(contentRoot);
        var output = Path.GetFullPath(outRoot);
        var settings = BuildSettings.Load(content);
        Directory.CreateDirectory(output);
        WarnOnKeyMismatch(settings, signer, log);

        var parts = settings.ResVersion.Split('.');
        var previous = PreviousVersion(output, parts[0], parts[1]);
        var n = versions ?? Math.Max(2, (previous?.Versions ?? 1) + 1);
        if (n < 2 || n > short.MaxValue)
            throw new ContentException(content, $"a hot-update version needs \"versions\" from 2 to {short.MaxValue} (the packaged content is 1), but got {n}");
        var resVersion = string.Join('.', parts[0], parts[1], n.ToString(CultureInfo.InvariantCulture));
        var target = Path.Combine(output, resVersion);
        if (Directory.Exists(target)) throw new ContentException(target, "this version is already published; publish the next one (--versions) instead");

        var build = Path.Combine(output, "." + resVersion + ".build");
        var staging = Path.Combine(output, "." + resVersion + ".staging");
        foreach (var d in new[] { build, staging }) if (Directory.Exists(d)) Directory.Delete(d, true);
        try
        {
            var packed = ContentPackager.Build(content, build);
            var manifest = new ProjectManifest();
            var groupNames = new List<string> { ProjectManifest.DefaultGroup };
            groupNames.AddRange(settings.PublishGroups.Keys);
            foreach (var g in groupNames) manifest.GroupList.Add(new GroupData { Name = g });

            var files = new List<(string Name, string Source)>();
            foreach (var file in Directory.EnumerateFiles(packed.StreamingAssets, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                files.Add((Path.GetRelativePath(packed.StreamingAssets, file).Replace('\\', '/'), file));
            var config = JsonNode.Parse(File.ReadAllText(Path.Combine(packed.Resources, ResConfig.RES_CONFIG_NAME + ".json")))!.AsObject();
            foreach (var group in config["group"]!.AsArray().Select(g => g!.GetValue<string>()))
            {
                // "resources_group" is always read from the built-in store.
                if (group == ResKitUtil.RESOURCES_GROUP) continue;
                files.Add((group + ".bytes", Path.Combine(packed.Resources, group + ".bytes")));
            }

            Directory.CreateDirectory(staging);
            long bytes = 0;
            foreach (var (name, source) in files)
            {
                var to = Path.Combine(staging, name);
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(source, to);
                bytes += Add(manifest, settings, name, to);
            }
            config["resVersion"] = resVersion;
            config["baseVersion"] = int.Parse(parts[0], CultureInfo.InvariantCulture);
            config["versions"] = n;
            var configPath = Path.Combine(staging, ResConfig.RES_CONFIG_NAME + ".json");
            File.WriteAllText(configPath, config.ToJsonString(), new UTF8Encoding(false));
            bytes += Add(manifest, settings, ResConfig.RES_CONFIG_NAME + ".json", configPath);

            var manifestPath = Path.Combine(staging, ResKitUtil.PROJECT_MANIFEST);
            File.WriteAllText(manifestPath, manifest.ToJson(), new UTF8Encoding(false));
            signer.SignFile(manifestPath);

            var changes = Compare(previous?.Manifest, manifest);
            Directory.Move(staging, target);
            WriteLatest(output, resVersion, signer);
            PublishAds(content, output, signer, log);

            log?.WriteLine($"content-builder: published {resVersion}: {files.Count + 1} files, {bytes:N0} bytes -> {target}");
            log?.WriteLine(previous == null ? "content-builder: no previous version to compare with" : $"content-builder: changes against {previous.ResVersion}:");
            foreach (var c in changes) log?.WriteLine("  " + c);
            return new PublishResult(resVersion, target, files.Count + 1, bytes, changes);
        }
        finally
        {
            foreach (var d in new[] { build, staging }) if (Directory.Exists(d)) Directory.Delete(d, true);
        }
    }

    /// <summary>Publishes content/houseads/ (when present) under out/ads/: the ad files of a version and its two signed manifests.</summary>
    public static void PublishAds(string content, string output, ContentSigner signer, TextWriter? log)
    {
        var source = Path.Combine(content, AdsSource);
        if (!Directory.Exists(source)) return;
        var meta = Path.Combine(source, "ads.json");
        var versions = 1;
        if (File.Exists(meta))
        {
            var node = JsonNode.Parse(File.ReadAllText(meta), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            versions = node?["versions"]?.GetValue<int>() ?? 1;
        }
        var ads = Path.Combine(output, AdsFolder);
        var folder = Path.Combine(ads, versions.ToString(CultureInfo.InvariantCulture));
        var list = new ProjectManifest();
        var staging = folder + ".staging";
        if (Directory.Exists(staging)) Directory.Delete(staging, true);
        Directory.CreateDirectory(staging);
        foreach (var file in Directory.EnumerateFiles(source).Where(f => Path.GetFileName(f) != "ads.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileName(file);
            if (ContentPaths.Refusal(name) is { } why) throw new ContentException(file, "not a usable ad file name: " + why);
            File.Copy(file, Path.Combine(staging, name));
            list.DataList.Add(new FileData(name, MD5.BuildFileMd5(file)!, new FileInfo(file).Length));
        }
        var listPath = Path.Combine(staging, "h5Game.manifest");
        File.WriteAllText(listPath, list.ToJson(), new UTF8Encoding(false));
        signer.SignFile(listPath);
        if (Directory.Exists(folder)) Directory.Delete(folder, true);
        Directory.Move(staging, folder);
        // A relative "h5ManifestUrl" is taken from the ad server's own address, so the folder can be served anywhere.
        var version = JsonSerializer.Serialize(new QuilloryAdManager.VersionManifest { h5ManifestUrl = versions.ToString(CultureInfo.InvariantCulture), versions = versions });
        var versionPath = Path.Combine(ads, "version.manifest");
        WriteReplacing(versionPath, version);
        signer.SignFile(versionPath);
        log?.WriteLine($"content-builder: house ads version {versions}: {list.DataList.Count} files -> {folder}");
    }

    private static long Add(ProjectManifest manifest, BuildSettings settings, string name, string path)
    {
        var size = new FileInfo(path).Length;
        var group = settings.PublishGroups.FirstOrDefault(g => g.Value.Any(prefix => name.StartsWith(prefix, StringComparison.Ordinal))).Key ?? ProjectManifest.DefaultGroup;
        manifest.AddData(group, new FileData(name, MD5.BuildFileMd5(path)!, size));
        return size;
    }

    private static void WriteLatest(string output, string resVersion, ContentSigner signer)
    {
        var path = Path.Combine(output, LatestFile);
        WriteReplacing(path, JsonSerializer.Serialize(new Dictionary<string, string> { ["resVersion"] = resVersion, ["folder"] = resVersion }));
        signer.SignFile(path);
    }

    private static void WriteReplacing(string path, string text)
    {
        var temp = path + ".tmp";
        File.WriteAllText(temp, text, new UTF8Encoding(false));
        File.Move(temp, path, overwrite: true);
    }

    private sealed record Previous(string ResVersion, int Versions, ProjectManifest Manifest);

    private static Previous? PreviousVersion(string output, string baseVersion, string code)
    {
        Previous? best = null;
        foreach (var dir in Directory.EnumerateDirectories(output))
        {
            var name = Path.GetFileName(dir);
            var p = name.Split('.');
            if (p.Length != 3 || p[0] != baseVersion || p[1] != code || !int.TryParse(p[2], NumberStyles.None, CultureInfo.InvariantCulture, out var v)) continue;
            var manifestPath = Path.Combine(dir, ResKitUtil.PROJECT_MANIFEST);
            if (!File.Exists(manifestPath) || (best != null && best.Versions >= v)) continue;
            best = new Previous(name, v, ProjectManifest.FromJson(File.ReadAllText(manifestPath)) ?? new ProjectManifest());
        }
        return best;
    }

    /// <summary>Lines "added", "changed", "removed" per file, and "moved" when a file changed group.</summary>
    public static List<string> Compare(ProjectManifest? before, ProjectManifest after)
    {
        var changes = new List<string>();
        var old = new Dictionary<string, (string Group, FileData File)>(StringComparer.Ordinal);
        if (before != null)
        {
            foreach (var g in before.GroupList) foreach (var f in g.DataList) old[f.Name] = (g.Name, f);
            foreach (var f in before.DataList) old[f.Name] = (ProjectManifest.DefaultGroup, f);
        }
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var g in after.GroupList)
        {
            foreach (var f in g.DataList)
            {
                seen.Add(f.Name);
                if (!old.TryGetValue(f.Name, out var was)) changes.Add($"added   {g.Name}: {f.Name} ({f.Size:0} bytes)");
                else if (was.File.Md5 != f.Md5 || was.File.Size != f.Size) changes.Add($"changed {g.Name}: {f.Name} ({was.File.Size:0} -> {f.Size:0} bytes)");
                else if (was.Group != g.Name) changes.Add($"moved   {f.Name}: {was.Group} -> {g.Name}");
            }
        }
        foreach (var (name, was) in old.OrderBy(o => o.Key, StringComparer.Ordinal))
        {
            if (!seen.Contains(name)) changes.Add($"removed {was.Group}: {name}");
        }
        if (before != null && changes.Count == 0) changes.Add("no file changed");
        return changes;
    }

    private static void WarnOnKeyMismatch(BuildSettings settings, ContentSigner signer, TextWriter? log)
    {
        var configured = JsonNode.Parse(settings.HotUpdateJson)?["publicKey"]?.GetValue<string>() ?? string.Empty;
        if (configured != signer.PublicKey)
            log?.WriteLine("content-builder: warning: the game's \"hotUpdate.publicKey\" in build-settings.json is not this key's public half; games built with it will refuse this version. Public key: " + signer.PublicKey);
    }
}
