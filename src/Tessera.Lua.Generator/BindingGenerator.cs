using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Tessera.Lua.Generator;

/// <summary>
/// Writes the Lua bindings for the types listed by <c>[LuaExport]</c> on a static partial class: one static
/// wrapper class per type, with one unmanaged entry point per function name (overloads chosen by argument
/// count, then by argument types), per property getter and per setter.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class BindingGenerator : IIncrementalGenerator
{
    private const string ExportAttribute = "Tessera.Lua.LuaExportAttribute";

    private static readonly DiagnosticDescriptor s_unsafeRequired = new(
        "TLUA001", "Lua bindings need unsafe code", "Set <AllowUnsafeBlocks>true</AllowUnsafeBlocks> in the project that declares '{0}'",
        "Tessera.Lua", DiagnosticSeverity.Error, true);

    private static readonly DiagnosticDescriptor s_unknownMember = new(
        "TLUA002", "Exported member not found", "'{0}' has no exportable member named '{1}'",
        "Tessera.Lua", DiagnosticSeverity.Error, true);

    private static readonly DiagnosticDescriptor s_unsupportedType = new(
        "TLUA003", "Type cannot be exported", "'{0}' cannot be exported: {1}",
        "Tessera.Lua", DiagnosticSeverity.Error, true);

    private static readonly DiagnosticDescriptor s_noAdapter = new(
        "TLUA005", "Callback type cannot be adapted", "No Lua function adapter can be made for '{0}' (taken by {1}): {2}",
        "Tessera.Lua", DiagnosticSeverity.Error, true);

    private static readonly DiagnosticDescriptor s_notPartial = new(
        "TLUA004", "Export holder must be a static partial class", "'{0}' must be a static partial class to hold Lua exports",
        "Tessera.Lua", DiagnosticSeverity.Error, true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var holders = context.SyntaxProvider.ForAttributeWithMetadataName(
            ExportAttribute,
            static (node, _) => node is Microsoft.CodeAnalysis.CSharp.Syntax.ClassDeclarationSyntax,
            static (ctx, _) => (INamedTypeSymbol)ctx.TargetSymbol);
        var withCompilation = holders.Collect().Combine(context.CompilationProvider);
        context.RegisterSourceOutput(withCompilation, static (spc, pair) =>
        {
            var seen = new HashSet<string>();
            foreach (var holder in pair.Left)
            {
                if (!seen.Add(holder.ToDisplayString()))
                {
                    continue;
                }

                Emit(spc, holder, (CSharpCompilation)pair.Right);
            }
        });
    }

    private static void Emit(SourceProductionContext spc, INamedTypeSymbol holder, CSharpCompilation compilation)
    {
        if (!CheckHolder(spc, holder, compilation))
        {
            return;
        }

        var exports = ReadExports(holder);
        var registerCalls = new StringBuilder();
        var wrappers = new StringBuilder();
        var callbacks = new CallbackWriter();
        foreach (var export in exports)
        {
            WriteExport(spc, export, registerCalls, wrappers, callbacks);
        }

        foreach (var failure in callbacks.Failures)
        {
            spc.ReportDiagnostic(Diagnostic.Create(s_noAdapter, failure.Location, failure.Type, failure.Member, failure.Reason));
        }

        registerCalls.Append(callbacks.Registrations);
        spc.AddSource(holder.ToDisplayString().Replace('<', '_').Replace('>', '_') + ".LuaBindings.g.cs",
            WriteHolder(holder, registerCalls, wrappers, callbacks.NeedsResultHelper));
    }

    // Unsafe code on, and a static partial holder: the two things every export list needs.
    private static bool CheckHolder(SourceProductionContext spc, INamedTypeSymbol holder, CSharpCompilation compilation)
    {
        var location = holder.Locations.FirstOrDefault();
        if (!compilation.Options.AllowUnsafe)
        {
            spc.ReportDiagnostic(Diagnostic.Create(s_unsafeRequired, location, holder.Name));
            return false;
        }

        if (!holder.IsStatic || holder.DeclaringSyntaxReferences.Any(r =>
                r.GetSyntax() is Microsoft.CodeAnalysis.CSharp.Syntax.ClassDeclarationSyntax c
                && !c.Modifiers.Any(m => m.IsKind(SyntaxKind.PartialKeyword))))
        {
            spc.ReportDiagnostic(Diagnostic.Create(s_notPartial, location, holder.Name));
            return false;
        }

        return true;
    }

    // The holder's [LuaExport] lines in order, each with the name its generated code goes by.
    private static List<Export> ReadExports(INamedTypeSymbol holder)
    {
        var location = holder.Locations.FirstOrDefault();
        var exports = new List<Export>();
        foreach (var attr in holder.GetAttributes())
        {
            if (attr.AttributeClass?.ToDisplayString() != ExportAttribute || attr.ConstructorArguments.Length != 1
                || attr.ConstructorArguments[0].Value is not INamedTypeSymbol type)
            {
                continue;
            }

            var export = new Export(type, attr.ApplicationSyntaxReference?.GetSyntax().GetLocation() ?? location);
            foreach (var named in attr.NamedArguments)
            {
                switch (named.Key)
                {
                    case "Module":
                        export.Module = named.Value.Value as string ?? "";
                        break;
                    case "Name":
                        export.Name = named.Value.Value as string;
                        break;
                    case "Members":
                        export.Members = named.Value.IsNull ? null : named.Value.Values.Select(v => v.Value as string ?? "").ToArray();
                        break;
                }
            }

            export.Name ??= type.IsGenericType
                ? type.Name + "_" + string.Join("_", type.TypeArguments.Select(t => t.Name))
                : type.Name;
            exports.Add(export);
        }

        NameExports(exports);
        return exports;
    }

    // Generated code is named after the class it binds, so profiles and stack traces read "Vector3_get_x"; a
    // name two exports share is qualified with the module, and what is still equal is numbered.
    private static void NameExports(List<Export> exports)
    {
        var shared = new HashSet<string>(exports.GroupBy(e => Sanitize(e.Name!)).Where(g => g.Count() > 1).Select(g => g.Key));
        var taken = new HashSet<string>();
        foreach (var export in exports)
        {
            var label = Sanitize(export.Name!);
            if (shared.Contains(label) && export.Module.Length > 0)
            {
                label = Sanitize(export.Module + "_" + export.Name);
            }

            export.Label = Unique(label, taken);
        }
    }

    /// <summary><paramref name="name"/>, or it numbered from 2 when <paramref name="taken"/> has it; then taken.</summary>
    internal static string Unique(string name, HashSet<string> taken)
    {
        var unique = name;
        for (var n = 2; !taken.Add(unique); n++)
        {
            unique = name + "_" + n.ToString(CultureInfo.InvariantCulture);
        }

        return unique;
    }

    private static void WriteExport(SourceProductionContext spc, Export export, StringBuilder registerCalls, StringBuilder wrappers,
        CallbackWriter callbacks)
    {
        var type = export.Type;
        if (type.TypeKind == TypeKind.Delegate)
        {
            // A callback type no exported member takes yet, listed so that scripts can already hand it over.
            callbacks.Add(type, "the export list", export.Location);
            return;
        }

        if (type.TypeKind == TypeKind.Enum)
        {
            registerCalls.Append("        runtime.RegisterEnum(typeof(").Append(Fq(type)).Append("), ")
                .Append(Str(export.Module)).Append(", ").Append(Str(export.Name!)).AppendLine(");");
            return;
        }

        if (type.TypeKind != TypeKind.Class && type.TypeKind != TypeKind.Interface)
        {
            spc.ReportDiagnostic(Diagnostic.Create(s_unsupportedType, export.Location, type.ToDisplayString(),
                "only classes, interfaces and enums are exported (vectors and colours are built in)"));
            return;
        }

        if (type.IsUnboundGenericType || type.TypeArguments.Any(t => t is ITypeParameterSymbol))
        {
            spc.ReportDiagnostic(Diagnostic.Create(s_unsupportedType, export.Location, type.ToDisplayString(),
                "export a closed generic type, e.g. typeof(Base<Client>), with a Name"));
            return;
        }

        var writer = new ClassWriter(type, export.Module, export.Name!, export.Members, export.Label);
        foreach (var missing in writer.MissingMembers)
        {
            spc.ReportDiagnostic(Diagnostic.Create(s_unknownMember, export.Location, type.ToDisplayString(), missing));
        }

        wrappers.Append(writer.Write());
        registerCalls.Append("        ").Append(writer.WrapperName).AppendLine(".Register(runtime);");
        foreach (var (delegateType, member) in writer.CallbackTypes())
        {
            callbacks.Add(delegateType, member, export.Location);
        }
    }

    private static string WriteHolder(INamedTypeSymbol holder, StringBuilder registerCalls, StringBuilder wrappers, bool resultHelper)
    {
        var sb = new StringBuilder();
        sb.AppendLine("// <auto-generated/>");
        sb.AppendLine("#nullable disable");
        sb.AppendLine("#pragma warning disable");
        if (!holder.ContainingNamespace.IsGlobalNamespace)
        {
            sb.Append("namespace ").Append(holder.ContainingNamespace.ToDisplayString()).AppendLine(";");
        }

        sb.Append("unsafe partial class ").Append(holder.Name).AppendLine();
        sb.AppendLine("{");
        sb.AppendLine("    /// <summary>Registers the exported types with <paramref name=\"runtime\"/>.</summary>");
        sb.AppendLine("    public static void Register(global::Tessera.Lua.LuaRuntime runtime)");
        sb.AppendLine("    {");
        sb.Append(registerCalls);
        sb.AppendLine("    }");
        if (resultHelper)
        {
            sb.AppendLine();
            sb.Append(CallbackWriter.ResultHelper);
        }

        sb.Append(wrappers);
        sb.AppendLine("}");
        return sb.ToString();
    }

    /// <summary>One <c>[LuaExport]</c> line.</summary>
    private sealed class Export(INamedTypeSymbol type, Location? location)
    {
        public INamedTypeSymbol Type { get; } = type;

        public Location? Location { get; } = location;

        public string Module { get; set; } = "";

        public string? Name { get; set; }

        public string[]? Members { get; set; }

        /// <summary>What the generated code is named after: the name, or the module and name where two share it.</summary>
        public string Label { get; set; } = "";
    }

    internal static string Fq(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);

    internal static string Str(string s) => SymbolDisplay.FormatLiteral(s, true);

    internal static string Sanitize(string s)
    {
        var sb = new StringBuilder();
        foreach (var c in s)
        {
            sb.Append(char.IsLetterOrDigit(c) ? c : '_');
        }

        return sb.ToString();
    }
}
