using Tessera.Platform.Settings;

namespace Tessera.Services;

/// <summary>The build settings the device-service stand-ins read.</summary>
public static class ServiceSettingKeys
{
    public static readonly BuildSettingKey CrashReporterAppId = new("CrashReporterAppId", SettingType.Text, "",
        "crash reporter application id, 10 hex characters");

    public static readonly BuildSettingKey CrashReportUrl = new("CrashReportUrl", SettingType.Address, "",
        "where waiting crash reports are posted at start (https, or http on loopback)");

    /// <summary>
    /// The lower bound of 1 means a valid setting still keeps at least one waiting report.
    /// </summary>
    public static readonly BuildSettingKey CrashReportLimit = new("CrashReportLimit", SettingType.WholeNumber, "20",
        "how many waiting crash reports are kept", minimum: 1);

    /// <summary>
    /// A share, not a percentage: 0.25 stands for one request in four getting an ad.
    /// </summary>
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

    /// <summary>
    /// SocialPlatform.Authenticate reads this when the request is made, not when the answer is
    /// given frames later.
    /// </summary>
    public static readonly BuildSettingKey SocialLoginSucceeds = new("SocialLoginSucceeds", SettingType.Switch, "true",
        "what the platform login stand-in answers");
}
