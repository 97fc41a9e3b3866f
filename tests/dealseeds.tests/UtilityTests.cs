using Engine.Core;

namespace Decklore.Tests;

public class UtilityTests
{
    [Theory]
    [InlineData(LogLevel.Max, 4)]
    [InlineData(LogLevel.Normal, 4)]
    [InlineData(LogLevel.Warning, 3)]
    [InlineData(LogLevel.Error, 2)]
    [InlineData(LogLevel.Exception, 1)]
    [InlineData(LogLevel.None, 0)]
    public void Level_filters_the_log(LogLevel level, int written)
    {
        var saved = Log.Level;
        using var log = new LogCapture();
        try
        {
            Log.Level = level;
            Log.I("info");
            Log.W("warn");
            Log.E("error");
            Log.E(new InvalidOperationException("boom"));
        }
        finally
        {
            Log.Level = saved;
        }
        var kinds = new[] { LogKind.Info, LogKind.Warning, LogKind.Error, LogKind.Exception };
        Assert.Equal(kinds.Skip(4 - written), log.Lines.Select(l => l.Kind));
    }

    [Fact]
    public void Lines_carry_the_tag_and_format_only_with_arguments()
    {
        using var log = new LogCapture();
        Log.I("a{0}b", 7);
        Log.I("a{0}b");
        Log.W("w{0}", "x");
        Log.LogError(42);
        Log.LogException(new InvalidOperationException("boom"));
        Assert.Equal(["[Decklore] a7b", "[Decklore] a{0}b", "[Decklore] wx", "[Decklore] 42", "InvalidOperationException: boom"], log.Texts);
    }

    [Fact]
    public void A_bad_placeholder_is_written_unformatted_instead_of_failing_the_caller()
    {
        using var log = new LogCapture();
        Log.I("seed {1}", 7);
        Log.W("group {x}", "a", "b");
        Assert.Equal(["[Decklore] seed {1} [7]", "[Decklore] group {x} [a, b]"], log.Texts);
    }

    [Fact]
    public void Empty_input_gzips_to_a_valid_member()
    {
        var zipped = GZip.Compress([]);
        Assert.Equal(new byte[] { 0x1f, 0x8b, 8 }, zipped.Take(3));
        Assert.Empty(GZip.Decompress(zipped));
        using var stream = new System.IO.Compression.GZipStream(new MemoryStream(zipped), System.IO.Compression.CompressionMode.Decompress);
        Assert.Equal(-1, stream.ReadByte());
    }

    [Fact]
    public void Md5_digests_are_lowercase_hex()
    {
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5Tool.GetStringMd5("abc"));
        Assert.Null(MD5Tool.GetStringMd5(null));
        Assert.Null(MD5Tool.BuildBytesMd5([]));
        Assert.Null(MD5Tool.BuildBytesMd5(null));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5Tool.BuildBytesMd5("abc"u8.ToArray()));
        using var dir = new TempFolder();
        File.WriteAllText(dir.File("f"), "abc");
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5Tool.BuildFileMd5(dir.File("f")));
        using var log = new LogCapture();
        Assert.Null(MD5Tool.BuildFileMd5(dir.File("missing")));
        Assert.Contains(log.Lines, l => l.Kind == LogKind.Exception);
    }

    [Fact]
    public void Block_scheme_matches_the_reference_vector()
    {
        // Corrected Block TEA of two zero words under a zero key, textbook delta and cycle base.
        uint[] v = [0, 0];
        XXTEA.EncryptWords(v, [0, 0, 0, 0], 0x9E3779B9, 6);
        Assert.Equal(new uint[] { 0x053704ab, 0x575d8c80 }, v);
        XXTEA.DecryptWords(v, [0, 0, 0, 0], 0x9E3779B9, 6);
        Assert.Equal(new uint[] { 0, 0 }, v);
    }

    [Fact]
    public void Cipher_round_trips_and_pads_keys()
    {
        TestCipher.Use();
        Assert.Empty(XXTEA.Encrypt(Array.Empty<byte>(), "k"));
        for (int n = 1; n <= 4; n++)
            Assert.Equal(8, XXTEA.Encrypt(new byte[n], "k").Length);
        byte[] data = "seven bytes and more, 种子"u8.ToArray();
        byte[] c = XXTEA.Encrypt(data, "key");
        Assert.Equal(data, XXTEA.Decrypt(c, "key"));
        Assert.Equal(c, XXTEA.Encrypt(data, "key\0\0\0"));
        Assert.Equal(XXTEA.Encrypt(data, "0123456789abcdef"), XXTEA.Encrypt(data, "0123456789abcdefXYZ"));
        Assert.Equal("种子 text", XXTEA.DecryptBase64StringToString(XXTEA.EncryptToBase64String("种子 text", "key"), "key"));
        Assert.Null(XXTEA.Decrypt(c, "other key"));
    }

    [Fact]
    public void Protected_form_round_trips_and_leaves_other_texts_alone()
    {
        TestCipher.Use();
        string json = "[{\"seed_id\":\"种子1\"}]";
        string locked = XXTEA.ZorResEncrypt(json);
        Assert.StartsWith("JIAMI", locked);
        Assert.True(XXTEA.IsZorResEncrypt(locked));
        Assert.Equal(locked, XXTEA.ZorResEncrypt(locked));
        Assert.Equal(json, XXTEA.ZorResDecrypt(locked));
        Assert.Equal(json, XXTEA.ZorResDecrypt(json));
        Assert.Equal("key-free", XXTEA.ZorResDecrypt("key-free"));
        Assert.Throws<InvalidDataException>(() => XXTEA.ZorResDecrypt("JIAMI" + Convert.ToBase64String(new byte[16])));
    }

    [Fact]
    public void Gzip_strings_round_trip()
    {
        Assert.Equal("", GZip.CompressString(""));
        Assert.Equal("", GZip.CompressString(null));
        Assert.Equal("", GZip.DecompressString(null));
        string text = string.Concat(Enumerable.Repeat("种子 seeds ", 500));
        Assert.Equal(text, GZip.DecompressString(GZip.CompressString(text)));
        byte[] gz = GZip.Compress([1, 2, 3]);
        Assert.Equal(new byte[] { 0x1f, 0x8b }, gz[..2]);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(70000)]
    public void Every_input_compresses_to_a_gzip_member_a_standard_reader_accepts(int length)
    {
        byte[] raw = Enumerable.Range(0, length).Select(i => (byte)(i * 7)).ToArray();
        byte[] gz = GZip.Compress(raw);

        Assert.Equal(new byte[] { 0x1f, 0x8b, 0x08 }, gz[..3]);
        using var reader = new System.IO.Compression.GZipStream(new MemoryStream(gz), System.IO.Compression.CompressionMode.Decompress);
        using var back = new MemoryStream();
        reader.CopyTo(back);
        Assert.Equal(raw, back.ToArray());
        Assert.Equal(raw, GZip.Decompress(gz));
        // The trailer ends with the size of the input.
        Assert.Equal((uint)length, BitConverter.ToUInt32(gz, gz.Length - 4));
    }

    [Fact]
    public void Files_and_json_records()
    {
        using var dir = new TempFolder();
        string path = Path.Combine(dir.Path, "a", "b", "f.txt");
        FileTool.SaveFile(path, "种子");
        Assert.Equal("种子"u8.ToArray(), File.ReadAllBytes(path));
        FileTool.SaveFile(path, "new");
        Assert.Equal("new", FileTool.ReadFile(path));
        Assert.Equal("", FileTool.ReadFile(dir.File("none")));
        string copy = Path.Combine(dir.Path, "c", "g.txt");
        FileTool.CopyFile(path, copy);
        Assert.Equal("new", FileTool.ReadFile(copy));
        FileTool.DeleteFile(copy);
        FileTool.DeleteFile(copy);
        Assert.False(File.Exists(copy));

        var vo = new SeedVO { HistorySeedIds = ["a12", "b7"] };
        string json = SerializeTool.SaveJson(vo, dir.File("vo.json"));
        Assert.Equal("{\"HistorySeedIds\":[\"a12\",\"b7\"]}", json);
        Assert.Equal(["a12", "b7"], SerializeTool.LoadJson<SeedVO>(dir.File("vo.json"))!.HistorySeedIds);
        Assert.Null(SerializeTool.LoadJson<SeedVO>(dir.File("none.json")));
        Assert.Contains("\n", SerializeTool.ToJson(vo, true));
    }

    [Fact]
    public void Today_is_local()
    {
        long now = TimeTool.GetCurrentLocalTimestamp();
        Assert.InRange(now - DateTimeOffset.UtcNow.ToUnixTimeSeconds(), -2, 2);
        Assert.True(TimeTool.IsToday(now));
        Assert.False(TimeTool.IsToday(now - 2 * 86400));
    }
}

public class CipherSettingsTests
{
    [Fact]
    public void Settings_come_from_the_built_in_resource_shared_with_the_host()
    {
        try
        {
            XXTEA.ForgetSettings();
            Engine.Storage.BuiltinResources.Unregister(XXTEA.SettingsResourceName);
            var missing = Assert.Throws<InvalidOperationException>(() => XXTEA.ZorResDecrypt("JIAMIAAAA"));
            Assert.Contains("cipher_settings", missing.Message);

            Engine.Storage.BuiltinResources.Register(XXTEA.SettingsResourceName, "{\"key\":\"resource-key\",\"delta\":\"0x9E3779B9\",\"cycleBase\":6}");
            Assert.Equal("resource-key", XXTEA.GetResKey());
            string locked = XXTEA.ZorResEncrypt("[]");
            XXTEA.Configure("resource-key", 0x9E3779B9, 6);
            Assert.Equal("[]", XXTEA.ZorResDecrypt(locked));

            XXTEA.ForgetSettings();
            Engine.Storage.BuiltinResources.Register(XXTEA.SettingsResourceName, "{\"key\":\"k\",\"delta\":\"9E3779B9\",\"cycleBase\":6}");
            Assert.Throws<InvalidDataException>(() => XXTEA.GetResKey());
        }
        finally
        {
            Engine.Storage.BuiltinResources.Unregister(XXTEA.SettingsResourceName);
            TestCipher.Use();
        }
    }
}
