namespace Tessera.Lua;

/// <summary>
/// Put on a <c>static partial class</c>: the binding generator writes a <c>Register(LuaRuntime)</c> method on
/// it that registers every exported type. Members are the public ones of the type and its base classes;
/// <see cref="Members"/> narrows that to an exact list.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
public sealed class LuaExportAttribute(Type type) : Attribute
{
    public Type Type { get; } = type;

    /// <summary>Dotted module path ("" for the globals, "Tessera", "KorvaEngine", ...).</summary>
    public string Module { get; set; } = "";

    /// <summary>The class name scripts see; defaults to the C# name (generic types need one).</summary>
    public string? Name { get; set; }

    /// <summary>When set, only these Lua names are exported ("New" for constructors); an unknown name fails the build.</summary>
    public string[]? Members { get; set; }
}
