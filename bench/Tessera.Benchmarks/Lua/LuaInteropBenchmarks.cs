/*
 * Compares five Lua hosts by running small loops across the border between C# and Lua, with rows
 * grouped by category and one baseline in each. Setup builds each host once, gives it the C#
 * functions and objects its rows need, and keeps handles to the Lua functions. The benchmarks then
 * call through those handles, or look a function up by dotted name where the lookup is part of
 * what they measure. Hosts and the items' accumulated values persist between invocations, and
 * Cleanup disposes the hosts other than MoonSharp.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Lua;
using MoonSharp.Interpreter;
using Tessera.Lua;
using KLua = KeraLua.Lua;
using TLuaFunction = Tessera.Lua.LuaFunction;

namespace Tessera.Benchmarks.Lua;

public static class BenchApi
{
    public static double Add(double a, double b) => a + b;

    public static BenchItem Make() => new();
}

public class BenchItem
{
    public double Value { get; set; }

    /// <summary>
    /// Returns the running total, so each Lua call also carries a number back. One run of
    /// instance_call with N = 1000 raises Value by 1000.
    /// </summary>
    public double Inc(double d) => Value += d;
}

[LuaExport(typeof(BenchApi), Name = "Bench")]
[LuaExport(typeof(BenchItem), Module = "BenchTypes")]
public static partial class BenchBindings;

/// <summary>
/// The Lua runtime's crossing costs next to its peers, all in one run. Lua-to-C# rows run a Lua loop of
/// <see cref="N"/> calls per invocation; C#-to-Lua rows call <see cref="N"/> times from C#.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaInteropBenchmarks
{
    public const int N = 1000;

    /// <summary>
    /// Indexes 0 to 4 in the handle arrays follow the return statement, so reordering it would
    /// silently swap benchmark rows. The loops copy Bench.Add, Bench.Make and item into locals
    /// first, which keeps the global lookup out of the loop. target and LuaEntry are globals
    /// because C# finds them by name.
    /// </summary>
    private const string Loops = """
        local n = ...
        local function static_call(n) local add = Bench.Add for i = 1, n do add(i, 2) end end
        local function instance_call(n) local o = item for i = 1, n do o:Inc(1) end end
        local function prop_read(n) local o, v = item for i = 1, n do v = o.Value end return v end
        local function prop_write(n) local o = item for i = 1, n do o.Value = i end end
        local function new_object(n) local make = Bench.Make for i = 1, n do local x = make() end end
        function target(x) return x end
        LuaEntry = { OnLuaGlobalCall = function(code) last_code = code end }
        return static_call, instance_call, prop_read, prop_write, new_object
        """;

    // Tessera
    private LuaRuntime _tessera = null!;
    private TLuaFunction[] _tLoops = null!;
    private TLuaFunction _tTarget = null!;

    // KeraLua by hand
    private KLua _kera = null!;
    /// <summary>
    /// Kept in a field because native Lua holds only a function pointer: if the delegate were
    /// collected, the next call from Lua would reach a dead callback.
    /// </summary>
    private KeraLua.LuaFunction _keraAdd = null!;
    /// <summary>
    /// Integer keys into the Lua registry, which keep the two functions alive and let C# push them
    /// without a lookup by name.
    /// </summary>
    private int _keraStaticRef;
    private int _keraTargetRef;

    // NLua
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction[] _nLoops = null!;
    private NLua.LuaFunction _nTarget = null!;

    // MoonSharp
    private Script _moon = null!;
    private DynValue[] _mLoops = null!;
    private DynValue _mTarget = null!;

    // Lua-CSharp
    private LuaState _luacs = null!;
    private LuaValue _lcsStatic;
    private LuaValue _lcsTarget;

    [GlobalSetup]
    public void Setup()
    {
        _tessera = new LuaRuntime();
        BenchBindings.Register(_tessera);
        _tessera.SetGlobal("item", new BenchItem());
        _tLoops = [.. _tessera.DoString(Loops).Cast<TLuaFunction>()];
        _tTarget = _tessera.GetFunction("target")!;

        _kera = new KLua();
        _keraAdd = KeraAdd;
        // The stack holds the table with the function above it, so the table is at -2. SetField
        // pops the function and SetGlobal pops the table, leaving the stack as it began.
        _kera.NewTable();
        _kera.PushCFunction(_keraAdd);
        _kera.SetField(-2, "Add");
        _kera.SetGlobal("Bench");
        _kera.DoString("function static_call(n) local add = Bench.Add for i = 1, n do add(i, 2) end end function target(x) return x end");
        _kera.GetGlobal("static_call");
        // Ref pops the function that GetGlobal pushed and returns its registry key.
        _keraStaticRef = _kera.Ref(KeraLua.LuaRegistry.Index);
        _kera.GetGlobal("target");
        _keraTargetRef = _kera.Ref(KeraLua.LuaRegistry.Index);

        _nlua = new NLua.Lua();
        // The dotted names below store into this table, so it has to exist first.
        _nlua.DoString("Bench = {}");
        _nlua.RegisterFunction("Bench.Add", typeof(BenchApi).GetMethod(nameof(BenchApi.Add)));
        _nlua.RegisterFunction("Bench.Make", typeof(BenchApi).GetMethod(nameof(BenchApi.Make)));
        _nlua["item"] = new BenchItem();
        _nLoops = [.. _nlua.DoString(Loops).Cast<NLua.LuaFunction>()];
        _nTarget = _nlua.GetFunction("target");

        // MoonSharp wraps only registered types, so this comes before UserData.Create.
        UserData.RegisterType<BenchItem>();
        _moon = new Script();
        var bench = new Table(_moon);
        bench["Add"] = (Func<double, double, double>)BenchApi.Add;
        bench["Make"] = (Func<BenchItem>)BenchApi.Make;
        _moon.Globals["Bench"] = bench;
        _moon.Globals["item"] = UserData.Create(new BenchItem());
        // The braces gather the five return values into one table, whose Values become the handle
        // array. The inner function takes ... because the loop text begins by reading it.
        _mLoops = [.. _moon.DoString("return {(function(...) " + Loops + " end)()}").Table.Values];
        _mTarget = _moon.Globals.Get("target");

        _luacs = LuaState.Create();
        var lcsBench = new global::Lua.LuaTable();
        // This host reads arguments from index 0, and the int it returns is the number of results,
        // here 1.
        lcsBench["Add"] = new global::Lua.LuaFunction("Add", (ctx, ct) =>
            new ValueTask<int>(ctx.Return(ctx.GetArgument<double>(0) + ctx.GetArgument<double>(1))));
        _luacs.Environment["Bench"] = lcsBench;
        // A reduced chunk, since this host has rows only for the static call and the call into
        // target. Setup blocks on the task, so both handles are ready before measuring starts.
        var lcsLoops = _luacs.DoStringAsync("""
            local function static_call(n) local add = Bench.Add for i = 1, n do add(i, 2) end end
            function target(x) return x end
            return static_call
            """).AsTask().GetAwaiter().GetResult();
        _lcsStatic = lcsLoops[0];
        _lcsTarget = _luacs.Environment["target"];
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _tessera.Dispose();
        _kera.Dispose();
        _nlua.Dispose();
        _luacs.Dispose();
    }

    /// <summary>
    /// The hand-written binding: arguments sit at stack positions 1 and 2, the sum is pushed on
    /// top, and the returned 1 tells Lua how many results to take from there.
    /// </summary>
    private static int KeraAdd(nint L)
    {
        var lua = KLua.FromIntPtr(L);
        lua.PushNumber(lua.ToNumber(1) + lua.ToNumber(2));
        return 1;
    }

    // ---------------------------------------------------------------- Lua calls a static C# function

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Lua->C# static (2 numbers)")]
    public void Static_Tessera() => _tLoops[0].Call(N);

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("Lua->C# static (2 numbers)")]
    public void Static_KeraLuaByHand()
    {
        // PCall pops the function and its one argument and keeps no results, so the stack is level
        // again after the invocation.
        _kera.RawGetInteger(KeraLua.LuaRegistry.Index, _keraStaticRef);
        _kera.PushInteger(N);
        _kera.PCall(1, 0, 0);
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Lua->C# static (2 numbers)")]
    public void Static_NLua() => _nLoops[0].Call(N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Lua->C# static (2 numbers)")]
    public void Static_MoonSharp() => _moon.Call(_mLoops[0], N);

    /// <summary>
    /// Blocks on the task so that the whole loop falls inside the measured time. The wait is paid
    /// once per loop, not once per crossing.
    /// </summary>
    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Lua->C# static (2 numbers)")]
    public void Static_LuaCSharp() => _luacs.CallAsync(_lcsStatic, [N]).AsTask().GetAwaiter().GetResult();

    // ---------------------------------------------------------------- instance method

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("Lua->C# instance method")]
    public void Instance_Tessera() => _tLoops[1].Call(N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Lua->C# instance method")]
    public void Instance_NLua() => _nLoops[1].Call(N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Lua->C# instance method")]
    public void Instance_MoonSharp() => _moon.Call(_mLoops[1], N);

    // ---------------------------------------------------------------- property read and write

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("Lua->C# property read")]
    public void PropRead_Tessera() => _tLoops[2].Call(N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Lua->C# property read")]
    public void PropRead_NLua() => _nLoops[2].Call(N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Lua->C# property read")]
    public void PropRead_MoonSharp() => _moon.Call(_mLoops[2], N);

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("Lua->C# property write")]
    public void PropWrite_Tessera() => _tLoops[3].Call(N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Lua->C# property write")]
    public void PropWrite_NLua() => _nLoops[3].Call(N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Lua->C# property write")]
    public void PropWrite_MoonSharp() => _moon.Call(_mLoops[3], N);

    // ---------------------------------------------------------------- a new C# object handed to Lua

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("Lua receives a new C# object")]
    public void NewObject_Tessera() => _tLoops[4].Call(N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Lua receives a new C# object")]
    public void NewObject_NLua() => _nLoops[4].Call(N);

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("Lua receives a new C# object")]
    public void NewObject_MoonSharp() => _moon.Call(_mLoops[4], N);

    // ---------------------------------------------------------------- C# calls a Lua function with one argument

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("C#->Lua call (1 number)")]
    public void CallLua_Tessera()
    {
        var f = _tTarget;
        for (var i = 0; i < N; i++)
        {
            f.Call(1.0);
        }
    }

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("C#->Lua call (1 number)")]
    public void CallLua_KeraLuaByHand()
    {
        var lua = _kera;
        for (var i = 0; i < N; i++)
        {
            // PCall consumes the pushed function, so it is pushed again from the registry for each
            // call.
            lua.RawGetInteger(KeraLua.LuaRegistry.Index, _keraTargetRef);
            lua.PushNumber(1.0);
            lua.PCall(1, 0, 0);
        }
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("C#->Lua call (1 number)")]
    public void CallLua_NLua()
    {
        for (var i = 0; i < N; i++)
        {
            _nTarget.Call(1.0);
        }
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("C#->Lua call (1 number)")]
    public void CallLua_MoonSharp()
    {
        for (var i = 0; i < N; i++)
        {
            _moon.Call(_mTarget, 1.0);
        }
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("C#->Lua call (1 number)")]
    public void CallLua_LuaCSharp()
    {
        for (var i = 0; i < N; i++)
        {
            // Here the task wait is inside the loop, so each of the N calls pays for it, unlike in
            // Static_LuaCSharp.
            _luacs.CallAsync(_lcsTarget, [1.0]).AsTask().GetAwaiter().GetResult();
        }
    }

    // ---------------------------------------------------------------- call by dotted name

    [Benchmark(OperationsPerInvoke = N, Baseline = true), BenchmarkCategory("C#->Lua call by dotted name")]
    public void Dotted_Tessera()
    {
        for (var i = 0; i < N; i++)
        {
            _tessera.CallFunction("LuaEntry.OnLuaGlobalCall", 1);
        }
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("C#->Lua call by dotted name")]
    public void Dotted_NLua()
    {
        for (var i = 0; i < N; i++)
        {
            // GetFunction takes a new reference to the Lua function, which using releases after
            // the call, so references do not pile up over the loop.
            using var f = _nlua.GetFunction("LuaEntry.OnLuaGlobalCall");
            f.Call(1);
        }
    }

    [Benchmark(OperationsPerInvoke = N), BenchmarkCategory("C#->Lua call by dotted name")]
    public void Dotted_MoonSharp()
    {
        for (var i = 0; i < N; i++)
        {
            // Two table lookups by hand do the work of a dotted path: LuaEntry in the globals,
            // then the function inside it.
            _moon.Call(_moon.Globals.Get("LuaEntry").Table.Get("OnLuaGlobalCall"), 1);
        }
    }
}
