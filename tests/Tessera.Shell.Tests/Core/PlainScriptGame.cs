using Tessera.Testing;
using Tessera.Testing.Shell;

namespace Tessera.Shell.Tests.Core;

/// <summary>A headless engine over packaged version files and one plain <c>main.lua</c> in the unpack folder (no bundles).</summary>
public static class PlainScriptGame
{
    public static TestEngine Start(string mainLua)
    {
        TestSettings.Apply();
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
