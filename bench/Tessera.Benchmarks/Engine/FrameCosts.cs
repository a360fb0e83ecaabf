/*
 * Prints frame costs of the headless shell to the console, timing frames by hand instead of
 * through BenchmarkDotNet. Report first averages a million frames of the empty game, then checks
 * how much garbage the allocating script really makes, and last runs that script under three
 * collector set-ups and prints the spread of frame times. Each part starts its own game through
 * EmptyGame.Start and must end it with Stop before the next one starts, because the games of one
 * process use the same folder.
 */
using System.Diagnostics;
using System.Globalization;
using Tessera.Platform.Engine;

namespace Tessera.Benchmarks.Engine;

/// <summary>
/// Frame times of the shell headless, frame by frame, which a mean hides: the empty game's mean and allocation,
/// and the spread of frames for a game that makes 1 MB of Lua garbage every frame, under each collector mode.
/// </summary>
public static class FrameCosts
{
    // 1 MB of tables and strings a frame, all garbage by the next frame; the live heap stays small.
    private const string AllocatingLua = """
        local frames = 0
        local keep
        LuaEntry = {}
        function LuaEntry.OnLuaGlobalCall(code)
          if code ~= 1 then return end
          frames = frames + 1
          local t = {}
          for i = 1, 8900 do t[i] = { i, tostring(i + frames) } end
          keep = t
        end
        """;

    public static void Report()
    {
        var inv = CultureInfo.InvariantCulture;
        var (engine, dir) = EmptyGame.Start();
        try
        {
            // These frames run before the counters are read, so start-up and early JIT work stay
            // out of the mean.
            Frames(engine, 20_000);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var watch = Stopwatch.StartNew();
            const int n = 1_000_000;
            Frames(engine, n);
            watch.Stop();
            var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            Console.WriteLine(string.Format(inv, "empty game: {0:F0} ns per frame, {1:F2} B per frame ({2:N0} frames)", watch.Elapsed.TotalNanoseconds / n, (double)allocated / n, n));
        }
        finally
        {
            Stop(engine, dir);
        }

        (engine, dir) = EmptyGame.Start("collectgarbage('stop')\n" + AllocatingLua);
        try
        {
            Frames(engine, 2);
            var lua = AppFacade.Instance.GetManager<Framework.Lua.LuaManager>(ManagerName.Lua)!.Runtime!;
            // With the collector stopped nothing is freed, so the heap's growth over the next ten
            // frames, divided by ten, is what one frame allocates. The first two frames are left
            // out because they include start-up.
            var heap = lua.MemoryBytes;
            Frames(engine, 10);
            Console.WriteLine(string.Format(inv, "the allocating game makes {0:F2} MB of Lua garbage per frame (collector stopped, 10 frames)", (lua.MemoryBytes - heap) / 10 / 1e6));
        }
        finally
        {
            Stop(engine, dir);
        }

        Console.WriteLine("1 MB of Lua garbage per frame, 3,000 frames after 300 warm-up frames:");
        Console.WriteLine("| collector | median | p99 | worst | Lua heap at the end |");
        Console.WriteLine("|---|---:|---:|---:|---:|");
        foreach (var (label, setup) in new[]
        {
            ("incremental, paced by allocation (the shell's)", ""),
            ("generational", "collectgarbage('generational')"),
            ("incremental plus a forced step every frame (before)", "FORCED"),
        })
        {
            var forced = setup == "FORCED";
            // "FORCED" is only a marker and never reaches Lua: that row runs the same script as
            // the first one, and the forced step comes from the loop below.
            var script = forced || setup.Length == 0 ? AllocatingLua : setup + "\n" + AllocatingLua;
            (engine, dir) = EmptyGame.Start(script);
            try
            {
                var times = new double[3_000];
                Frames(engine, 1); // start-up
                var lua = AppFacade.Instance.GetManager<Framework.Lua.LuaManager>(ManagerName.Lua)!.Runtime!;
                var step = forced ? lua.EntryPoint("collectgarbage") : null;
                // Negative indexes are the 300 warm-up frames: they run the same work, but their
                // times are not stored.
                for (var i = -300; i < times.Length; i++)
                {
                    var t0 = Stopwatch.GetTimestamp();
                    engine.RunFrame();
                    // Called before the clock is read, so the forced step counts as part of the
                    // frame.
                    step?.Call("step");
                    if (i >= 0)
                    {
                        times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                    }
                }

                Array.Sort(times);
                // In the sorted 3,000 times the median is index 1500, p99 is index 2970 and the
                // worst is the last.
                Console.WriteLine(string.Format(inv, "| {0} | {1:F2} ms | {2:F2} ms | {3:F2} ms | {4:F1} MB |", label, times[times.Length / 2], times[(int)(times.Length * 0.99)], times[^1], lua.MemoryBytes / 1e6));
            }
            finally
            {
                Stop(engine, dir);
            }
        }
    }

    private static void Frames(EngineLoop engine, int count)
    {
        for (var i = 0; i < count; i++)
        {
            engine.RunFrame();
        }
    }

    /// <summary>
    /// The engine goes first, so that it is shut down before its data folder is deleted.
    /// </summary>
    private static void Stop(EngineLoop engine, string dir)
    {
        engine.Dispose();
        Directory.Delete(dir, true);
    }
}
