using System.Security.Cryptography;
using Zor;

namespace ContentBuilder;

/// <summary>
/// The publisher's signing key: ECDSA P-256, kept as a PKCS#8 PEM file outside the repository
/// (its path given with --key or the environment variable KLONDIKE_CONTENT_KEY). Signatures are
/// what the game's <see cref="ManifestSignature"/> verifies: Base64 of r and s over SHA-256.
/// </summary>
public sealed class ContentSigner : IDisposable
{
    public const string KeyVariable = "KLONDIKE_CONTENT_KEY";

    private readonly ECDsa key;

    private ContentSigner(ECDsa key) => this.key = key;

    /// <summary>Base64 of the public key's SubjectPublicKeyInfo, the game's "publicKey" build setting.</summary>
    public string PublicKey => Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());

    public static ContentSigner Load(string? path)
    {
        path ??= Environment.GetEnvironmentVariable(KeyVariable);
        if (string.IsNullOrEmpty(path))
            throw new ContentException("(signing key)", $"give the private signing key with --key <file> or the environment variable {KeyVariable}; make one with 'content-builder keygen --private <file>'");
        if (!File.Exists(path)) throw new ContentException(path, "the signing key file does not exist");
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(File.ReadAllText(path));
        }
        catch (Exception ex) when (ex is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new ContentException(path, "not a PEM private key: " + ex.Message);
        }
        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new ContentException(path, $"the signing key must be ECDSA P-256, but it has {key.KeySize} bits");
        }
        return new ContentSigner(key);
    }

    /// <summary>A new key pair; the private half is written to <paramref name="privatePath"/> readable by its owner only.</summary>
    public static ContentSigner Create(string privatePath)
    {
        if (File.Exists(privatePath)) throw new ContentException(privatePath, "a key file is already there; remove it first or choose another path");
        var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var folder = Path.GetDirectoryName(Path.GetFullPath(privatePath))!;
        Directory.CreateDirectory(folder);
        using (var stream = new FileStream(privatePath, FileMode.CreateNew, FileAccess.Write))
        {
            if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(privatePath, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            using var writer = new StreamWriter(stream);
            writer.Write(key.ExportPkcs8PrivateKeyPem());
        }
        return new ContentSigner(key);
    }

    /// <summary>The signature text of <paramref name="data"/>.</summary>
    public string Sign(byte[] data) => Convert.ToBase64String(key.SignData(data, HashAlgorithmName.SHA256));

    /// <summary>Writes "<paramref name="path"/>.sig" beside an already written file.</summary>
    public void SignFile(string path) => File.WriteAllText(path + ManifestSignature.Extension, Sign(File.ReadAllBytes(path)));

    public void Dispose() => key.Dispose();
}
