/*
 * Checks the output of the publisher by reading the site folder that PublishedContent built,
 * without a server or an engine world. The tests cover the signed manifest and configuration of
 * version 3, the list of changes from version 2, and the two refusals: publishing an existing
 * version and loading a signer without a key. The site is shared with other test classes, so
 * nothing here may alter it.
 */
using System.Text.Json.Nodes;
using global::ContentBuilder;
using Zor;

namespace Klondike.Tools.Tests.HotUpdate;

/// <summary>What "content-builder publish" writes for a static server, and what it refuses.</summary>
public sealed class PublishTests
{
    private readonly PublishedContent content = PublishedContent.Shared;

    [Fact]
    public void A_version_folder_holds_the_grouped_signed_manifest_the_versioned_configuration_and_every_file_it_lists()
    {
        var folder = content.Version(3);
        var bytes = File.ReadAllBytes(Path.Combine(folder, "project.manifest"));
        // The signature covers the file's raw bytes, and the same bytes are parsed below, so the
        // manifest examined is the one that was verified.
        Assert.True(ManifestSignature.Verify(bytes, File.ReadAllText(Path.Combine(folder, "project.manifest.sig")), content.PublicKey));
        var manifest = ProjectManifest.FromJson(System.Text.Encoding.UTF8.GetString(bytes))!;
        Assert.Empty(manifest.DataList);
        // The order matters as well as the names: the next assertions pick groups by index, 1 for
        // FirstActivity and 3 for MainlineScene.
        Assert.Equal(["Default", "FirstActivity", "MainlineVantor", "MainlineScene"], manifest.GroupList.Select(g => g.Name));
        Assert.Contains(manifest.GroupList[1].DataList, f => f.Name == "levels/levels_ab");
        Assert.Equal(["ui_ab"], manifest.GroupList[3].DataList.Select(f => f.Name));
        // Getting all four names back means that the files listed in each group were found to
        // match in the version folder.
        Assert.Equal(["Default", "FirstActivity", "MainlineVantor", "MainlineScene"], ResKitUtil.CheckProjectManifest(manifest, folder, true));

        var config = JsonNode.Parse(File.ReadAllText(Path.Combine(folder, "resources_config.json")))!;
        Assert.Equal(("1.80.3", 1, 3), (config["resVersion"]!.GetValue<string>(), config["baseVersion"]!.GetValue<int>(), config["versions"]!.GetValue<int>()));
        Assert.False(File.Exists(Path.Combine(folder, "resources_group.bytes")));
        Assert.Equal("1.80.3", JsonNode.Parse(File.ReadAllText(Path.Combine(content.Site, "latest.json")))!["folder"]!.GetValue<string>());
        Assert.True(File.Exists(Path.Combine(content.Site, "ads", "version.manifest.sig")));
        Assert.True(File.Exists(Path.Combine(content.Site, "ads", "1", "spider_promo.jpg")));
    }

    [Fact]
    public void The_changes_against_the_previous_version_are_listed_by_group()
    {
        // These entries follow from the edits PublishedContent makes before publishing version 3:
        // a file added to ui_ab, a line added to a luacore_ab script and a file added to the
        // levels group. The sound bundle is untouched, so it must not be listed.
        Assert.Contains(content.Changes3, c => c.StartsWith("changed MainlineScene: ui_ab", StringComparison.Ordinal));
        Assert.Contains(content.Changes3, c => c.StartsWith("changed Default: luacore_ab", StringComparison.Ordinal));
        Assert.Contains(content.Changes3, c => c.StartsWith("changed FirstActivity: levels/levels_ab", StringComparison.Ordinal));
        Assert.DoesNotContain(content.Changes3, c => c.Contains("sound_ab", StringComparison.Ordinal));
    }

    [Fact]
    public void A_published_version_is_not_overwritten_and_publishing_needs_a_key()
    {
        using var signer = ContentSigner.Load(content.KeyPath);
        // PublishedContent has already published version 3 to this site, so the call has to throw.
        var again = Assert.Throws<ContentException>(() => Publisher.Publish(Path.Combine(content.Root, "content"), content.Site, signer, 3));
        Assert.Contains("already published", again.Message);
        var old = Environment.GetEnvironmentVariable(ContentSigner.KeyVariable);
        // A key set in the environment of the test machine would let Load(null) succeed. The
        // variable belongs to the whole process, so it is put back in the finally block.
        Environment.SetEnvironmentVariable(ContentSigner.KeyVariable, null);
        try
        {
            Assert.Contains("--key", Assert.Throws<ContentException>(() => ContentSigner.Load(null)).Message);
        }
        finally
        {
            Environment.SetEnvironmentVariable(ContentSigner.KeyVariable, old);
        }
    }
}
