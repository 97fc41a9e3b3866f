using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Zor.Tests.Util;

/// <summary>
/// The records read at start go through their compile-time metadata, with the options each call
/// site uses, and read and write exactly as the reflection path of the same settings does (so the
/// files the host writes stay byte for byte what they were).
/// </summary>
public class StartJsonTests
{
    public static TheoryData<string, Type, string> Records => new()
    {
        { "helper", typeof(ResConfigData), """{"resVersion":"1.1.2","group":["Default","纸牌"],"p":"osx","r":1,"c":2}""" },
        { "helper-indented", typeof(ResConfigData), "{\n  \"resVersion\": \"1.1.2\",\n  \"group\": [],\n  \"p\": \"win\",\n  \"r\": 0,\n  \"c\": 0\n}" },
        { "atlas", typeof(List<AtlasItem>), """[{"vantorId":3,"path":"ui/a","isVantorgorEgg":true,"isSignle":true,"name":"card_1"}]""" },
        { "atlas", typeof(TextureAssets), """{"assets":[{"x":0,"y":2,"width":64,"height":96,"name":"card_1"}]}""" },
        { "manifest", typeof(ProjectManifest), """{"DataList":[{"Name":"a/b.lua","Md5":"9e10","Size":1.5}],"GroupList":[{"Name":"Default","DataList":[{"Name":"\u7EB8","Md5":"d","Size":300}]}]}""" },
        { "hotupdate", typeof(HotUpdateSettings), """{"publicKey":"MFkw","serverUrl":"http://127.0.0.1:8787","adServerUrl":""}""" },
        { "build", typeof(BuildConfigData), """{"debug":true,"pkgType":2,"versionName":"1.4.0","versionCode":14,"packageName":"com.zor.klondike","optional":"x"}""" },
        { "plain", typeof(QuilloryAdManager.VersionManifest), """{"h5ManifestUrl":"http://127.0.0.1/h5Game.manifest","versions":4}""" },
        { "plain", typeof(Dictionary<string, string>), """{"resVersion":"1.1.2","folder":"v2"}""" },
        { "plain", typeof(List<string>), """["Default","\u5206\u5305"]""" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_uses_its_generated_metadata_and_reads_and_writes_as_reflection_does(string options, Type type, string json)
    {
        var (origin, ours, reflection) = Run(options, type, json);
        Assert.Same(Context(options), origin);
        // Written back as read: every member was read and written.
        Assert.Equal(json, ours);
        Assert.Equal(reflection, ours);
    }

    [Theory]
    [InlineData("build", typeof(BuildConfigData), "{ // made by the content build\n \"Debug\": true, \"versionCode\": 9, /* kept */ }")]
    [InlineData("hotupdate", typeof(HotUpdateSettings), "{\"publicKey\": \"k\", // the build's key\n \"PublicKey\": \"other\",}")]
    public void Comments_trailing_commas_and_key_case_read_as_on_the_reflection_path(string options, Type type, string json)
    {
        var (origin, ours, reflection) = Run(options, type, json);
        Assert.Same(Context(options), origin);
        Assert.Equal(reflection, ours);
        // A key in other case is not the member.
        Assert.DoesNotContain("\"debug\":true", ours);
        Assert.DoesNotContain("other", ours);
    }

    [Fact]
    public void Types_the_contexts_do_not_list_still_work_by_reflection()
    {
        var sample = new SerializeHelperTests.Sample { count = 2, Name = "n" };
        Assert.Equal("""{"Name":"n","count":2,"tags":[]}""", SerializeHelper.ToJson(sample));
        Assert.Equal("""{"Item1":3}""", JsonSerializer.Serialize(Tuple.Create(3), StartJson.Plain));
    }

    private static (IJsonTypeInfoResolver? Origin, string Ours, string Reflection) Run(string options, Type type, string json) =>
        JsonRoundTrip.Run(options switch
        {
            "helper" => SerializeHelper.CompactOptions,
            "helper-indented" => SerializeHelper.IndentedOptions,
            "atlas" => AssetPacker.JsonOptions,
            "manifest" => ProjectManifest.JsonOptions,
            "hotupdate" => HotUpdateSettings.JsonOptions,
            "build" => BuildConfig.JsonOptions,
            _ => StartJson.Plain,
        }, type, json);

    private static JsonSerializerContext Context(string options) =>
        options is "helper" or "helper-indented" or "atlas" ? StartFieldsJsonContext.Default : StartPropertiesJsonContext.Default;
}
