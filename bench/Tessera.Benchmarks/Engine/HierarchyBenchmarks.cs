/*
 * Times the destruction of many parentless objects together with the engine frame that follows. A
 * headless engine lives for the whole run, while the objects are made anew before each iteration,
 * outside the measured time. The job's single invocation per iteration matters: a second one would
 * find the roots already destroyed.
 */
using BenchmarkDotNet.Attributes;
using Tessera.Platform.Backends.Headless;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera.Benchmarks.Engine;

/// <summary>One frame that destroys <see cref="Count"/> root objects: it should grow linearly with the count.</summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class HierarchyBenchmarks
{
    private global::Tessera.Platform.Engine.EngineLoop? _engine;
    private string _dir = "";
    private SceneObject[] _roots = [];

    [Params(50_000, 100_000, 200_000)]
    public int Count { get; set; }

    [GlobalSetup]
    public void Start()
    {
        Log.ConsoleEnabled = false;
        // The random name gives each setup its own folder, which Cleanup can delete whole.
        _dir = Path.Combine(Path.GetTempPath(), "tessera-bench-" + Guid.NewGuid().ToString("N"));
        _engine = global::Tessera.Platform.Engine.EngineLoop.Start(new EngineOptions { DataPath = _dir, PersistentDataPath = _dir }, new HeadlessBackend());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine?.Dispose();
        Directory.Delete(_dir, true);
    }

    [IterationSetup(Target = nameof(Frame_destroying_every_root))]
    public void MakeRoots()
    {
        _roots = new SceneObject[Count];
        for (var i = 0; i < Count; i++)
        {
            _roots[i] = new SceneObject("r");
        }
    }

    [Benchmark]
    public void Frame_destroying_every_root()
    {
        foreach (var root in _roots)
        {
            EngineObject.Destroy(root);
        }

        // The frame belongs to the measurement, so work it does for the destroyed objects is
        // counted with the Destroy calls.
        _engine!.RunFrame();
    }
}
