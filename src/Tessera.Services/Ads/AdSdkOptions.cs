using System.Globalization;
using Tessera.Platform.Settings;

namespace Tessera.Services.Ads;

/// <summary>
/// How the ad network stand-in behaves, from the build settings, so that tests and the demo choose fill, timing
/// and failures. Every key is optional.
/// </summary>
public sealed record AdSdkOptions
{
    /// <summary>The failures <c>AdErrors</c> may name.</summary>
    public static readonly string[] ErrorNames = ["init", "load", "video", "verify", "render", "show"];

    /// <summary>Share of load requests that get an ad (0 to 1); the rest get the no-fill error.</summary>
    public double FillRate { get; init; } = ServiceSettingKeys.AdFillRate.Number(null);

    /// <summary>Seconds from a load request to its answer.</summary>
    public double LoadDelay { get; init; } = ServiceSettingKeys.AdLoadDelay.Number(null);

    /// <summary>Length of the test video.</summary>
    public double VideoSeconds { get; init; } = ServiceSettingKeys.AdVideoSeconds.Number(null);

    /// <summary>Failures to produce: a failing initialisation, load, playback, reward check, banner render or banner show.</summary>
    public IReadOnlySet<string> Errors { get; init; } = new HashSet<string>();

    /// <summary>Ads in every banner answer; null gives the number the request asks for.</summary>
    public int? BannerCount { get; init; }

    /// <summary>Seconds after a video ends at which the stand-in presses its close button as a player would; null: never.</summary>
    public double? AutoClose { get; init; }

    public bool Fails(string what) => Errors.Contains(what);

    /// <summary>Reads and checks the options; a malformed or out-of-range value is a <see cref="SettingsException"/>.</summary>
    public static AdSdkOptions Read(BuildSettings? settings)
    {
        if (settings is null)
        {
            return new AdSdkOptions();
        }

        var errors = new HashSet<string>(StringComparer.Ordinal);
        foreach (var name in ServiceSettingKeys.AdErrors.Text(settings).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            errors.Add(ErrorNames.Contains(name) ? name
                : throw new SettingsException("The setting 'AdErrors' may name " + string.Join(", ", ErrorNames) + "; '" + name + "' is none of them."));
        }

        return new AdSdkOptions
        {
            FillRate = Number(settings, ServiceSettingKeys.AdFillRate, 0, 1) ?? ServiceSettingKeys.AdFillRate.Number(null),
            LoadDelay = Number(settings, ServiceSettingKeys.AdLoadDelay, 0, 3600) ?? ServiceSettingKeys.AdLoadDelay.Number(null),
            VideoSeconds = Number(settings, ServiceSettingKeys.AdVideoSeconds, 0.1, 3600) ?? ServiceSettingKeys.AdVideoSeconds.Number(null),
            Errors = errors,
            BannerCount = (int?)Number(settings, ServiceSettingKeys.AdBannerCount, 0, 10, whole: true),
            AutoClose = Number(settings, ServiceSettingKeys.AdAutoClose, 0, 3600),
        };
    }

    /// <summary>The value when the settings give one, checked against its range; null when they do not.</summary>
    internal static double? Number(BuildSettings settings, BuildSettingKey key, double min, double max, bool whole = false)
    {
        if (key.Given(settings) is not { } text)
        {
            return null;
        }

        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var value) || (whole && value != Math.Floor(value)))
        {
            throw new SettingsException("The setting '" + key + "' must be " + (whole ? "a whole number" : "a number") + ", not '" + text + "'.");
        }

        return value >= min && value <= max ? value
            : throw new SettingsException("The setting '" + key + "' must be from " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture) + ", not " + text + ".");
    }
}
