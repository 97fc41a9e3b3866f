using System.Text;

namespace Zor.Tests.Host;

public class XXTEATests
{
    private static readonly CipherSettings Textbook = CipherSettings.Textbook("unused");

    // Other parameters than the textbook ones, as a shipped build uses.
    private static readonly CipherSettings Custom = new("Ab3$kLm9!qZx", 0x61C88647, 9);

    /// <summary>Published little-endian vectors of raw XXTEA (no length word), key / plain / cipher.</summary>
    [Theory]
    [InlineData("00000000000000000000000000000000", "0000000000000000", "ab043705808c5d57")]
    [InlineData("0102040810204080fffefcf8f0e0c080", "0000000000000000", "d1e78be2c746728a")]
    [InlineData("9e3779b99b9773e9b979379e6b695156", "ffffffffffffffff", "67ed0ea8e8973fc5")]
    [InlineData("0102040810204080fffefcf8f0e0c080", "fffefcf8f0e0c080", "8c3707c01c7fccc4")]
    [InlineData("ffffffffffffffffffffffffffffffff", "157c13a850ba5e57306d7791", "b2601cefb078b772abccba6a")]
    [InlineData("aaaaaaaaaaaaaaaaaaaaaaaaaaaaaaaa", "0102040810204080fffefcf8f0e0c080", "c0a19f06ebb0d63925aa27f74cc6b2d0")]
    [InlineData("9e3779b99b9773e9b979379e6b695156", "3555da434c9d868a1431e73e73372fc0688e09ce11d00b6fd936a764", "8e63ae7d8a119566990eb756f16abf94ff87359803ca12fbaa03fdfb")]
    [InlineData("0102040810204080fffefcf8f0e0c080", "db9af3c96e36a30c643c6e97f4d75b7a4b51a40e9d8759e581e3c40b341b4436", "5ef1b6e010a2227ba337374b59beffc5263503054745fb513000641e2c7dd107")]
    public void Block_scheme_matches_published_vectors_with_textbook_parameters(string key, string plain, string cipher)
    {
        var k = XXTEA.KeyWords(Convert.FromHexString(key));
        var v = XXTEA.ToWords(Convert.FromHexString(plain), withLength: false);

        XXTEA.EncryptWords(v, k, Textbook);
        Assert.Equal(cipher, Convert.ToHexStringLower(XXTEA.ToBytes(v, v.Length * 4)));

        XXTEA.DecryptWords(v, k, Textbook);
        Assert.Equal(plain, Convert.ToHexStringLower(XXTEA.ToBytes(v, v.Length * 4)));
    }

    [Fact]
    public void Length_word_form_matches_the_published_example_with_textbook_parameters()
    {
        var cipher = XXTEA.Encrypt(Encoding.UTF8.GetBytes("Hello World! 你好，中国！"), Encoding.UTF8.GetBytes("1234567890"), Textbook);

        Assert.Equal("QncB1C0rHQoZ1eRiPM4dsZtRi9pNrp7sqvX76cFXvrrIHXL6", Convert.ToBase64String(cipher));
    }

    [Fact]
    public void Other_parameters_give_another_cipher_text_than_the_textbook_ones()
    {
        var data = Encoding.UTF8.GetBytes("local t = {}");
        var key = Encoding.UTF8.GetBytes(Custom.Key);
        var custom = XXTEA.Encrypt(data, key, Custom);

        Assert.NotEqual(XXTEA.Encrypt(data, key, Textbook), custom);
        Assert.Equal(data, XXTEA.Decrypt(custom, key, Custom));
        Assert.NotEqual(data, XXTEA.Decrypt(custom, key, Textbook));
    }

    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 8)]
    [InlineData(2, 8)]
    [InlineData(3, 8)]
    [InlineData(4, 8)]
    [InlineData(5, 12)]
    [InlineData(8, 12)]
    [InlineData(9, 16)]
    [InlineData(1000, 1004)]
    public void Round_trip_keeps_the_bytes_and_the_cipher_text_has_one_extra_word(int length, int cipherLength)
    {
        var data = Enumerable.Range(0, length).Select(i => (byte)(i * 37 + 1)).ToArray();
        var key = Encoding.UTF8.GetBytes("k");

        var cipher = XXTEA.Encrypt(data, key, Custom);

        Assert.Equal(cipherLength, cipher.Length);
        Assert.Equal(data, XXTEA.Decrypt(cipher, key, Custom));
    }

    [Theory]
    [InlineData("0123456789abcdef", "0123456789abcdefXYZ")] // cut to 16 bytes
    [InlineData("short", "short\0\0\0")] // zero-filled
    [InlineData("", "\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0\0")]
    public void Keys_are_cut_or_zero_filled_to_16_bytes(string key, string equivalentKey)
    {
        var data = Encoding.UTF8.GetBytes("some script text");
        var a = XXTEA.Encrypt(data, Encoding.UTF8.GetBytes(key), Custom);
        var b = XXTEA.Encrypt(data, Encoding.UTF8.GetBytes(equivalentKey), Custom);

        Assert.Equal(a, b);
        Assert.NotEqual(a, XXTEA.Encrypt(data, Encoding.UTF8.GetBytes("!" + key), Custom));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3, 4 })] // one word: left as it is, the length word 0x04030201 is out of range
    [InlineData(new byte[] { 9, 9, 9, 9, 9, 9, 9, 9 })]
    public void A_length_word_out_of_range_gives_none(byte[] cipher)
    {
        Assert.Null(XXTEA.Decrypt(cipher, Encoding.UTF8.GetBytes("k"), Custom));
    }

    [Theory]
    [InlineData("print('hi')")]
    [InlineData("")]
    [InlineData("-- 中文注释\nreturn { name = \"纸牌\" }")]
    public void Zor_resource_form_round_trips(string text)
    {
        var packed = XXTEA.ZorResEncrypt(text, Custom);

        Assert.StartsWith("JIAMI", packed);
        Assert.True(XXTEA.IsZorResEncrypt(packed));
        Assert.Equal(text, XXTEA.ZorResDecrypt(packed, Custom));
    }

    [Fact]
    public void Zor_resource_form_is_idempotent_both_ways()
    {
        var packed = XXTEA.ZorResEncrypt("return 1", Custom);

        Assert.Equal(packed, XXTEA.ZorResEncrypt(packed, Custom));
        Assert.Equal("return 1", XXTEA.ZorResDecrypt("return 1", Custom));
        Assert.False(XXTEA.IsZorResEncrypt("jiami lower case is plain"));
        Assert.False(XXTEA.IsZorResEncrypt(null));
    }

    [Fact]
    public void Zor_resource_form_is_built_as_marker_base64_cipher_of_gzip()
    {
        var packed = XXTEA.ZorResEncrypt("return 42", Custom);
        var cipher = Convert.FromBase64String(packed["JIAMI".Length..]);
        var zipped = XXTEA.Decrypt(cipher, Encoding.UTF8.GetBytes(Custom.Key), Custom)!;

        Assert.Equal((byte)0x1f, zipped[0]);
        Assert.Equal((byte)0x8b, zipped[1]);
        Assert.Equal("return 42", Encoding.UTF8.GetString(GZip.Decompress(zipped)));
    }

    [Fact]
    public void Protected_text_of_other_settings_fails_with_a_clear_error()
    {
        var packed = XXTEA.ZorResEncrypt("return 1", Custom);
        var other = new CipherSettings("another key!", Custom.Delta, Custom.CycleBase);

        var error = Record.Exception(() => XXTEA.ZorResDecrypt(packed, other));

        Assert.IsType<InvalidDataException>(error);
        Assert.Throws<FormatException>(() => XXTEA.ZorResDecrypt("JIAMI***not base64***", Custom));
    }

    [Theory]
    [InlineData("{\"key\":\"Ab3$kLm9!qZx\",\"delta\":\"0x61C88647\",\"cycleBase\":9}")]
    [InlineData("{\"key\":\"Ab3$kLm9!qZx\",\"delta\":1640531527,\"cycleBase\":9}")]
    public void Settings_are_read_from_json_with_the_delta_as_number_or_hex(string json)
    {
        var s = CipherSettings.FromJson(json);

        Assert.Equal(("Ab3$kLm9!qZx", 0x61C88647u, 9), (s.Key, s.Delta, s.CycleBase));
        Assert.DoesNotContain(s.Key, s.ToString());
    }

    [Theory]
    [InlineData("not json", "not valid JSON")]
    [InlineData("{\"delta\":1,\"cycleBase\":6}", "\"key\"")]
    [InlineData("{\"key\":\"k\",\"delta\":-1,\"cycleBase\":6}", "\"delta\"")]
    [InlineData("{\"key\":\"k\",\"delta\":1,\"cycleBase\":0}", "CycleBase")]
    [InlineData("{\"key\":\"\",\"delta\":1,\"cycleBase\":6}", "Key")]
    public void Bad_settings_name_the_resource_and_the_broken_field(string json, string mentioned)
    {
        var error = Assert.Throws<InvalidDataException>(() => CipherSettings.FromJson(json));

        Assert.Contains("cipher_settings", error.Message);
        Assert.Contains(mentioned, error.Message);
    }
}

/// <summary>The overloads on the build's own settings, which are process-wide.</summary>
[Collection(ProcessWideState.Name)]
public class XXTEABuildSettingsTests
{
    [Fact]
    public void Text_and_byte_overloads_agree_and_use_the_build_settings()
    {
        var saved = XXTEA.LoadedSettings;
        try
        {
            XXTEA.Settings = new CipherSettings("build key 12", 0x12345678, 7);
            const string text = "Hello World! 你好，中国！";
            var keyBytes = Encoding.UTF8.GetBytes("1234567890");
            var dataBytes = Encoding.UTF8.GetBytes(text);

            var expected = XXTEA.Encrypt(dataBytes, keyBytes, XXTEA.Settings);
            Assert.Equal(expected, XXTEA.Encrypt(text, "1234567890"));
            Assert.Equal(expected, XXTEA.Encrypt(text, keyBytes));
            Assert.Equal(expected, XXTEA.Encrypt(dataBytes, "1234567890"));
            Assert.Equal(Convert.ToBase64String(expected), XXTEA.LuaEncryptString(text, "1234567890"));
            Assert.Equal(text, XXTEA.LuaDecryptString(Convert.ToBase64String(expected), "1234567890"));
            Assert.Equal(text, XXTEA.DecryptToString(expected, keyBytes));
            Assert.Equal(text, XXTEA.DecryptBase64StringToString(XXTEA.EncryptToBase64String(dataBytes, keyBytes), keyBytes));
            Assert.Equal("build key 12", XXTEA.GetResKey());
            Assert.Equal("return 1", XXTEA.ZorResDecrypt(XXTEA.ZorResEncrypt("return 1")));
        }
        finally
        {
            XXTEA.LoadedSettings = saved;
        }
    }
}
