/*
 * Checks core.Json, the JSON encoder and decoder written in Lua, against expected text, against
 * System.Text.Json and by round trip. It also covers malformed input, nulls and the escapes that
 * JSON and Lua treat differently.
 */
namespace Content.Tests;

/// <summary>The content's own JSON: what it writes, what System.Text.Json reads of it, and bad text.</summary>
public sealed class JsonTests : IDisposable
{
    readonly PureLua _lua = new();

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void Encoded_text_is_standard_json_with_sorted_keys_and_decodes_to_the_same_values()
    {
        var result = _lua.Run("""
            local Json = require("core.Json")
            local v = { b = { 1, 2.5, -3e20, "x\"y\n\1é" }, a = true, c = {}, n = 9007199254740993 }
            local text = Json.encode(v)
            local back = assert(Json.decode(text))
            return text, back.b[4] == v.b[4], back.n == v.n, math.type(back.b[1]), back.b[2]
            """);

        string text = (string)result[0]!;
        Assert.Equal("{\"a\":true,\"b\":[1,2.5,-3e+20,\"x\\\"y\\n\\u0001é\"],\"c\":[],\"n\":9007199254740993}", text);
        using var doc = System.Text.Json.JsonDocument.Parse(text);
        Assert.Equal(9007199254740993L, doc.RootElement.GetProperty("n").GetInt64());
        Assert.Equal([true, true, "integer", 2.5], result[1..]);
    }

    [Theory]
    [InlineData("{\"a\":1,}")]
    [InlineData("[1 2]")]
    [InlineData("\"open")]
    [InlineData("01")]
    [InlineData("1.")]
    [InlineData("{\"a\" 1}")]
    [InlineData("[1] x")]
    [InlineData("nul")]
    [InlineData("\"\\q\"")]
    [InlineData("")]
    public void Bad_text_gives_nil_and_a_reason(string text)
    {
        _lua.State["text"] = text;
        // The true from pcall shows that decode returned nil and a reason instead of raising an
        // error.
        var result = _lua.Run("local ok, v, why = pcall(require('core.Json').decode, text) return ok, v, type(why)");

        Assert.Equal([true, null, "string"], result);
    }

    /// <summary>
    /// Floats are written with 17 significant digits, enough to read the same double back, so
    /// 0.5e-1 becomes 0.050000000000000003.
    /// </summary>
    [Theory]
    [InlineData(" [ -0 , 12 , 1E+2 , 0.5e-1 ] ", "[0,12,100,0.050000000000000003]")]
    [InlineData("\t{\r\n\"b\" : \"q\\\"r\" , \"a\":[ ]}\n", "{\"a\":[],\"b\":\"q\\\"r\"}")]
    [InlineData("[\"plain\",\"\\/\\b\",true,false]", "[\"plain\",\"/\\b\",true,false]")]
    public void Whitespace_number_forms_and_escapes_read_back_to_the_same_values(string text, string encoded)
    {
        _lua.State["text"] = text;

        Assert.Equal(encoded, _lua.Value("local Json = require('core.Json') return Json.encode(assert(Json.decode(text)))"));
    }

    [Fact]
    public void Null_members_are_left_out_and_nulls_in_arrays_keep_their_place()
    {
        // A Lua table cannot store nil, so a null in an array becomes the marker Json.null and the
        // length stays 3. A null member is dropped, which leaves one key.
        var result = _lua.Run("""
            local Json = require("core.Json")
            local v = Json.decode('{"a":null,"b":[1,null,3]}')
            local n = 0
            for _ in pairs(v) do n = n + 1 end
            return n, #v.b, v.b[2] == Json.null, Json.encode(v)
            """);

        Assert.Equal([1L, 3L, true, "{\"b\":[1,null,3]}"], result);
    }

    [Fact]
    public void Surrogate_pairs_and_escapes_decode_to_utf8()
    {
        // Backslashes are doubled once for C# and once for Lua. The pair combines as 0x10000 +
        // 0x3C * 0x400 + 0xA1 = 0x1F0A1.
        var result = _lua.Value("return require('core.Json').decode('[\"\\\\ud83c\\\\udca1 \\\\u00e9\\\\t\"]')[1]");

        Assert.Equal("\U0001F0A1 é\t", result);
    }
}
