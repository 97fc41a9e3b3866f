namespace Zor.Tests.Util;

public class StringToolsTests
{
    [Theory]
    [InlineData("a,b,c", new[] { "a", "b", "c" })]
    [InlineData("a,,b", new[] { "a", "b" })] // empty part between adjacent separators dropped
    [InlineData(",a,", new[] { "a" })]
    [InlineData("a, ,b", new[] { "a", " ", "b" })] // white space is not empty
    [InlineData("", new string[0])]
    [InlineData(",,,", new string[0])]
    public void SplitString_drops_only_empty_parts(string input, string[] expected)
    {
        Assert.Equal(expected, StringTools.SplitString(input, ','));
        Assert.Equal(expected, StringTools.SplitString(input, ","));
    }

    [Theory]
    [InlineData(null, new int[0])]
    [InlineData("", new int[0])]
    [InlineData("   ", new int[0])]
    [InlineData("1,2,3", new[] { 1, 2, 3 })]
    [InlineData(" 4 ;-5", new[] { 4, -5 })]
    [InlineData("7,,8", new[] { 7, 8 })]
    public void SplitInt_parses_the_parts(string? input, int[] expected)
    {
        var separator = input != null && input.Contains(';') ? ';' : ',';
        Assert.Equal(expected, StringTools.SplitInt(input, separator));
    }

    [Theory]
    [InlineData("1, ,2")] // a white-space part is not a number
    [InlineData("1,x")]
    public void SplitInt_passes_parse_errors_on(string input)
    {
        Assert.Throws<FormatException>(() => StringTools.SplitInt(input, ','));
    }

    [Fact]
    public void SplitFloat_reads_a_point_in_any_culture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            Assert.Equal([1.5f, -0.25f], StringTools.SplitFloat("1.5|-0.25", '|'));
            Assert.Empty(StringTools.SplitFloat(" ", '|'));
        }
        finally
        {
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData("", true)]
    [InlineData(" \t\n", true)]
    [InlineData(" x ", false)]
    public void IsNull_includes_white_space(string? input, bool expected) => Assert.Equal(expected, StringTools.isNull(input));

    [Fact]
    public void Separator_texts_must_be_one_character()
    {
        var error = Assert.Throws<ArgumentException>(() => StringTools.SplitString("a::b", "::"));
        Assert.Contains("one character", error.Message);
    }
}

public class Md5Tests
{
    private const string EmptyMd5 = "d41d8cd98f00b204e9800998ecf8427e";

    [Theory]
    [InlineData("", EmptyMd5)]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("The quick brown fox jumps over the lazy dog", "9e107d9d372bb6826bd81d3542a419d6")]
    [InlineData("纸牌", "c7ea6c20156fdf3076e5747947fe6096")]
    public void Digests_are_lower_case_hex_of_the_utf8_bytes(string input, string expected)
    {
        Assert.Equal(expected, MD5.GetStringMd5(input));
        using var md5 = System.Security.Cryptography.MD5.Create();
        Assert.Equal(expected, StringTools.GetMd5Hash(md5, input));
        Assert.True(StringTools.VerifyMd5Hash(md5, input, expected.ToUpperInvariant()));
        Assert.False(StringTools.VerifyMd5Hash(md5, input + ".", expected));
    }

    [Fact]
    public void Empty_text_has_a_digest_but_StringTools_Md5_gives_empty_text()
    {
        Assert.Equal(EmptyMd5, MD5.GetStringMd5(""));
        Assert.Equal("", StringTools.Md5(""));
        Assert.Equal("", StringTools.Md5(null));
        Assert.Null(MD5.GetStringMd5(null));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", StringTools.Md5("abc"));
    }

    [Fact]
    public void File_digest_matches_the_text_digest_and_a_missing_file_gives_none()
    {
        using var dir = new TempDir();
        var path = Path.Combine(dir.Path, "a.txt");
        File.WriteAllText(path, "abc");

        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", MD5.BuildFileMd5(path));
        Assert.Null(MD5.BuildFileMd5(Path.Combine(dir.Path, "missing.txt")));
    }
}

public class GZipTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(100_000)]
    public void Bytes_round_trip_as_one_rfc1952_member(int length)
    {
        var data = Enumerable.Range(0, length).Select(i => (byte)(i % 251)).ToArray();
        var zipped = GZip.Compress(data);

        Assert.Equal(new byte[] { 0x1f, 0x8b, 8 }, zipped[..3]); // magic and deflate method
        Assert.Equal(length, BitConverter.ToInt32(zipped, zipped.Length - 4)); // ISIZE trailer
        Assert.Equal(data, GZip.Decompress(zipped));
    }

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    public void Empty_texts_stay_empty(string? input, string expected)
    {
        Assert.Equal(expected, GZip.CompressString(input));
        Assert.Equal(expected, GZip.DecompressString(input));
    }

    [Fact]
    public void Texts_round_trip_through_base64()
    {
        const string text = "return { title = \"接龙\" }";
        var packed = GZip.CompressString(text);
        Assert.Equal(text, GZip.DecompressString(packed));
        Assert.Equal(text, System.Text.Encoding.UTF8.GetString(GZip.Decompress(Convert.FromBase64String(packed))));
    }

    [Fact]
    public void Data_that_is_not_gzip_is_an_error()
    {
        Assert.Throws<InvalidDataException>(() => GZip.Decompress("not gzip at all"u8.ToArray()));
    }
}
