/*
 * Checks how game.model.DealCode writes and reads the codes that name a deal. Parse cases flatten
 * the draw count, value and kind, or nil and a reason, into one string, while the round trip feeds
 * the output of format back into parse.
 */
namespace Content.Tests;

/// <summary>Deal codes: written as the game shows them and read back tolerantly.</summary>
public sealed class DealCodeTests : IDisposable
{
    readonly PureLua _lua = new();

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// Seed ids are lowered, so B17 reads as b17, but the 52 letters of a written-out deal keep
    /// their case because "A" and "a" are different cards. Numbers are accepted up to 2^53,
    /// 9007199254740992, and refused from the next one.
    /// </summary>
    [Theory]
    [InlineData("D1-123456", "1 123456 number")]
    [InlineData(" d3 - 42 ", "3 42 number")]
    [InlineData("3-42", "3 42 number")]
    [InlineData("D1 9007199254740992", "1 9007199254740992 number")]
    [InlineData("D1-4294967297", "1 4294967297 number")]
    [InlineData("D3-B17", "3 b17 seedId")]
    [InlineData("d1-c202601011", "1 c202601011 seedId")]
    [InlineData("D1-ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz", "1 ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz letters")]
    [InlineData("D1-9007199254740993", "nil That deal number is too large")]
    [InlineData("D2-123", "nil A deal code starts with D1 or D3, such as D1-123456")]
    [InlineData("123456", "nil A deal code starts with D1 or D3, such as D1-123456")]
    [InlineData("", "nil Type a deal code such as D1-123456")]
    [InlineData("D1-hello", "nil That is not a deal code; codes look like D1-123456")]
    [InlineData("D1-AACDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz", "nil A written-out deal names a card twice")]
    public void Parse_reads_codes_tolerantly_and_says_why_it_cannot(string code, string expected)
    {
        // Passing the code as a global avoids having to quote it inside Lua source.
        _lua.State["code"] = code;
        // On a refusal c is nil, which leaves a list of two that concat still accepts.
        var result = _lua.Value("""
            local a, b, c = require("game.model.DealCode").parse(code)
            return table.concat({ tostring(a), tostring(b), c }, " ")
            """);

        Assert.Equal(expected, result);
    }

    [Fact]
    public void Format_and_parse_round_trip_numbers_past_32_bits_exactly()
    {
        // A value that comes back changed, or as a float, adds " differs" to its code and so
        // breaks the comparison. A negative number has to raise an error, hence the pcall.
        var result = _lua.Run("""
            local DealCode = require("game.model.DealCode")
            local out = {}
            for _, n in ipairs({ 0, 1, 4294967296, 9007199254740991, 9007199254740992 }) do
                local code = DealCode.format(3, n)
                local draw, back = DealCode.parse(code)
                out[#out + 1] = code .. (draw == 3 and back == n and math.type(back) == "integer" and "" or " differs")
            end
            local ok = pcall(DealCode.format, 1, -1)
            return table.concat(out, " "), ok
            """);

        Assert.Equal(["D3-0 D3-1 D3-4294967296 D3-9007199254740991 D3-9007199254740992", false], result);
    }
}
