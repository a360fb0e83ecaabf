using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Tessera.Platform.IO;
using Tessera.Platform.Settings;

namespace Tessera.Tools.Publish;

/// <summary>
/// Update-package signatures: ECDSA P-256 with SHA-256 over the package file's bytes, the signature DER-encoded
/// (an ASN.1 sequence of r and s) and given as Base64. The public key is the Base64 of its DER
/// SubjectPublicKeyInfo, as the build setting <see cref="BuildSettingKeys.UpdatePublicKey"/> holds it.
/// </summary>
public static class Signing
{
    /// <summary>Where keygen puts the private key in a game folder: a hidden folder, never built or shipped.</summary>
    public const string DefaultKeyFile = ".keys/update-signing.pem";

    /// <summary>The suffix of the signature file written beside a package.</summary>
    public const string SignatureSuffix = ".sig";

    public static string Sign(string packagePath, string privateKeyPem)
    {
        using var key = ReadPrivateKey(privateKeyPem);
        using var file = File.OpenRead(packagePath);
        return Convert.ToBase64String(key.SignData(file, HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence));
    }

    public static bool Verify(string packagePath, string signatureBase64, string publicKeyBase64)
    {
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKeyBase64), out _);
            using var file = File.OpenRead(packagePath);
            return key.VerifyData(file, Convert.FromBase64String(signatureBase64), HashAlgorithmName.SHA256, DSASignatureFormat.Rfc3279DerSequence);
        }
        catch (Exception e) when (e is FormatException or CryptographicException)
        {
            return false;
        }
    }

    /// <summary>
    /// Makes a key pair: the private key as a PKCS#8 PEM file readable by its owner only (an existing one is not
    /// replaced unless <paramref name="replace"/>), and returns the public key's Base64 SubjectPublicKeyInfo.
    /// </summary>
    public static string CreateKeyPair(string privateKeyPath, bool replace)
    {
        if (File.Exists(privateKeyPath) && !replace)
        {
            throw new ToolException("a signing key already exists at '" + privateKeyPath + "'; packages signed with it could no longer be checked against a new one (use --force to replace it)");
        }

        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var directory = Path.GetDirectoryName(Path.GetFullPath(privateKeyPath))!;
        Directory.CreateDirectory(directory);
        var ignore = Path.Combine(directory, ".gitignore");
        if (Path.GetFileName(directory) == ".keys" && !File.Exists(ignore))
        {
            AtomicFile.WriteAllText(ignore, "*\n");
        }

        // Created readable by its owner only from the first byte, then renamed into place.
        var temp = privateKeyPath + AtomicFile.TempSuffix;
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows())
        {
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        }

        File.Delete(temp);
        using (var file = new FileStream(temp, options))
        {
            file.Write(System.Text.Encoding.ASCII.GetBytes(key.ExportPkcs8PrivateKeyPem() + "\n"));
            file.Flush(flushToDisk: true);
        }

        File.Move(temp, privateKeyPath, overwrite: true);

        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The Base64 SubjectPublicKeyInfo of the private key in the PEM file <paramref name="privateKeyPath"/>.</summary>
    public static string PublicKeyOf(string privateKeyPath)
    {
        using var key = ReadPrivateKey(File.ReadAllText(privateKeyPath));
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>Writes <paramref name="publicKey"/> as the settings file's public-key value, keeping the rest of the text (comments included).</summary>
    public static void WritePublicKeySetting(string settingsPath, string publicKey)
    {
        var text = File.ReadAllText(settingsPath);
        _ = BuildSettings.Parse(System.Text.Encoding.UTF8.GetBytes(text), settingsPath); // refuse to edit a file that is not settings
        var existing = s_publicKeyLine.Match(text);
        text = existing.Success
            ? text[..existing.Groups[1].Index] + publicKey + text[(existing.Groups[1].Index + existing.Groups[1].Length)..]
            : text.Insert(text.IndexOf('{', StringComparison.Ordinal) + 1, "\n  \"" + BuildSettingKeys.UpdatePublicKey.Name + "\": \"" + publicKey + "\",");
        AtomicFile.WriteAllText(settingsPath, text);
    }

    private static ECDsa ReadPrivateKey(string pem)
    {
        var key = ECDsa.Create();
        try
        {
            key.ImportFromPem(pem);
        }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            throw new ToolException("the signing key is not an EC private key in PEM form: " + e.Message);
        }

        if (key.KeySize != 256)
        {
            key.Dispose();
            throw new ToolException("the signing key must be a P-256 key, not " + key.KeySize + " bits");
        }

        return key;
    }

    private static readonly Regex s_publicKeyLine = new("\"" + Regex.Escape(BuildSettingKeys.UpdatePublicKey.Name) + "\"\\s*:\\s*\"([^\"]*)\"", RegexOptions.Compiled);
}
