/*
 * Declares the socket frame limit as a build setting, taking its default from the socket client's
 * own constant.
 */
using System.Globalization;
using Tessera.Framework.Net;
using Tessera.Platform.Settings;

namespace Tessera.Framework;

/// <summary>The build settings the application framework reads.</summary>
public static class FrameworkSettingKeys
{
    /// <summary>
    /// NetworkManager reads this once per instance, while constructing its client, and caps it at
    /// int.MaxValue; a later change does not reach an existing client.
    /// </summary>
    public static readonly BuildSettingKey SocketMaxFrameBytes = new("SocketMaxFrameBytes", SettingType.WholeNumber,
        SocketClient.DefaultMaxFrameLength.ToString(CultureInfo.InvariantCulture),
        "largest socket frame accepted; a larger one ends the connection with event 102", minimum: 6, unit: "bytes");
}
