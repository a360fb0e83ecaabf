using System.Numerics;
using System.Reflection;
using System.Text;
using System.Xml.Linq;
using Tessera.Lua;
using Tessera.Platform.IO;
using Color = Tessera.Platform.Backends.Color;

namespace Tessera.Tools.Docs;

/// <summary>
/// Writes the script API reference (docs/api/README.md) and LuaLS annotation files (docs/api/*.lua) from the
/// export lists, the C# types and their summaries, following the binding generator's rules for what a class
/// exports (public members of the type and its bases, Members narrowing, LuaName, LuaHide, no open generics).
/// </summary>
public static class ApiDocs
{
    private static readonly HashSet<string> s_skipNames =
        ["Equals", "GetHashCode", "GetType", "ToString", "Finalize", "MemberwiseClone", "Deconstruct", "<Clone>$"];

    /// <summary>Export holders in the order the shell binds them.</summary>
    private static readonly Type[] s_holders =
    [
        typeof(LuaRuntime).Assembly.GetType("Tessera.Lua.Binding.RuntimeExports", throwOnError: true)!,
        typeof(EngineApi),
        typeof(ScriptApi),
    ];

    // Hand-written bindings of the runtime (value types and globals), described here once.
    private static readonly ApiClass[] s_builtIns =
    [
        Value("Vector2", "A 2D vector, copied by value; + - * / unary - == tostring.",
            ["x number rw", "y number rw", "magnitude number r", "normalized KorvaEngine.Vector2 r", "zero KorvaEngine.Vector2 r",
             "one KorvaEngine.Vector2 r", "up KorvaEngine.Vector2 r", "right KorvaEngine.Vector2 r"],
            ["New(x: number, y: number): KorvaEngine.Vector2", "Dot(a: KorvaEngine.Vector2, b: KorvaEngine.Vector2): number",
             "Distance(a: KorvaEngine.Vector2, b: KorvaEngine.Vector2): number",
             "Lerp(a: KorvaEngine.Vector2, b: KorvaEngine.Vector2, t: number): KorvaEngine.Vector2"]),
        Value("Vector3", "A 3D vector, copied by value; + - * / unary - == tostring; a table {x=, y=, z=} is taken too.",
            ["x number rw", "y number rw", "z number rw", "magnitude number r", "sqrMagnitude number r", "normalized KorvaEngine.Vector3 r",
             "zero KorvaEngine.Vector3 r", "one KorvaEngine.Vector3 r", "up KorvaEngine.Vector3 r", "down KorvaEngine.Vector3 r",
             "right KorvaEngine.Vector3 r", "left KorvaEngine.Vector3 r", "forward KorvaEngine.Vector3 r", "back KorvaEngine.Vector3 r"],
            ["New(x: number, y: number, z: number): KorvaEngine.Vector3", "Dot(a: KorvaEngine.Vector3, b: KorvaEngine.Vector3): number",
             "Cross(a: KorvaEngine.Vector3, b: KorvaEngine.Vector3): KorvaEngine.Vector3",
             "Distance(a: KorvaEngine.Vector3, b: KorvaEngine.Vector3): number",
             "Lerp(a: KorvaEngine.Vector3, b: KorvaEngine.Vector3, t: number): KorvaEngine.Vector3",
             "Normalize(v: KorvaEngine.Vector3): KorvaEngine.Vector3"]),
        Value("Quaternion", "A rotation, copied by value; * (rotations, or a rotation and a vector) == tostring.",
            ["x number rw", "y number rw", "z number rw", "w number rw", "eulerAngles KorvaEngine.Vector3 r", "identity KorvaEngine.Quaternion r"],
            ["New(x: number, y: number, z: number, w: number): KorvaEngine.Quaternion",
             "Euler(x: number, y: number, z: number): KorvaEngine.Quaternion"]),
        Value("Color", "A colour with components 0 to 1, copied by value; * == tostring.",
            ["r number rw", "g number rw", "b number rw", "a number rw", "white KorvaEngine.Color r", "black KorvaEngine.Color r",
             "clear KorvaEngine.Color r", "red KorvaEngine.Color r", "green KorvaEngine.Color r", "blue KorvaEngine.Color r"],
            ["New(r: number, g: number, b: number, a?: number): KorvaEngine.Color",
             "Lerp(a: KorvaEngine.Color, b: KorvaEngine.Color, t: number): KorvaEngine.Color"]),
        Value("Rect", "A rectangle (x, y, width, height), copied by value; == tostring; a table {x=, y=, width=, height=} is taken too.",
            ["x number rw", "y number rw", "width number rw", "height number rw", "xMin number r", "yMin number r", "xMax number r",
             "yMax number r", "position KorvaEngine.Vector2 r", "size KorvaEngine.Vector2 r", "center KorvaEngine.Vector2 r",
             "zero KorvaEngine.Rect r"],
            ["New(x: number, y: number, width: number, height: number): KorvaEngine.Rect",
             "MinMaxRect(xmin: number, ymin: number, xmax: number, ymax: number): KorvaEngine.Rect",
             "Contains(self: KorvaEngine.Rect, point: KorvaEngine.Vector2): boolean"]),
        new ApiClass("", "_G", "Functions every script has.", false, [
            new ApiMember("IsNull", "function", ["IsNull(value: any): boolean"], "True for nil and for a destroyed engine object.", true),
            new ApiMember("typeof", "function", ["typeof(class: table): System.Type"],
                "The type object of a registered class, for members that take a kind (a class table works there too); the editor types it as the class, so that lookups by it return that class.", true),
        ]),
    ];

    /// <summary>
    /// Writes the generated files into <paramref name="folder"/> and removes the reference files there that the
    /// lists no longer give; returns how many it wrote.
    /// </summary>
    public static int Write(string folder)
    {
        var generated = Generate();
        Directory.CreateDirectory(folder);
        foreach (var stale in Directory.GetFiles(folder).Where(f => Path.GetExtension(f) is ".lua" or ".md" && !generated.ContainsKey(Path.GetFileName(f))))
        {
            File.Delete(stale);
        }

        foreach (var (name, text) in generated)
        {
            AtomicFile.WriteAllText(Path.Combine(folder, name), text);
        }

        return generated.Count;
    }

    /// <summary>File name (relative to docs/api) to content.</summary>
    public static SortedDictionary<string, string> Generate()
    {
        var classes = new List<ApiClass>();
        var byType = new Dictionary<Type, string>();
        var all = s_holders.SelectMany(h => h.GetCustomAttributes<LuaExportAttribute>()).ToList();
        // A listed delegate type is a callback adapter, not a class: it gets a line of its own, not a table.
        var callbacks = all.Where(e => typeof(Delegate).IsAssignableFrom(e.Type)).Select(e => CallbackName(e.Type)).ToList();
        var exports = all.Where(e => !typeof(Delegate).IsAssignableFrom(e.Type)).ToList();
        foreach (var e in exports)
        {
            byType.TryAdd(e.Type, FullName(e));
        }

        foreach (var v in new[] { typeof(Vector2), typeof(Vector3), typeof(Quaternion), typeof(Color), typeof(Tessera.Platform.UI.Rect) })
        {
            byType[v] = "KorvaEngine." + v.Name;
        }

        var names = new NameMap(byType);
        foreach (var e in exports)
        {
            classes.Add(Describe(e, names));
        }

        classes.AddRange(s_builtIns);
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        foreach (var group in classes.GroupBy(c => TopModule(c)).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            files[(group.Key.Length == 0 ? "globals" : group.Key) + ".lua"] = Annotations(group.ToList());
        }

        files["README.md"] = Reference(classes) + "\n## Callback types\n\n"
            + "A Lua function is taken wherever a member expects a callback: every delegate type in an exported signature\n"
            + "is adapted, and so are these, listed for members and scripts that hand them over:\n"
            + string.Concat(callbacks.Select(c => "\n- `" + c + "`")) + "\n";
        return files;
    }

    private static string CallbackName(Type t) => !t.IsGenericType ? t.Name
        : t.Name[..t.Name.IndexOf('`', StringComparison.Ordinal)] + "<" + string.Join(", ", t.GetGenericArguments().Select(CallbackName)) + ">";

    private static string TopModule(ApiClass c) => c.Module.Length == 0 ? "" : c.Module.Split('.')[0];

    private static string FullName(LuaExportAttribute e) =>
        (e.Module.Length == 0 ? "" : e.Module + ".") + (e.Name ?? e.Type.Name);

    private static ApiClass Describe(LuaExportAttribute e, NameMap names)
    {
        var type = e.Type;
        var module = e.Module;
        var name = e.Name ?? type.Name;
        if (type.IsEnum)
        {
            var values = Enum.GetNames(type).Select(n => new ApiMember(n, "const", [n + ": integer"],
                "= " + Convert.ToInt64(Enum.Parse(type, n), System.Globalization.CultureInfo.InvariantCulture), true)).ToList();
            return new ApiClass(module, name, Summary(type), true, values);
        }

        var only = e.Members is null ? null : new HashSet<string>(e.Members, StringComparer.Ordinal);
        var functions = new Dictionary<string, List<MethodBase>>(StringComparer.Ordinal);
        var order = new List<string>();
        var variables = new List<(string Lua, MemberInfo Member)>();
        var seenSig = new HashSet<string>(StringComparer.Ordinal);
        var seenVar = new HashSet<string>(StringComparer.Ordinal);

        void AddFunction(string lua, MethodBase m)
        {
            if (only is not null && !only.Contains(lua))
            {
                return;
            }

            if (!functions.TryGetValue(lua, out var list))
            {
                functions[lua] = list = [];
                order.Add(lua);
            }

            list.Add(m);
        }

        if (type.IsClass && !type.IsAbstract)
        {
            foreach (var ctor in type.GetConstructors(BindingFlags.Public | BindingFlags.Instance))
            {
                if (!Hidden(ctor) && Supported(ctor))
                {
                    AddFunction("New", ctor);
                }
            }
        }

        const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var member in t.GetMembers(Declared).OrderBy(m => m.MetadataToken))
            {
                if (Hidden(member) || s_skipNames.Contains(member.Name) || member.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                {
                    continue;
                }

                var lua = member.GetCustomAttribute<LuaNameAttribute>()?.Name ?? member.Name;
                switch (member)
                {
                    case MethodInfo m when !m.IsSpecialName && !m.IsGenericMethodDefinition && Supported(m):
                        var sig = lua + "(" + (m.IsStatic ? "s" : "i") + string.Join(",", m.GetParameters().Select(p => p.ParameterType.FullName)) + ")";
                        if (seenSig.Add(sig))
                        {
                            AddFunction(lua, m);
                        }

                        break;
                    case PropertyInfo p when p.GetIndexParameters().Length == 0 && !p.PropertyType.IsByRef:
                    case FieldInfo f when !f.IsSpecialName:
                        if ((only is null || only.Contains(lua)) && seenVar.Add(lua))
                        {
                            variables.Add((lua, member));
                        }

                        break;
                }
            }
        }

        var members = new List<ApiMember>();
        foreach (var (lua, member) in variables)
        {
            var (valueType, isStatic, access) = member switch
            {
                PropertyInfo p => (p.PropertyType, (p.GetMethod ?? p.SetMethod)!.IsStatic,
                    p.GetMethod?.IsPublic == true && p.SetMethod?.IsPublic == true ? "rw" : "r"),
                FieldInfo f => (f.FieldType, f.IsStatic, f.IsLiteral ? "const" : f.IsInitOnly ? "r" : "rw"),
                _ => throw new InvalidOperationException(),
            };
            var nil = Nullable.GetUnderlyingType(valueType) is not null || (!valueType.IsValueType && (member switch
            {
                PropertyInfo p => s_nullability.Create(p).ReadState,
                FieldInfo f => s_nullability.Create(f).ReadState,
                _ => NullabilityState.Unknown,
            }) != NullabilityState.NotNull);
            var luaType = lua == "Transform" && !isStatic && HasRectTransform(type)
                ? names.Of(typeof(Tessera.Platform.UI.RectTransform))
                : names.Of(valueType, nil);
            members.Add(new ApiMember(lua, access, [lua + ": " + luaType], Summary(member), isStatic));
        }

        foreach (var lua in order)
        {
            var overloads = functions[lua];
            var isStatic = overloads.All(m => m.IsStatic || m.IsConstructor);
            var signatures = overloads.Select(m => Signature(lua, m, names)).ToList();
            members.Add(new ApiMember(lua, "function", signatures, Summary(overloads[0]), isStatic));
        }

        string? baseName = null;
        for (var b = type.BaseType; b is not null && baseName is null; b = b.BaseType)
        {
            baseName = names.Registered(b);
        }

        return new ApiClass(module, name, Summary(type), false, members, baseName == FullName(e) ? null : baseName);
    }

    // A UI component's transform is always a rectangle transform (the class says so with a RectTransform property).
    private static bool HasRectTransform(Type type) =>
        type.GetProperty("RectTransform", BindingFlags.Public | BindingFlags.Instance)?.PropertyType == typeof(Tessera.Platform.UI.RectTransform);

    private static string Signature(string lua, MethodBase m, NameMap names)
    {
        var all = m.GetParameters();
        var required = all.Length;
        while (required > 0 && MayBeLeftOut(all[required - 1]))
        {
            required--;
        }

        var parameters = all.Select((p, i) => LuaSafe(p.Name!) + (i >= required ? "?" : "") + ": " + names.Of(p.ParameterType, MayBeNil(p)));
        var result = m is MethodInfo mi ? mi.ReturnType : m.DeclaringType!;
        var returns = result == typeof(void) ? "" : ": " + names.Of(result, m is MethodInfo r && MayBeNil(r.ReturnParameter));
        return lua + "(" + string.Join(", ", parameters) + ")" + returns;
    }

    private static readonly NullabilityInfoContext s_nullability = new();

    private static readonly HashSet<string> s_luaKeywords =
    [
        "and", "break", "do", "else", "elseif", "end", "false", "for", "function", "goto", "if", "in", "local", "nil", "not", "or",
        "repeat", "return", "then", "true", "until", "while",
    ];

    // A C# parameter may be named after a Lua keyword ("local", "end"); the annotations must still parse.
    private static string LuaSafe(string name) => s_luaKeywords.Contains(name) ? name + "_" : name;

    // The binding generator's rule: a trailing run of parameters with defaults or of nullable functions.
    private static bool MayBeLeftOut(ParameterInfo p) =>
        p.HasDefaultValue || p.IsDefined(typeof(ParamArrayAttribute))
        || ((p.ParameterType == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(p.ParameterType)) && MayBeNil(p));

    private static bool MayBeNil(ParameterInfo p) =>
        Nullable.GetUnderlyingType(p.ParameterType) is not null
        || (!p.ParameterType.IsValueType && s_nullability.Create(p).ReadState != NullabilityState.NotNull);

    private static bool Hidden(MemberInfo m) => m.IsDefined(typeof(LuaHideAttribute));

    private static bool Supported(MethodBase m) => m.GetParameters().All(p =>
        !p.ParameterType.IsByRef && !p.ParameterType.IsPointer && !p.ParameterType.IsByRefLike && !p.ParameterType.ContainsGenericParameters)
        && (m is not MethodInfo mi || (!mi.ReturnType.IsByRef && !mi.ReturnType.IsPointer && !mi.ReturnType.IsByRefLike));

    private static ApiClass Value(string name, string summary, string[] fields, string[] functions) =>
        new("KorvaEngine", name, summary, false, [
            .. fields.Select(f => f.Split(' ')).Select(p => new ApiMember(p[0], p[2], [p[0] + ": " + p[1]], "", p[2] == "r" && char.IsLower(p[0][0]) && p[0] is not ("magnitude" or "sqrMagnitude" or "normalized" or "eulerAngles" or "xMin" or "yMin" or "xMax" or "yMax" or "position" or "size" or "center"))),
            .. functions.Select(f => new ApiMember(f[..f.IndexOf('(')], "function", [f], "", true)),
        ]);

    // ------------------------------------------------------------------ summaries

    private static readonly Dictionary<Assembly, Dictionary<string, string>> s_docs = [];

    private static string Summary(MemberInfo member)
    {
        var assembly = member.Module.Assembly;
        if (!s_docs.TryGetValue(assembly, out var map))
        {
            map = [];
            // Beside the assembly; a native build has no assembly files, so the documentation files are looked for
            // beside the executable by the assembly's name.
            var file = Path.Combine(AppContext.BaseDirectory, assembly.GetName().Name + ".xml");
            if (File.Exists(file))
            {
                foreach (var m in XDocument.Load(file).Descendants("member"))
                {
                    var text = m.Element("summary");
                    if (text is not null)
                    {
                        map[(string)m.Attribute("name")!] = FirstSentence(text);
                    }
                }
            }

            s_docs[assembly] = map;
        }

        return map.TryGetValue(DocId(member), out var s) ? s : "";
    }

    /// <summary>The first sentence of a summary as plain text; a link reads as the name of what it points at.</summary>
    internal static string FirstSentence(XElement summary)
    {
        var sb = new StringBuilder();
        foreach (var node in summary.Nodes())
        {
            sb.Append(node switch
            {
                XText t => t.Value,
                XElement { Name.LocalName: "see" or "seealso" } e => ((string?)e.Attribute("cref") ?? (string?)e.Attribute("langword") ?? "")
                    .Split(':').Last().Split('(')[0].Split('{')[0].Split('`')[0].Split('.').Last(),
                XElement { Name.LocalName: "paramref" or "typeparamref" } e => (string?)e.Attribute("name") ?? "",
                XElement e => e.Value,
                _ => "",
            });
        }

        var text = string.Join(' ', sb.ToString().Split((char[])[' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries));
        var end = text.IndexOf(". ", StringComparison.Ordinal);
        return (end < 0 ? text : text[..(end + 1)]).Replace("|", "\\|", StringComparison.Ordinal);
    }

    // A member of a closed generic type (UIEvent<bool>.AddListener) is documented on the open one (UIEvent`1).
    private static string DocId(MemberInfo member) => member.DeclaringType is { IsConstructedGenericType: true } && member is not Type
        ? DocId(member.DeclaringType.GetGenericTypeDefinition()
            .GetMembers(BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly)
            .First(m => m.MetadataToken == member.MetadataToken))
        : member switch
    {
        Type t => "T:" + TypeId(t.IsConstructedGenericType ? t.GetGenericTypeDefinition() : t),
        PropertyInfo p => "P:" + TypeId(p.DeclaringType!) + "." + p.Name,
        FieldInfo f => "F:" + TypeId(f.DeclaringType!) + "." + f.Name,
        MethodBase m => "M:" + TypeId(m.DeclaringType!) + "." + (m.IsConstructor ? "#ctor" : m.Name)
            + (m.GetParameters().Length == 0 ? "" : "(" + string.Join(",", m.GetParameters().Select(p => ParamId(p.ParameterType))) + ")"),
        _ => "",
    };

    private static string TypeId(Type t) => (t.FullName ?? t.Name).Replace('+', '.');

    private static string ParamId(Type t)
    {
        if (t.IsGenericParameter)
        {
            return (t.DeclaringMethod is null ? "`" : "``") + t.GenericParameterPosition;
        }

        if (Nullable.GetUnderlyingType(t) is { } u)
        {
            return "System.Nullable{" + ParamId(u) + "}";
        }

        if (t.IsArray)
        {
            return ParamId(t.GetElementType()!) + "[]";
        }

        if (t.IsGenericType)
        {
            var def = t.GetGenericTypeDefinition().FullName!;
            return def[..def.IndexOf('`')].Replace('+', '.') + "{" + string.Join(",", t.GetGenericArguments().Select(ParamId)) + "}";
        }

        return TypeId(t);
    }

    // ------------------------------------------------------------------ output

    private static string Annotations(List<ApiClass> classes)
    {
        var sb = new StringBuilder();
        sb.Append("---@meta\n-- Generated from the script-visible API; do not edit. Regenerate with tessera-tools api-docs.\n");
        var tables = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var c in classes.Where(c => c.Module.Length > 0))
        {
            var parts = c.Module.Split('.');
            for (var i = 1; i <= parts.Length; i++)
            {
                tables.Add(string.Join('.', parts.Take(i)));
            }
        }

        foreach (var t in tables)
        {
            sb.Append('\n').Append(t).Append(t.Contains('.', StringComparison.Ordinal) ? " = {}\n" : " = {}\n");
        }

        foreach (var c in classes)
        {
            sb.Append('\n');
            if (c.Name == "_G")
            {
                foreach (var m in c.Members)
                {
                    Function(sb, m, "", ".", m.Signatures);
                }

                continue;
            }

            var full = c.FullName;
            if (c.Summary.Length > 0)
            {
                sb.Append("--- ").Append(c.Summary).Append('\n');
            }

            if (c.IsEnum)
            {
                sb.Append("---@enum ").Append(full).Append('\n').Append(full).Append(" = {\n");
                foreach (var m in c.Members)
                {
                    sb.Append("  ").Append(m.Name).Append(' ').Append(m.Summary).Append(",\n");
                }

                sb.Append("}\n");
                continue;
            }

            sb.Append("---@class ").Append(full).Append(c.Base is null ? "" : " : " + c.Base).Append('\n');
            foreach (var m in c.Members.Where(m => m.Kind != "function"))
            {
                var type = m.Signatures[0][(m.Signatures[0].IndexOf(": ", StringComparison.Ordinal) + 2)..];
                sb.Append("---@field ").Append(m.Name).Append(' ').Append(type).Append(' ')
                    .Append(m.Kind == "rw" ? "" : "(" + (m.Kind == "r" ? "read-only" : "constant") + ") ").Append(m.Summary).Append('\n');
            }

            sb.Append(full).Append(" = {}\n");
            foreach (var m in c.Members.Where(m => m.Kind == "function"))
            {
                Function(sb, m, full, m.IsStatic ? "." : ":", m.Signatures);
            }
        }

        return sb.ToString();
    }

    private static void Function(StringBuilder sb, ApiMember m, string owner, string separator, IReadOnlyList<string> signatures)
    {
        var first = Parse(signatures[0]);
        if (m.Summary.Length > 0)
        {
            sb.Append("--- ").Append(m.Summary).Append('\n');
        }

        // Lookups by kind return the kind asked for: a class table, or typeof(class), which is typed as the class.
        var kindParameter = m.Name == "typeof" ? 0 : first.Parameters.FindIndex(p => p.Type == KindType);
        var byKind = kindParameter >= 0 && (s_byKind.Contains(m.Name) || m.Name == "typeof");
        if (byKind)
        {
            sb.Append("---@generic T\n");
        }

        for (var i = 0; i < first.Parameters.Count; i++)
        {
            var (name, type) = first.Parameters[i];
            sb.Append("---@param ").Append(name).Append(' ').Append(byKind && i == kindParameter ? "T" : type).Append('\n');
        }

        if (first.Returns is { } r)
        {
            sb.Append("---@return ").Append(byKind ? (r.EndsWith("[]", StringComparison.Ordinal) ? "T[]" : r.EndsWith('?') ? "T?" : "T") : r).Append('\n');
        }

        foreach (var other in signatures.Skip(1))
        {
            var o = Parse(other);
            sb.Append("---@overload fun(").Append(separator == ":" ? "self: " + owner + (o.Parameters.Count > 0 ? ", " : "") : "")
                .Append(string.Join(", ", o.Parameters.Select(p => p.Name + ": " + p.Type))).Append(')')
                .Append(o.Returns is null ? "" : ": " + o.Returns).Append('\n');
        }

        sb.Append("function ").Append(owner).Append(owner.Length == 0 ? "" : separator).Append(m.Name)
            .Append('(').Append(string.Join(", ", first.Parameters.Select(p => p.Name.TrimEnd('?')))).Append(") end\n");
    }

    private const string KindType = "System.Type|table";

    private static readonly HashSet<string> s_byKind =
    [
        "GetComponent", "GetComponents", "GetComponentInChildren", "GetComponentsInChildren", "GetComponentInParent", "AddComponent",
    ];

    private static (List<(string Name, string Type)> Parameters, string? Returns) Parse(string signature)
    {
        var open = signature.IndexOf('(');
        var close = signature.LastIndexOf(')');
        var inner = signature[(open + 1)..close];
        var parameters = inner.Length == 0
            ? []
            : inner.Split(", ").Select(p => p.Split(": ")).Select(p => (p[0], p[1])).ToList();
        var rest = signature[(close + 1)..];
        return (parameters, rest.StartsWith(": ", StringComparison.Ordinal) ? rest[2..] : null);
    }

    private static string Reference(List<ApiClass> classes)
    {
        var sb = new StringBuilder();
        sb.Append("# Script API reference\n\n");
        sb.Append("Generated from the export lists and the C# types; do not edit. Regenerate with\n");
        sb.Append("`tessera-tools api-docs --out docs/api`. The LuaLS annotation\n");
        sb.Append("files beside this page (`*.lua`) carry the same lists for editors: add the folder to the workspace library.\n\n");
        sb.Append("Access: **r** read-only (assigning raises an error naming the member), **rw** readable and writable,\n");
        sb.Append("**const** a plain value. Functions marked *static* are called as `Class.F(...)`, the others as `obj:F(...)`.\n");
        sb.Append("Where a member takes a kind (`System.Type`), pass the class table or `typeof(Class)`.\n");
        foreach (var module in classes.GroupBy(c => c.Module).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            sb.Append("\n## ").Append(module.Key.Length == 0 ? "Global module" : "Module `" + module.Key + "`").Append('\n');
            foreach (var c in module)
            {
                sb.Append("\n### ").Append(c.Name == "_G" ? "Global functions" : "`" + c.FullName + "`" + (c.IsEnum ? " (enumeration)" : "")).Append("\n\n");
                if (c.Summary.Length > 0)
                {
                    sb.Append(c.Summary).Append("\n\n");
                }

                if (c.Members.Count == 0)
                {
                    sb.Append("No members (compared by identity only).\n");
                    continue;
                }

                sb.Append("| member | kind | signature | meaning |\n|---|---|---|---|\n");
                foreach (var m in c.Members)
                {
                    var kind = m.Kind == "function" ? (m.IsStatic ? "function, static" : "function") : m.Kind + (m.IsStatic && m.Kind != "const" ? ", static" : "");
                    sb.Append("| `").Append(m.Name).Append("` | ").Append(kind).Append(" | ")
                        .Append(string.Join("<br>", m.Signatures.Select(s => "`" + s.Replace("|", "\\|", StringComparison.Ordinal) + "`")))
                        .Append(" | ").Append(m.Summary).Append(" |\n");
                }
            }
        }

        return sb.ToString();
    }

    /// <param name="Base">The script name of the nearest exported base class, whose members the class has too.</param>
    private sealed record ApiClass(string Module, string Name, string Summary, bool IsEnum, List<ApiMember> Members, string? Base = null)
    {
        public string FullName => Module.Length == 0 ? Name : Module + "." + Name;
    }

    private sealed record ApiMember(string Name, string Kind, List<string> Signatures, string Summary, bool IsStatic);

    /// <summary>Lua type names for C# types: registered classes by their script name, the rest by their Lua kind.</summary>
    private sealed class NameMap(Dictionary<Type, string> registered)
    {
        /// <summary>The script name <paramref name="t"/> itself is exported under, or null.</summary>
        public string? Registered(Type t) => registered.TryGetValue(t, out var n) ? n : null;

        public string Of(Type t, bool nullable = false)
        {
            var name = Name(t);
            return nullable && name is not ("any" or "nil") ? name + "?" : name;
        }

        private string Name(Type t)
        {
            t = Nullable.GetUnderlyingType(t) ?? t;
            if (t == typeof(void))
            {
                return "nil";
            }

            if (t == typeof(bool))
            {
                return "boolean";
            }

            if (t == typeof(string) || t == typeof(byte[]) || t == typeof(char))
            {
                return "string";
            }

            if (t == typeof(float) || t == typeof(double) || t == typeof(decimal))
            {
                return "number";
            }

            if (t.IsPrimitive)
            {
                return "integer";
            }

            if (t.IsEnum)
            {
                return registered.TryGetValue(t, out var e) ? e : "integer";
            }

            if (t == typeof(object))
            {
                return "any";
            }

            if (t == typeof(LuaFunction) || typeof(Delegate).IsAssignableFrom(t))
            {
                return "function";
            }

            if (t == typeof(LuaTable))
            {
                return "table";
            }

            if (t == typeof(Type))
            {
                return "System.Type|table";
            }

            if (t.IsArray)
            {
                return Name(t.GetElementType()!) + "[]";
            }

            if (t == typeof(Array))
            {
                return "any[]";
            }

            var map = t.IsGenericType && t.GetGenericArguments().Length == 2
                ? Array.Find([t, .. t.GetInterfaces()], i => i.IsGenericType && i.GetGenericTypeDefinition() is var d
                    && (d == typeof(IDictionary<,>) || d == typeof(IReadOnlyDictionary<,>)))
                : null;
            if (map is not null)
            {
                return "table<" + Name(map.GetGenericArguments()[0]) + "," + Name(map.GetGenericArguments()[1]) + ">";
            }

            if (t.IsGenericType && t.GetGenericArguments().Length == 1 && typeof(System.Collections.IEnumerable).IsAssignableFrom(t))
            {
                return Name(t.GetGenericArguments()[0]) + "[]";
            }

            for (var b = t; b is not null; b = b.BaseType)
            {
                if (registered.TryGetValue(b, out var n))
                {
                    return n;
                }
            }

            return "userdata";
        }
    }
}
