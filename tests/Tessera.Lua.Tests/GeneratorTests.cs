using System.Collections.Immutable;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Tessera.Lua.Generator;

namespace Tessera.Lua.Tests;

public sealed class GeneratorTests
{
    private static (ImmutableArray<Diagnostic> Generator, IEnumerable<Diagnostic> Compile) Run(string source, bool allowUnsafe = true)
    {
        var references = AppDomain.CurrentDomain.GetAssemblies()
            .Where(a => !a.IsDynamic && a.Location.Length > 0)
            .Select(a => MetadataReference.CreateFromFile(a.Location))
            .Append(MetadataReference.CreateFromFile(typeof(LuaRuntime).Assembly.Location));
        var compilation = CSharpCompilation.Create("probe", [CSharpSyntaxTree.ParseText(source)], references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, allowUnsafe: allowUnsafe));
        var driver = CSharpGeneratorDriver.Create(new BindingGenerator())
            .RunGeneratorsAndUpdateCompilation(compilation, out var output, out var diagnostics);
        Assert.NotNull(driver);
        return (diagnostics, output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
    }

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
        var (gen, _) = Run(Api + holder, allowUnsafe);
        var d = Assert.Single(gen);
        Assert.Equal(id, d.Id);
        Assert.Equal(DiagnosticSeverity.Error, d.Severity);
        Assert.Contains(fragment, d.GetMessage(System.Globalization.CultureInfo.InvariantCulture));
    }
}
