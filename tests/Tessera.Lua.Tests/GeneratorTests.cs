/*
 * Checks the source generator that turns LuaExport attributes into binding code. Tests of its
 * output hand a small C# program to Run or RunWithSource, which compile it in memory and return
 * the generator's diagnostics, the errors of the combined compilation and, from the latter, the
 * generated text. Tests of behaviour use RegisterCompiled, which also emits and loads the assembly
 * and calls its Register on a runtime, so that Lua can call the compiled types. Programs for that
 * path need a class named Exports outside any namespace, because it is looked up by that name.
 */
using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Tessera.Lua.Generator;

namespace Tessera.Lua.Tests;

public sealed class GeneratorTests
{
    private static (ImmutableArray<Diagnostic> Generator, IEnumerable<Diagnostic> Compile) Run(string source, bool allowUnsafe = true)
    {
        var (gen, compile, _) = RunWithSource(source, allowUnsafe);
        return (gen, compile);
    }

    private static (ImmutableArray<Diagnostic> Generator, IEnumerable<Diagnostic> Compile, string Generated) RunWithSource(
        string source, bool allowUnsafe = true)
    {
        // The probe compiles against whatever this process has loaded from files. Dynamic
        // assemblies and those loaded from bytes have no file to reference and are filtered out.
        // The Tessera.Lua assembly is appended explicitly because assemblies load on demand and it
        // might not be in the list yet.
        var references = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && a.Location.Length > 0)
            .Select(a => MetadataReference.CreateFromFile(a.Location))
            .Append(MetadataReference.CreateFromFile(typeof(LuaRuntime).Assembly.Location));
        var compilation = CSharpCompilation.Create("probe", [CSharpSyntaxTree.ParseText(source)], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: allowUnsafe));
        // A driver is immutable: the run returns a new one, and the results read below are found
        // on that one. The diagnostics it hands out are the generator's own, kept apart from those
        // of the compiler.
        var driver = CSharpGeneratorDriver.Create(new BindingGenerator())
            .RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        Assert.NotNull(driver);
        var generated = string.Concat(driver.GetRunResult().GeneratedTrees.Select(t => t.ToString()));
        // output holds the given source plus the generated trees, so a mistake in generated code
        // shows up here as a compile error. Warnings are dropped.
        return (diagnostics, output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error), generated);
    }

    /// <summary>
    /// The two Buy overloads, one with a default argument, make the generator emit code that
    /// chooses between them. Tests append their export holder straight after the closing brace, so
    /// a holder cannot bring using directives of its own.
    /// </summary>
    private const string Api = """
        using Tessera.Lua;
        public class Shop
        {
            public int Gold { get; set; }
            public void Buy(int n) { }
            public void Buy(string item, int n = 1) { }
        }
        """;

    [Fact]
    public void Generated_bindings_compile()
    {
        var (gen, compile) = Run(Api + "[LuaExport(typeof(Shop), Module = \"Game\")] static partial class Exports;");
        Assert.Empty(gen);
        Assert.Empty(compile);
    }

    [Theory]
    [InlineData("[LuaExport(typeof(Shop), Members = new[] { \"Buy\", \"Sell\" })] static partial class Exports;", true, "TLUA002", "'Sell'")]
    [InlineData("[LuaExport(typeof(Shop))] static partial class Exports;", false, "TLUA001", "AllowUnsafeBlocks")]
    [InlineData("[LuaExport(typeof(Shop))] static class Exports { }", true, "TLUA004", "static partial")]
    [InlineData("[LuaExport(typeof(System.DateTime))] static partial class Exports;", true, "TLUA003", "DateTime")]
    public void Mistakes_in_the_export_list_fail_the_build(string holder, bool allowUnsafe, string id, string fragment)
    {
        // Compile errors are ignored, as the mistake may cause some of its own. Exactly one
        // generator diagnostic is expected, so reporting the same mistake twice fails as well.
        var (gen, _) = Run(Api + holder, allowUnsafe);
        var d = Assert.Single(gen);
        Assert.Equal(id, d.Id);
        Assert.Equal(DiagnosticSeverity.Error, d.Severity);
        Assert.Contains(fragment, d.GetMessage(System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// Places delegates in each spot a signature offers: a property, a field, a parameter and a
    /// return type. Namer is a custom delegate, next to the generic ones of the framework.
    /// </summary>
    private const string Callbacks = """
        using System;
        using Tessera.Lua;
        public delegate string Namer(int id, bool upper);
        public class Hooks
        {
            public Func<int>? Counter { get; set; }
            public Func<float, float>? Shape;
            public void Each(Action<int, string, bool, double> visit) { }
            public Namer? Rename(Namer inner) => inner;
        }
        """;

    [Fact]
    public void Every_delegate_of_an_exported_signature_gets_an_adapter()
    {
        // Predicate<string> occurs in no member of Hooks; it is exported directly, which must
        // produce an adapter too.
        var (gen, compile, text) = RunWithSource(Callbacks
            + "[LuaExport(typeof(Hooks))][LuaExport(typeof(Predicate<string>))] static partial class Exports;");
        Assert.Empty(gen);
        Assert.Empty(compile);
        // The names are written as the generator spells them: types qualified from global::, with
        // keywords such as int left short.
        foreach (var type in new[] { "global::System.Func<int>", "global::System.Func<float, float>",
                     "global::System.Action<int, string, bool, double>", "global::Namer", "global::System.Predicate<string>" })
        {
            Assert.Contains("RegisterDelegate<" + type + ">", text);
        }
    }

    [Theory]
    [InlineData("public delegate void Fill(ref int n); public class Pump { public void Run(Fill f) { } }", "Pump", "'n'")]
    [InlineData("public delegate void Read(System.ReadOnlySpan<byte> b); public class Pump { public Read? OnRead { get; set; } }", "Pump", "'b'")]
    public void A_callback_that_cannot_cross_to_Lua_fails_the_build(string source, string type, string fragment)
    {
        // The using directive goes first because C# does not allow it after a type declaration.
        var (gen, _, _) = RunWithSource("using Tessera.Lua;\n" + source + $"[LuaExport(typeof({type}))] static partial class Exports;");
        var d = Assert.Single(gen);
        Assert.Equal("TLUA005", d.Id);
        Assert.Equal(DiagnosticSeverity.Error, d.Severity);
        var message = d.GetMessage(System.Globalization.CultureInfo.InvariantCulture);
        Assert.Contains(fragment, message);
        // The type followed by a dot shows that the message names the exported member, and not
        // just the offending parameter.
        Assert.Contains(type + ".", message);
    }

    [Fact]
    public void Adapters_convert_what_the_Lua_function_returns()
    {
        // Each method calls its delegate at once and uses the result, so a wrong conversion in the
        // adapter changes what Lua gets back.
        const string source = """
            using System;
            using Tessera.Lua;
            public enum Mode { Off, On }
            public static class Calls
            {
                public static int Area(Func<int, int, int> f) => f(6, 7);
                public static Mode Pick(Func<string, string, Mode> f) => f("a", "b");
                public static double Half(Func<double> f) => f() / 2;
                public static string Join(Action<int, int, int, int> f) { f(1, 2, 3, 4); return "ok"; }
            }
            [LuaExport(typeof(Calls))] public static partial class Exports;
            """;
        using var lua = new LuaRuntime();
        RegisterCompiled(source, lua);
        // Area gets 6 * 7 = 42. Pick's function returns the number 1, which becomes Mode.On and
        // goes back to Lua as 1. Half's function returns the integer 5, which must widen to a
        // double to give 2.5. Join's function returns nothing and stores 1 + 2 + 3 + 4 = 10 in a
        // global.
        lua.DoString("""
            area = Calls.Area(function(w, h) return w * h end)
            pick = Calls.Pick(function(a, b) return a == "a" and b == "b" and 1 or 0 end)
            half = Calls.Half(function() return 5 end)
            Calls.Join(function(a, b, c, d) sum = a + b + c + d end)
            """);
        Assert.Equal(42L, lua.GetGlobal("area"));
        Assert.Equal(1L, lua.GetGlobal("pick"));
        Assert.Equal(2.5, lua.GetGlobal("half"));
        Assert.Equal(10L, lua.GetGlobal("sum"));
        // A string cannot become the int that Area expects. The failure starts in the adapter,
        // passes through the C# method and must reach the script as an error naming the bound
        // call.
        var e = Assert.Throws<LuaScriptException>(() => lua.DoString("Calls.Area(function() return 'wide' end)"));
        Assert.Contains("Calls.Area", e.Message);
    }

    [Fact]
    public void Entry_points_are_named_after_class_and_member_in_stack_traces()
    {
        // Two exported classes share a name: their entry points are told apart by module.
        const string source = """
            using Tessera.Lua;
            namespace Game { public class Probe { public string Where() => System.Environment.StackTrace; public string Trace => System.Environment.StackTrace; } }
            namespace Tools { public class Probe { public string Where() => System.Environment.StackTrace; } }
            public class Meter { public string Read(int n) => System.Environment.StackTrace; public string Read(string s) => s; }
            [LuaExport(typeof(Game.Probe), Module = "Game")]
            [LuaExport(typeof(Tools.Probe), Module = "Tools")]
            [LuaExport(typeof(Meter))]
            public static partial class Exports;
            """;
        using var lua = new LuaRuntime();
        RegisterCompiled(source, lua);
        // Each member returns the stack trace taken inside it, which includes the generated entry
        // point that called it. Read(1) has to pick the int overload, since the string one would
        // return its argument and no trace.
        var traces = lua.DoString("return Game.Probe.New():Where(), Game.Probe.New().Trace, Tools.Probe.New():Where(), Meter.New():Read(1)");
        // The opening bracket ends the method name in a trace, so a longer name that merely starts
        // the same does not match.
        Assert.Contains("Game_Probe_Where(", (string)traces[0]!);
        Assert.Contains("Game_Probe_get_Trace(", (string)traces[1]!);
        Assert.Contains("Tools_Probe_Where(", (string)traces[2]!);
        Assert.Contains("Meter_Read(", (string)traces[3]!);
    }

    // Compiles the source with the generator, loads it and calls its Exports.Register on the runtime.
    private static void RegisterCompiled(string source, LuaRuntime lua)
    {
        var references = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && a.Location.Length > 0)
            .Select(a => MetadataReference.CreateFromFile(a.Location))
            .Append(MetadataReference.CreateFromFile(typeof(LuaRuntime).Assembly.Location));
        // Several of these assemblies end up loaded in one process, so each gets a name of its
        // own.
        var compilation = CSharpCompilation.Create("probe" + Guid.NewGuid().ToString("N"), [CSharpSyntaxTree.ParseText(source)],
            references, new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: true));
        // The generator's diagnostics are not looked at here; a source it rejects is expected to
        // show up as a failed emit or a missing Register.
        CSharpGeneratorDriver.Create(new BindingGenerator()).RunGeneratorsAndUpdateCompilation(compilation, out var output, out _);
        using var image = new MemoryStream();
        var emitted = output.Emit(image);
        Assert.True(emitted.Success, string.Join("\n", emitted.Diagnostics));
        // Loading from bytes leaves Location empty, which is why the reference lists built later
        // pass over this assembly.
        var assembly = System.Reflection.Assembly.Load(image.ToArray());
        // GetMethod finds public methods only, so Register must be public; it is static, hence the
        // null target. An exception thrown inside it arrives wrapped in a
        // TargetInvocationException.
        assembly.GetType("Exports")!.GetMethod("Register")!.Invoke(null, [lua]);
    }
}
