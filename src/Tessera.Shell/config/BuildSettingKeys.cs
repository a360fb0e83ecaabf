using Tessera.Framework.Net;
using Tessera.Platform.Settings;

namespace Tessera;

/// <summary>
/// Every build setting the shell, its service stand-ins and the content tools read, with its form, default and
/// meaning. The command line and the tools check a settings file against this table; README's settings table is
/// tested against it.
/// </summary>
public static class BuildSettingKeys
{
    public static readonly BuildSettingKey AESEncryptKey = new("AESEncryptKey", SettingType.Text, null,
        "20-character text key of the encrypted configuration and script index", length: 20);

    public static readonly BuildSettingKey AESVectorSource = new("AESVectorSource", SettingType.HexBytes, null,
        "the 16 bytes (hex) the text cipher's vector is formed from", length: 16);

    public static readonly BuildSettingKey BundleScrambleKey = new("BundleScrambleKey", SettingType.HexBytes, null,
        "the 20 bytes (hex) that scramble the head of every bundle file", length: EncryptAssetBundleStream.KeyLength);

    public static readonly BuildSettingKey CrashReporterAppId = new("CrashReporterAppId", SettingType.Text, "",
        "crash reporter application id, 10 hex characters");

    public static readonly BuildSettingKey WebUrl = new("WebUrl", SettingType.Address, "",
        "default web address for scripts");

    public static readonly BuildSettingKey UpdatePublicKey = new(PackageSignature.PublicKeySetting, SettingType.Base64, "",
        "public key that update packages must be signed with; without it no update package is installed");

    public static readonly BuildSettingKey UpdateUnpackLimit = new(UpdateManager.UnpackLimitSetting, SettingType.WholeNumber, (4L << 30).ToString(System.Globalization.CultureInfo.InvariantCulture),
        "the most bytes one update package may unpack to (never more than 100x the package's size)", minimum: 1, unit: "bytes");

    public static readonly BuildSettingKey UpdateProbationStarts = new(UpdateProbation.StartsSetting, SettingType.WholeNumber, "2",
        "how many starts in a row of a newly installed update may end before the game has started", minimum: 1);

    public static readonly BuildSettingKey UpdateMode = new("UpdateMode", SettingType.Switch, "true",
        "ask the version server for updates at start");

    public static readonly BuildSettingKey AssetBundleMode = new("AssetBundleMode", SettingType.Switch, "true",
        "load content from extracted bundles rather than loose files");

    public static readonly BuildSettingKey LuaBundleMode = new("LuaBundleMode", SettingType.Switch, "true",
        "load scripts from script bundles rather than loose files");

    public static readonly BuildSettingKey SocketMaxFrameBytes = new(NetworkManager.MaxFrameSetting, SettingType.WholeNumber, "16777216",
        "largest socket frame accepted; a larger one ends the connection with event 102", minimum: 6, unit: "bytes");

    public static readonly BuildSettingKey DevelopmentBuild = new("DevelopmentBuild", SettingType.Switch, "false",
        "a development build (the crash agent logs what it does)");

    public static readonly BuildSettingKey CrashReportUrl = new("CrashReportUrl", SettingType.Address, "",
        "where waiting crash reports are posted at start (https, or http on loopback)");

    public static readonly BuildSettingKey UpdateReportUrl = new("UpdateReportUrl", SettingType.Address, "",
        "where install reports are posted (https, or http on loopback); empty sends none");

    public static readonly BuildSettingKey CrashReportLimit = new("CrashReportLimit", SettingType.WholeNumber, "20",
        "how many waiting crash reports are kept", minimum: 1);

    public static readonly BuildSettingKey AdFillRate = new("AdFillRate", SettingType.Number, "1",
        "the ad network stand-in's share of requests that get an ad, 0 to 1");

    public static readonly BuildSettingKey AdLoadDelay = new("AdLoadDelay", SettingType.Number, "0.5",
        "the ad network stand-in's seconds from a request to its answer");

    public static readonly BuildSettingKey AdVideoSeconds = new("AdVideoSeconds", SettingType.Number, "5",
        "the ad network stand-in's video length in seconds");

    public static readonly BuildSettingKey AdErrors = new("AdErrors", SettingType.Text, "",
        "the failures the ad network stand-in produces, comma-separated");

    public static readonly BuildSettingKey AdBannerCount = new("AdBannerCount", SettingType.WholeNumber, "",
        "ads in every banner answer of the stand-in (unset: as many as asked for)");

    public static readonly BuildSettingKey AdAutoClose = new("AdAutoClose", SettingType.Number, "",
        "seconds after a video ends at which the stand-in closes it (unset: never)");

    public static readonly BuildSettingKey SocialLoginSucceeds = new("SocialLoginSucceeds", SettingType.Switch, "true",
        "what the platform login stand-in answers");

    public static readonly BuildSettingKey UncappedFrameRate = new("UncappedFrameRate", SettingType.Switch, "false",
        "in a window, frames run back to back with no wait and the swap interval off; for measuring drawing speed");

    /// <summary>The whole table, in the order the documentation lists it.</summary>
    public static readonly IReadOnlyList<BuildSettingKey> All =
    [
        AESEncryptKey, AESVectorSource, BundleScrambleKey, CrashReporterAppId, WebUrl, UpdatePublicKey, UpdateUnpackLimit,
        UpdateProbationStarts, UpdateMode, AssetBundleMode, LuaBundleMode, SocketMaxFrameBytes, DevelopmentBuild,
        CrashReportUrl, CrashReportLimit, UpdateReportUrl, AdFillRate, AdLoadDelay, AdVideoSeconds, AdErrors, AdBannerCount, AdAutoClose,
        SocialLoginSucceeds, UncappedFrameRate,
    ];

    private static readonly Dictionary<string, BuildSettingKey> s_byName = All.ToDictionary(static k => k.Name, StringComparer.Ordinal);

    /// <summary>The key named <paramref name="name"/>; an unknown name is a <see cref="SettingsException"/> listing the known ones.</summary>
    public static BuildSettingKey Find(string name, string where = "") =>
        s_byName.TryGetValue(name, out var key) ? key
        : throw new SettingsException("Unknown setting '" + name + "'" + (where.Length == 0 ? "" : " " + where) + ". Known settings: " + string.Join(", ", All) + ".");

    /// <summary>Checks one value by its key; <paramref name="where"/> names the file it came from, or is empty.</summary>
    public static void Check(string name, string value, string where = "")
    {
        if (Find(name, where).Problem(value) is { } problem)
        {
            throw new SettingsException("The setting '" + name + "'" + (where.Length == 0 ? "" : " " + where) + " " + problem + ", not '" + value + "'.");
        }
    }

    /// <summary>Checks every key and value of <paramref name="settings"/>.</summary>
    public static void Check(BuildSettings settings, string where)
    {
        foreach (var (name, value) in settings.Values)
        {
            Check(name, value, where);
        }
    }
}
