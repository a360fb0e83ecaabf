using Tessera.Platform.Engine;
using Tessera.Platform.Settings;

namespace Tessera;

/// <summary>
/// Build switches and constants. The switches, the text key and the web address come from the build settings
/// when the class is first used; scripts may change the switches afterwards. Scripts may make an instance
/// (<c>AppConst.New()</c>), through which the same statics read.
/// </summary>
public sealed class AppConst
{
    public const bool ExampleMode = false;
    public const bool DebugMode = false;
    public const bool EditorMode = false;

    public static bool UpdateMode;
    public static bool AssetBundleMode;
    public static bool LuaByteMode = true;
    public static bool LuaBundleMode;

    public const float TimerInterval = 1.0f;
    public const int GameFrameRate = 30;

    public const string ResABSrc = "Assets/ResAB/";
    public const string AppName = "Tessera";
    public const string LuaTempDir = "Lua/";
    public const string AppPrefix = AppName + "_";
    public const string ExtName = ".korva3d";
    public const string AssetDir = "StreamingAssets";

    /// <summary>Default web address for scripts (a build setting, so not a compile-time constant here).</summary>
    public static string WebUrl { get; private set; } = "";

    public static string UserId = string.Empty;
    public static int SocketPort;
    public static string SocketAddress = string.Empty;

    /// <summary>Key of the encrypted configuration and script index (a 20-character build setting).</summary>
    public static string AESEncryptKey = "";

    /// <summary>The engine's data path followed by "/Tessera".</summary>
    public static string FrameworkRoot => Application.DataPath + "/" + AppName;

    static AppConst() => Reload();

    /// <summary>Reads every setting this class holds from the current build settings (the defaults when none are loaded).</summary>
    public static void Reload()
    {
        var settings = BuildSettings.IsLoaded ? BuildSettings.Current : null;
        UpdateMode = BuildSettingKeys.UpdateMode.Switch(settings);
        AssetBundleMode = BuildSettingKeys.AssetBundleMode.Switch(settings);
        LuaBundleMode = BuildSettingKeys.LuaBundleMode.Switch(settings);
        WebUrl = BuildSettingKeys.WebUrl.Text(settings);
        AESEncryptKey = BuildSettingKeys.AESEncryptKey.Text(settings);
    }
}
