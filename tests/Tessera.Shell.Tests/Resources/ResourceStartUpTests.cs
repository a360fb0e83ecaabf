/*
 * Runs start-up from the start scene to the end of the hot update, on files written under the test
 * root. The test writes packaged data, one bundle with its list entry and a small main.lua, builds
 * the scene, then invokes the update manager's finish callback itself. A probe on UPDATE_END
 * records what the resource manager knows when that message goes out.
 */
using Tessera.Framework.Lua;
using Tessera.Framework.Messaging;
using Tessera.Platform.Content;

namespace Tessera.Shell.Tests.Resources;

/// <summary>Start-up in asset-bundle mode from the end of the hot update: resources first, then the Lua host.</summary>
public sealed class ResourceStartUpTests : ResourceFixture
{
    [Fact]
    public void The_end_of_the_update_initialises_resources_before_main_runs()
    {
        var packaged = Path.Combine(Test.Root, "data", "StreamingAssets", "Data");
        Directory.CreateDirectory(packaged);
        File.WriteAllText(Path.Combine(packaged, "version"), "BaseVersion: 1.0.0\nVersion: 1.0.0\n");
        File.WriteAllText(Path.Combine(packaged, "app_config"), "Pid: 1\n");
        Boot.Configure();
        TextBundle("ui.korva3d", ["hello.txt"]);
        ListEntry("Assets/ResAB/ui/hello.txt", "ui.korva3d");
        WriteSpecialBundles();
        Directory.CreateDirectory(Util.UnpackPath + "lua");
        File.WriteAllText(Util.UnpackPath + "lua/main.lua", """
            LuaEntry = {}
            function LuaEntry.OnLuaGlobalCall(code) end
            NetEntry = {}
            function NetEntry.OnSocket() end
            function NetEntry.Unload() end
            """);
        var host = Boot.BuildStartScene();
        Test.Frames(1);
        var game = host.GetComponent<GameManager>()!;
        var resources = AppFacade.Instance.GetManager<ResourceManager>(ManagerName.Resource)!;
        // Stays false unless the message arrives and the list is loaded by then, so a message that
        // never comes also fails the test.
        var knownAtUpdateEnd = false;
        AppFacade.Instance.RegisterViewCommand(new Probe(() => knownAtUpdateEnd = resources.IsAssetABExist("ui/hello.txt")), NotiConst.UPDATE_END);
        // The list is still unknown after one frame, so a later true must come from the finish
        // callback.
        Assert.False(resources.IsAssetABExist("ui/hello.txt"));

        game.updateMgr!.m_OnUpdateFinished!(); // what the last update stage calls

        Assert.True(knownAtUpdateEnd);
        Assert.True(AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!.Runtime!.GetGlobal("LuaEntry") is not null);
        Assert.Equal("ui.korva3d:hello.txt", resources.LoadAsset<TextAsset>("ui/hello.txt", null)!.Text);
    }

    private sealed class Probe(Action onMessage) : IView
    {
        public void OnMessage(IMessage message) => onMessage();
    }
}
