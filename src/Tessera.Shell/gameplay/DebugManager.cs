using Tessera.Platform.Engine;

namespace Lumo;

/// <summary>Read-only debug switches from the preference store.</summary>
public class DebugManager
{
    public static DebugManager Instance { get; } = new();

#pragma warning disable IDE1006 // scripts call these by their lower-case names
    /// <summary>True when the integer under <paramref name="keyName"/> is 1; a missing key is false.</summary>
    public static bool getBoolValue(string keyName) => Prefs.GetInt(keyName, 0) == 1;

    public static int getIntValue(string keyName) => Prefs.GetInt(keyName, 0);

    public static string getStringValue(string keyName) => Prefs.GetString(keyName, "");
#pragma warning restore IDE1006
}
