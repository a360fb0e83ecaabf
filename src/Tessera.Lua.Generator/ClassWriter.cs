/*
 * Generates the C# source of a static wrapper class that exposes one .NET type to Lua, working
 * from Roslyn symbols rather than from loaded types. The constructor collects the exportable
 * constructors, methods, properties and fields under their Lua names, and Write later prints a
 * Register method followed by the entry points it refers to. Overloads that share a Lua name
 * become one entry point, which picks the C# call at run time by argument count and then by
 * argument type. Collection and printing share the function table, its order list and the variable
 * list, which stay unchanged once the constructor returns. The pool of generated method names
 * grows while Write runs.
 */
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace Tessera.Lua.Generator;

internal sealed class ClassWriter
{
    /// <summary>
    /// Compared with the C# name, before any LuaName attribute is read, so renaming a member does
    /// not bring it back.
    /// </summary>
    private static readonly HashSet<string> s_skipNames = new()
    {
        "Equals", "GetHashCode", "GetType", "ToString", "Finalize", "MemberwiseClone", "Deconstruct", "<Clone>$",
    };

    private readonly INamedTypeSymbol _type;
    private readonly string _module;
    private readonly string _name;
    private readonly string _label;
    /// <summary>
    /// One pool for entry points and their _Body methods, so that the two kinds of generated name
    /// are checked against each other.
    /// </summary>
    private readonly HashSet<string> _entryNames = new();
    /// <summary>
    /// Lua names to export. Null exports all that is supported, while an empty set exports nothing.
    /// </summary>
    private readonly HashSet<string>? _only;
    private readonly string _fullName;
    /// <summary>
    /// Holds C# literal text, not a bool, because it is pasted as the last argument of the
    /// generated self checks.
    /// </summary>
    private readonly string _mayBeEngineObject;
    /// <summary>
    /// Overloads by Lua name. Constructors are filed under "New", and methods of derived classes
    /// come before those of their bases.
    /// </summary>
    private readonly Dictionary<string, List<IMethodSymbol>> _functions = new();
    private readonly List<(string Lua, ISymbol Member)> _variables = new();
    /// <summary>
    /// Keys of _functions in the order first seen. Dictionary enumeration promises no order, so the
    /// output follows this list instead.
    /// </summary>
    private readonly List<string> _order = new();

    /// <param name="label">What the wrapper class and its entry points are named after (the class name, or
    /// module and name where another export shares the name).</param>
    public ClassWriter(INamedTypeSymbol type, string module, string name, string[]? members, string label)
    {
        _type = type;
        _module = module;
        _name = name;
        _label = label;
        WrapperName = label + "Binding";
        _only = members is null ? null : new HashSet<string>(members);
        _fullName = module.Length == 0 ? name : module + "." + name;
        _mayBeEngineObject = MayBeEngineObject(type) ? "true" : "false";
        // Has to run after _only is set, since Add and Wanted read it, and before MissingMembers,
        // which looks at what was collected.
        Collect();
        MissingMembers = _only is null
            ? new List<string>()
            : _only.Where(m => !_functions.ContainsKey(m) && _variables.All(v => v.Lua != m)).OrderBy(m => m, System.StringComparer.Ordinal).ToList();
    }

    /// <summary>
    /// Requested names that gave neither a function nor a variable. A member that exists but is
    /// hidden, non-public or of an unsupported type ends up here too, just like a misspelled one.
    /// </summary>
    public List<string> MissingMembers { get; }

    /// <summary>The generated static class that holds this type's entry points and its <c>Register</c>.</summary>
    public string WrapperName { get; }

    /// <summary>Delegate types the exported members take or give, each with the member that first uses it.</summary>
    public IEnumerable<(ITypeSymbol Type, string Member)> CallbackTypes()
    {
        // Yields all parameter, return and variable types without testing for delegates, and
        // repeats are possible, so the caller does the filtering. Functions come before variables,
        // which makes the first pair seen for a type its first user.
        foreach (var lua in _order)
        {
            foreach (var m in _functions[lua])
            {
                foreach (var p in m.Parameters)
                {
                    yield return (p.Type, _fullName + "." + lua);
                }

                if (!m.ReturnsVoid)
                {
                    yield return (m.ReturnType, _fullName + "." + lua);
                }
            }
        }

        foreach (var (lua, member) in _variables)
        {
            // Collect puts only fields and properties into _variables, so whatever is not a field
            // can be cast to a property.
            yield return (member is IFieldSymbol f ? f.Type : ((IPropertySymbol)member).Type, _fullName + "." + lua);
        }
    }

    // Only then do the bindings test the object for having been destroyed: a class that is neither an engine
    // object nor object itself cannot hold one; an interface can (a derived engine type may implement it).
    private static bool MayBeEngineObject(INamedTypeSymbol type)
    {
        // Any kind other than a class answers true here, value types included.
        if (type.TypeKind != TypeKind.Class || type.SpecialType == SpecialType.System_Object)
        {
            return true;
        }

        for (var t = type; t is not null; t = t.BaseType)
        {
            if (t.ToDisplayString() == "Tessera.Platform.Engine.EngineObject")
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Constructors are taken first, then members from the type down its base chain. Whatever is
    /// seen first wins, so an override or a redeclared member of the derived class shuts out the
    /// base version.
    /// </summary>
    private void Collect()
    {
        var seenSignatures = new HashSet<string>();
        var seenVariables = new HashSet<string>();
        // Abstract and static classes cannot be created, and structs fail the kind test, so none
        // of them gets a "New" function.
        var canConstruct = _type.TypeKind == TypeKind.Class && !_type.IsAbstract && !_type.IsStatic;
        if (canConstruct)
        {
            // Constructors are not inherited, so only the type's own are read. Implicitly declared
            // ones are not filtered here, unlike other members below, which lets a class without a
            // written constructor still be created from Lua.
            foreach (var ctor in _type.InstanceConstructors)
            {
                if (ctor.DeclaredAccessibility == Accessibility.Public && !Hidden(ctor) && Supported(ctor))
                {
                    Add("New", ctor);
                }
            }
        }

        // An interface has no base type, so the loop runs once for it and members of the
        // interfaces it extends are not visited.
        for (var t = _type; t != null && t.SpecialType != SpecialType.System_Object; t = t.BaseType)
        {
            foreach (var member in t.GetMembers())
            {
                if (member.DeclaredAccessibility != Accessibility.Public || Hidden(member) || member.IsImplicitlyDeclared
                    || s_skipNames.Contains(member.Name))
                {
                    continue;
                }

                var lua = LuaName(member);
                switch (member)
                {
                    // Ordinary leaves out property accessors, operators and constructors, which
                    // also appear among a type's members. Generic methods are skipped because Lua
                    // gives no type arguments.
                    case IMethodSymbol m when m.MethodKind == MethodKind.Ordinary && !m.IsGenericMethod && Supported(m):
                        // The key is the Lua name, static or instance, and the parameter types;
                        // the return type plays no part. An override of Move(int) in a derived
                        // class claims the key, so the base Move(int) is dropped, while a base
                        // Move(float) has another key and stays as an overload.
                        var sig = lua + "(" + (m.IsStatic ? "s" : "i") + string.Join(",", m.Parameters.Select(p => BindingGenerator.Fq(p.Type))) + ")";
                        if (seenSignatures.Add(sig))
                        {
                            Add(lua, m);
                        }

                        break;
                    case IPropertySymbol p when !p.IsIndexer && SupportedType(p.Type) && !p.ReturnsByRef:
                        if (seenVariables.Add(lua) && Wanted(lua))
                        {
                            _variables.Add((lua, p));
                        }

                        break;
                    // Members of an enum arrive here as well, as const fields, which Write
                    // registers as constants.
                    case IFieldSymbol f when SupportedType(f.Type):
                        if (seenVariables.Add(lua) && Wanted(lua))
                        {
                            _variables.Add((lua, f));
                        }

                        break;
                }
            }
        }
    }

    private bool Wanted(string lua) => _only is null || _only.Contains(lua);

    private void Add(string lua, IMethodSymbol method)
    {
        if (!Wanted(lua))
        {
            return;
        }

        if (!_functions.TryGetValue(lua, out var list))
        {
            list = new List<IMethodSymbol>();
            _functions[lua] = list;
            // Recorded only when the list is created, so a name with several overloads still
            // appears once in the output.
            _order.Add(lua);
        }

        list.Add(method);
    }

    /// <summary>
    /// GetAttributes returns only what is written on the symbol itself, so an override does not
    /// take over the attribute from its base declaration.
    /// </summary>
    private static bool Hidden(ISymbol s) =>
        s.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == "Tessera.Lua.LuaHideAttribute");

    /// <summary>
    /// Falls back to the C# name when the attribute is absent or its first argument is not a
    /// string.
    /// </summary>
    private static string LuaName(ISymbol s)
    {
        var attr = s.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == "Tessera.Lua.LuaNameAttribute");
        return attr?.ConstructorArguments.FirstOrDefault().Value as string ?? s.Name;
    }

    /// <summary>
    /// Parameters passed by ref, out or in are refused, and so are ref returns; a single
    /// unsupported parameter drops the whole method.
    /// </summary>
    private static bool Supported(IMethodSymbol m) =>
        m.Parameters.All(p => p.RefKind == RefKind.None && SupportedType(p.Type))
        && (m.ReturnsVoid || (!m.ReturnsByRef && !m.ReturnsByRefReadonly && SupportedType(m.ReturnType)));

    /// <summary>
    /// Refuses pointers, ref structs such as Span, char and open type parameters. Arrays are judged
    /// by their element type, recursively: char[][] leads to char[], then to char, and is refused.
    /// </summary>
    private static bool SupportedType(ITypeSymbol t) =>
        t.TypeKind != TypeKind.Pointer && t.TypeKind != TypeKind.FunctionPointer && !t.IsRefLikeType
        && t is not ITypeParameterSymbol && t.SpecialType != SpecialType.System_Char
        && !(t is INamedTypeSymbol n && n.TypeArguments.Any(a => a is ITypeParameterSymbol))
        && !(t is IArrayTypeSymbol a2 && !SupportedType(a2.ElementType));

    /// <summary>
    /// Meant to run once per writer, because the names it hands out stay in _entryNames and a
    /// second run would start with them already taken.
    /// </summary>
    public string Write()
    {
        var sb = new StringBuilder();
        var fq = BindingGenerator.Fq(_type);
        sb.Append("    private static unsafe class ").Append(WrapperName).AppendLine();
        sb.AppendLine("    {");
        sb.AppendLine("        public static void Register(global::Tessera.Lua.LuaRuntime runtime)");
        sb.AppendLine("        {");
        sb.Append("            runtime.RegisterClass(typeof(").Append(fq).Append("), ")
            .Append(BindingGenerator.Str(_module)).Append(", ").Append(BindingGenerator.Str(_name)).AppendLine(")");
        // Entry points are gathered apart because the Register call chain is still open while they
        // are produced. They are appended after that method has been closed.
        var bodies = new StringBuilder();
        foreach (var lua in _order)
        {
            var fn = EntryName(lua);
            sb.Append("                .Function(").Append(BindingGenerator.Str(lua)).Append(", &").Append(fn).AppendLine(")");
            WriteFunction(bodies, fn, lua, _functions[lua]);
        }

        foreach (var (lua, member) in _variables)
        {
            var isStatic = member.IsStatic;
            if (member is IFieldSymbol { IsConst: true })
            {
                // A constant is handed over by value at registration, so it needs no getter or
                // setter, and the accessor code below is skipped.
                sb.Append("                .Constant(").Append(BindingGenerator.Str(lua)).Append(", ").Append(fq).Append('.').Append(member.Name).AppendLine(")");
                continue;
            }

            var canRead = member is IFieldSymbol || (member is IPropertySymbol p && p.GetMethod?.DeclaredAccessibility == Accessibility.Public);
            // Readonly fields and init-only or non-public setters count as not writable. A
            // property declared { get; private set; } therefore gets a getter and a literal null
            // in the setter's place.
            var canWrite = member is IFieldSymbol { IsReadOnly: false }
                || (member is IPropertySymbol ps && ps.SetMethod is { DeclaredAccessibility: Accessibility.Public, IsInitOnly: false });
            var g = canRead ? EntryName("get_" + lua) : null;
            var s = canWrite ? EntryName("set_" + lua) : null;
            sb.Append("                .").Append(isStatic ? "StaticProperty(" : "Property(").Append(BindingGenerator.Str(lua))
                .Append(", ").Append(g is null ? "null" : "&" + g).Append(", ").Append(s is null ? "null" : "&" + s).AppendLine(")");
            var type = member is IFieldSymbol fs ? fs.Type : ((IPropertySymbol)member).Type;
            // Static members are reached through the type name, instance members through the local
            // self that the generated body declares first.
            var target = isStatic ? fq + "." + member.Name : "self." + member.Name;
            if (g != null)
            {
                var body = new StringBuilder();
                if (!isStatic)
                {
                    body.Append("                var self = global::Tessera.Lua.LuaStack.CheckSelf<").Append(fq).Append(">(L, 1, ").Append(_mayBeEngineObject).AppendLine(");");
                }

                body.Append("                ").Append(Push(type, target)).AppendLine();
                // The number returned to Lua is the count of results left on the stack: one for a
                // getter, none for a setter.
                body.AppendLine("                return 1;");
                WriteEntry(bodies, g, _fullName + "." + lua, body.ToString(), false);
            }

            if (s != null)
            {
                var body = new StringBuilder();
                // Stack index of the assigned value: 1 for a static member, 2 when the object
                // itself takes index 1.
                var valueIndex = 1;
                if (!isStatic)
                {
                    body.Append("                var self = global::Tessera.Lua.LuaStack.CheckSelf<").Append(fq).Append(">(L, 1, ").Append(_mayBeEngineObject).AppendLine(");");
                    valueIndex = 2;
                }

                body.Append("                ").Append(target).Append(" = ").Append(Check(type, valueIndex)).AppendLine(";");
                body.AppendLine("                return 0;");
                WriteEntry(bodies, s, _fullName + "." + lua, body.ToString(), false);
            }
        }

        sb.AppendLine("                .Register();");
        sb.AppendLine("        }");
        sb.Append(bodies);
        sb.AppendLine("    }");
        return sb.ToString();
    }

    // "Transform_SetParent", "Vector3_get_x": what a profile or a stack trace shows for the member.
    private string EntryName(string member) => BindingGenerator.Unique(_label + "_" + BindingGenerator.Sanitize(member), _entryNames);

    /// <summary>
    /// Turns the overloads of one Lua name into a single entry point. For an instance method
    /// Move(float x, float y = 0), Required gives 1, so there are candidates with Given 1 and 2.
    /// With self added they answer to n == 2 and n == 3, and other counts reach the final throw.
    /// </summary>
    private void WriteFunction(StringBuilder sb, string fn, string lua, List<IMethodSymbol> methods)
    {
        var candidates = new List<Candidate>();
        foreach (var m in methods)
        {
            var hasSelf = !m.IsStatic && m.MethodKind != MethodKind.Constructor;
            var required = Required(m);
            for (var n = required; n <= m.Parameters.Length; n++)
            {
                candidates.Add(new Candidate(m, n, hasSelf));
            }
        }

        // Text for the error message. Overloads taking float and double both read as "(number)",
        // hence the Distinct.
        var signatures = string.Join(" or ", candidates.Select(Signature).Distinct());
        var body = new StringBuilder();
        // Instance functions learn the argument count and their object's block in one call.
        var selfFirst = candidates.Count > 0 && candidates.All(c => c.HasSelf);
        // The shortcut needs all candidates to have a self. If a static overload shares the name,
        // the plain count is used and the instance calls fetch their object with CheckSelf.
        body.AppendLine(selfFirst
            ? "                var n = global::Tessera.Lua.LuaStack.TopAndSelf(L, out var selfBlock);"
            : "                var n = global::Tessera.Lua.Native.LuaNative.lua_gettop(L);");
        // LuaArity counts self, so an instance method with one argument and a static one with two
        // compete in the same group.
        foreach (var group in candidates.GroupBy(c => c.LuaArity).OrderBy(g => g.Key))
        {
            // As in C#, a shape that uses all its parameters goes before one that leaves some out.
            var list = group.OrderBy(Specificity).ThenBy(c => c.Method.Parameters.Length - c.Given).ToList();
            body.Append("                if (n == ").Append(group.Key.ToString(CultureInfo.InvariantCulture)).AppendLine(")");
            body.AppendLine("                {");
            // With a single candidate there is nothing to choose, so no type tests are written and
            // the arguments go straight to the Check calls that read them.
            if (list.Count == 1)
            {
                WriteCall(body, list[0], "                    ", selfFirst);
            }
            else
            {
                // Lua 5.4's number subtypes first: an integer takes an integer overload, a float a float one.
                // Only then may a float with a whole value fill an integer parameter.
                foreach (var c in list)
                {
                    // Each tested block ends in a return, so the first match wins and the sort
                    // order above decides between overloads that both fit.
                    WriteTested(body, c, Test(c, exact: true), selfFirst);
                }

                // Only candidates with an integer parameter are tried again; for the others the
                // second test would be identical to the first.
                foreach (var c in list.Where(TakesWholeNumber))
                {
                    WriteTested(body, c, Test(c, exact: false), selfFirst);
                }

                body.Append("                    throw global::Tessera.Lua.LuaStack.ArgumentCount(L, ").Append(BindingGenerator.Str(signatures)).AppendLine(");");
            }

            body.AppendLine("                }");
        }

        // Reached when no group matches the argument count. It also gives the generated method an
        // ending on the path where none of the ifs is taken.
        body.Append("                throw global::Tessera.Lua.LuaStack.ArgumentCount(L, ").Append(BindingGenerator.Str(signatures)).AppendLine(");");
        WriteEntry(sb, fn, _fullName + "." + lua, body.ToString(), true);
    }

    // Functions are entered from Lua; getters and setters are called by the runtime's index functions. The body
    // is a method of its own outside the try block: on 64-bit the JIT makes no Lua call inside a try a direct
    // call (each would go through a marshalling stub).
    private void WriteEntry(StringBuilder sb, string fn, string member, string body, bool entered)
    {
        var run = BindingGenerator.Unique(fn + "_Body", _entryNames);
        sb.AppendLine();
        if (entered)
        {
            sb.AppendLine("        [global::System.Runtime.InteropServices.UnmanagedCallersOnly(CallConvs = new[] { typeof(global::System.Runtime.CompilerServices.CallConvCdecl) })]");
        }

        sb.Append("        private static int ").Append(fn).AppendLine("(nint L)");
        sb.AppendLine("        {");
        // The catch is essential for functions entered from Lua: a managed exception must not
        // leave an UnmanagedCallersOnly method. RaiseException receives the full Lua member name
        // along with the exception.
        sb.AppendLine("            try");
        sb.AppendLine("            {");
        sb.Append("                return ").Append(run).AppendLine("(L);");
        sb.AppendLine("            }");
        sb.AppendLine("            catch (global::System.Exception e)");
        sb.AppendLine("            {");
        sb.Append("                return global::Tessera.Lua.LuaStack.RaiseException(L, ").Append(BindingGenerator.Str(member)).AppendLine(", e);");
        sb.AppendLine("            }");
        sb.AppendLine("        }");
        sb.AppendLine();
        // Without NoInlining the JIT could fold the body back into the try block and undo the
        // split.
        sb.AppendLine("        [global::System.Runtime.CompilerServices.MethodImpl(global::System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]");
        sb.Append("        private static int ").Append(run).AppendLine("(nint L)");
        sb.AppendLine("        {");
        // Body text is indented for a place inside a try block, one level deeper than here, so
        // four spaces are removed from the start of lines that have them. Splitting on \n and
        // trimming \r copes with both line endings, and empty lines are dropped.
        foreach (var line in body.Split('\n'))
        {
            if (line.Length > 0)
            {
                sb.AppendLine(line.TrimEnd('\r').StartsWith("    ", System.StringComparison.Ordinal) ? line.TrimEnd('\r').Substring(4) : line.TrimEnd('\r'));
            }
        }

        sb.AppendLine("        }");
    }

    /// <summary>
    /// Writes the self local, one local per given argument, the call, and the return of the result
    /// count. The caller must supply a scope in which self and a0, a1 and so on are not yet
    /// declared.
    /// </summary>
    private void WriteCall(StringBuilder sb, Candidate c, string indent, bool selfFetched)
    {
        var m = c.Method;
        var fq = BindingGenerator.Fq(_type);
        var offset = 1;
        if (c.HasSelf)
        {
            // SelfFromBlock relies on the selfBlock local that TopAndSelf declares at the top of
            // the body, so selfFetched may be true only when that line was written.
            sb.Append(indent).Append("var self = global::Tessera.Lua.LuaStack.")
                .Append(selfFetched ? "SelfFromBlock<" : "CheckSelf<").Append(fq)
                .Append(selfFetched ? ">(L, selfBlock, " : ">(L, 1, ").Append(_mayBeEngineObject).AppendLine(");");
            offset = 2;
        }

        var args = new List<string>();
        for (var k = 0; k < c.Given; k++)
        {
            var p = m.Parameters[k];
            var idx = (k + offset).ToString(CultureInfo.InvariantCulture);
            // A lua_type of 0 is nil and -1 is an absent argument, so both select the default.
            // With f(int a = 5, int b = 2), the Lua call f(nil, 3) makes a0 the default 5 and a1
            // the value 3.
            sb.Append(indent).Append("var a").Append(k.ToString(CultureInfo.InvariantCulture)).Append(" = ")
                .Append(p.HasExplicitDefaultValue
                    ? "global::Tessera.Lua.Native.LuaNative.lua_type(L, " + idx + ") <= 0 ? " + DefaultOf(p) + " : " + Check(p.Type, k + offset)
                    : Check(p.Type, k + offset)).AppendLine(";");
            args.Add("a" + k.ToString(CultureInfo.InvariantCulture));
        }

        // A left-out function without a C# default is passed as null, by name, so that defaults after it still apply.
        for (var k = c.Given; k < m.Parameters.Length; k++)
        {
            // This is Roslyn's IsOptional, which is narrower than the method of that name below:
            // it is false for a nullable function without a default. The @ lets a parameter named
            // after a C# keyword be used as an argument name.
            if (!m.Parameters[k].IsOptional)
            {
                args.Add("@" + m.Parameters[k].Name + ": null");
            }
        }

        var argList = string.Join(", ", args);
        string call;
        if (m.MethodKind == MethodKind.Constructor)
        {
            call = "new " + fq + "(" + argList + ")";
        }
        else if (m.IsStatic)
        {
            call = BindingGenerator.Fq(m.ContainingType) + "." + m.Name + "(" + argList + ")";
        }
        else
        {
            call = "self." + m.Name + "(" + argList + ")";
        }

        // Tested before ReturnsVoid because Roslyn reports constructors as returning void, which
        // would discard the new object. PushObject fits without a type check, since only classes
        // get a "New" from their constructors.
        if (m.MethodKind == MethodKind.Constructor)
        {
            sb.Append(indent).Append("global::Tessera.Lua.LuaStack.PushObject(L, ").Append(call).AppendLine(");");
            sb.Append(indent).AppendLine("return 1;");
        }
        else if (m.ReturnsVoid)
        {
            sb.Append(indent).Append(call).AppendLine(";");
            sb.Append(indent).AppendLine("return 0;");
        }
        else
        {
            sb.Append(indent).Append(Push(m.ReturnType, call)).AppendLine();
            sb.Append(indent).AppendLine("return 1;");
        }
    }

    /// <summary>
    /// How many leading parameters a call must give: the rest are optional, each one either has a default value or is
    /// a nullable function (<c>LuaFunction?</c>, a nullable delegate), and may be left out or passed as nil.
    /// </summary>
    internal static int Required(IMethodSymbol m)
    {
        // Counts back from the end and stops at the first parameter that must be given. For f(int
        // a, LuaFunction? done, int n = 0) it passes n and done and returns 1.
        var required = m.Parameters.Length;
        while (required > 0 && IsOptional(m.Parameters[required - 1]))
        {
            required--;
        }

        return required;
    }

    /// <summary>
    /// A delegate counts as optional only when annotated as nullable. The display string of an
    /// annotated LuaFunction ends in a question mark, which is trimmed before comparing.
    /// </summary>
    private static bool IsOptional(IParameterSymbol p) =>
        p.IsOptional || p.IsParams
        || (p.NullableAnnotation == NullableAnnotation.Annotated
            && (p.Type.TypeKind == TypeKind.Delegate || p.Type.ToDisplayString().TrimEnd('?') == "Tessera.Lua.LuaFunction"));

    // The parameter's C# default as an expression of its type.
    private static string DefaultOf(IParameterSymbol p)
    {
        var type = BindingGenerator.Fq(p.Type);
        var v = p.ExplicitDefaultValue;
        // Null stands for a null reference as well as for the default of a struct, and default(T)
        // is valid for both.
        if (v is null)
        {
            return "default(" + type + ")";
        }

        // Infinity and NaN have no literal form, so their cases must come before the general
        // double and float ones. The invariant culture keeps a decimal comma out of the generated
        // source.
        string literal = v switch
        {
            bool b => b ? "true" : "false",
            double d when double.IsPositiveInfinity(d) => "double.PositiveInfinity",
            double d when double.IsNegativeInfinity(d) => "double.NegativeInfinity",
            double d when double.IsNaN(d) => "double.NaN",
            float f when float.IsPositiveInfinity(f) => "float.PositiveInfinity",
            float f when float.IsNegativeInfinity(f) => "float.NegativeInfinity",
            float f when float.IsNaN(f) => "float.NaN",
            double d => d.ToString("R", CultureInfo.InvariantCulture) + "d",
            float f => f.ToString("R", CultureInfo.InvariantCulture) + "f",
            decimal m => m.ToString(CultureInfo.InvariantCulture) + "m",
            string str => BindingGenerator.Str(str),
            _ => Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatPrimitive(v, quoteStrings: true, useHexadecimalNumbers: false),
        };
        // The cast is needed for enums, whose default arrives as the underlying integer. The inner
        // parentheses keep a negative value from being read as a subtraction: (E)(-1), not (E)-1.
        return "(" + type + ")(" + literal + ")";
    }

    /// <summary>
    /// The braces give each candidate its own scope, so several can declare self and a0 within the
    /// same group.
    /// </summary>
    private void WriteTested(StringBuilder body, Candidate c, string test, bool selfFirst)
    {
        body.Append("                    if (").Append(test).AppendLine(")");
        body.AppendLine("                    {");
        WriteCall(body, c, "                        ", selfFirst);
        body.AppendLine("                    }");
    }

    private static bool IsWholeNumber(ITypeSymbol t) =>
        t.TypeKind == TypeKind.Enum || t.SpecialType is SpecialType.System_Byte or SpecialType.System_SByte or SpecialType.System_Int16
            or SpecialType.System_UInt16 or SpecialType.System_Int32 or SpecialType.System_UInt32 or SpecialType.System_Int64
            or SpecialType.System_UInt64;

    /// <summary>
    /// Looks only at the arguments this shape passes: f(string s, int n = 0) with one given
    /// argument takes no whole number.
    /// </summary>
    private static bool TakesWholeNumber(Candidate c) => c.Method.Parameters.Take(c.Given).Any(p => IsWholeNumber(p.Type));

    // Exact: whole-number parameters take integer-subtype values only.
    private string Test(Candidate c, bool exact)
    {
        var parts = new List<string>();
        var offset = 1;
        if (c.HasSelf)
        {
            // Testing self too tells an instance overload from a static one with the same number
            // of Lua arguments.
            parts.Add("global::Tessera.Lua.LuaStack.IsType(L, 1, typeof(" + BindingGenerator.Fq(_type) + "))");
            offset = 2;
        }

        for (var k = 0; k < c.Given; k++)
        {
            var p = c.Method.Parameters[k];
            var idx = (k + offset).ToString(CultureInfo.InvariantCulture);
            var test = "global::Tessera.Lua.LuaStack." + (exact && IsWholeNumber(p.Type) ? "IsExact<" : "Is<") + BindingGenerator.Fq(p.Type) + ">(L, "
                + idx + ")";
            // Accepts nil or an absent value where WriteCall would substitute the default, so that
            // the test and the call agree.
            parts.Add(p.HasExplicitDefaultValue ? "(global::Tessera.Lua.Native.LuaNative.lua_type(L, " + idx + ") <= 0 || " + test + ")" : test);
        }

        // A shape without arguments has nothing to test and matches unconditionally.
        return parts.Count == 0 ? "true" : string.Join(" && ", parts);
    }

    // Narrow types are tried first: integers before floats (long after the narrower ones, double before
    // float, which holds fewer values exactly), concrete classes before object. Each test checks that the
    // value fits, so a wider overload still takes what a narrower one cannot hold; integer parameters take
    // only integer-subtype values in the first round.
    private static int Specificity(Candidate c)
    {
        // Lower sums are tried first: f(int) scores 0, f(long) 1, f(double) 10 and f(object) 100.
        // Scores add up over the given arguments, so (double, double) at 20 precedes (object, int)
        // at 100. Equal scores fall to the caller's second sort key, then to collection order,
        // since LINQ sorting is stable.
        var score = 0;
        for (var k = 0; k < c.Given; k++)
        {
            var t = c.Method.Parameters[k].Type;
            score += t.SpecialType switch
            {
                SpecialType.System_Object => 100,
                SpecialType.System_Int64 or SpecialType.System_UInt64 => 1,
                SpecialType.System_Double => 10,
                SpecialType.System_Single => 11,
                SpecialType.System_String => 5,
                _ => t.TypeKind == TypeKind.Interface ? 20 : 0,
            };
        }

        return score;
    }

    private static string Signature(Candidate c)
    {
        var names = new List<string>();
        if (c.HasSelf)
        {
            names.Add("self");
        }

        for (var k = 0; k < c.Given; k++)
        {
            names.Add(LuaTypeName(c.Method.Parameters[k].Type));
        }

        return "(" + string.Join(", ", names) + ")";
    }

    private static string LuaTypeName(ITypeSymbol t)
    {
        // Unwraps a nullable value type first, so int? reads as "integer?".
        if (t is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } nullable)
        {
            return LuaTypeName(nullable.TypeArguments[0]) + "?";
        }

        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean:
                return "boolean";
            case SpecialType.System_Double:
            case SpecialType.System_Single:
            case SpecialType.System_Decimal:
                return "number";
            case SpecialType.System_Byte:
            case SpecialType.System_SByte:
            case SpecialType.System_Int16:
            case SpecialType.System_UInt16:
            case SpecialType.System_Int32:
            case SpecialType.System_UInt32:
            case SpecialType.System_Int64:
            case SpecialType.System_UInt64:
                return "integer";
            case SpecialType.System_String:
                return "string";
            case SpecialType.System_Object:
                return "any";
        }

        if (t is IArrayTypeSymbol arr)
        {
            // A byte array is shown as a string, since Lua strings can hold arbitrary bytes.
            return arr.ElementType.SpecialType == SpecialType.System_Byte ? "string" : "table";
        }

        if (t.TypeKind == TypeKind.Enum)
        {
            return "integer";
        }

        if (t.TypeKind == TypeKind.Delegate || t.ToDisplayString() == "Tessera.Lua.LuaFunction")
        {
            return "function";
        }

        // Matches by namespace, so List<int>, Dictionary and IEnumerable<T> are all shown as
        // tables.
        if (t.ToDisplayString() == "Tessera.Lua.LuaTable" || (t is INamedTypeSymbol g && g.IsGenericType
            && g.ConstructedFrom.ToDisplayString().StartsWith("System.Collections.Generic.", System.StringComparison.Ordinal)))
        {
            return "table";
        }

        return t.Name;
    }

    /// <summary>
    /// Decides between the object calls and the generic Check and Push. Strings and object fail on
    /// SpecialType, while interfaces, arrays, enums and structs fail on TypeKind.
    /// </summary>
    private static bool IsPlainClass(ITypeSymbol t)
    {
        if (t.TypeKind != TypeKind.Class || t.SpecialType != SpecialType.None)
        {
            return false;
        }

        var name = t.ToDisplayString();
        if (name.StartsWith("Tessera.Lua.Lua", System.StringComparison.Ordinal) && name != "Tessera.Lua.LuaByteBuffer")
        {
            return false;
        }

        for (var b = t; b != null; b = b.BaseType)
        {
            if (b.SpecialType == SpecialType.System_Delegate || b.SpecialType == SpecialType.System_MulticastDelegate)
            {
                return false;
            }
        }

        // Collections such as List<T> and Dictionary implement these non-generic interfaces, so
        // they take the generic path instead of being handled as plain objects.
        return !t.AllInterfaces.Any(i => i.ToDisplayString() is "System.Collections.IList" or "System.Collections.IDictionary");
    }

    /// <summary>
    /// Gives an expression without a semicolon, because callers place it inside assignments and
    /// conditionals; Push below gives a complete statement.
    /// </summary>
    private static string Check(ITypeSymbol t, int index)
    {
        var i = index.ToString(CultureInfo.InvariantCulture);
        return IsPlainClass(t)
            ? "global::Tessera.Lua.LuaStack.CheckObject<" + BindingGenerator.Fq(t) + ">(L, " + i + ")"
            : "global::Tessera.Lua.LuaStack.Check<" + BindingGenerator.Fq(t) + ">(L, " + i + ")";
    }

    private static string Push(ITypeSymbol t, string value) =>
        IsPlainClass(t)
            ? "global::Tessera.Lua.LuaStack.PushObject(L, " + value + ");"
            : "global::Tessera.Lua.LuaStack.Push<" + BindingGenerator.Fq(t) + ">(L, " + value + ");";
}
