using System.Text;

namespace Zor.Tests.Host;

public class ProtectedScriptTests
{
    private static readonly CipherSettings Custom = new("Ab3$kLm9!qZx", 0x61C88647, 9);

    private static string Script(int size)
    {
        var text = new StringBuilder();
        for (var i = 0; text.Length < size; i++) text.Append("local card_").Append(i).Append(" = \"牌").Append(i % 13).Append("\"\n");
        return text.ToString(0, size);
    }

    private static string Decoded(string protectedText, CipherSettings settings)
    {
        var buffer = ProtectedScript.Decode(Encoding.UTF8.GetBytes(protectedText), settings, out var length);
        try
        {
            return Encoding.UTF8.GetString(buffer, 0, length);
        }
        finally
        {
            ProtectedScript.Return(buffer);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(7)]
    [InlineData(4096)]
    [InlineData(150_000)]
    public void Decodes_what_the_text_form_protects(int size)
    {
        var script = Script(size);
        var protectedText = XXTEA.ZorResEncrypt(script, Custom);

        Assert.Equal(XXTEA.ZorResDecrypt(protectedText, Custom), Decoded(protectedText, Custom));
        Assert.Equal(script, Decoded(protectedText, Custom));
    }

    [Fact]
    public void Base64_broken_over_lines_still_decodes()
    {
        var protectedText = XXTEA.ZorResEncrypt(Script(3000), Custom);
        var body = protectedText[XXTEA.RES_PRE.Length..];
        var wrapped = XXTEA.RES_PRE + string.Join("\r\n", body.Chunk(76).Select(c => new string(c)));

        Assert.Equal(Script(3000), Decoded(wrapped, Custom));
    }

    [Theory]
    [InlineData("wrong key")]
    [InlineData("cut short")]
    [InlineData("not base64")]
    public void Damaged_or_foreign_texts_are_refused_with_a_clear_error(string damage)
    {
        var protectedText = XXTEA.ZorResEncrypt(Script(2000), Custom);
        var (text, settings) = damage switch
        {
            "wrong key" => (protectedText, new CipherSettings("another key!", Custom.Delta, Custom.CycleBase)),
            "cut short" => (protectedText[..^8], Custom),
            _ => (XXTEA.RES_PRE + "@@@@" + protectedText[9..], Custom),
        };

        Assert.ThrowsAny<InvalidDataException>(() => Decoded(text, settings));
    }
}
