using Tessera.Platform.Settings;
using Tessera.Testing;

namespace Tessera.Shell.Tests.Core;

/// <summary>A headless engine over packaged version files and one plain <c>main.lua</c> in the unpack folder (no bundles).</summary>
public static class PlainScriptGame
{
    public static TestEngine Start(string mainLua)
    {
        BuildSettings.Current = BuildSettings.FromValues(new Dictionary<string, string>
        {
            ["AESEncryptKey"] = "TesseraDemoKey#2026!",
            ["AESVectorSource"] = "54657373657261566563746f72213136",
            ["BundleScrambleKey"] = "3a7f19c4e2085bd6913ea4470cf2b85d61e09a3c",
            ["UpdateMode"] = "true",
            ["AssetBundleMode"] = "false",
            ["LuaBundleMode"] = "false",
        });
        var test = new TestEngine();
        var packaged = Path.Combine(test.Root, "data", "StreamingAssets", "Data");
        Directory.CreateDirectory(packaged);
        File.WriteAllText(Path.Combine(packaged, "version"), "BaseVersion: 1.0.0\nVersion: 1.0.0\n");
        File.WriteAllText(Path.Combine(packaged, "app_config"), "Pid: 1\n");
        Boot.Configure();
        var lua = Path.Combine(Util.UnpackPath, "lua");
        Directory.CreateDirectory(lua);
        File.WriteAllText(Path.Combine(lua, "main.lua"), mainLua);
        return test;
    }
}
