using System.Security.Cryptography;
using System.Text;
using Tessera.Platform.Settings;

namespace Tessera;

/// <summary>
/// AES-256-CBC with PKCS#7 padding between texts and Base64 ciphertexts, as the content tools write the
/// encrypted configuration and script index. Key and vector are texts padded with blanks and cut to 32 and 16
/// UTF-8 bytes.
/// </summary>
public class AESCypher
{
    /// <summary>Build setting holding the 16 bytes of the built-in vector source, as hexadecimal digits.</summary>
    public static string VectorSourceSetting => BuildSettingKeys.AESVectorSource.Name;

    private const int KeyBytes = 32;
    private const int VectorBytes = 16;

    // The decoder replaces each maximal malformed subsequence with one U+FFFD; the content tools must
    // reproduce exactly this, so the same decoder is named here rather than left to a default.
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    /// <summary>The built-in vector source: 16 bytes from the build settings, not necessarily valid UTF-8.</summary>
    internal static byte[]? _aesKetByte;

    /// <summary><see cref="_aesKetByte"/> decoded as UTF-8; the vector text of the two-argument forms.</summary>
    internal static string? _aesKeyStr;

    public static string Encrypt(string Data, string Key) => Encrypt(Data, Key, VectorText());

    public static string Decrypt(string Data, string Key) => Decrypt(Data, Key, VectorText());

    /// <summary>
    /// Sets both fields once, on the first use of a two-argument form, the array first. Only these forms need
    /// the vector, so the others work before build settings are loaded, and a missing setting fails this call
    /// with its own message instead of leaving the class unusable.
    /// </summary>
    private static string VectorText()
    {
        var text = Volatile.Read(ref _aesKeyStr);
        if (text is not null)
        {
            return text;
        }

        // Racing first callers agree: the first array stored wins and every text is decoded from it.
        Interlocked.CompareExchange(ref _aesKetByte, BuildSettingKeys.AESVectorSource.Bytes(BuildSettings.Current), null);
        Interlocked.CompareExchange(ref _aesKeyStr, s_utf8.GetString(Volatile.Read(ref _aesKetByte)!), null);
        return Volatile.Read(ref _aesKeyStr)!;
    }

    /// <summary>The Base64 text of the ciphertext of <paramref name="Data"/>.</summary>
    public static string Encrypt(string Data, string Key, string Vector)
    {
        ArgumentNullException.ThrowIfNull(Data);
        ArgumentNullException.ThrowIfNull(Key);
        ArgumentNullException.ThrowIfNull(Vector);

        var plain = s_utf8.GetBytes(Data);
        byte[]? cipher;
        try
        {
            using var aes = CreateAes(Key);
            cipher = aes.EncryptCbc(plain, FormBytes(Vector, VectorBytes), PaddingMode.PKCS7);
        }
        catch (CryptographicException)
        {
            cipher = null;
        }

        return cipher is null
            ? throw new ArgumentNullException(nameof(Data), "Encryption failed: the cipher rejected the key or vector.")
            : Convert.ToBase64String(cipher);
    }

    /// <summary>The plain text whose ciphertext is the Base64 text <paramref name="Data"/>.</summary>
    /// <exception cref="FormatException"><paramref name="Data"/> is not Base64.</exception>
    /// <exception cref="ArgumentNullException">An argument is null, or the ciphertext does not decrypt: its
    /// length is not a multiple of 16 bytes or its padding is wrong, which is what a wrong key or vector gives.</exception>
    public static string Decrypt(string Data, string Key, string Vector)
    {
        ArgumentNullException.ThrowIfNull(Data);
        ArgumentNullException.ThrowIfNull(Key);
        ArgumentNullException.ThrowIfNull(Vector);

        // Blanks, tabs and line breaks are skipped and "=" padding is required; anything else is a format error.
        var cipher = Convert.FromBase64String(Data);
        byte[]? plain;
        try
        {
            using var aes = CreateAes(Key);
            plain = aes.DecryptCbc(cipher, FormBytes(Vector, VectorBytes), PaddingMode.PKCS7);
        }
        catch (CryptographicException)
        {
            plain = null;
        }

        // GetString keeps a leading byte-order mark as U+FEFF, as the stored texts expect.
        return plain is null
            ? throw new ArgumentNullException(nameof(Data), "Decryption failed: the ciphertext length is not a multiple of 16 bytes or its padding is invalid (wrong key or vector).")
            : s_utf8.GetString(plain);
    }

    /// <summary>
    /// Key or vector bytes: the text padded with blanks to <paramref name="count"/> UTF-16 units, encoded as
    /// UTF-8, and cut to <paramref name="count"/> bytes. Padding counts units but the cut counts bytes.
    /// </summary>
    internal static byte[] FormBytes(string text, int count)
    {
        // Each UTF-16 unit encodes to at least one byte, so the padded text always yields enough bytes.
        var encoded = s_utf8.GetBytes(text.PadRight(count, ' '));
        return encoded.Length == count ? encoded : encoded.AsSpan(0, count).ToArray();
    }

    private static Aes CreateAes(string key)
    {
        var aes = Aes.Create();
        aes.Key = FormBytes(key, KeyBytes);
        return aes;
    }
}
