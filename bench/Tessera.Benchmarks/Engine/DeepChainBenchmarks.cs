/*
 * Times the life of a parent chain at the depth limit inside a headless engine. Setup starts that
 * engine over a new temp folder once, and the invocations share it. Each one grows a chain
 * downwards, clones it through its top object and destroys both chains.
 */
using BenchmarkDotNet.Attributes;
using Tessera.Platform.Backends.Headless;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera.Benchmarks.Engine;

/// <summary>Building, copying and destroying a chain as deep as a hierarchy may be (<see cref="Transform.MaxDepth"/>).</summary>
[MemoryDiagnoser]
public class DeepChainBenchmarks
{
    private global::Tessera.Platform.Engine.EngineLoop? _engine;
    private string _dir = "";

    [GlobalSetup]
    public void Start()
    {
        Log.ConsoleEnabled = false;
        _dir = Path.Combine(Path.GetTempPath(), "tessera-bench-" + Guid.NewGuid().ToString("N"));
        _engine = global::Tessera.Platform.Engine.EngineLoop.Start(new EngineOptions { DataPath = _dir, PersistentDataPath = _dir }, new HeadlessBackend());
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _engine?.Dispose();
        Directory.Delete(_dir, true);
    }

    [Benchmark]
    public void Build_copy_and_destroy_the_deepest_chain()
    {
        var top = new SceneObject("c");
        var deepest = top;
        // Counting starts at 1 because top is already the first level: with a limit of 4 the loop
        // would add 3 objects, making 4 in all.
        for (var i = 1; i < Transform.MaxDepth; i++)
        {
            var next = new SceneObject("c");
            next.Transform.SetParent(deepest.Transform);
            deepest = next;
        }

        var copy = EngineObject.Instantiate(top);
        // Both chains go within the invocation, so objects don't pile up in the shared engine from
        // one invocation to the next.
        EngineObject.DestroyImmediate(copy);
        EngineObject.DestroyImmediate(top);
    }
}
