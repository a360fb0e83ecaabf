using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.Settings;
using Tessera.Platform.UI;


namespace Tessera;

/// <summary>
/// Build switches and constants. The switches, the text key and the web address come from the build settings
/// when the class is first used; scripts may change the switches afterwards.
/// </summary>
public static class AppConst
{
    public const bool ExampleMode = false;
    public const bool DebugMode = false;
    public const bool EditorMode = false;

    public static bool UpdateMode = Setting("UpdateMode", true);
    public static bool AssetBundleMode = Setting("AssetBundleMode", true);
    public static bool LuaByteMode = true;
    public static bool LuaBundleMode = Setting("LuaBundleMode", true);

    public const float TimerInterval = 1.0f;
    public const int GameFrameRate = 30;

    public const string ResABSrc = "Assets/ResAB/";
    public const string AppName = "Tessera";
    public const string LuaTempDir = "Lua/";
    public const string AppPrefix = AppName + "_";
    public const string ExtName = ".korva3d";
    public const string AssetDir = "StreamingAssets";

    /// <summary>Default web address for scripts (a build setting, so not a compile-time constant here).</summary>
    public static readonly string WebUrl = BuildSettings.IsLoaded ? BuildSettings.Current.TryGetString("WebUrl") ?? "" : "";

    public static string UserId = string.Empty;
    public static int SocketPort;
    public static string SocketAddress = string.Empty;

    /// <summary>Key of the encrypted configuration and script index (a 20-character build setting).</summary>
    public static string AESEncryptKey = BuildSettings.IsLoaded ? BuildSettings.Current.TryGetString("AESEncryptKey") ?? "" : "";

    /// <summary>The engine's data path followed by "/Tessera".</summary>
    public static string FrameworkRoot => Application.DataPath + "/" + AppName;

    /// <summary>Reads the switches and keys again from the current build settings (after a restart in tests).</summary>
    public static void Reload()
    {
        UpdateMode = Setting("UpdateMode", true);
        AssetBundleMode = Setting("AssetBundleMode", true);
        LuaBundleMode = Setting("LuaBundleMode", true);
        AESEncryptKey = BuildSettings.IsLoaded ? BuildSettings.Current.TryGetString("AESEncryptKey") ?? "" : "";
    }

    private static bool Setting(string key, bool defaultValue) =>
        BuildSettings.IsLoaded ? BuildSettings.Current.GetBool(key, defaultValue) : defaultValue;
}
