using System.Text.Json;
using System.Text.RegularExpressions;
using Zor;

namespace ContentBuilder;

/// <summary>
/// Reads the source layout of the content and checks it:
/// <code>
/// build-settings.json
/// bundles/&lt;bundle&gt;/...            bundles of "default_group"
/// groups/&lt;group&gt;/&lt;bundle&gt;/...    bundles of other catalog groups
/// resources/...                     "resources_group": built-in store, by path without extension
/// seeds/*.json                      deal-seed files, built-in by file name
/// </code>
/// A bundle folder may hold "bundle.json" with {"depends": ["other", "group:other"]}. Names that
/// would collide (ignoring case) or leave the content folder are refused, naming the file.
/// </summary>
public static partial class ContentScanner
{
    public const string BundleMetaFile = "bundle.json";

    /// <summary>Built-in names the build writes itself.</summary>
    public static readonly string[] ReservedResourceKeys =
        [ResConfig.RES_CONFIG_NAME, "project", BuildConfig.ResourceName, CipherSettings.ResourceName, ResKitUtil.DEFAULT_GROUP, ResKitUtil.RESOURCES_GROUP];

    public static ContentModel Scan(string contentRoot, BuildSettings settings)
    {
        var root = Path.GetFullPath(contentRoot);
        var model = new ContentModel();
        model.Groups.Add(ResKitUtil.DEFAULT_GROUP);

        var bundlesDir = Path.Combine(root, "bundles");
        if (Directory.Exists(bundlesDir)) ScanGroup(root, bundlesDir, ResKitUtil.DEFAULT_GROUP, model);

        var groupsDir = Path.Combine(root, "groups");
        var otherGroups = new List<string>();
        if (Directory.Exists(groupsDir))
        {
            foreach (var dir in SortedDirectories(root, groupsDir))
            {
                var group = Path.GetFileName(dir);
                CheckName(dir, group, "group");
                if (group is "default_group" or "resources_group")
                    throw new ContentException(dir, $"\"{group}\" is built in; put its bundles in bundles/ (default_group) or files in resources/ (resources_group)");
                otherGroups.Add(group);
                ScanGroup(root, dir, group, model);
            }
        }
        foreach (var named in settings.GroupOrder)
        {
            if (!otherGroups.Contains(named, StringComparer.Ordinal))
                throw new ContentException(Path.Combine(root, BuildSettings.FileName), $"\"groups\" names \"{named}\", but there is no folder groups/{named}");
        }
        model.Groups.AddRange(settings.GroupOrder);
        model.Groups.AddRange(otherGroups.Where(g => !settings.GroupOrder.Contains(g)).OrderBy(g => g, StringComparer.Ordinal));

        // A default bundle file and a group folder would share one name in the bundle folder.
        foreach (var b in model.Bundles.Where(b => b.Group == ResKitUtil.DEFAULT_GROUP))
        {
            if (otherGroups.Contains(b.Name, StringComparer.OrdinalIgnoreCase))
                throw new ContentException(b.Folder, $"the bundle \"{b.Name}\" has the name of the group folder groups/{b.Name}; both would lie at StreamingAssets/{b.Name}. Rename one");
        }

        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var reserved in ReservedResourceKeys.Concat(model.Groups)) seen[reserved] = "(written by the build)";
        var resourcesDir = Path.Combine(root, "resources");
        if (Directory.Exists(resourcesDir))
        {
            foreach (var file in SortedFiles(root, resourcesDir, recursive: true))
            {
                var rel = Path.GetRelativePath(resourcesDir, file).Replace('\\', '/');
                foreach (var part in rel.Split('/')) CheckName(file, part, "resource file or folder");
                var key = StripExtension(rel);
                AddResource(model, seen, new SourceResource(key, rel, file, InCatalog: true));
            }
        }
        var seedsDir = Path.Combine(root, "seeds");
        if (Directory.Exists(seedsDir))
        {
            foreach (var file in SortedFiles(root, seedsDir, recursive: false))
            {
                var name = Path.GetFileName(file);
                CheckName(file, name, "seed file");
                AddResource(model, seen, new SourceResource(StripExtension(name), name, file, InCatalog: false));
            }
        }

        ResolveDepends(root, model);
        return model;
    }

    private static void AddResource(ContentModel model, Dictionary<string, string> seen, SourceResource resource)
    {
        if (seen.TryGetValue(resource.Key, out var other))
            throw new ContentException(resource.SourcePath, $"its built-in name \"{resource.Key}\" collides with {other} (names are compared without extension and ignoring case)");
        seen[resource.Key] = resource.SourcePath;
        model.Resources.Add(resource);
    }

    private static void ScanGroup(string root, string groupDir, string group, ContentModel model)
    {
        var names = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        var bundleNames = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var file in SortedFiles(root, groupDir, recursive: false))
            throw new ContentException(file, "files of a group lie in bundle folders; move it into a folder named after its bundle");
        foreach (var dir in SortedDirectories(root, groupDir))
        {
            var bundleName = Path.GetFileName(dir);
            CheckName(dir, bundleName, "bundle");
            if (bundleNames.TryGetValue(bundleName, out var clash))
                throw new ContentException(dir, $"the bundle name collides with {clash} (ignoring case)");
            bundleNames[bundleName] = dir;
            var bundle = new SourceBundle(group, bundleName, dir);
            var inBundle = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
            foreach (var file in SortedFiles(root, dir, recursive: true))
            {
                var fileName = Path.GetFileName(file);
                if (fileName == BundleMetaFile && Path.GetDirectoryName(file) == dir) continue;
                CheckName(file, fileName, "asset file");
                var kind = ContentModel.KindOf(fileName)
                    ?? throw new ContentException(file, "unknown kind of asset; use .lua/.txt/.json/.xml/.csv (text), .bytes/.bin, .png, .prefab, .wav/.ogg or .ttf/.otf");
                var name = ContentModel.AssetNameOf(Path.GetRelativePath(dir, file).Replace('\\', '/'), kind);
                if (inBundle.TryGetValue(name, out var sameBundle))
                    throw new ContentException(file, $"its asset name \"{name}\" collides with {sameBundle} in bundle \"{bundleName}\" (ignoring case)");
                if (names.TryGetValue(name, out var sameGroup))
                    throw new ContentException(file, $"its asset name \"{name}\" collides with {sameGroup} in group \"{group}\" (ignoring case); a lookup by name would find only one");
                inBundle[name] = file;
                names[name] = file;
                bundle.Assets.Add(new SourceAsset(name, kind, file));
            }
            if (names.TryGetValue(bundleName, out var asAsset))
                throw new ContentException(dir, $"the bundle name \"{bundleName}\" collides with the asset {asAsset} of group \"{group}\"");
            names[bundleName] = dir;
            model.Bundles.Add(bundle);
        }
    }

    private static void ResolveDepends(string root, ContentModel model)
    {
        foreach (var bundle in model.Bundles)
        {
            var meta = Path.Combine(bundle.Folder, BundleMetaFile);
            if (!File.Exists(meta)) continue;
            string[] depends;
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllText(meta), new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
                depends = doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("depends", out var d)
                    ? d.EnumerateArray().Select(e => e.GetString() ?? throw new ContentException(meta, "\"depends\" must list bundle names")).ToArray()
                    : [];
            }
            catch (Exception ex) when (ex is JsonException or InvalidOperationException)
            {
                throw new ContentException(meta, "must be {\"depends\": [\"bundle\", \"group:bundle\"]}: " + ex.Message);
            }
            foreach (var dep in depends)
            {
                var full = dep.Contains(':') ? dep : bundle.Group + ":" + dep;
                if (full == bundle.FullName) throw new ContentException(meta, "a bundle cannot depend on itself");
                if (!model.Bundles.Any(b => b.FullName == full))
                    throw new ContentException(meta, $"depends on \"{dep}\", but there is no such bundle (write \"group:bundle\" for a bundle of another group)");
                if (!bundle.Depends.Contains(full)) bundle.Depends.Add(full);
            }
        }
    }

    private static IEnumerable<string> SortedDirectories(string root, string dir) =>
        Directory.GetDirectories(dir).Where(d => !IsHidden(d)).Select(d => CheckInside(root, d)).OrderBy(d => d, StringComparer.Ordinal);

    private static IEnumerable<string> SortedFiles(string root, string dir, bool recursive)
    {
        var result = new List<string>();
        Walk(dir);
        result.Sort(StringComparer.Ordinal);
        return result;

        void Walk(string d)
        {
            foreach (var f in Directory.GetFiles(d))
            {
                if (!IsHidden(f)) result.Add(CheckInside(root, f));
            }
            if (!recursive) return;
            foreach (var sub in Directory.GetDirectories(d))
            {
                if (!IsHidden(sub)) Walk(CheckInside(root, sub));
            }
        }
    }

    private static bool IsHidden(string path) => Path.GetFileName(path).StartsWith('.');

    /// <summary>Links may not lead out of the content folder.</summary>
    private static string CheckInside(string root, string path)
    {
        var info = new FileInfo(path);
        FileSystemInfo? target = info.LinkTarget != null ? info.ResolveLinkTarget(returnFinalTarget: true) : null;
        if (target == null && Directory.Exists(path))
        {
            var dirInfo = new DirectoryInfo(path);
            if (dirInfo.LinkTarget != null) target = dirInfo.ResolveLinkTarget(returnFinalTarget: true);
        }
        if (target != null)
        {
            var resolved = Path.GetFullPath(target.FullName);
            var inside = resolved.StartsWith(root.TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar, StringComparison.Ordinal);
            if (!inside) throw new ContentException(path, $"it links to {resolved}, outside the content folder {root}; copy the file into the content instead");
        }
        return path;
    }

    private static void CheckName(string path, string name, string what)
    {
        if (!SafeName().IsMatch(name))
            throw new ContentException(path, $"the {what} name \"{name}\" may only use letters, digits, '_', '-' and '.' (and may not start with '.')");
    }

    private static string StripExtension(string rel)
    {
        var dot = rel.LastIndexOf('.');
        var slash = rel.LastIndexOf('/');
        return dot > slash ? rel[..dot] : rel;
    }

    [GeneratedRegex(@"^[A-Za-z0-9_\-][A-Za-z0-9_\-.]*$")]
    private static partial Regex SafeName();
}
