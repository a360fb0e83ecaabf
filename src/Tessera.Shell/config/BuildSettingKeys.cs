using System.Globalization;
using Tessera.Framework;
using Tessera.Platform.Engine;
using Tessera.Platform.Settings;
using Tessera.Services;

namespace Tessera;

/// <summary>
/// The build settings the shell and the content tools read, with their form, default and meaning, and in
/// <see cref="All"/> the whole table with the keys the framework and the service stand-ins declare. The command
/// line and the tools check a settings file against the table; README's settings table is tested against it.
/// </summary>
public static class BuildSettingKeys
{
    /// <summary>
    /// The null default makes the empty-value exemption in Problem miss this key, so an empty value
    /// is refused with "must be 20 characters, got 0".
    /// </summary>
    public static readonly BuildSettingKey AESEncryptKey = new("AESEncryptKey", SettingType.Text, null,
        "20-character text key of the encrypted configuration and script index", length: 20);

    /// <summary>
    /// The length counts bytes, not digits: Problem drops spaces and then wants exactly 32
    /// hexadecimal digits.
    /// </summary>
    public static readonly BuildSettingKey AESVectorSource = new("AESVectorSource", SettingType.HexBytes, null,
        "the 16 bytes (hex) the text cipher's vector is formed from", length: 16);

    /// <summary>
    /// EncryptAssetBundleStream reads this key in a field initialiser, so a missing value makes
    /// constructing the stream throw before the file is opened. Its KeyLength is a constant, so
    /// using it here does not initialise that class.
    /// </summary>
    public static readonly BuildSettingKey BundleScrambleKey = new("BundleScrambleKey", SettingType.HexBytes, null,
        "the 20 bytes (hex) that scramble the head of every bundle file", length: EncryptAssetBundleStream.KeyLength);

    /// <summary>
    /// The "" default lets an empty value pass before the absolute-address test, which would refuse
    /// it.
    /// </summary>
    public static readonly BuildSettingKey WebUrl = new("WebUrl", SettingType.Address, "",
        "default web address for scripts");

    public static readonly BuildSettingKey UpdatePublicKey = new("UpdatePublicKey", SettingType.Base64, "",
        "public key that update packages must be signed with; without it no update package is installed");

    public static readonly BuildSettingKey UpdateUnpackLimit = new("UpdateUnpackLimit", SettingType.WholeNumber, (4L << 30).ToString(CultureInfo.InvariantCulture),
        "the most bytes one update package may unpack to (never more than 100x the package's size)", minimum: 1, unit: "bytes");

    public static readonly BuildSettingKey UpdateConnectTimeout = new("UpdateConnectTimeout", SettingType.WholeNumber, "10",
        "seconds a connection to the version or download server may take to open before the update stage fails", minimum: 1, unit: "seconds");

    public static readonly BuildSettingKey UpdateReadTimeout = new("UpdateReadTimeout", SettingType.WholeNumber, "30",
        "seconds a request to the version or download server may go without receiving anything before the update stage fails (a later start resumes the download)", minimum: 1, unit: "seconds");

    public static readonly BuildSettingKey UpdateProbationStarts = new("UpdateProbationStarts", SettingType.WholeNumber, "2",
        "how many starts in a row of a newly installed update may end before the game has started", minimum: 1);

    /// <summary>
    /// Switches get no empty-value exemption: "" is refused, while " TRUE " passes because Problem
    /// trims and lowercases first.
    /// </summary>
    public static readonly BuildSettingKey UpdateMode = new("UpdateMode", SettingType.Switch, "true",
        "ask the version server for updates at start");

    public static readonly BuildSettingKey AssetBundleMode = new("AssetBundleMode", SettingType.Switch, "true",
        "load content from extracted bundles rather than loose files");

    public static readonly BuildSettingKey LuaBundleMode = new("LuaBundleMode", SettingType.Switch, "true",
        "load scripts from script bundles rather than loose files");

    public static readonly BuildSettingKey ParticleLimit = new("ParticleLimit", SettingType.WholeNumber, EngineOptions.DefaultParticleLimit.ToString(CultureInfo.InvariantCulture),
        "the most particles one particle system may hold; a larger MaxParticles is refused", minimum: 1);

    public static readonly BuildSettingKey DevelopmentBuild = new("DevelopmentBuild", SettingType.Switch, "false",
        "a development build (the crash agent logs what it does)");

    public static readonly BuildSettingKey UpdateReportUrl = new("UpdateReportUrl", SettingType.Address, "",
        "where install reports are posted (https, or http on loopback); empty sends none");

    public static readonly BuildSettingKey ScriptErrorScreen = new("ScriptErrorScreen", SettingType.Text, "auto",
        "in a window, whether a script error after start-up opens the error screen over the game: on, off, or auto (on for a game folder, off for packaged content)");

    public static readonly BuildSettingKey UncappedFrameRate = new("UncappedFrameRate", SettingType.Switch, "false",
        "in a window, frames run back to back with no wait and the swap interval off; for measuring drawing speed");

    /// <summary>
    /// The whole table, every layer's keys, in the order the documentation lists it. A key a layer declares is
    /// accepted in a settings file only once it is here.
    /// </summary>
    public static readonly IReadOnlyList<BuildSettingKey> All =
    [
        AESEncryptKey, AESVectorSource, BundleScrambleKey, ServiceSettingKeys.CrashReporterAppId, WebUrl, UpdatePublicKey,
        UpdateUnpackLimit, UpdateConnectTimeout, UpdateReadTimeout, UpdateProbationStarts, UpdateMode, AssetBundleMode, LuaBundleMode,
        FrameworkSettingKeys.SocketMaxFrameBytes, ParticleLimit, DevelopmentBuild, ServiceSettingKeys.CrashReportUrl, ServiceSettingKeys.CrashReportLimit,
        UpdateReportUrl, ServiceSettingKeys.AdFillRate,
        ServiceSettingKeys.AdLoadDelay, ServiceSettingKeys.AdVideoSeconds, ServiceSettingKeys.AdErrors, ServiceSettingKeys.AdBannerCount,
        ServiceSettingKeys.AdAutoClose, ServiceSettingKeys.SocialLoginSucceeds, ScriptErrorScreen, UncappedFrameRate,
    ];

    /// <summary>
    /// Must stay below All, which would still be null if this ran earlier. Two keys with the same
    /// name make ToDictionary throw, so the class fails to initialise. Lookup is case-sensitive:
    /// "updatemode" does not find UpdateMode.
    /// </summary>
    private static readonly Dictionary<string, BuildSettingKey> s_byName = All.ToDictionary(static k => k.Name, StringComparer.Ordinal);

    /// <summary>The key named <paramref name="name"/>; an unknown name is a <see cref="SettingsException"/> listing the known ones.</summary>
    public static BuildSettingKey Find(string name, string where = "") =>
        s_byName.TryGetValue(name, out var key) ? key
        : throw new SettingsException("Unknown setting '" + name + "'" + (where.Length == 0 ? "" : " " + where) + ". Known settings: " + string.Join(", ", All) + ".");

    /// <summary>Checks one value by its key; <paramref name="where"/> names the file it came from, or is empty.</summary>
    public static void Check(string name, string value, string where = "")
    {
        // An unknown name already throws inside Find, so Problem only sees values of listed keys;
        // null from it means the value is accepted.
        if (Find(name, where).Problem(value) is { } problem)
        {
            // Problem returns only the middle of the sentence. UpdateMode set to "yes" with an
            // empty where gives "The setting 'UpdateMode' must be true or false, not 'yes'."
            throw new SettingsException("The setting '" + name + "'" + (where.Length == 0 ? "" : " " + where) + " " + problem + ", not '" + value + "'.");
        }
    }

    /// <summary>Checks every key and value of <paramref name="settings"/>.</summary>
    public static void Check(BuildSettings settings, string where)
    {
        // Walks only the pairs the settings hold, so an absent required key is not reported here
        // but when RequiredText or Bytes reads it.
        foreach (var (name, value) in settings.Values)
        {
            // The first bad pair throws and ends the loop, so one run reports one problem.
            Check(name, value, where);
        }
    }
}
