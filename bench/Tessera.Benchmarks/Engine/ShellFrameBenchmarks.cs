/*
 * Times one engine frame with and without the shell on top, using the same RunFrame call for both.
 * Each benchmark has its own setup, which fills the shared engine and folder fields and then runs
 * warm-up frames; cleanup disposes whichever engine was started and deletes its folder. The shell
 * variant gets its engine from EmptyGame, which writes a minimal data folder and boots the shell
 * over it.
 */
using BenchmarkDotNet.Attributes;
using Tessera.Platform.Backends.Headless;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Testing.Shell;

namespace Tessera.Benchmarks.Engine;

/// <summary>
/// One headless frame of the shell running an empty game (its <c>LuaEntry.OnLuaGlobalCall</c> counts frames),
/// against one frame of the bare engine with nothing in the scene: the difference is the shell's own frame.
/// </summary>
[MemoryDiagnoser]
public class ShellFrameBenchmarks
{
    private EngineLoop? _engine;
    private string _dir = "";

    /// <summary>
    /// Target ties this setup to one benchmark, so the bare engine is measured without the shell's
    /// boot having run in its setup.
    /// </summary>
    [GlobalSetup(Target = nameof(Bare_engine_frame))]
    public void SetupBare()
    {
        _dir = Path.Combine(Path.GetTempPath(), "tessera-bench-bare-" + Environment.ProcessId);
        Log.ConsoleEnabled = false;
        _engine = EngineLoop.Start(new EngineOptions { DataPath = Path.Combine(_dir, "data"), PersistentDataPath = Path.Combine(_dir, "persistent") }, new HeadlessBackend());
        Warm();
    }

    [GlobalSetup(Target = nameof(Shell_empty_game_frame))]
    public void SetupShell()
    {
        (_engine, _dir) = EmptyGame.Start();
        Warm();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine?.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark]
    public void Bare_engine_frame() => _engine!.RunFrame();

    [Benchmark]
    public void Shell_empty_game_frame() => _engine!.RunFrame();

    /// <summary>
    /// Runs 100 unmeasured frames so that first-frame work, such as compiling methods, is not
    /// charged to the benchmark. Needs _engine to be set.
    /// </summary>
    private void Warm()
    {
        for (var i = 0; i < 100; i++)
        {
            _engine!.RunFrame();
        }
    }
}

/// <summary>The shell over a data folder whose only script is a <c>main.lua</c> that counts frames.</summary>
public static class EmptyGame
{
    public const string MainLua = """
        local frames = 0
        LuaEntry = {}
        function LuaEntry.OnLuaGlobalCall(code)
          if code == 1 then frames = frames + 1 end
        end
        """;

    /// <summary>
    /// Returns the running engine and its folder; the caller must dispose the first and then delete
    /// the second. The steps are ordered: settings are applied before the engine starts, the
    /// packaged version files exist before Boot.Configure, and main.lua is in the unpack folder
    /// before the start scene is built.
    /// </summary>
    public static (EngineLoop Engine, string Dir) Start(string mainLua = MainLua)
    {
        var dir = Path.Combine(Path.GetTempPath(), "tessera-bench-shell-" + Environment.ProcessId);
        TestSettings.Apply();
        Log.ConsoleEnabled = false;
        var engine = EngineLoop.Start(new EngineOptions { DataPath = Path.Combine(dir, "data"), PersistentDataPath = Path.Combine(dir, "persistent") }, new HeadlessBackend());
        var packaged = Path.Combine(dir, "data", "StreamingAssets", "Data");
        Directory.CreateDirectory(packaged);
        File.WriteAllText(Path.Combine(packaged, "version"), "BaseVersion: 1.0.0\nVersion: 1.0.0\n");
        File.WriteAllText(Path.Combine(packaged, "app_config"), "Pid: 1\n");
        Boot.Configure();
        var lua = Path.Combine(Util.UnpackPath, "lua");
        Directory.CreateDirectory(lua);
        File.WriteAllText(Path.Combine(lua, "main.lua"), mainLua);
        Boot.BuildStartScene();
        return (engine, dir);
    }
}
