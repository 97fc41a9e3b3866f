using Engine.Storage;

namespace Zor.Tests.Host;

public class BuildConfigTests
{
    /// <summary>What the content build writes for a development and for a release build.</summary>
    internal const string Development = "{\"debug\":true,\"pkgType\":0,\"versionName\":\"1.4.0\",\"versionCode\":14,\"packageName\":\"com.zor.klondike\",\"optional\":\"\"}";
    internal const string Release = "{\"debug\":false,\"pkgType\":0,\"versionName\":\"1.4.0\",\"versionCode\":14,\"packageName\":\"com.zor.klondike\"}";

    [Theory]
    [InlineData("{}", false, PackageType.Normal, "1.0.1", 2, "")]
    [InlineData("{\"versionName\":\"2.0.0\"}", false, PackageType.Normal, "2.0.0", 2, "")] // no packageName: empty
    [InlineData("{\"optional\":\"ignored\",\"pkgType\":1}", false, PackageType.BackupPackage, "1.0.1", 2, "")]
    [InlineData(Development, true, PackageType.Normal, "1.4.0", 14, "com.zor.klondike")]
    [InlineData(Release, false, PackageType.Normal, "1.4.0", 14, "com.zor.klondike")]
    public void Keys_present_overwrite_the_defaults(string json, bool debug, PackageType pkg, string versionName, int versionCode, string packageName)
    {
        var c = BuildConfig.FromJson(json);
        Assert.Equal((debug, pkg, versionName, versionCode, packageName), (c.debug, c.pkgType, c.versionName, c.versionCode, c.packageName));
        Assert.Equal(debug, c.IsDebug());
    }

    [Theory]
    [InlineData(0, true, false, false)]
    [InlineData(1, false, true, false)]
    [InlineData(2, false, false, true)]
    public void Package_kind_questions(int pkgType, bool normal, bool backup, bool hot)
    {
        var c = BuildConfig.FromJson($"{{\"pkgType\":{pkgType}}}");
        Assert.Equal((normal, backup, hot), (c.isNormalPkg(), c.isBackupPack(), c.isHotPatch()));
    }

    [Theory]
    [InlineData("{\"debug\":true,")]
    [InlineData("{\"debug\":\"yes\"}")]
    [InlineData("[1,2]")]
    [InlineData("null")]
    public void Malformed_json_names_the_resource(string json)
    {
        var error = Assert.Throws<InvalidDataException>(() => BuildConfig.FromJson(json));
        Assert.Contains("\"build_config\"", error.Message);
    }
}

[Collection(ProcessWideState.Name)]
public sealed class BuildConfigResourceTests : IDisposable
{
    public void Dispose()
    {
        BuiltinResources.Unregister(BuildConfig.ResourceName);
        BuildConfig.ResetForTests();
    }

    [Fact]
    public void Instance_is_read_once_from_the_built_in_resource()
    {
        BuiltinResources.Register(BuildConfig.ResourceName, BuildConfigTests.Development);
        BuildConfig.ResetForTests();

        var first = BuildConfig.Instance;
        BuiltinResources.Register(BuildConfig.ResourceName, BuildConfigTests.Release);

        Assert.True(first.debug);
        Assert.Same(first, BuildConfig.GetInstance());
    }

    [Theory]
    [InlineData(null, "missing")]
    [InlineData("{ not json", "not valid")]
    public void A_missing_or_broken_resource_fails_this_and_every_later_use(string? content, string mentioned)
    {
        if (content != null)
            BuiltinResources.Register(BuildConfig.ResourceName, content);
        BuildConfig.ResetForTests();

        var first = Record.Exception(() => BuildConfig.Instance);
        BuiltinResources.Register(BuildConfig.ResourceName, BuildConfigTests.Release);
        var later = Record.Exception(() => BuildConfig.Instance);

        Assert.NotNull(first);
        Assert.Contains("build_config", first.Message);
        Assert.Contains(mentioned, first.Message);
        Assert.Same(first, later);
    }
}
