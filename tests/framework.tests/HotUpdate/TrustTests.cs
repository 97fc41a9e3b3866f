using System.Security.Cryptography;
using System.Text;

namespace Zor.Tests.HotUpdate;

public sealed class TrustTests
{
    [Theory]
    [InlineData("luagame_ab", true)]
    [InlineData("levels/levels_ab", true)]
    [InlineData("a.b/c..d", true)]
    [InlineData("", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("../up", false)]
    [InlineData("a/../b", false)]
    [InlineData("a/..", false)]
    [InlineData("a\\b", false)]
    [InlineData("c:x", false)]
    [InlineData("a\0b", false)]
    [InlineData("a//b", false)]
    [InlineData("./a", false)]
    public void Only_plain_relative_names_inside_the_folder_are_accepted(string name, bool accepted)
    {
        Assert.Equal(accepted, ContentPaths.Refusal(name) is null);
        Assert.Equal(accepted, ContentPaths.Resolve("/data/candy", name) is not null);
    }

    [Theory]
    [InlineData(0L)]
    [InlineData(1269L)]
    [InlineData(16_777_217L)]
    [InlineData(52_428_803L)]
    public void The_body_cap_admits_the_file_the_size_stands_for_and_the_size_check_matches_it(long length)
    {
        var size = (float)length;
        Assert.True(ContentPaths.MaxBytesFor(size) >= length);
        Assert.True(ContentPaths.MaxBytesFor(size) <= length + 16 + length / (1 << 21));
        Assert.True(ContentPaths.SizeMatches(length, size));
        Assert.False(ContentPaths.SizeMatches(length + 1000, size));
    }

    [Fact]
    public void A_signature_verifies_only_the_exact_bytes_with_the_matching_key()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        using var other = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var publicKey = Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
        var data = Encoding.UTF8.GetBytes("""{"DataList":[],"GroupList":[]}""");
        var signature = Convert.ToBase64String(key.SignData(data, HashAlgorithmName.SHA256));
        var tampered = (byte[])data.Clone();
        tampered[^2] = (byte)'}';

        Assert.True(ManifestSignature.Verify(data, signature, publicKey));
        Assert.False(ManifestSignature.Verify(tampered, signature, publicKey));
        Assert.False(ManifestSignature.Verify(data, Convert.ToBase64String(other.SignData(data, HashAlgorithmName.SHA256)), publicKey));
        Assert.False(ManifestSignature.Verify(data, "not base64!", publicKey));
        Assert.False(ManifestSignature.Verify(data, signature, ""));
        Assert.False(ManifestSignature.Verify(data, "", publicKey));
        using var rsa = RSA.Create(2048);
        Assert.False(ManifestSignature.Verify(data, signature, Convert.ToBase64String(rsa.ExportSubjectPublicKeyInfo())));
    }
}
