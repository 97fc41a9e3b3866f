using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Engine.Assets;
using Zor;

namespace ContentBuilder;

/// <summary>What one build wrote.</summary>
public sealed record BuildResult(int Files, long SourceBytes, long OutputBytes, int Bundles, int Groups, TimeSpan Elapsed, string StreamingAssets, string Resources);

/// <summary>
/// Packs checked content into the packaged layout: bundles in StreamingAssets/ (those of
/// "default_group" at the top, others in a folder per group), and in Resources/ the catalog group
/// files, "resources_config", "project" (MD5 and size of every packaged file), "build_config",
/// "cipher_settings", the files of resources/ and the seed files. Bundles are assembled in a
/// staging folder that replaces StreamingAssets/ in one move.
/// </summary>
public static class ContentPackager
{
    /// <summary>Lists the files of Resources/ the last build wrote, so that a rebuild removes stale ones.</summary>
    public const string ResourcesListFile = ".content-files";

    public static BuildResult Build(string contentRoot, string outRoot, TextWriter? progressOut = null)
    {
        var watch = Stopwatch.StartNew();
        var content = Path.GetFullPath(contentRoot);
        if (!Directory.Exists(content)) throw new ContentException(content, "the content folder does not exist");
        var settings = BuildSettings.Load(content);
        var model = ContentScanner.Scan(content, settings);
        var progress = new Progress(model.FileCount, progressOut);

        var streaming = Path.Combine(Path.GetFullPath(outRoot), "StreamingAssets");
        var resources = Path.Combine(Path.GetFullPath(outRoot), "Resources");
        var staging = streaming + ".staging";
        if (Directory.Exists(staging)) Directory.Delete(staging, true);
        Directory.CreateDirectory(staging);
        try
        {
            return Pack(model, settings, streaming, staging, resources, progress, watch);
        }
        catch
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, true);
            throw;
        }
    }

    private static BuildResult Pack(ContentModel model, BuildSettings settings, string streaming, string staging, string resources, Progress progress, Stopwatch watch)
    {
        Directory.CreateDirectory(resources);

        long sourceBytes = 0;
        var catalog = new ResDatas();
        foreach (var g in model.Groups) catalog.AddAssetDataGroup(g);
        var manifest = new ProjectManifest();
        var written = new List<string>();

        foreach (var bundle in model.Bundles)
        {
            var writer = new AssetBundleWriter(bundle.RelativePath);
            foreach (var dep in bundle.Depends) writer.AddDependency(EnginePathOf(model, dep));
            foreach (var asset in bundle.Assets)
            {
                var bytes = File.ReadAllBytes(asset.SourcePath);
                sourceBytes += bytes.Length;
                AddAsset(writer, asset, bytes, settings);
                progress.Step(asset.SourcePath);
            }
            var target = Path.Combine(staging, bundle.RelativePath);
            writer.Save(target);
            var md5 = MD5.BuildFileMd5(target) ?? throw new IOException("could not read back " + target);
            var group = catalog.GetAssetDataGroup(bundle.Group, false)!;
            var index = group.AddAssetBundleName(bundle.Name, bundle.Depends.Count == 0 ? null : bundle.Depends.ToArray(), new FileInfo(target).Length, md5);
            foreach (var asset in bundle.Assets) group.AddAssetData(new AssetData(asset.Name, ResType.ABAsset, index, bundle.Name));
            manifest.DataList.Add(new FileData(bundle.RelativePath, md5, new FileInfo(target).Length));
        }

        var resourcesGroup = catalog.AddAssetDataGroup(ResKitUtil.RESOURCES_GROUP);
        foreach (var res in model.Resources)
        {
            var bytes = File.ReadAllBytes(res.SourcePath);
            sourceBytes += bytes.Length;
            WriteResource(resources, res.RelativePath, bytes, written);
            if (res.InCatalog) resourcesGroup.AddAssetData(new AssetData(res.Key, ResType.Internal, 0, null));
            progress.Step(res.SourcePath);
        }

        foreach (var group in catalog.Groups)
        {
            var bytes = SerializeHelper.SerializeBinaryBytes(group.GetSerializeData());
            WriteResource(resources, group.Key + ".bytes", bytes, written);
            manifest.DataList.Add(new FileData(group.Key + ".bytes", Md5Of(bytes), bytes.Length));
        }

        var config = new ResConfigData { resVersion = settings.ResVersion, group = [ResKitUtil.DEFAULT_GROUP, ResKitUtil.RESOURCES_GROUP, .. model.Groups.Where(g => g != ResKitUtil.DEFAULT_GROUP)], p = settings.Platform };
        var configBytes = Utf8(SerializeHelper.ToJson(config));
        WriteResource(resources, ResConfig.RES_CONFIG_NAME + ".json", configBytes, written);
        manifest.DataList.Add(new FileData(ResConfig.RES_CONFIG_NAME + ".json", Md5Of(configBytes), configBytes.Length));

        WriteResource(resources, "project.manifest", Utf8(manifest.ToJson()), written);
        WriteResource(resources, BuildConfig.ResourceName + ".json", Utf8(settings.BuildConfigJson), written);
        WriteResource(resources, CipherSettings.ResourceName + ".json", Utf8(settings.CipherJson), written);
        WriteResource(resources, HotUpdateSettings.ResourceName + ".json", Utf8(settings.HotUpdateJson), written);

        RemoveStale(resources, written);
        if (Directory.Exists(streaming)) Directory.Delete(streaming, true);
        Directory.Move(staging, streaming);

        var outputBytes = Directory.EnumerateFiles(streaming, "*", SearchOption.AllDirectories).Sum(f => new FileInfo(f).Length)
            + written.Sum(f => new FileInfo(Path.Combine(resources, f)).Length);
        watch.Stop();
        return new BuildResult(model.FileCount, sourceBytes, outputBytes, model.Bundles.Count, catalog.Groups.Count, watch.Elapsed, streaming, resources);
    }

    private static void AddAsset(AssetBundleWriter writer, SourceAsset asset, byte[] bytes, BuildSettings settings)
    {
        try
        {
            switch (asset.Kind)
            {
                case AssetKind.Text:
                    var text = Encoding.UTF8.GetString(bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]) ? bytes.AsSpan(3) : bytes);
                    if (asset.Name.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
                    {
                        if (XXTEA.IsZorResEncrypt(text))
                            throw new ContentException(asset.SourcePath, $"a plain script may not begin with \"{XXTEA.RES_PRE}\"; the host would take it for a protected one");
                        if (settings.EncryptScripts) text = XXTEA.ZorResEncrypt(text, settings.Cipher);
                    }
                    writer.AddText(asset.Name, text);
                    break;
                case AssetKind.Bytes:
                    writer.AddBytes(asset.Name, bytes);
                    break;
                case AssetKind.Sprite:
                    if (!bytes.AsSpan().StartsWith((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47]))
                        throw new ContentException(asset.SourcePath, "not a PNG image");
                    writer.AddSprite(asset.Name, bytes);
                    break;
                case AssetKind.Prefab:
                    writer.AddPrefab(asset.Name, Encoding.UTF8.GetString(bytes));
                    break;
                default:
                    var ext = Path.GetExtension(asset.SourcePath).ToLowerInvariant();
                    writer.Add(new BundleAssetEntry { Name = asset.Name, Type = asset.Kind, Path = asset.Kind + "/" + asset.Name + ext }, bytes);
                    break;
            }
        }
        catch (InvalidDataException ex)
        {
            throw new ContentException(asset.SourcePath, ex.Message);
        }
    }

    private static string EnginePathOf(ContentModel model, string fullName) =>
        model.Bundles.First(b => b.FullName == fullName).RelativePath;

    private static void WriteResource(string resources, string relative, byte[] bytes, List<string> written)
    {
        var path = Path.Combine(resources, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Unchanged files keep their time stamps, so that copies and watchers see no change.
        if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            var temp = path + ".tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        written.Add(relative);
    }

    private static void RemoveStale(string resources, List<string> written)
    {
        var list = Path.Combine(resources, ResourcesListFile);
        if (File.Exists(list))
        {
            var keep = new HashSet<string>(written, StringComparer.Ordinal);
            foreach (var old in File.ReadAllLines(list))
            {
                if (old.Length == 0 || keep.Contains(old) || old.Contains("..")) continue;
                var path = Path.Combine(resources, old);
                if (File.Exists(path)) File.Delete(path);
            }
        }
        File.WriteAllLines(list, written);
    }

    private static byte[] Utf8(string text) => new UTF8Encoding(false).GetBytes(text);

    private static string Md5Of(byte[] bytes) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(bytes));

    /// <summary>Progress lines for large content: one per tenth of the files.</summary>
    private sealed class Progress(int total, TextWriter? output)
    {
        private const int LargeContent = 200;
        private int done;
        private int lastTenth;

        public void Step(string file)
        {
            done++;
            if (output == null || total < LargeContent) return;
            var tenth = done * 10 / total;
            if (tenth == lastTenth) return;
            lastTenth = tenth;
            output.WriteLine($"content-builder: {done}/{total} files ({tenth * 10}%) {Path.GetFileName(file)}");
        }
    }
}
