/*
 * Times a single engine frame under two loads: many components with an empty Update, or many
 * routines that yield null forever. Each benchmark has its own setup, which starts a headless
 * engine in a fresh temp folder, fills the scene and runs ten frames, so creating and first
 * starting the objects is not measured. Both benchmarks then make the same RunFrame call and
 * differ only in what the setup left in the scene.
 */
using System.Collections;
using BenchmarkDotNet.Attributes;
using Tessera.Platform.Backends.Headless;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera.Benchmarks.Engine;

/// <summary>
/// Cost of one frame with many ticking behaviours or many routines that wait one frame. Divide the mean by
/// <see cref="Count"/> for the cost per tick or per resume.
/// </summary>
[MemoryDiagnoser]
public class FrameLoopBenchmarks
{
    private global::Tessera.Platform.Engine.EngineLoop? _engine;
    private string _dir = "";

    [Params(10_000)]
    public int Count { get; set; }

    [GlobalSetup(Target = nameof(Frame_with_empty_ticks))]
    public void SetupTicks()
    {
        Start();
        var obj = new SceneObject("ticks");
        for (var i = 0; i < Count; i++)
        {
            obj.AddComponent<EmptyTick>();
        }

        Warm();
    }

    [GlobalSetup(Target = nameof(Frame_with_routines_waiting_one_frame))]
    public void SetupRoutines()
    {
        Start();
        var host = new SceneObject("routines").AddComponent<Host>();
        for (var i = 0; i < Count; i++)
        {
            // Each call to EveryFrame gives a new enumerator, so the routines advance
            // independently. They never finish, which keeps the load at Count in each measured
            // frame.
            host.StartRoutine(EveryFrame());
        }

        Warm();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine?.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark]
    public void Frame_with_empty_ticks() => _engine!.RunFrame();

    [Benchmark]
    public void Frame_with_routines_waiting_one_frame() => _engine!.RunFrame();

    private static IEnumerator EveryFrame()
    {
        while (true)
        {
            yield return null;
        }
    }

    private void Start()
    {
        Log.ConsoleEnabled = false;
        _dir = Path.Combine(Path.GetTempPath(), "tessera-bench-" + Guid.NewGuid().ToString("N"));
        _engine = global::Tessera.Platform.Engine.EngineLoop.Start(new EngineOptions { DataPath = _dir, PersistentDataPath = _dir }, new HeadlessBackend());
    }

    private void Warm()
    {
        for (var i = 0; i < 10; i++)
        {
            _engine!.RunFrame();
        }
    }

    public sealed class EmptyTick : Behaviour
    {
        /// <summary>
        /// The empty override gives the engine an Update to call, leaving the dispatch as the cost.
        /// </summary>
        protected override void Update()
        {
        }
    }

    public sealed class Host : Behaviour
    {
    }
}
