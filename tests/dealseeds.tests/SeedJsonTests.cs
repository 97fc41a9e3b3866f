using System.Text.Json;
using System.Text.Json.Serialization;

namespace Decklore.Tests;

/// <summary>
/// The records read at start go through their compile-time metadata, with the options each call
/// site uses, and read and write exactly as the reflection path of the same settings does.
/// </summary>
public class SeedJsonTests
{
    public static TheoryData<string, Type, string> Records => new()
    {
        { "compact", typeof(VersionManifest), """{"md5":"d41d8c","version":"1.2.3","fileList":[{"name":"solitaire_normal1_config.json","md5":"9e10"},{"name":"n3.json","md5":null}]}""" },
        { "compact", typeof(List<SeedConfigItem>), """[{"seed_id":"a1","draw_sort":"AbCd","draw_type":2,"seed_tep":1000,"date_id":20261225,"rank_id":3,"ws_tep":82},{"seed_id":null,"draw_sort":"Z","draw_type":1,"seed_tep":0,"date_id":0,"rank_id":0,"ws_tep":-1}]""" },
        { "compact", typeof(SeedVO), """{"HistorySeedIds":["a12","\u7EB8\u724C"]}""" },
        { "indented", typeof(SeedVO), "{\n  \"HistorySeedIds\": [\n    \"a12\"\n  ]\n}" },
        { "compact", typeof(SeedTaEvent), """{"g_seed_id_str":"a1","g_user_is_debug":"formal","g_seed_result":"enter","g_draw_way":"normal","g_draw_type":1,"g_seed_time":30,"g_seed_step":4,"g_seed_magic":2,"g_seed_tep":1000,"g_ws_tep":82,"g_seed_version":"1.1"}""" },
        { "deal", typeof(NormalPileData), """{"seed":-7,"seedId":"-7","seedStrArr":["1A","3K","0T"]}""" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_record_uses_its_generated_metadata_and_reads_and_writes_as_reflection_does(string options, Type type, string json)
    {
        var (opts, context) = options switch
        {
            "compact" => (SerializeTool.Compact, (JsonSerializerContext)SeedJsonContext.Default),
            "indented" => (SerializeTool.Indented, SeedJsonContext.Default),
            _ => (SeedJson.Plain, DealJsonContext.Default),
        };
        var (origin, ours, reflection) = JsonRoundTrip.Run(opts, type, json);
        Assert.Same(context, origin);
        // Written back as read: every member was read and written.
        Assert.Equal(json, ours);
        Assert.Equal(reflection, ours);
    }

    [Fact]
    public void Keys_are_matched_by_case_and_other_types_go_by_reflection()
    {
        // Member names match exactly, as on the reflection path; a key in other case is skipped.
        var m = VersionManifest.Parse("""{"Version":"2.0","version":"1.5"}""");
        Assert.Equal("1.5", m.version);
        // Types the contexts do not list still work, by reflection.
        Assert.Equal("""{"Item1":3}""", SerializeTool.ToJson(new Tuple<int>(3)));
    }
}
