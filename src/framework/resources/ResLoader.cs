using System.Numerics;
using Engine.Assets;
using Engine.Core;
using Engine.Graphics;

namespace Zor;

/// <summary>
/// What game code holds: collects the resources of one screen or feature with the bundles they
/// need, retains them, loads them synchronously or asynchronously with one completion callback,
/// and releases them together on <see cref="Dispose"/>. An asynchronous load starts the bundles
/// at once and the other resources as soon as their bundles are ready; resources whose bundle
/// failed count as failed, so the callback fires exactly once. Main thread only.
/// </summary>
public class ResLoader : IDisposable
{
    private readonly List<IRes> mResList = [];
    // The same entries by full name: a loader that packs a deck is asked for a hundred names, and
    // every ask first looks for what it holds.
    private readonly Dictionary<string, IRes> mHeld = new(StringComparer.Ordinal);
    private readonly LinkedList<IRes> mWaitLoadList = new();
    private readonly Dictionary<string, Sprite> mSpriteDict = new(StringComparer.Ordinal);
    private readonly HashSet<string> mFailedNames = new(StringComparer.Ordinal);
    // Entries this loader started and is waiting to hear from.
    private readonly HashSet<IRes> mRunning = [];
    private readonly Action<bool, IRes> onResLoadFinish;
    // One callback per LoadAsync still waiting; all of them run when the last entry has finished.
    private readonly List<Action> mListeners = [];
    private int mLoadingCount;

    public ResLoader() => onResLoadFinish = OnResLoadFinish;

    /// <summary>Resources held by this loader.</summary>
    public int ResCount => mResList.Count;

    /// <summary>Entries still to be loaded.</summary>
    public int LoadingCount => mLoadingCount;

    public float Progress
    {
        get
        {
            if (mWaitLoadList.Count == 0) return 1f;
            var unit = 1f / mResList.Count;
            var progress = unit * (mResList.Count - mLoadingCount);
            foreach (var res in mWaitLoadList) progress += unit * res.Progress;
            return progress;
        }
    }

    public T? LoadSync<T>(string assetName, string? ownerBundle, string? groupName) where T : class
    {
        var fullName = FullNameOf(assetName, ownerBundle, groupName, typeof(T));
        if (string.IsNullOrEmpty(fullName)) return null;
        return As<T>(DoLoadSync(fullName));
    }

    public PrefabAsset? LoadObjectTemplate(string name) => LoadSync<PrefabAsset>(name, null, null);

    public TextAsset? LoadTextAsset(string name) => LoadSync<TextAsset>(name, null, null);

    public Sprite? LoadSprite(string name) => LoadSync<Sprite>(name, null, null);

    public Texture2D? LoadTexture(string name) => LoadSync<Texture2D>(name, null, null);

    /// <summary>Whether the content has a sprite of that name; nothing is loaded, and a name it lacks is not reported.</summary>
    public bool HasSprite(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return ResManager.Instance?.ResDatas.Find(name, typeof(Sprite)) != null;
    }

    public Font? LoadFont(string name) => LoadSync<Font>(name, null, null);

    public Engine.Audio.AudioClip? LoadAudioClip(string name) => LoadSync<Engine.Audio.AudioClip>(name, null, null);

    /// <summary>A sprite over the whole of the named texture, made once per name and owned by this loader.</summary>
    public Sprite? LoadSingleSprite(string name)
    {
        if (mSpriteDict.TryGetValue(name, out var cached) && !cached.IsDestroyed) return cached;
        var texture = LoadSync<Texture2D>(name, null, null);
        if (texture == null) return null;
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
        mSpriteDict[name] = sprite;
        return sprite;
    }

    /// <summary>The text of a text asset, decrypted when it is in the protected resource form.</summary>
    public string? LoadJsonSync(string fileName)
    {
        var asset = LoadSync<TextAsset>(fileName, null, null);
        return asset == null ? null : XXTEA.ZorResDecrypt(asset.Text);
    }

    /// <summary>Writes the named sprite's pixels as "{name}.png" into the picture folder.</summary>
    public void SaveVantorPic(string assetName)
    {
        // The name comes from content; a picture is never written outside its folder.
        if (!Engine.Storage.SafePath.TryJoin(ResKitUtil.VantorPicPath, assetName + ".png", out var target))
        {
            Logger.Error("[ResLoader] Refused to save the picture '" + assetName + "': the name leaves the folder " + ResKitUtil.VantorPicPath + ".");
            return;
        }
        var sprite = LoadSync<Sprite>(assetName, null, null);
        if (sprite == null) return;
        var r = sprite.Rect;
        int x = (int)r.X, y = (int)r.Y, w = (int)r.Width, h = (int)r.Height;
        var picture = new Texture2D(w, h);
        picture.CopyBlockFrom(sprite.Texture, x, y, w, h, 0, 0);
        picture.Apply();
        var png = ImageConversion.EncodeToPNG(picture);
        Directory.CreateDirectory(ResKitUtil.VantorPicPath);
        FileExplore.WriteReplacing(target, s => s.Write(png));
        EngineObject.DestroyImmediate(picture);
    }

    public void AddToLoad(string assetName, string? ownerBundle, string? groupName)
    {
        var fullName = FullNameOf(assetName, ownerBundle, groupName, null);
        if (!string.IsNullOrEmpty(fullName)) Add2Load(fullName);
    }

    public void LoadSync()
    {
        while (mWaitLoadList.Count > 0)
        {
            var res = mWaitLoadList.First!.Value;
            --mLoadingCount;
            mWaitLoadList.RemoveFirst();
            res.LoadSync();
        }
    }

    /// <summary>
    /// Loads everything added; <paramref name="callback"/> runs once when all have finished,
    /// successfully or not. A second call while a load runs adds its entries to it, and both
    /// callbacks run when everything has finished.
    /// </summary>
    public void LoadAsync(Action? callback)
    {
        if (callback != null) mListeners.Add(callback);
        DoLoadAsync();
    }

    public void ReleaseRes(string? fullName)
    {
        if (string.IsNullOrEmpty(fullName)) return;
        var manager = ResManager.Existing;
        var res = manager?.GetRes(fullName, false);
        if (res == null) return;
        var counted = mWaitLoadList.Remove(res) | mRunning.Remove(res);
        if (mResList.Remove(res))
        {
            if (mHeld.TryGetValue(res.FullName, out var held) && ReferenceEquals(held, res)) mHeld.Remove(res.FullName);
            res.UnRegisteResListener(onResLoadFinish);
            res.Release(this);
            manager!.ClearOnUpdate();
        }
        if (!counted) return;
        // A released entry counts as finished (failed, for whatever needed it).
        --mLoadingCount;
        mFailedNames.Add(res.FullName);
        DoLoadAsync();
    }

    public void ReleaseRes(string[]? names)
    {
        if (names == null || names.Length == 0) return;
        for (var i = names.Length - 1; i >= 0; i--) ReleaseRes(names[i]);
    }

    public void ReleaseAllSprite()
    {
        foreach (var sprite in mSpriteDict.Values) EngineObject.DestroyImmediate(sprite);
        mSpriteDict.Clear();
    }

    /// <summary>Releases everything; callbacks of loads still running are dropped with their owner.</summary>
    public void ReleaseAllRes()
    {
        mListeners.Clear();
        mLoadingCount = 0;
        mWaitLoadList.Clear();
        mRunning.Clear();
        mFailedNames.Clear();
        if (mResList.Count == 0) return;
        foreach (var res in mResList)
        {
            res.UnRegisteResListener(onResLoadFinish);
            res.Release(this);
        }
        mResList.Clear();
        mHeld.Clear();
        ResManager.Existing?.ClearOnUpdate();
    }

    public void Dispose()
    {
        ReleaseAllRes();
        ReleaseAllSprite();
        GC.SuppressFinalize(this);
    }

    public void Dump()
    {
        foreach (var res in mResList) Logger.Info(res.AssetName);
    }

    private static string? FullNameOf(string assetName, string? ownerBundle, string? groupName, Type? type)
    {
        var rule = ResSearchRule.Allocate(assetName, ownerBundle, groupName, type);
        var fullName = ResFactory.GetFullName(rule);
        rule.Recycle2Cache();
        return fullName;
    }

    /// <summary>A sprite also answers for its texture.</summary>
    private static T? As<T>(EngineObject? obj) where T : class =>
        obj as T ?? (obj is Sprite sprite && typeof(T).IsAssignableFrom(typeof(Texture2D)) ? sprite.Texture as T : null);

    private EngineObject? DoLoadSync(string fullName)
    {
        Add2Load(fullName);
        LoadSync();
        var res = ResManager.Instance?.GetRes(fullName, false);
        if (res == null)
        {
            Logger.Warning("Failed to Load ResName:" + fullName);
            return null;
        }
        return res.Asset;
    }

    private void Add2Load(string fullName)
    {
        if (FindHeld(fullName) != null) return;
        var res = ResManager.Instance?.GetRes(fullName, true);
        if (res == null) return;
        AddRes2Array(res);
        var depends = res.GetDependResList();
        if (depends == null) return;
        foreach (var name in depends) Add2Load(name);
    }

    private IRes? FindHeld(string fullName) => mHeld.TryGetValue(fullName, out var res) ? res : null;

    private void AddRes2Array(IRes res)
    {
        if (!mHeld.TryAdd(res.FullName, res)) return;
        res.Retain(this);
        if (res is AssetBundleRes) mResList.Insert(0, res);
        else mResList.Add(res);
        if (res.State == ResState.Ready) return;
        ++mLoadingCount;
        mWaitLoadList.AddFirst(res);
    }

    private int LoadingBundleCount => mWaitLoadList.Count(r => r is AssetBundleRes) + mRunning.Count(r => r is AssetBundleRes);

    private void DoLoadAsync()
    {
        // Walk a snapshot: starting a resource removes it, and a load that ends at once walks again.
        var nodes = new List<LinkedListNode<IRes>>(mWaitLoadList.Count);
        for (var n = mWaitLoadList.First; n != null; n = n.Next) nodes.Add(n);
        foreach (var node in nodes)
        {
            if (node.List != mWaitLoadList) continue;
            var res = node.Value;
            if (res is AssetBundleRes)
            {
                Start(node);
            }
            else if (DependsOnFailed(res))
            {
                // Its bundle failed in this load: it can never start, so it counts as failed.
                mWaitLoadList.Remove(node);
                --mLoadingCount;
                mFailedNames.Add(res.FullName);
                Logger.Warning("[ResLoader] " + res.FullName + " is not loaded: a bundle it needs failed to load.");
            }
            else if (res.IsDependResLoadFinish() && LoadingBundleCount == 0)
            {
                Start(node);
            }
        }
        NotifyIfDone();
    }

    private void NotifyIfDone()
    {
        if (mLoadingCount != 0 || mListeners.Count == 0) return;
        var listeners = mListeners.ToArray();
        mListeners.Clear();
        foreach (var listener in listeners) listener();
    }

    private bool DependsOnFailed(IRes res)
    {
        if (mFailedNames.Count == 0) return false;
        var depends = res.GetDependResList();
        return depends != null && depends.Any(mFailedNames.Contains);
    }

    private void Start(LinkedListNode<IRes> node)
    {
        var res = node.Value;
        mWaitLoadList.Remove(node);
        if (res.State == ResState.Ready)
        {
            --mLoadingCount;
            return;
        }
        mRunning.Add(res);
        res.RegisteResListener(onResLoadFinish);
        res.LoadAsync();
    }

    private void OnResLoadFinish(bool success, IRes res)
    {
        // Only entries this loader still waits for count; a released one was counted already.
        if (!mRunning.Remove(res)) return;
        --mLoadingCount;
        if (!success) mFailedNames.Add(res.FullName);
        DoLoadAsync();
    }
}
