/*
 * Turns delegate types into source lines that register a Lua adapter for each one. Callers pass
 * types one at a time to Add, which ignores non-delegates and repeats, asks Refusal whether the
 * shape can cross, and then extends either Failures or Registrations. All three outputs accumulate
 * over the calls, so they are complete only after the last Add, and ResultHelper has to be emitted
 * too when NeedsResultHelper ends up true.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Tessera.Lua.Generator;

/// <summary>
/// Writes one <c>RegisterDelegate</c> call per delegate type of the exported signatures, so that a Lua function
/// handed to any exported member becomes that callback without a hand-written adapter. A delegate whose shape
/// cannot cross to Lua is reported instead, so the build fails rather than the first script call.
/// </summary>
internal sealed class CallbackWriter
{
    /// <summary>
    /// Holds refused types as well as registered ones, so each is handled once, under the first
    /// member that used it.
    /// </summary>
    private readonly HashSet<string> _seen = new();

    public StringBuilder Registrations { get; } = new();

    public bool NeedsResultHelper { get; private set; }

    /// <summary>Converts a Lua function's first result (a long, double, string or object) to the callback's result type.</summary>
    public const string ResultHelper = """
            private static T __LuaFirstResult<T>(object[] results)
            {
                if (results.Length == 0 || results[0] is null)
                {
                    return default;
                }

                if (results[0] is T t)
                {
                    return t;
                }

                var target = global::System.Nullable.GetUnderlyingType(typeof(T)) ?? typeof(T);
                return (T)(target.IsEnum
                    ? global::System.Enum.ToObject(target, results[0])
                    : global::System.Convert.ChangeType(results[0], target, global::System.Globalization.CultureInfo.InvariantCulture));
            }

        """;

    public List<(string Type, string Member, string Reason, Location? Location)> Failures { get; } = new();

    public void Add(ITypeSymbol type, string member, Location? location)
    {
        if (type is not INamedTypeSymbol { TypeKind: TypeKind.Delegate, DelegateInvokeMethod: { } invoke } d)
        {
            return;
        }

        // Dropping the outer nullable annotation gives Action and its nullable form the same key,
        // and so a single registration.
        var fq = BindingGenerator.Fq(d.WithNullableAnnotation(NullableAnnotation.NotAnnotated));
        if (!_seen.Add(fq))
        {
            return;
        }

        var reason = Refusal(invoke);
        if (reason != null)
        {
            Failures.Add((d.ToDisplayString(), member, reason, location));
            return;
        }

        var names = invoke.Parameters.Select((_, k) => "a" + k.ToString(CultureInfo.InvariantCulture)).ToList();
        var args = string.Join(", ", names);
        string body;
        if (invoke.ReturnsVoid)
        {
            // Up to three arguments go to Call directly; four or more are packed into an object
            // array.
            body = invoke.Parameters.Length <= 3
                ? "f.Call(" + args + ")"
                : "f.Call(new object[] { " + args + " })";
        }
        else if (invoke.Parameters.Length == 1)
        {
            // One argument and a result fit the generic Invoke, which needs no array and no
            // helper: for an int parameter and a string result, f.Invoke is closed over those two
            // types and given a0.
            body = "f.Invoke<" + BindingGenerator.Fq(invoke.Parameters[0].Type) + ", " + BindingGenerator.Fq(invoke.ReturnType) + ">(a0)";
        }
        else
        {
            // With no argument, or two and more, Invoke hands back an object array, so the emitted
            // text calls __LuaFirstResult and compiles only where ResultHelper is present.
            NeedsResultHelper = true;
            body = "__LuaFirstResult<" + BindingGenerator.Fq(invoke.ReturnType) + ">(f.Invoke(new object[] { " + args + " }))";
        }

        Registrations.Append("        runtime.RegisterDelegate<").Append(fq).Append(">(static f => (").Append(args)
            .Append(") => ").Append(body).AppendLine(");");
    }

    /// <summary>
    /// Returns the first obstacle found, parameters before the result, or null when the delegate
    /// can be registered.
    /// </summary>
    private static string? Refusal(IMethodSymbol invoke)
    {
        foreach (var p in invoke.Parameters)
        {
            if (p.RefKind != RefKind.None)
            {
                return "parameter '" + p.Name + "' is passed by reference, which a Lua function cannot write back";
            }

            if (p.Type.IsRefLikeType || p.Type.TypeKind is TypeKind.Pointer or TypeKind.FunctionPointer)
            {
                return "parameter '" + p.Name + "' is a stack-only or pointer type, which cannot be pushed to Lua";
            }
        }

        if (invoke.ReturnsByRef || invoke.ReturnsByRefReadonly || invoke.ReturnType.IsRefLikeType
            || invoke.ReturnType.TypeKind is TypeKind.Pointer or TypeKind.FunctionPointer)
        {
            return "its result is returned by reference or is a stack-only or pointer type";
        }

        return null;
    }
}
