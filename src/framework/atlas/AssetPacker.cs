using System.Collections;
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Graphics;
using Engine.Networking;
using Engine.Packing;

namespace Zor;

/// <summary>
/// Copies named sprites onto as few square sheets as needed and makes one sprite per name on
/// them. Sheets are kept on disk per <see cref="cacheVersion"/> under
/// persistent data + "/AssetPacker/" + <see cref="cacheName"/>: a version folder that exists is
/// loaded instead of packing. <see cref="Process"/> returns at once; packing and loading run as
/// routines and raise <see cref="OnProcessCompleted"/> at the end of the frame they finish in.
/// A cache that cannot be read is deleted and packed again from the pending list; a packing that
/// fails deletes its version folder, so no half-written cache is ever loaded later.
/// </summary>
public class AssetPacker : Behaviour
{
    internal static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true, TypeInfoResolver = StartJson.FieldsResolver };

    private static AssetPacker? instance;

    public float pixelsPerUnit = 100f;
    public bool useCache = true;
    public string cacheName = "Cardvale";
    public string cacheVersion = "1A24";
    public bool deletePreviousCacheVersion = true;

    private readonly Dictionary<string, Sprite> mSprites = new(StringComparer.Ordinal);
    private readonly List<TextureToPack> itemsToRaster = [];
    private readonly List<IDisposable> heldSources = [];
    private Func<(Sprite?[] Files, string[] Names)>? pendingSources;
    // The cache file each loaded sheet was read from.
    private readonly Dictionary<Texture2D, string> sheetFiles = [];
    private bool allow4096Textures;
    private string savePath = string.Empty;

    /// <summary>Raised once packing or loading has finished.</summary>
    public event Action? OnProcessCompleted;

    /// <summary>The cached instance, or the first active packer in the scene.</summary>
    public static AssetPacker? Instance
    {
        get
        {
            if (instance is { IsDestroyed: false }) return instance;
            instance = GameObject.FindObjectsOfType<AssetPacker>().FirstOrDefault(static p => p.IsActiveAndEnabled);
            return instance;
        }
    }

    /// <summary>Names of the packed sprites, for tests and tools.</summary>
    public IReadOnlyCollection<string> SpriteNames => mSprites.Keys;

    /// <summary>The sheets the packed sprites are drawn from.</summary>
    public IReadOnlyList<Texture2D> Sheets => mSprites.Values.Select(static s => s.Texture).Distinct().ToList();

    internal string CacheFolder => Application.PersistentDataPath + "/AssetPacker/" + cacheName;

    public void AddTextureToPack(Sprite? file, string customName) => itemsToRaster.Add(new TextureToPack(file, customName));

    /// <summary>
    /// Sources to pack that are read only when packing happens: sheets loaded from the cache need
    /// none. The last given replaces one not read yet.
    /// </summary>
    internal void PackWhenNeeded(Func<(Sprite?[] Files, string[] Names)> sources) => pendingSources = sources;

    public void AddTexturesToPack(Sprite?[] files, string[] filesName)
    {
        ArgumentNullException.ThrowIfNull(files);
        ArgumentNullException.ThrowIfNull(filesName);
        if (filesName.Length < files.Length)
            throw new ArgumentException($"{nameof(filesName)} has {filesName.Length} names for {files.Length} sprites; give one name per sprite.", nameof(filesName));
        for (var i = 0; i < files.Length; i++) AddTextureToPack(files[i], filesName[i]);
    }

    public void Process(bool allow4096Textures = false)
    {
        this.allow4096Textures = allow4096Textures;
        if (useCache)
        {
            if (string.IsNullOrEmpty(cacheName)) throw new InvalidOperationException("No cache name specified");
            CheckFolderName(cacheName, nameof(cacheName));
            CheckFolderName(cacheVersion, nameof(cacheVersion));
            savePath = CacheFolder + "/" + cacheVersion + "/";
            if (Directory.Exists(savePath))
            {
                StartRoutine(LoadAtlas());
                return;
            }
        }
        else
        {
            savePath = string.Empty;
        }
        StartRoutine(CreateAtlas());
    }

    public bool CheckNeedToProcess(string? _cacheVersion = null) =>
        Directory.Exists(string.IsNullOrEmpty(_cacheVersion) ? CacheFolder : CacheFolder + "/" + _cacheVersion);

    public Sprite? GetSprite(string id) => id is not null && mSprites.TryGetValue(id, out var s) ? s : null;

    public Sprite[] GetSprites(string prefix) => GetSpriteList(prefix).ToArray();

    public List<Sprite> GetSpriteList(string prefix)
    {
        prefix ??= string.Empty;
        var names = mSprites.Keys.Where(n => n.StartsWith(prefix, StringComparison.Ordinal)).ToList();
        names.Sort(StringComparer.Ordinal);
        return names.Select(n => mSprites[n]).ToList();
    }

    public static int GetSize(int size)
    {
        foreach (var s in (ReadOnlySpan<int>)[256, 512, 1024, 2048, 4096])
        {
            if (s >= size) return s;
        }
        return 4096;
    }

    public void Dispose()
    {
        // A sheet still waiting for its description (the packer goes mid-load) has no sprite yet
        // but is let go, or kept, all the same.
        var sheets = mSprites.Values.Select(static s => s.Texture).Concat(sheetFiles.Keys).Distinct().ToList();
        foreach (var sheet in sheets)
        {
            if (sheet.IsDestroyed) continue;
            // During a soft restart a sheet read from (or written to) the cache is kept for the next state's packer.
            if (sheetFiles.TryGetValue(sheet, out var file) && ResManager.Existing?.KeepForNextState(SheetKey(file), sheet) == true) continue;
            DestroyImmediate(sheet);
        }
        foreach (var s in mSprites.Values) DestroyImmediate(s);
        mSprites.Clear();
        sheetFiles.Clear();
    }

    /// <summary>The source list last read for this packer and what it loaded (see the atlas helper).</summary>
    internal (string Json, Sprite?[] Sprites, string[] Names)? LastSources { get; set; }

    /// <summary>Keeps <paramref name="source"/> (the loader of the source sprites) until this packer is destroyed.</summary>
    internal void Hold(IDisposable source) => heldSources.Add(source);

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        Dispose();
        foreach (var s in heldSources) s.Dispose();
        heldSources.Clear();
        LastSources = null;
        pendingSources = null;
    }

    private IEnumerator CreateAtlas()
    {
        if (pendingSources is { } sources)
        {
            pendingSources = null;
            var (sourceFiles, sourceNames) = sources();
            AddTexturesToPack(sourceFiles, sourceNames);
        }
        var path = PrepareCache(savePath);

        var sprites = itemsToRaster.Select(static t => t.file).ToList();
        var names = itemsToRaster.Select(static t => t.id).ToList();
        var sheetSize = allow4096Textures ? 4096 : 2048;
        var sizes = new List<(int W, int H)>();
        for (var i = 0; i < sprites.Count; i++)
        {
            yield return null;
            var sprite = sprites[i];
            if (sprite is null || sprite.IsDestroyed || sprite.Texture.IsDestroyed)
                Fail(path, $"[AssetPacker] the sprite to pack as '{names[i]}' is missing (it failed to load or was destroyed).");
            var r = sprite!.Rect;
            if (r.Width > sheetSize || r.Height > sheetSize) Fail(path, "A texture size is bigger than the sprite sheet size!");
            sizes.Add(((int)MathF.Round(r.Width), (int)MathF.Round(r.Height)));
        }
        // Checked before anything is written: a name twice would leave a cache that can never load.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var n in names)
        {
            if (n is null || !seen.Add(n) || mSprites.ContainsKey(n))
                Fail(path, $"[AssetPacker] the name '{n}' is given twice or already packed; every packed sprite needs its own name.");
        }

        var sheetIndex = 0;
        var made = new List<(Texture2D Sheet, TextureAsset Asset)>();
        while (sizes.Count > 0)
        {
            var packer = new MaxRectsPacker(sheetSize, sheetSize, 1);
            for (var i = 0; i < sizes.Count; i++) packer.Insert(sizes[i].W, sizes[i].H, i);
            packer.Pack(true);
            if (packer.PackedCount == 0) Fail(path, "A texture size is bigger than the sprite sheet size!");

            var side = GetSize(sheetSize);
            var sheet = new Texture2D(side, side) { Name = "AssetPacker sheet " + sheetIndex };
            var assets = new List<TextureAsset>(packer.PackedCount);
            for (var k = 0; k < packer.PackedCount; k++)
            {
                var p = packer.GetPacked(k);
                var src = sprites[p.Id]!;
                sheet.CopyBlockFrom(src.Texture, (int)src.Rect.X, (int)src.Rect.Y, p.Width, p.Height, p.X, p.Y);
                assets.Add(new TextureAsset { x = p.X, y = p.Y, width = p.Width, height = p.Height, name = names[p.Id] });
            }
            var placed = packer.Packed.Select(static p => p.Id).ToHashSet();
            for (var i = sizes.Count - 1; i >= 0; i--)
            {
                if (!placed.Contains(i)) continue;
                sprites.RemoveAt(i);
                names.RemoveAt(i);
                sizes.RemoveAt(i);
            }
            sheet.Apply();
            if (path.Length > 0)
            {
                try
                {
                    var image = path + "/data" + sheetIndex + ".png";
                    WriteWhole(image, ImageConversion.EncodeToPNG(sheet));
                    WriteWhole(path + "/data" + sheetIndex + ".json", JsonSerializer.SerializeToUtf8Bytes(new TextureAssets { assets = assets.ToArray() }, JsonOptions));
                    // Now the sheet is what that file holds: a soft restart hands it to the next packer.
                    sheetFiles[sheet] = image;
                    sheetIndex++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    // A full disk loses only the cache: the sheets in memory serve this run.
                    Logger.Warning($"[AssetPacker] the sheets could not be kept in {path} ({e.Message}); the next start packs them again");
                    TryDeleteFolder(path);
                    path = "";
                }
            }
            foreach (var a in assets) made.Add((sheet, a));
        }
        foreach (var (sheet, a) in made) AddSprite(sheet, a);
        yield return new WaitForEndOfFrame();
        OnProcessCompleted?.Invoke();
    }

    private IEnumerator LoadAtlas()
    {
        var path = savePath;
        var count = Directory.GetFiles(path).Length / 2;
        var files = Enumerable.Range(0, count).Select(i => path + "/data" + i + ".png").ToArray();
        // The sheets the state before a soft restart had from these very files are claimed before
        // anything is waited for, so a restart in the middle of this load still hands them all on.
        var sheets = new Texture2D?[count];
        for (var i = 0; i < count; i++)
        {
            if (ResManager.Existing?.TakeKept(SheetKey(files[i])) is not Texture2D kept) continue;
            sheets[i] = kept;
            sheetFiles[kept] = files[i];
        }
        var loaded = new List<(Texture2D Sheet, TextureAsset Asset)>();
        string? problem = null;
        for (var i = 0; i < count && problem is null; i++)
        {
            var sheet = sheets[i];
            if (sheet is null)
            {
                using var image = WebRequest.GetTexture("file://" + files[i]);
                image.Send();
                yield return image;
                if (image.Result != WebRequestResult.Success || image.Texture is null)
                {
                    problem = $"sheet {i} image: {image.Error ?? "not an image"}";
                    break;
                }
                sheets[i] = sheet = image.Texture;
                sheetFiles[sheet] = files[i];
            }
            // The description is a few kilobytes next to the image: read at once.
            problem = ReadSheet(sheet, path + "/data" + i + ".json", i, loaded);
        }
        if (problem is not null)
        {
            foreach (var sheet in sheets)
            {
                if (sheet is null) continue;
                sheetFiles.Remove(sheet);
                DestroyImmediate(sheet);
            }
            Logger.Error($"[AssetPacker] the cache at {path} is damaged ({problem}); it is deleted and the sprites are packed again.");
            TryDeleteFolder(path);
            yield return CreateAtlas();
            yield break;
        }
        foreach (var (sheet, a) in loaded) AddSprite(sheet, a);
        yield return new WaitForEndOfFrame();
        OnProcessCompleted?.Invoke();
    }

    // A sheet file as it is now: a file written since (a new packing) is another sheet.
    private static string SheetKey(string file)
    {
        var info = new FileInfo(file);
        return "atlas-sheet:" + Path.GetFullPath(file) + "|" + (info.Exists ? info.Length + "|" + info.LastWriteTimeUtc.Ticks : "missing");
    }

    private string? ReadSheet(Texture2D sheet, string descriptionFile, int index, List<(Texture2D, TextureAsset)> into)
    {
        TextureAssets? description;
        try { description = JsonSerializer.Deserialize<TextureAssets>(File.ReadAllBytes(descriptionFile), JsonOptions); }
        catch (JsonException ex) { return $"sheet {index} description: {ex.Message}"; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return $"sheet {index} description: {ex.Message}"; }
        if (description?.assets is null) return $"sheet {index} description has no assets";
        foreach (var a in description.assets)
        {
            if (a is null || string.IsNullOrEmpty(a.name) || a.width <= 0 || a.height <= 0 || a.x < 0 || a.y < 0 || a.x + a.width > sheet.Width || a.y + a.height > sheet.Height)
                return $"sheet {index} has an entry outside its {sheet.Width} x {sheet.Height} image";
            if (mSprites.ContainsKey(a.name) || into.Any(l => l.Item2.name == a.name)) return $"the name '{a.name}' is listed twice";
            into.Add((sheet, a));
        }
        return null;
    }

    private void AddSprite(Texture2D sheet, TextureAsset a) =>
        mSprites.Add(a.name, Sprite.Create(sheet, new Rect(a.x, a.y, a.width, a.height), Vector2.Zero, pixelsPerUnit));

    /// <summary>Ends the packing routine with <paramref name="message"/>, leaving no cache folder behind to be loaded later.</summary>
    /// <summary>
    /// The cache folder made ready for this version, or "" when it cannot be written (a read-only
    /// or missing data folder): the atlas is then packed in memory only, which loses nothing but time.
    /// </summary>
    private string PrepareCache(string path)
    {
        if (path.Length == 0) return path;
        try
        {
            if (deletePreviousCacheVersion && Directory.Exists(CacheFolder))
            {
                foreach (var dir in Directory.GetDirectories(CacheFolder)) Directory.Delete(dir, true);
            }
            Directory.CreateDirectory(path);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Logger.Warning($"[AssetPacker] the cache folder {path} cannot be written ({e.Message}); packing in memory only");
            return "";
        }
    }

    private static void Fail(string path, string message)
    {
        if (path.Length > 0) TryDeleteFolder(path);
        throw new InvalidOperationException(message);
    }

    private static void TryDeleteFolder(string path)
    {
        try
        {
            if (Directory.Exists(path)) Directory.Delete(path, true);
        }
        catch (IOException ex) { Logger.Warning($"[AssetPacker] could not delete {path}: {ex.Message}"); }
        catch (UnauthorizedAccessException ex) { Logger.Warning($"[AssetPacker] could not delete {path}: {ex.Message}"); }
    }

    private static void WriteWhole(string path, byte[] bytes)
    {
        var temp = path + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, path, true);
    }

    private static void CheckFolderName(string value, string field)
    {
        if (string.IsNullOrEmpty(value) || value is "." or ".." || value.IndexOfAny(['/', '\\', ':']) >= 0 || value.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0)
            throw new ArgumentException($"{field} must be one plain folder name, but is '{value}'.", field);
    }
}
