using System.Globalization;
using System.Text;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.IO;
using Tessera.Services.Android;

namespace Tessera;

/// <summary>
/// The content versions and the key-value configuration, each in a packaged copy and an extracted copy. The
/// configuration answers from the extracted copy first; the versions fall back to the packaged copy.
/// </summary>
public sealed class AppConfig
{
    private static AppConfig? instance;

    public Dictionary<string, string>? config;
    public Dictionary<string, string>? streamingConfig;
    public string? baseVer;
    public string? ver;
    public string? streamingAssetBaseVer;
    public string? streamingAssetVer;

    private AppConfig()
    {
        streamingAssetBaseVer = "1.0.0";
        streamingAssetVer = "1.0.0";
        LoadStreamingAppConfig();
        LoadUpdateVersion();
        LoadUpdateAppConfig();
    }

    public static AppConfig Instance => instance ??= new AppConfig();

    public static string? BaseVersion => Instance.baseVer ?? (Instance.LoadUpdateVersion() ? Instance.baseVer : Instance.streamingAssetBaseVer);

    public static string? Version => Instance.ver ?? (Instance.LoadUpdateVersion() ? Instance.ver : Instance.streamingAssetVer);

    public static string VersionUrl => Instance.Value("VersionUrl", "");

    /// <summary>
    /// "Pid" of the packaged configuration only. Where no packaged configuration is read (iOS) or it lacks the
    /// key, the answer is the empty string.
    /// </summary>
    public static string Pid => Instance.streamingConfig?.GetValueOrDefault("Pid") ?? "";

    public static string HostType => Instance.Value("HostType", "");

    public static string? StreamingAssetBaseVer
    {
        get
        {
            if (Instance.streamingAssetBaseVer is null)
            {
                Instance.LoadStreamingAppConfig();
            }

            return Instance.streamingAssetBaseVer;
        }
    }

    public static string? StreamingAssetVer
    {
        get
        {
            if (Instance.streamingAssetVer is null)
            {
                Instance.LoadStreamingAppConfig();
            }

            return Instance.streamingAssetVer;
        }
    }

    /// <summary>Reads the packaged version and configuration files.</summary>
    public void LoadStreamingAppConfig()
    {
        switch (Application.Platform)
        {
            case RuntimePlatform.Ios:
                return;
            case RuntimePlatform.Android:
                {
                    var player = JavaBridge.FindClass(JavaBridge.PlayerClassName);
                    try
                    {
                        var root = Application.StreamingAssetsPath;
                        var version = ParseContent(Decode(Util.AndroidSyncReadBytesFromStreamingAsset(player, root + "/Data/version")));
                        var configText = Decode(Util.AndroidSyncReadBytesFromStreamingAsset(player, root + "/Data/app_config"));
                        streamingConfig = ParseContent(AESCypher.Decrypt(configText, AppConst.AESEncryptKey));
                        SetPackagedVersions(version);
                    }
                    finally
                    {
                        JavaBridge.DeleteLocalRef(player);
                    }

                    return;
                }

            default:
                {
                    var versionPath = Util.DataPath + "/Data/version";
                    var configPath = Util.DataPath + "/Data/app_config";
                    if (!File.Exists(versionPath) || !File.Exists(configPath))
                    {
                        // A build always packages both; without them the defaults stand and the run can still be inspected.
                        // A game run from its sources need not have either: the one that is there is still read.
                        var missing = "AppConfig: packaged configuration missing: " + (File.Exists(versionPath) ? configPath : versionPath);
                        if (AppConst.AssetBundleMode)
                        {
                            Log.Error(missing);
                            return;
                        }

                        Log.Info(missing);
                        if (File.Exists(versionPath))
                        {
                            SetPackagedVersions(ParseConfigFile(versionPath, true));
                        }
                        else if (File.Exists(configPath))
                        {
                            streamingConfig = ParseContent(DecryptIfCipher(File.ReadAllText(configPath, Encoding.UTF8)));
                        }

                        return;
                    }

                    var version = ParseConfigFile(versionPath, true);
                    var dontDecrypt = !Application.IsEditor || !AppConst.AssetBundleMode;
                    streamingConfig = dontDecrypt
                        ? ParseContent(DecryptIfCipher(File.ReadAllText(configPath, Encoding.UTF8)))
                        : ParseConfigFile(configPath, false);
                    SetPackagedVersions(version);
                    return;
                }
        }
    }

    /// <summary>Reads the extracted version file; false when it does not exist yet.</summary>
    public bool LoadUpdateVersion()
    {
        Log.Info("LoadUpdateVersion!!!!!!!!");
        if (!AppConst.UpdateMode)
        {
            var packaged = Util.DataPath + "/Data/version";
            if (!File.Exists(packaged))
            {
                return false;
            }

            SetExtractedVersions(ParseConfigFile(packaged, true));
            return true;
        }

        var path = Util.UnpackPath + "/Data/version";
        if (!File.Exists(path))
        {
            return false;
        }

        SetExtractedVersions(ParseConfigFile(path, true));
        Log.Info("更新后的版本" + baseVer + "|" + ver);
        return true;
    }

    /// <summary>Reads the extracted configuration; false when it does not exist yet.</summary>
    public bool LoadUpdateAppConfig()
    {
        if (!AppConst.UpdateMode)
        {
            var packaged = Util.DataPath + "/Data/app_config";
            if (!File.Exists(packaged))
            {
                return false;
            }

            config = ParseConfigFile(packaged, true);
            return true;
        }

        var path = Util.UnpackPath + "/Data/app_config";
        if (!File.Exists(path))
        {
            return false;
        }

        try
        {
            config = ParseConfigFile(path, false);
            return true;
        }
        catch (Exception e) when (e is System.Security.Cryptography.CryptographicException or FormatException or ArgumentException or DecoderFallbackException)
        {
            // A damaged copy would block every later start; keep it for inspection and answer from the packaged one.
            var aside = path + ".damaged";
            Log.Error("AppConfig: the extracted configuration '" + path + "' is damaged (" + e.Message + "); it was kept as '" + aside + "' and the packaged configuration is used.");
            try
            {
                File.Move(path, aside, overwrite: true);
            }
            catch (Exception move) when (move is IOException or UnauthorizedAccessException)
            {
                Log.Error("AppConfig: failed to set aside '" + path + "': " + move.Message);
            }

            return false;
        }
    }

    /// <summary>
    /// The content tools write the packaged configuration encrypted, and a hand-made folder may hold it plain: a
    /// text that decrypts is taken decrypted, any other as it is.
    /// </summary>
    private static string DecryptIfCipher(string text)
    {
        try
        {
            return AESCypher.Decrypt(text, AppConst.AESEncryptKey);
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            return text;
        }
    }

    /// <summary>Reads a file whole as UTF-8, decrypts it unless told not to, and parses it.</summary>
    public static Dictionary<string, string> ParseConfigFile(string path, bool dontDecrypt)
    {
        var text = File.ReadAllText(path, Encoding.UTF8);
        if (!dontDecrypt)
        {
            text = AESCypher.Decrypt(text, AppConst.AESEncryptKey);
        }

        return ParseContent(text);
    }

    /// <summary>Parses "key : value" lines; a later line with the same key wins.</summary>
    public static Dictionary<string, string> ParseContent(string content)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var line in content.Split('\n'))
        {
            if (TryParseEntry(line, out var key, out var value))
            {
                result[key] = value;
            }
        }

        return result;
    }

    /// <summary>Writes the entries as plain "key : value" lines, replacing the file whole.</summary>
    public void SaveConfig(string path, Dictionary<string, string>? cfg)
    {
        var text = new StringBuilder();
        foreach (var (key, value) in cfg ?? config ?? [])
        {
            text.Append(key).Append(" : ").Append(value).Append('\n');
        }

        AtomicFile.WriteAllText(path, text.ToString());
    }

    /// <summary>The value of <paramref name="key"/> from the extracted copy, else the packaged copy, else the default.</summary>
    public string Value(string key, string defaultValue)
    {
        if (config is null)
        {
            LoadUpdateAppConfig();
        }

        if (config is not null && config.TryGetValue(key, out var value))
        {
            return value;
        }

        if (streamingConfig is not null && streamingConfig.TryGetValue(key, out value))
        {
            return value;
        }

        Log.Warning(string.Format(System.Globalization.CultureInfo.InvariantCulture, "AppConfig no value off key[{0}] return defaultValue: {1}", key, defaultValue));
        return defaultValue;
    }

    /// <summary>Forgets the singleton so that a new run in the same process loads afresh.</summary>
    internal static void ResetForNewRun() => instance = null;

    private void SetPackagedVersions(Dictionary<string, string> version)
    {
        streamingAssetBaseVer = version.GetValueOrDefault("BaseVersion") ?? streamingAssetBaseVer;
        streamingAssetVer = version.GetValueOrDefault("Version") ?? streamingAssetVer;
    }

    private void SetExtractedVersions(Dictionary<string, string> version)
    {
        // A file without a key keeps what was known; a null version would reach every comparison.
        baseVer = version.GetValueOrDefault("BaseVersion") ?? baseVer;
        ver = version.GetValueOrDefault("Version") ?? ver;
    }

    private static string Decode(byte[] bytes) => new UTF8Encoding(false).GetString(bytes);

    /// <summary>
    /// The first match of <c>(\w+)\s*:\s*([^\r]+)</c> in a line (no line feeds), found in one pass: a start inside a
    /// run of word characters fails as the start of that run does, so only run starts are tried. Written out
    /// because building that pattern's linear-time engine was a tenth of the process's start-up.
    /// </summary>
    internal static bool TryParseEntry(string line, out string key, out string value)
    {
        var i = 0;
        while (i < line.Length)
        {
            if (!IsWordChar(line[i]))
            {
                i++;
                continue;
            }

            var start = i;
            while (i < line.Length && IsWordChar(line[i]))
            {
                i++;
            }

            var end = i;
            var k = end;
            while (k < line.Length && char.IsWhiteSpace(line[k]))
            {
                k++;
            }

            if (k == line.Length || line[k] != ':')
            {
                continue;
            }

            // Greedy spaces after the colon, then at least one character that is not a carriage return; when
            // the spaces reach a carriage return or the end, they give back their last such character.
            var from = k + 1;
            var p = from;
            while (p < line.Length && char.IsWhiteSpace(line[p]))
            {
                p++;
            }

            var q = p;
            while (q < line.Length && line[q] != '\r')
            {
                q++;
            }

            if (q > p)
            {
                key = line[start..end];
                value = line[p..q];
                return true;
            }

            for (var s = p - 1; s >= from; s--)
            {
                if (line[s] != '\r')
                {
                    key = line[start..end];
                    value = line[s].ToString();
                    return true;
                }
            }
        }

        key = value = "";
        return false;
    }

    // What the pattern language calls a word character.
    private static bool IsWordChar(char c) => char.GetUnicodeCategory(c) switch
    {
        UnicodeCategory.UppercaseLetter or UnicodeCategory.LowercaseLetter or UnicodeCategory.TitlecaseLetter
            or UnicodeCategory.ModifierLetter or UnicodeCategory.OtherLetter or UnicodeCategory.NonSpacingMark
            or UnicodeCategory.DecimalDigitNumber
            or UnicodeCategory.ConnectorPunctuation => true,
        _ => false,
    };
}
