using Engine.Assets;
using Engine.Storage;

namespace Zor.Tests.HostRuntime;

/// <summary>
/// Packaged test content: "resources_config" with the given version, and the scripts as text
/// assets named module + ".lua" in the bundle "luacore_ab" of the default catalog group.
/// </summary>
internal static class HostContent
{
    public const string Tag = "app: ";

    /// <summary>
    /// An entry module that logs each host call with the frame its table was made in
    /// ("update@1"), so a test tells the old table from the new one after a restart.
    /// </summary>
    public const string Application = """
        local born = Engine.Core.Time.FrameCount
        local function log(s) Engine.Core.Logger.Info('app: ' .. s) end
        Application = {}
        for _, name in ipairs({ 'run', 'onKeyBack', 'onSizeChange', 'onEnterBackground', 'onEnterForeground' }) do
          Application[name] = function(self) log(name .. '@' .. born) end
        end
        function Application:update(dt)
          log('update@' .. born)
          if self.onUpdate then self.onUpdate() end
        end
        function Application:lateUpdate(dt) log('lateUpdate@' .. born) end
        GameManager = { restart = function(self) log('GameManager:restart@' .. born) end }
        log('loaded@' .. born)
        """;

    public static void Write(string streaming, string resVersion, IReadOnlyDictionary<string, string> scripts)
    {
        BuiltinResources.Register("resources_config", $$"""{"resVersion": "{{resVersion}}"}""");

        var def = new AssetDataGroup(ResKitUtil.DEFAULT_GROUP);
        var writer = new AssetBundleWriter("luacore_ab");
        foreach (var (module, text) in scripts) writer.AddText(module + ".lua", text);
        writer.Save(Path.Combine(streaming, "luacore_ab"));
        def.AddAssetBundleName("luacore_ab", null, 0, "");
        foreach (var module in scripts.Keys) def.AddAssetData(new AssetData(module + ".lua", ResType.ABAsset, 0, "luacore_ab"));
        Assert.True(SerializeHelper.SerializeBinary(Path.Combine(streaming, def.Key + ".bytes"), def.GetSerializeData()));

        var res = new AssetDataGroup(ResKitUtil.RESOURCES_GROUP);
        BuiltinResources.Register(ResKitUtil.RESOURCES_GROUP, SerializeHelper.WriteCatalog(res.GetSerializeData()));
    }

    public static void Write(string streaming, string resVersion = "1.80.3", string? application = null, params (string Module, string Text)[] more)
    {
        var scripts = new Dictionary<string, string> { ["Application"] = application ?? Application };
        foreach (var (m, t) in more) scripts[m] = t;
        Write(streaming, resVersion, scripts);
    }
}
