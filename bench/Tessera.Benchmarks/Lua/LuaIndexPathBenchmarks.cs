/*
 * Runs two Lua loops over one C# object, a method call and a property read, under two jobs that
 * differ only in an environment variable. Setup registers the bindings and keeps both loops as
 * function handles, and each benchmark passes N to one of them, so one invocation makes N
 * crossings and the results are per crossing.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using Tessera.Lua;
using TLuaFunction = Tessera.Lua.LuaFunction;

namespace Tessera.Benchmarks.Lua;

/// <summary>
/// Property reads and instance methods through the native <c>__index</c> against the managed one
/// (<c>TESSERA_LUA_MANAGED_INDEX=1</c>), each job in a process of its own: the runtime picks its path once.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(IndexPathConfig))]
public class LuaIndexPathBenchmarks
{
    private const int N = LuaInteropBenchmarks.N;

    private LuaRuntime _lua = null!;
    private TLuaFunction _instance = null!;
    private TLuaFunction _propRead = null!;

    [GlobalSetup]
    public void Setup()
    {
        _lua = new LuaRuntime();
        BenchBindings.Register(_lua);
        _lua.SetGlobal("item", new BenchItem());
        var loops = _lua.DoString("""
            local function instance_call(n) local o = item for i = 1, n do o:Inc(1) end end
            local function prop_read(n) local o, v = item for i = 1, n do v = o.Value end return v end
            return instance_call, prop_read
            """);
        // The indexes follow the order of the chunk's return statement: instance_call is 0 and
        // prop_read is 1.
        _instance = (TLuaFunction)loops[0]!;
        _propRead = (TLuaFunction)loops[1]!;
    }

    [GlobalCleanup]
    public void Cleanup() => _lua.Dispose();

    [Benchmark(OperationsPerInvoke = N)]
    public void Instance() => _instance.Call(N);

    [Benchmark(OperationsPerInvoke = N)]
    public void PropRead() => _propRead.Call(N);

    private sealed class IndexPathConfig : ManualConfig
    {
        public IndexPathConfig()
        {
            AddJob(Job.Default.WithId("native").AsBaseline());
            // The variable is set only in this job's process, before the runtime there is created.
            AddJob(Job.Default.WithId("managed").WithEnvironmentVariables(new EnvironmentVariable("TESSERA_LUA_MANAGED_INDEX", "1")));
        }
    }
}
