using System.Security.Cryptography;
using Tessera.Platform.Settings;

namespace Tessera;

/// <summary>
/// Checks that an update package was signed by the holder of the update key: an ECDSA P-256 signature with
/// SHA-256 over the package file's bytes, DER-encoded and in Base64, against the build setting
/// "UpdatePublicKey" (Base64 of the key's DER SubjectPublicKeyInfo). Packages carry Lua code, so nothing
/// unsigned is installed.
/// </summary>
public static class PackageSignature
{
    private const string P256Oid = "1.2.840.10045.3.1.7";

    /// <summary>The update key of the build settings, or null with the reason why there is none.</summary>
    public static ECDsa? LoadKey(out string reason)
    {
        var text = BuildSettingKeys.UpdatePublicKey.Text(BuildSettings.Loaded);
        if (string.IsNullOrWhiteSpace(text))
        {
            reason = "the build setting " + BuildSettingKeys.UpdatePublicKey + " is not set, so no update package can be verified";
            return null;
        }

        return ParseKey(text, out reason);
    }

    /// <summary>The P-256 public key in <paramref name="base64"/>, or null with the reason.</summary>
    public static ECDsa? ParseKey(string base64, out string reason)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(base64.Trim()), out _);
            if (key.ExportParameters(false).Curve.Oid?.Value != P256Oid)
            {
                throw new CryptographicException("the key is not on the P-256 curve");
            }
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            key.Dispose();
            reason = "the build setting " + BuildSettingKeys.UpdatePublicKey + " is not the Base64 of a P-256 public key: " + e.Message;
            return null;
        }

        reason = "";
        return key;
    }

    /// <summary>Null when <paramref name="signature"/> signs the file's bytes; otherwise why it does not.</summary>
    public static string? Verify(ECDsa key, string packageFile, string? signature)
    {
        if (string.IsNullOrWhiteSpace(signature))
        {
            return "the version answer gives no signature for it";
        }

        byte[] der;
        try
        {
            der = Convert.FromBase64String(signature.Trim());
        }
        catch (FormatException)
        {
            return "its signature is not Base64";
        }

        try
        {
            using var file = new FileStream(packageFile, FileMode.Open, FileAccess.Read, FileShare.Read, 1 << 16);
            return key.VerifyData(file, der, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence)
                ? null
                : "its signature does not match its bytes";
        }
        catch (CryptographicException e)
        {
            return "its signature cannot be checked: " + e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "it cannot be read: " + e.Message;
        }
    }
}
