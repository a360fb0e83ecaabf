/*
 * C# types that the tests expose to Lua, each shaped to exercise some part of the binding:
 * overload choice, default arguments, number ranges, enums, callbacks, generics and hidden or
 * renamed members. The LuaExport attributes on TestBindings list the exported types, some with a
 * module, a name or a restricted member list, and TestBindings.Register installs them in a
 * runtime. Calc and Counter hold static state that outlives any one runtime, so a test that
 * changes it has to put it back.
 */
using System.Numerics;
using Tessera.Platform.Engine;

namespace Tessera.Lua.Tests;

public static class Calc
{
    public const int Answer = 42;

    public static double Add(double a, double b) => a + b;

    /// <summary>
    /// The Pick, Width, Whole and Single overloads put the chosen parameter type in front of the
    /// value, so a test can read from the result which overload ran. Fractions are formatted with
    /// the invariant culture to keep the expected text the same on every machine.
    /// </summary>
    public static string Pick(int i) => "int:" + i;

    public static string Pick(double d) => "double:" + d.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Pick(string s) => "string:" + s;

    public static string Pick(Counter c, int times) => "counter:" + c.Value * times;

    public static string Greet(string name, string greeting = "hello") => greeting + " " + name;

    // A nullable function with no C# default, then defaults: the shapes loads and timers take.
    public static string Later(string name, LuaFunction? done, int times = 2, float delay = 0.5f)
    {
        done?.Call(name);
        return name + (done is null ? " alone" : " with a function") + " " + times + " " + delay.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public static string Spaced(int a, int b = 7, string c = "z") => a + "," + b + "," + c;

    public static int Sum(int[] values) => values.Sum();

    public static List<string> Words(string text) => [.. text.Split(' ')];

    public static Vector3 Scale(Vector3 v, float f) => v * f;

    /// <summary>
    /// Anything other than Horizontal, even a value with no name, gives Horizontal.
    /// </summary>
    public static Mode Next(Mode m) => m == Mode.Horizontal ? Mode.Vertical : Mode.Horizontal;

    public static void Fail(string message) => throw new InvalidOperationException(message);

    public static byte[] Bytes(byte[] input) => [.. input.Reverse()];

    /// <summary>
    /// The ! only silences the compiler: a nil key arrives as null and goes on to the table's
    /// indexer, where a test expects an ArgumentNullException.
    /// </summary>
    public static object? Lookup(LuaTable table, string? key) => table[key!];

    public static string Width(int v) => "int:" + v;

    public static string Width(long v) => "long:" + v;

    public static string Width(double v) => "double:" + v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Whole(int v) => "int:" + v;

    public static string Whole(string s) => "string:" + s;

    public static string Single(float v) => "float:" + v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static string Single(double v) => "double:" + v.ToString(System.Globalization.CultureInfo.InvariantCulture);

    public static float Half(float v) => v / 2;

    public static ulong Unsigned(ulong v) => v;

    /// <summary>
    /// Above long.MaxValue, so no Lua integer can hold it; a test expects it to arrive as a float.
    /// </summary>
    public static ulong Largest() => ulong.MaxValue;

    public static Small Small(Small s) => s;

    public static Mode Plain(Mode m) => m;

    /// <summary>Runs the given C# action from inside a bound call (set by a test).</summary>
    public static Action? Hook { get; set; }

    /// <summary>
    /// Does nothing when no hook is set. An exception from the hook passes out of the bound call,
    /// which is how tests make a C# failure appear inside Lua.
    /// </summary>
    public static void RunHook() => Hook?.Invoke();
}

public enum Small : byte
{
    One = 1,
    Top = 255,
}

public enum Mode
{
    Horizontal = 0,
    Vertical = 1,
}

public class Counter
{
    /// <summary>
    /// Counts constructions across the whole process, Shared included. Counter(int) chains to the
    /// parameterless constructor, so it adds one, not two.
    /// </summary>
    public static int Created;

    public Counter()
    {
        Created++;
    }

    public Counter(int start)
        : this()
    {
        Value = start;
    }

    public int Value { get; set; }

    public string Label { get; } = "counter";

    public readonly int Fixed = 7;

    public static string Kind { get; set; } = "plain";

    public static Counter Shared { get; } = new(100);

    public int Add(int n) => Value += n;

    public Counter Self() => this;

    [LuaHide]
    public void Secret()
    {
    }

    /// <summary>
    /// Operands are evaluated left to right. With Value at 10 and n at 3 this is 13 + 16 - 16, so
    /// it returns 13 and leaves Value at 16.
    /// </summary>
    [LuaName("add_twice")]
    public int AddTwice(int n) => Add(n) + Add(n) - Value;
}

public class SpecialCounter : Counter
{
    public string Special() => "special";
}

public class Callbacks
{
    private LuaFunction? _handler;

    public Action<int>? OnValue;

    /// <summary>
    /// Takes ownership of the function: it is kept for Fire and disposed when the next handler
    /// replaces it, so the caller must not dispose it.
    /// </summary>
    public void SetHandler(LuaFunction f)
    {
        _handler?.Dispose();
        _handler = f;
    }

    public void Fire(int v) => _handler?.Call(v);

    public void Subscribe(Action<int> callback) => OnValue = callback;

    public static object?[] Bounce(LuaFunction f, LuaFunction arg) => f.Invoke(arg);
}

public class ClientBase<T>
    where T : class, new()
{
    /// <summary>
    /// Each closed generic type has its own Instance, and it is a ClientBase&lt;T&gt;, not a T.
    /// </summary>
    public static ClientBase<T> Instance { get; } = new();

    public string ClientName => typeof(T).Name;

    public LuaFunction? OnLoaded { get; set; }
}

public class PangleClient;

public class Marker : Behaviour, ILabelled
{
    public string Label() => "marker";
}

public interface ILabelled
{
    string Label();
}

[LuaExport(typeof(Calc), Module = "Tessera")]
[LuaExport(typeof(Mode), Module = "Lumo")]
[LuaExport(typeof(Counter), Module = "Tessera.Util")]
[LuaExport(typeof(SpecialCounter))]
[LuaExport(typeof(Callbacks))]
[LuaExport(typeof(ClientBase<PangleClient>), Module = "Pallas", Name = "AdClientBase_Pallas_AdClientPangle")]
[LuaExport(typeof(Marker), Module = "Lumo", Members = ["Enabled", "Name", "SceneObject"])]
[LuaExport(typeof(SceneObject), Module = "KorvaEngine", Members = ["New", "Name", "SetActive"])]
[LuaExport(typeof(ILabelled), Module = "Lumo")]
public static partial class TestBindings;
