using Engine.Assets;
using Engine.Storage;

namespace Zor.Tests.Resources;

/// <summary>
/// A small packaged content written into the test's folders:
/// default_group: bundles "base", "common", "ui" (ui depends on base and common; holds
/// "panel.lua" and "logo"), "broken" (a corrupt file; holds "lost.txt"), "absent" (no file; holds
/// "gone.txt"), and "b0".."b9" (one text each); group "levels": bundle "ui" in the subfolder
/// levels with "level1.txt"; resources_group: the built-in text "cfg".
/// </summary>
internal static class SampleContent
{
    public const string Config = """{"resVersion": "1.60.8", "group": ["levels"]}""";

    public static void Write(string streaming, string? resVersion = null)
    {
        BuiltinResources.Register("resources_config", resVersion == null ? Config : Config.Replace("1.60.8", resVersion));

        var def = new AssetDataGroup("default_group");
        Bundle(streaming, "base", def, [], ("base.txt", "base"));
        Bundle(streaming, "common", def, [], ("common.txt", "common"));
        Bundle(streaming, "ui", def, ["default_group:base", "default_group:common"], ("panel.lua", "return 'panel'"), ("secret.json", XXTEA.ZorResEncrypt("{\"a\":1}")));
        File.WriteAllText(Path.Combine(streaming, "broken"), "this is not a bundle");
        Entry(def, "broken", [], ("lost.txt", ResType.ABAsset));
        Entry(def, "absent", [], ("gone.txt", ResType.ABAsset));
        for (var i = 0; i < 10; i++) Bundle(streaming, "b" + i, def, [], ("t" + i + ".txt", "text " + i));
        var logo = new AssetBundleWriter("pics").AddSprite("logo", TinyPng(), rect: [0, 0, 2, 2]);
        logo.Save(Path.Combine(streaming, "pics"));
        Entry(def, "pics", [], ("logo", ResType.ABAsset));
        Save(streaming, def);

        var levels = new AssetDataGroup("levels");
        Bundle(streaming, "ui", levels, [], ("level1.txt", "level one"));
        Save(streaming, levels);

        var res = new AssetDataGroup("resources_group");
        res.AddAssetData(new AssetData("cfg", ResType.Internal, 0, null));
        BuiltinResources.Register("cfg", "built-in text");
        BuiltinResources.Register("resources_group", SerializeHelper.WriteCatalog(res.GetSerializeData()));
    }

    public static byte[] TinyPng()
    {
        using var ms = new MemoryStream();
        new StbImageWriteSharp.ImageWriter().WritePng(new byte[2 * 2 * 4].Select((_, i) => (byte)(i % 4 == 3 ? 255 : 90)).ToArray(), 2, 2, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, ms);
        return ms.ToArray();
    }

    private static void Bundle(string streaming, string name, AssetDataGroup group, string[] depends, params (string Name, string Text)[] texts)
    {
        var path = group.Key == "default_group" ? name : group.Key + "/" + name;
        var writer = new AssetBundleWriter(path);
        foreach (var d in depends) writer.AddDependency(d);
        foreach (var (n, t) in texts) writer.AddText(n, t);
        writer.Save(Path.Combine(streaming, path));
        Entry(group, name, depends, texts.Select(t => (t.Name, ResType.ABAsset)).ToArray());
    }

    private static void Entry(AssetDataGroup group, string bundle, string[] depends, params (string Name, short Type)[] assets)
    {
        group.AddAssetBundleName(bundle, depends.Length == 0 ? null : depends, 0, "");
        foreach (var (n, t) in assets) group.AddAssetData(new AssetData(n, t, 0, bundle));
    }

    private static void Save(string streaming, AssetDataGroup group) =>
        Assert.True(SerializeHelper.SerializeBinary(Path.Combine(streaming, group.Key + ".bytes"), group.GetSerializeData()));
}
