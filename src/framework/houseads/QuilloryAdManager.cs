using System.Collections;
using System.Numerics;
using System.Text.Json;
using Engine.Core;
using Engine.Graphics;
using Engine.Native;
using Engine.Networking;
using Engine.Storage;
using Engine.UI;

namespace Zor;

/// <summary>
/// The local cache of the game's own cross-promotion ads (playable pages and images) in
/// "QuilloryAds" of the persistent data folder. <see cref="Init"/> checks the cached files,
/// compares the server's version record, fetches the signed file list when it is newer (or a
/// cached file is damaged), downloads what is missing two at a time with at most four attempts
/// a process, and keeps the list of verified files. Every public operation is for the scripts.
/// </summary>
public class QuilloryAdManager : BehaviourSingleton<QuilloryAdManager>
{
    public const string AndroidClass = "QuilloryAdsManager";
    public const string CacheFolder = "QuilloryAds";

    /// <summary>The most bytes read for a version record, a file list or a signature.</summary>
    public const long MaxListBytes = 1 << 20;

    private string _cdnRootDir = string.Empty;
    private string _fromAdName = string.Empty;
    private readonly string _versionName = "version.manifest";
    private readonly string _localVersionName = "localVersion.manifest";
    private readonly string _manifestName = "h5Game.manifest";
    private readonly string _localManifestName = "localH5Game.manifest";
    private string _cacheRootDir = string.Empty;
    private readonly int _maxCoroutineCount = 2;
    private readonly int _maxDownCountLimit = 4;
    private int _tryDownCount;
    private bool _bLoadedVersion;
    private bool _bLoadedManifest;
    private bool _bDownloading;
    private bool _hasBadH5File;
    private ProjectManifest _manifest = new();
    private ProjectManifest _localManifest = new();
    private VersionManifest remoteVersionManifest = new();
    private VersionManifest localVersionManifest = new();
    private readonly List<string> _availableResNames = [];
    private readonly List<DownLoadItem> _curDownList = [];
    private readonly List<DownLoadItem> _failedDownList = [];
    private readonly Dictionary<string, DownLoadItem> _mAreadyDownDic = [];
    private readonly Dictionary<string, FileData> _allDownDic = [];
    private readonly Dictionary<string, Sprite> _spriteDic = [];

    /// <summary>The server's version record: where the file list lies and its version number.</summary>
    public sealed class VersionManifest
    {
        public string h5ManifestUrl { get; set; } = string.Empty;

        public int versions { get; set; }
    }

    public string CacheRootDir => _cacheRootDir;

    public int TryDownCount => _tryDownCount;

    /// <summary>A version or list fetch or an ad download is running or waiting.</summary>
    public bool IsChecking => _bDownloading || _mAreadyDownDic.Count > 0 || _curDownList.Count > 0;

    public void Init(string serverUrl, string fromName)
    {
        _cdnRootDir = serverUrl ?? string.Empty;
        _fromAdName = fromName ?? string.Empty;
        _cacheRootDir = Path.Combine(StorageRoots.PersistentDataPath, CacheFolder);
        try
        {
            Directory.CreateDirectory(_cacheRootDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // No cache, no ads: the game goes on without them.
            Logger.Info("[QuilloryAdManager] no ad cache folder, house ads are off: " + ex.Message);
            return;
        }
        Logger.Warning("QuilloryAdManager init : " + serverUrl);
        CheckLocal();
        FetchVersion();
    }

    public void CheckDown()
    {
        if (_bDownloading) return;
        if (!_bLoadedVersion) FetchVersion();
        else if (!_bLoadedManifest) FetchList();
    }

    public string[] GetAvailableResNames() => _availableResNames.ToArray();

    public void Show(string adName, int rewardCoin, int rewardExp)
    {
        if (!_availableResNames.Contains(adName)) return;
        var path = _cacheRootDir + "/" + adName;
        Logger.Warning("[QuilloryAdManager] show " + adName + " : " + path);
        using var ads = new AndroidJavaClass(AndroidClass);
        ads.CallStatic("showPlayableAd", adName, path, rewardCoin, rewardExp);
    }

    public void SetImageTexture(Image? imgBg, string bgName)
    {
        if (imgBg == null || !_availableResNames.Contains(bgName)) return;
        if (imgBg.Sprite is { } shown && shown.Name == bgName) return;
        if (_spriteDic.TryGetValue(bgName, out var cached))
        {
            Show(imgBg, cached);
            return;
        }
        var path = ContentPaths.Resolve(_cacheRootDir, bgName);
        if (path != null && File.Exists(path)) StartRoutine(LoadTexture(imgBg, bgName, path));
    }

    // ---- the check ----

    private void CheckLocal()
    {
        var localPath = Path.Combine(_cacheRootDir, _localManifestName);
        if (File.Exists(localPath) && new FileInfo(localPath).Length > 0)
        {
            _localManifest = ReadManifest(localPath) ?? new ProjectManifest();
            for (var i = 0; i < _localManifest.DataList.Count;)
            {
                var entry = _localManifest.DataList[i];
                var file = ContentPaths.Resolve(_cacheRootDir, entry?.Name);
                if (entry != null && file != null && File.Exists(file) && MD5.BuildFileMd5(file) == entry.Md5)
                {
                    _availableResNames.Add(entry.Name);
                    i++;
                    continue;
                }
                _localManifest.DataList.RemoveAt(i);
                if (file != null && File.Exists(file)) File.Delete(file);
                _hasBadH5File = true;
            }
        }
        foreach (var file in Directory.EnumerateFiles(_cacheRootDir))
        {
            var name = Path.GetFileName(file);
            if (_availableResNames.Contains(name)) continue;
            if (name.EndsWith(".html", StringComparison.Ordinal) || name.EndsWith(".jpg", StringComparison.Ordinal)) File.Delete(file);
        }
    }

    private void FetchVersion()
    {
        if (_bDownloading) return;
        _bDownloading = true;
        StartRoutine(FetchSigned(_cdnRootDir, _versionName, OnVersion));
    }

    private void OnVersion(byte[]? bytes)
    {
        _bDownloading = false;
        if (bytes == null || bytes.Length == 0 || _bLoadedVersion) return;
        VersionManifest? remote;
        try
        {
            remote = JsonSerializer.Deserialize<VersionManifest>(bytes, StartJson.Plain);
        }
        catch (JsonException ex)
        {
            Logger.Warning("[QuilloryAdManager] version.manifest is not valid JSON: " + ex.Message);
            return;
        }
        remoteVersionManifest = remote ?? new VersionManifest();
        // A relative list address is taken from the ad server's own, so a published folder can be served anywhere.
        var listUrl = remoteVersionManifest.h5ManifestUrl ?? string.Empty;
        if (!Uri.TryCreate(listUrl, UriKind.Absolute, out _))
        {
            if (ContentPaths.Refusal(listUrl) is { } why)
            {
                Logger.Warning("[QuilloryAdManager] version.manifest names an unusable list address '" + listUrl + "': " + why);
                return;
            }
            remoteVersionManifest.h5ManifestUrl = _cdnRootDir + "/" + listUrl;
        }
        _bLoadedVersion = true;
        var localPath = Path.Combine(_cacheRootDir, _localVersionName);
        if (File.Exists(localPath))
        {
            try
            {
                localVersionManifest = JsonSerializer.Deserialize<VersionManifest>(File.ReadAllBytes(localPath), StartJson.Plain) ?? new VersionManifest();
            }
            catch (JsonException)
            {
                localVersionManifest = new VersionManifest();
            }
        }
        if (localVersionManifest.versions < remoteVersionManifest.versions || _hasBadH5File) FetchList();
        else _bLoadedManifest = true;
    }

    private void FetchList()
    {
        if (_bDownloading) return;
        _bDownloading = true;
        StartRoutine(FetchSigned(remoteVersionManifest.h5ManifestUrl, _manifestName, OnList));
    }

    private void OnList(byte[]? bytes)
    {
        _bDownloading = false;
        if (bytes == null || bytes.Length == 0 || _bLoadedManifest) return;
        var json = System.Text.Encoding.UTF8.GetString(bytes);
        Logger.Warning(string.Format("[QuilloryAdManager] load manifest success: {0}", json));
        ProjectManifest? list;
        try
        {
            list = ProjectManifest.FromJson(json);
        }
        catch (JsonException ex)
        {
            Logger.Warning("[QuilloryAdManager] h5Game.manifest is not valid JSON: " + ex.Message);
            return;
        }
        if (list != null && ContentPaths.FirstRefused(list) is { } refused)
        {
            Logger.Error("[QuilloryAdManager] the ad list is refused, unsafe file name " + refused);
            return;
        }
        _manifest = list ?? new ProjectManifest();
        _bLoadedManifest = true;
        CheckDownList();
    }

    private void CheckDownList()
    {
        _allDownDic.Clear();
        _curDownList.Clear();
        _failedDownList.Clear();
        foreach (var entry in _manifest.DataList)
        {
            if (_availableResNames.Contains(entry.Name) || _allDownDic.ContainsKey(entry.Name)) continue;
            _curDownList.Add(Item(entry));
            _allDownDic[entry.Name] = entry;
        }
        if (_fromAdName.Length > 0)
        {
            var at = _curDownList.FindIndex(i => i.FileName == _fromAdName);
            if (at > 0)
            {
                var first = _curDownList[at];
                _curDownList.RemoveAt(at);
                _curDownList.Insert(0, first);
            }
        }
        if (_curDownList.Count == 0) return;
        foreach (var item in _curDownList) Logger.Warning("-=-=-=-=-=will down name: " + item.FileName);
        StartAttempt();
    }

    private DownLoadAsset Item(FileData entry) =>
        new(remoteVersionManifest.h5ManifestUrl, entry.Name, _cacheRootDir, entry.Size) { MaxBytes = ContentPaths.MaxBytesFor(entry.Size) };

    private void StartAttempt()
    {
        _tryDownCount++;
        Logger.Warning(string.Format("[QuilloryAdManager] 第{0}次下载", _tryDownCount));
        _mAreadyDownDic.Clear();
        for (var i = 0; i < _maxCoroutineCount && _curDownList.Count > 0; i++) StartNext();
    }

    private void StartNext()
    {
        var item = _curDownList[0];
        _curDownList.RemoveAt(0);
        _mAreadyDownDic[item.FileName] = item;
        StartRoutine(item.Download(OnItem));
    }

    private void OnItem(DownLoadItem item)
    {
        var entry = _allDownDic[item.FileName];
        var path = ContentPaths.Resolve(_cacheRootDir, item.FileName);
        if (path != null && File.Exists(path) && ContentPaths.SizeMatches(new FileInfo(path).Length, entry.Size) && MD5.BuildFileMd5(path) == entry.Md5)
        {
            _availableResNames.Add(item.FileName);
            _localManifest.DataList.Add(entry);
        }
        else
        {
            _failedDownList.Add(item);
            Logger.Warning(string.Format("[QuilloryAdManager] {0} 下载失败!!", item.FileName));
        }
        _mAreadyDownDic.Remove(item.FileName);
        if (_curDownList.Count > 0)
        {
            StartNext();
            return;
        }
        if (_mAreadyDownDic.Count > 0) return;
        if (_failedDownList.Count == 0)
        {
            Logger.Warning("[QuilloryAdManager] 下载成功");
            WriteLocalManifest();
            localVersionManifest.h5ManifestUrl = string.Empty;
            localVersionManifest.versions = remoteVersionManifest.versions;
            AtomicFile.WriteAllText(Path.Combine(_cacheRootDir, _localVersionName), JsonSerializer.Serialize(localVersionManifest, StartJson.Plain));
            foreach (var name in _availableResNames) Logger.Warning("-=-=-=-=-=available name: " + name);
            return;
        }
        if (_tryDownCount < _maxDownCountLimit)
        {
            _curDownList.AddRange(_failedDownList.Select(f => (DownLoadItem)Item(_allDownDic[f.FileName])));
            _failedDownList.Clear();
            StartAttempt();
            return;
        }
        Logger.Warning("[QuilloryAdManager] 下载失败");
        WriteLocalManifest();
    }

    private void WriteLocalManifest()
    {
        AtomicFile.WriteAllText(Path.Combine(_cacheRootDir, _localManifestName), _localManifest.ToJson());
        DeleteQuietly(Path.Combine(_cacheRootDir, _manifestName));
    }

    // A list or version record is used only when the ".sig" beside it on the server verifies.
    private IEnumerator FetchSigned(string baseUrl, string name, Action<byte[]?> done)
    {
        var file = new DownLoadAsset(baseUrl, name, _cacheRootDir, 0) { MaxBytes = MaxListBytes };
        var sig = new DownLoadAsset(baseUrl, name + ManifestSignature.Extension, _cacheRootDir, 0) { MaxBytes = 4096 };
        yield return file.Download(null);
        yield return sig.Download(null);
        var path = Path.Combine(_cacheRootDir, name);
        var bytes = File.Exists(path) && new FileInfo(path).Length > 0 ? ManifestSignature.ReadVerified(path) : null;
        DeleteQuietly(path);
        DeleteQuietly(path + ManifestSignature.Extension);
        done(bytes);
    }

    private IEnumerator LoadTexture(Image image, string bgName, string path)
    {
        var url = "file://" + path;
        using var request = WebRequest.GetTexture(url);
        yield return request.Send();
        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError || request.Texture is null)
        {
            Logger.Warning("QuilloryAdManager load texture failed: " + url + " reason: " + request.Error);
            yield break;
        }
        var texture = request.Texture;
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0, 0), 100f);
        sprite.Name = bgName;
        Show(image, sprite);
        _spriteDic.TryAdd(bgName, sprite);
    }

    private static void Show(Image image, Sprite sprite)
    {
        image.Sprite = null;
        image.Sprite = sprite;
        image.SetNativeSize();
    }

    private static ProjectManifest? ReadManifest(string path)
    {
        try
        {
            return ProjectManifest.FromJson(File.ReadAllText(path));
        }
        catch (JsonException)
        {
            return null;
        }
    }

    private static void DeleteQuietly(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }
}
