using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Engine;
using Tessera.Platform.Rendering;
using Tessera.Platform.Settings;
using Tessera.Testing;

namespace Tessera.EndToEnd.Tests;

/// <summary>
/// A game folder run in this process as <c>tessera DIR</c> runs it (scripts and assets read in place, no bundles),
/// with 1/50 s frames and input the test sets.
/// </summary>
internal class FolderGame : IDisposable
{
    /// <summary><paramref name="beforeStart"/> runs once the engine is up, before the shell starts (saves to begin with).</summary>
    public FolderGame(string folder, string persistent, Action? beforeStart = null, params (string Key, string Value)[] overrides)
    {
        Test = new TestEngine(persistent: persistent, frameDelta: 0.02, dataPath: folder, streamingAssets: folder);
        beforeStart?.Invoke();
        var file = Path.Combine(folder, BuildSettings.FileName);
        var settings = BuildSettings.Load(File.Exists(file) ? file : Path.Combine(AppContext.BaseDirectory, BuildSettings.FileName));
        foreach (var (key, value) in (IEnumerable<(string, string)>)[("UpdateMode", "false"), ("AssetBundleMode", "false"), ("LuaBundleMode", "false"), .. overrides])
        {
            settings.Override(key, value);
        }

        Boot.Start(new ShellStart { Settings = settings, ScriptFolder = Path.Combine(folder, "lua") });
        Log = new LogCapture();
        Boot.BuildStartScene();
        Test.Frames(5);
    }

    public TestEngine Test { get; }

    public LogCapture Log { get; }

    public string Text(string name) => SceneObject.Find(name)!.GetComponent<Tessera.Platform.UI.Typography.Text>()!.text;

    /// <summary>Where a playfield point is on the screen, through the level's camera.</summary>
    public Vector2 Screen(Vector3 world)
    {
        var p = Camera.Main!.WorldToScreenPoint(world);
        return new Vector2(p.X, p.Y);
    }

    /// <summary>The values a Lua expression gives, evaluated in the game's VM.</summary>
    public object?[] Lua(string expression) =>
        AppFacade.Instance.GetManager<Tessera.Framework.Lua.LuaManager>(ManagerName.Lua)!.Runtime!.DoString("return " + expression);

    public void Click(Vector2 at)
    {
        Test.Backend.Input.PointerPosition = at;
        Test.Backend.Input.SetButton(PointerButton.Left, true);
        Test.Frames(1);
        Test.Backend.Input.SetButton(PointerButton.Left, false);
        Test.Frames(2);
    }

    /// <summary>Frames with a little real time between them, for what other threads bring (sockets).</summary>
    public void FramesUntil(Func<bool> done, string what) => Wait.Until(done, () => Test.Frames(1), what, pauseMilliseconds: 5);

    public void Hold(Key key, int frames)
    {
        Test.Backend.Input.SetKey(key, true);
        Test.Frames(frames);
        Test.Backend.Input.SetKey(key, false);
        Test.Frames(1);
    }

    public void Press(Key key)
    {
        Test.Backend.Input.SetKey(key, true);
        Test.Frames(1);
        Test.Backend.Input.SetKey(key, false);
        Test.Frames(2);
    }

    public void Dispose()
    {
        Log.Dispose();
        Test.Dispose();
    }
}
