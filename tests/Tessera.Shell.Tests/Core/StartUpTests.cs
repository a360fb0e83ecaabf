/*
 * Drives the shell from an empty scene to a running Lua host and back down, checking the order of
 * each stage. A test prepares files and static settings, calls BuildStartScene, then runs frames;
 * start-up happens during the first frame, so probes and damaged files must be in place before the
 * step they affect. The Lua script records codes and socket events in globals, which Eval reads
 * back. Later tests cover restart, quitting, and start-ups that fail.
 */
using System.Net;
using System.Net.Sockets;
using Tessera.Framework.Lua;
using Tessera.Framework.Messaging;
using Tessera.Framework.Net;
using Tessera.Platform.Engine;
using Tessera.Testing;

namespace Tessera.Shell.Tests.Core;

/// <summary>The start-up spine with plain scripts from the unpack folder (no bundles).</summary>
public sealed class StartUpTests : IDisposable
{
    /// <summary>
    /// "runs" adds to any earlier value, so a second run in the same VM would show 2 while a fresh
    /// VM shows 1. The lists keep arrival order, which the tests compare as joined text.
    /// </summary>
    private const string MainLua = """
        runs = (runs or 0) + 1
        calls = {}
        quitSeen = 0
        LuaEntry = {}
        function LuaEntry.OnLuaGlobalCall(code)
          calls[#calls + 1] = code
        end
        NetEntry = { events = {} }
        function NetEntry.OnSocket(code, buffer)
          NetEntry.events[#NetEntry.events + 1] = code
        end
        function NetEntry.Unload() end
        """;

    private readonly TestEngine _test;

    public StartUpTests() => _test = PlainScriptGame.Start(MainLua);

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// Looked up on each use because a reboot replaces the manager; a stored reference would point
    /// at the removed one.
    /// </summary>
    private static LuaManager Lua => AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)!;

    private static object? Eval(string expression) => Lua.Runtime!.DoString("return " + expression)[0];

    [Fact]
    public void Start_up_adds_the_managers_in_order_runs_main_then_sends_update_end()
    {
        var host = Boot.BuildStartScene();
        object? mainRanAtUpdateEnd = null;
        // Registered before the first frame, since the message goes out during it. The probe
        // evaluates "runs" at that moment, not afterwards.
        var probe = new Probe(m => mainRanAtUpdateEnd = Eval("runs"));
        AppFacade.Instance.RegisterViewCommand(probe, NotiConst.UPDATE_END);
        // Leftover update data, planted so that its removal during start-up can be seen.
        Directory.CreateDirectory(Util.UpdateDataPath);
        File.WriteAllText(Path.Combine(Util.UpdateDataPath, "stale.zip"), "x");

        _test.Frames(1);

        // The list is in the order the components were added, so it also pins the order of the
        // managers.
        Assert.Equal(
            ["Transform", "AudioSource", "Main", "AppView", "LuaManager", "PanelManager", "SoundManager", "TimeManager", "NetworkManager",
             "ResourceManager", "ThreadManager", "ObjectPoolManager", "GameManager", "LuaLooper"],
            host.Components.Select(c => c.GetType().Name));
        Assert.Equal(1L, mainRanAtUpdateEnd); // "main.lua" had run when "UpdateEnd" went out
        Assert.Equal([NotiConst.UPDATE_END], host.GetComponent<AppView>()!.Received); // no update message before it
        Assert.False(Directory.Exists(Util.UpdateDataPath));
        Assert.Equal(30, Application.TargetFrameRate);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);
        Assert.Same(_test.Engine.SurvivorScene, host.Scene);

        AppFacade.Instance.StartUp(); // a second start-up does nothing
        Assert.Single(host.GetComponents<AppView>());
    }

    [Fact]
    public void Lua_gets_1_and_5_every_frame_3_every_fixed_step_and_4_at_quit()
    {
        Boot.BuildStartScene();
        // After each frame 0.033, 0.067, 0.1 and 0.133 s have passed, which makes 1, 3, 5 and 6
        // steps in total. Each frame sends its 3s first, then 1, then 5.
        _test.Frames(4); // frames of 1/30 s hold 1, 2, 2 and 1 fixed steps of 0.02 s
        var codes = Lua.Runtime!.DoString("return table.concat(calls, ',')")[0];
        // Start-up runs before the first fixed tick, so code 3 of that step already reaches Lua.
        Assert.Equal("3,1,5,3,3,1,5,3,3,1,5,3,1,5", codes);
        AppFacade.Instance.OnApplicationQuit();
        Assert.Equal(4L, Eval("calls[#calls]"));
    }

    [Fact]
    public void Codes_before_the_lua_host_starts_reach_nothing_and_bad_bodies_raise()
    {
        AppFacade.Instance.OnApplicationQuit(); // no "LuaCall" command yet: dropped
        Boot.BuildStartScene();
        _test.Frames(1);
        // The body must be an integer code; text is refused even when it reads as a number.
        Assert.Throws<InvalidCastException>(() => AppFacade.Instance.SendMessage(NotiConst.LUA_CALL, "1"));
        Assert.Throws<InvalidCastException>(() => AppFacade.Instance.SendMessage(NotiConst.DISPATCH_MESSAGE, 101));
        AppFacade.Instance.SendMessage(NotiConst.LUA_CALL, null); // a null body is ignored
        // The size-change code arrives as 2, so the earlier failures and the null body have not
        // stopped delivery.
        AppFacade.Instance.SendMessage(NotiConst.LUA_CALL, NotiConst.LUA_CALL_WIN_SIZE_CHG);
        Assert.Equal(2L, Eval("calls[#calls]"));
    }

    [Fact]
    public void Reboot_runs_main_in_a_fresh_vm_and_the_ticks_resume()
    {
        Boot.BuildStartScene();
        _test.Frames(2);
        // Holds the old runtime so that it can be compared with the new one and found closed.
        var first = Lua.Runtime;
        AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)!.Reboot();
        // Capture starts after the Reboot call and still sees the removal and the adding, because
        // that work is done in the frames that follow.
        using var log = new LogCapture();
        _test.Frames(6);
        Assert.NotSame(first, Lua.Runtime);
        Assert.True(first!.IsClosed);
        Assert.Equal(1L, Eval("runs")); // a fresh VM: the old global is gone
        Assert.True((long)Eval("#calls")! > 0);
        // Lines of the restart report are left out here because they may mention the manager too;
        // the report has its own assertion below.
        Assert.Equal(
            ["Removing old LuaManager...", "LuaManager removed", "Adding new LuaManager...", "LuaManager added!"],
            log.Entries.Select(e => e.Text).Where(t => t.Contains("LuaManager") && !t.StartsWith("Restart: ", StringComparison.Ordinal)));

        // The old VM is still held here, and the restart's report names it.
        Assert.Contains(log.Entries, e => e.Text.StartsWith("Restart: ", StringComparison.Ordinal) && e.Text.Contains(" still referenced (", StringComparison.Ordinal) && e.Text.Contains("LuaRuntime", StringComparison.Ordinal));
        GC.KeepAlive(first);
    }

    [Fact]
    public void Scripts_see_the_shell_classes_under_their_modules()
    {
        Boot.BuildStartScene();
        _test.Frames(1);
        Assert.Equal("Tessera", Eval("Tessera.AppConst.AppName"));
        Assert.Equal(Util.UnpackPath, Eval("Tessera.Util.UnpackPath"));
        // The value comes from the packaged version file that the game fixture writes.
        Assert.Equal("1.0.0", Eval("AppConfig.Version"));
        Assert.Equal(30L, Eval("Tessera.AppConst.GameFrameRate"));
        // UserId can be assigned from a script and the change reaches the C# field; assigning
        // FrameworkRoot must raise an error that names it.
        Lua.Runtime!.DoString("Tessera.AppConst.UserId = 'player-7'");
        Assert.Equal("player-7", AppConst.UserId);
        var error = Assert.ThrowsAny<Exception>(() => Lua.Runtime!.DoString("Tessera.AppConst.FrameworkRoot = 'other'"));
        Assert.Contains("FrameworkRoot", error.Message);
        Assert.Equal("TesseraDemoKey#2026!", Eval("Tessera.AppConst.AESEncryptKey"));
        Assert.Equal("hello", Eval("AESCypher.Decrypt(AESCypher.Encrypt('hello', 'k'), 'k')"));
        AppConst.UserId = string.Empty;
    }

    // Synchronous on purpose: the Lua runtime refuses calls from any thread but its owner, and an await may
    // continue on another one.
    [Fact]
    public void Socket_events_reach_the_scripts_through_dispatch_message()
    {
        // Port 0 lets the system choose a free port. The real number is known only after Start, so
        // it is read from the endpoint below.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        AppConst.SocketAddress = "127.0.0.1";
        AppConst.SocketPort = ((IPEndPoint)listener.LocalEndpoint).Port;
        Boot.BuildStartScene();
        _test.Frames(1);
        AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network)!.SendConnect();
        using var server = listener.AcceptTcpClient();
        // Closing the accepted connection is what makes the client report the second event.
        server.Close();
        // Frames must keep running while waiting, because events reach the scripts on the thread
        // that owns the Lua runtime.
        Wait.Until(() => (long)Eval("#NetEntry.events")! >= 2, () => _test.Frames(1), "the connect and close events", pauseMilliseconds: 10);

        // 101 is the connect event and 103 the close event, in that order.
        Assert.Equal("101,103", Lua.Runtime!.DoString("return table.concat(NetEntry.events, ',')")[0]);
    }

    [Fact]
    public void Quit_sends_code_4_then_the_socket_unload_then_closes_the_vm_then_saves_preferences()
    {
        var prefs = Path.Combine(_test.PersistentPath, Prefs.FileName);
        Boot.BuildStartScene();
        _test.Frames(1);
        // Each step records what it sees; the VM's finalizer runs when the VM closes and looks at the saved file.
        Lua.Runtime!.DoString($$"""
            order = {}
            local function saved()
              local f = io.open({{Quoted(prefs)}}, "r")
              local text = f and f:read("a") or ""
              if f then f:close() end
              return text:find("quit.marker", 1, true) ~= nil
            end
            function LuaEntry.OnLuaGlobalCall(code) if code == 4 then order[#order + 1] = "code 4" end end
            function NetEntry.Unload() order[#order + 1] = "unload" end
            keeper = setmetatable({}, { __gc = function()
              local f = assert(io.open({{Quoted(prefs + ".order")}}, "w"))
              f:write(table.concat(order, ","), ",vm closed, saved before: ", tostring(saved()))
              f:close()
            end })
            """);
        // Set but not yet saved, so the marker is missing from the file until the quit saves it.
        Prefs.SetString("quit.marker", "1");

        _test.Engine.Shutdown();

        // The finalizer writes this file as the VM closes; "saved before: false" proves that the
        // preferences had not been written by then.
        Assert.Equal("code 4,unload,vm closed, saved before: false", File.ReadAllText(prefs + ".order"));
        Assert.Contains("quit.marker", File.ReadAllText(prefs));
    }

    [Theory]
    [InlineData(70000, "AppConst.SocketPort must be 1 to 65535, not 70000.")]
    [InlineData(-1, "AppConst.SocketPort must be 1 to 65535, not -1.")]
    [InlineData(0, "AppConst.SocketPort must be 1 to 65535, not 0.")]
    public void A_socket_port_a_script_set_out_of_range_is_a_lua_error(int port, string message)
    {
        Boot.BuildStartScene();
        _test.Frames(1);
        AppConst.SocketAddress = "127.0.0.1";
        // Gives the script the manager itself, so the call takes the same route as one made by a
        // game script.
        Lua.Runtime!.SetGlobal("net", AppFacade.Instance.GetManager<NetworkManager>(ManagerName.Network));
        // pcall returns false and the message, and select(2, ...) keeps the message. The error
        // therefore comes back as a value instead of ending DoString.
        var result = Lua.Runtime.DoString("Tessera.AppConst.SocketPort = " + port + " return select(2, pcall(function() net:SendConnect() end))");
        Assert.Contains(message, (string)result[0]!);
        _test.Frames(2); // nothing was started that could fail later
        Assert.Equal(0L, Eval("#NetEntry.events"));
        // These fields are static and would otherwise carry over into later tests.
        AppConst.SocketAddress = string.Empty;
        AppConst.SocketPort = 0;
    }

    [Fact]
    public void A_missing_start_script_is_reported_and_no_per_frame_calls_start()
    {
        // The fixture has already written the script, and start-up reads it only in the first
        // frame, so it can still be removed here.
        File.Delete(Path.Combine(Util.UnpackPath, "lua", "main.lua"));
        Boot.BuildStartScene();
        _test.Frames(2);

        var failure = Assert.IsType<StartupError>(StartupReport.Failure);
        // The stage tells which step of start-up failed, here named after the script.
        Assert.Equal("main.lua", failure.Stage);
        Assert.StartsWith("cannot open main.lua", failure.Message, StringComparison.Ordinal);
        Assert.False(AppFacade.Instance.UpdateLuaCall); // no per-frame calls into a host that did not start
    }

    [Fact]
    public void A_damaged_manifest_after_the_update_is_a_reported_resources_failure()
    {
        // Turned on before start-up, because the fixture otherwise runs plain scripts without
        // bundles and would not need a manifest.
        AppConst.AssetBundleMode = true;
        Boot.BuildStartScene();
        _test.Frames(1);
        var game = AppFacade.Instance.GetManager<GameManager>(ManagerName.Game)!;
        Directory.CreateDirectory(Util.UnpackPath);
        // Eight bytes that do not form a bundle, written after the first frame and before the
        // callback that loads the resources.
        File.WriteAllBytes(Util.UnpackPath + ABManifest.ManifestBundleName, [1, 2, 3, 4, 5, 6, 7, 8]);

        // Calls the update's completion callback directly, so the resource stage runs at once
        // without a real update.
        game.updateMgr!.m_OnUpdateFinished!();

        var failure = Assert.IsType<StartupError>(StartupReport.Failure);
        Assert.Equal("resources", failure.Stage);
        Assert.Contains("is not a readable bundle", failure.Message, StringComparison.Ordinal);
        Assert.False(Lua.IsStarted); // the scripts never run on half-loaded content
    }

    /// <summary>
    /// Makes a Lua string literal and doubles the backslashes: in C:\temp, Lua would otherwise read
    /// \t as a tab. The text must not contain double quotes or line breaks.
    /// </summary>
    private static string Quoted(string text) => "\"" + text.Replace("\\", "\\\\") + "\"";

    /// <summary>
    /// Passes each message to a delegate, so a test can look at the state at the very moment a
    /// message is sent.
    /// </summary>
    private sealed class Probe(Action<IMessage> onMessage) : IView
    {
        public void OnMessage(IMessage message) => onMessage(message);
    }
}
