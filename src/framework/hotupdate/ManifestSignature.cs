using System.Security.Cryptography;
using Engine.Core;

namespace Zor;

/// <summary>
/// Detached signatures of manifests: ECDSA P-256 over SHA-256 of the manifest's exact bytes,
/// stored as Base64 text (r and s, 32 bytes each) in a file named like the manifest with ".sig"
/// appended. Downloaded scripts are code and a manifest's MD5s come over the same channel as the
/// files, so nothing a manifest names is fetched or used unless its signature verifies with the
/// build's public key.
/// </summary>
public static class ManifestSignature
{
    public const string Extension = ".sig";

    /// <summary>True when <paramref name="signatureText"/> is a valid signature of <paramref name="data"/> by the key.</summary>
    public static bool Verify(ReadOnlySpan<byte> data, string? signatureText, string? publicKeyBase64)
    {
        if (string.IsNullOrWhiteSpace(signatureText) || string.IsNullOrWhiteSpace(publicKeyBase64)) return false;
        try
        {
            var signature = Convert.FromBase64String(signatureText.Trim());
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKeyBase64.Trim()), out _);
            if (key.KeySize != 256) return false;
            return key.VerifyData(data, signature, HashAlgorithmName.SHA256);
        }
        catch (Exception ex) when (ex is FormatException or CryptographicException)
        {
            return false;
        }
    }

    /// <summary>
    /// The manifest file's bytes when it and its ".sig" beside it exist and verify with the build's
    /// key; otherwise null, with one error line that names the file.
    /// </summary>
    public static byte[]? ReadVerified(string manifestPath)
    {
        ArgumentNullException.ThrowIfNull(manifestPath);
        byte[] data;
        string signature;
        try
        {
            if (!File.Exists(manifestPath)) return null;
            data = File.ReadAllBytes(manifestPath);
            var sigPath = manifestPath + Extension;
            if (!File.Exists(sigPath))
            {
                Logger.Error("[HotUpdate] Manifest refused, it has no signature file: " + sigPath);
                return null;
            }
            signature = File.ReadAllText(sigPath);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Logger.Error("[HotUpdate] Manifest refused, it cannot be read: " + manifestPath + ": " + ex.Message);
            return null;
        }
        var key = HotUpdateSettings.Current.publicKey;
        if (string.IsNullOrWhiteSpace(key))
        {
            Logger.Error("[HotUpdate] Manifest refused, the build has no content public key (\"publicKey\" of hotupdate_settings): " + manifestPath);
            return null;
        }
        if (Verify(data, signature, key)) return data;
        Logger.Error("[HotUpdate] Manifest refused, its signature does not verify with the build's key: " + manifestPath);
        return null;
    }

    /// <summary>The verified manifest at <paramref name="manifestPath"/>, or null (refused, missing or malformed).</summary>
    public static ProjectManifest? LoadVerified(string manifestPath)
    {
        var bytes = ReadVerified(manifestPath);
        if (bytes is null) return null;
        try
        {
            return ProjectManifest.FromJson(System.Text.Encoding.UTF8.GetString(bytes));
        }
        catch (System.Text.Json.JsonException ex)
        {
            Logger.Error("[HotUpdate] Manifest refused, it is not valid JSON: " + manifestPath + ": " + ex.Message);
            return null;
        }
    }
}
