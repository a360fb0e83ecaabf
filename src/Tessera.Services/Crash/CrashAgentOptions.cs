using System.Globalization;
using Tessera.Platform.Settings;

namespace Tessera.Services.Crash;

/// <summary>Where crash reports go, from the build settings.</summary>
public sealed record CrashAgentOptions
{
    /// <summary>Application id of the crash-reporting service (10 hex digits); empty when not set.</summary>
    public string AppId { get; init; } = "";

    /// <summary>Where pending reports are posted; null keeps them queued.</summary>
    public Uri? Endpoint { get; init; }

    /// <summary>Most reports kept waiting; past it the oldest are dropped.</summary>
    public int QueueLimit { get; init; } = (int)ServiceSettingKeys.CrashReportLimit.WholeNumber(null);

    /// <summary>
    /// Reads and checks the options. Reports carry stack traces and the player's id, so plain http is accepted
    /// only for a loopback endpoint; anything else must be https.
    /// </summary>
    public static CrashAgentOptions Read(BuildSettings? settings)
    {
        if (settings is null)
        {
            return new CrashAgentOptions();
        }

        var appId = ServiceSettingKeys.CrashReporterAppId.Text(settings);
        if (appId.Length != 0 && (appId.Length != 10 || !appId.All(char.IsAsciiHexDigit)))
        {
            throw new SettingsException("The setting 'CrashReporterAppId' must be 10 hexadecimal characters, not '" + appId + "'.");
        }

        Uri? endpoint = null;
        if (ServiceSettingKeys.CrashReportUrl.Text(settings) is { Length: > 0 } url)
        {
            if (!Uri.TryCreate(url, UriKind.Absolute, out endpoint) || (endpoint.Scheme != Uri.UriSchemeHttps && endpoint.Scheme != Uri.UriSchemeHttp))
            {
                throw new SettingsException("The setting 'CrashReportUrl' must be an http or https address, not '" + url + "'.");
            }

            if (endpoint.Scheme == Uri.UriSchemeHttp && !endpoint.IsLoopback)
            {
                throw new SettingsException("The setting 'CrashReportUrl' must use https unless it is a loopback address: '" + url + "'.");
            }
        }

        var text = ServiceSettingKeys.CrashReportLimit.Text(settings);
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var limit))
        {
            throw new SettingsException("The setting 'CrashReportLimit' must be a whole number, not '" + text + "'.");
        }

        return limit >= 1
            ? new CrashAgentOptions { AppId = appId, Endpoint = endpoint, QueueLimit = limit }
            : throw new SettingsException("The setting 'CrashReportLimit' must be at least 1, not " + limit.ToString(CultureInfo.InvariantCulture) + ".");
    }
}
