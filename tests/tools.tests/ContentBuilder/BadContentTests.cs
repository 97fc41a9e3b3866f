using global::ContentBuilder;

namespace Klondike.Tools.Tests.ContentBuilder;

public sealed class BadContentTests
{
    public static TheoryData<string, Func<ContentFolder, string>> Spoilers => new()
    {
        { "same name in one bundle", c => c.Write("bundles/core_ab/MAIN.lua", "x") },
        { "same name in two bundles of a group", c => c.Write("bundles/game_ab/main.lua", "x") },
        { "asset named like a bundle", c => c.Write("bundles/game_ab/core_ab.png", "x") },
        { "bundle names differing by case", c => Path.GetDirectoryName(c.Write("bundles/Core_AB/other.lua", "x"))! },
        { "resource named like a built-in file", c => c.Write("resources/project.json", "{}") },
        { "resource keys differing by extension", c => { c.Write("resources/a.json", "{}"); return c.Write("resources/a.txt", "x"); } },
        { "seed named like a resource", c => { c.Write("resources/seed_constants.json", "{}"); return c.Write("seeds/seed_constants.json", "{}"); } },
        { "default bundle named like a group", c => { c.Write("groups/levels/lv_ab/l.json", "{}"); return Path.GetDirectoryName(c.Write("bundles/levels/x.json", "{}"))!; } },
        { "space in a name", c => c.Write("bundles/core_ab/bad name.lua", "x") },
        { "unknown kind", c => c.Write("bundles/core_ab/notes.docx", "x") },
        { "loose file in a group", c => c.Write("bundles/stray.lua", "x") },
        { "unknown dependency", c => c.Write("bundles/game_ab/bundle.json", """{"depends": ["nothing_ab"]}""") },
        { "broken bundle.json", c => c.Write("bundles/game_ab/bundle.json", "{ depends") },
        { "plain script that looks protected", c => c.Write("bundles/core_ab/looks.lua", "JIAMI not really") },
        { "broken template", c => c.Write("bundles/core_ab/panel.prefab", """{"noRoot": 1}""") },
        { "not a png", c => c.Write("bundles/core_ab/pic.png", "text") },
        { "short key", c => c.Write("build-settings.json", ContentFolder.Settings.Replace("abcdefghijkl", "short")) },
        { "bad version", c => c.Write("build-settings.json", ContentFolder.Settings.Replace("1.2.3", "1.0.3")) },
        { "settings not JSON", c => c.Write("build-settings.json", "{ cipher") },
        { "group order names no folder", c => c.Write("build-settings.json", ContentFolder.Settings.Replace("\"resVersion\"", "\"groups\": [\"nope\"], \"resVersion\"")) },
        { "link out of the content", c =>
            {
                var outside = Path.Combine(Path.GetTempPath(), "outside-" + Guid.NewGuid().ToString("N") + ".lua");
                File.WriteAllText(outside, "secret");
                var link = Path.Combine(c.Root, "bundles/core_ab/linked.lua");
                File.CreateSymbolicLink(link, outside);
                return link;
            } },
    };

    [Theory]
    [MemberData(nameof(Spoilers))]
    public void Bad_content_is_refused_with_a_message_naming_the_file(string what, Func<ContentFolder, string> spoil)
    {
        using var content = new ContentFolder();
        var file = spoil(content);

        var ex = Assert.Throws<ContentException>(() => ContentPackager.Build(content.Root, content.Out));

        Assert.True(ex.Message.Contains(Path.GetFileName(file)) || ex.Message.Contains(file), $"{what}: '{ex.Message}' does not name {file}");
        Assert.False(Directory.Exists(Path.Combine(content.Out, "StreamingAssets")), what);
    }

    [Fact]
    public void Content_without_settings_is_refused()
    {
        using var content = new ContentFolder(valid: false);
        var ex = Assert.Throws<ContentException>(() => ContentPackager.Build(content.Root, content.Out));
        Assert.Contains(BuildSettings.FileName, ex.Message);
    }
}
