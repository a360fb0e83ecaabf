/*
 * Runs Lua snippets against a small set of exported C# types to check when a Lua value is accepted
 * as a .NET Type. KindBindings registers Kinds, Gadget and Shade under the Lua module Kit, and the
 * test constructor does this for the runtime each test instance owns. One theory evaluates
 * expressions and compares the first returned value; the other expects a LuaScriptException and
 * checks its message.
 */
namespace Tessera.Lua.Tests;

/// <summary>A member that takes a kind, with an overload that takes a name, to show both are told apart.</summary>
public static class Kinds
{
    public static string Describe(Type kind) => "type:" + kind.Name;

    public static string Describe(string name) => "name:" + name;

    /// <summary>
    /// Having no overload, this gets the error about one bad argument, while Describe, with two,
    /// reports that no overload takes the argument.
    /// </summary>
    public static string Only(Type kind) => kind.FullName!;
}

public sealed class Gadget;

public enum Shade
{
    Light,
    Dark,
}

[LuaExport(typeof(Kinds), Module = "Kit")]
[LuaExport(typeof(Gadget), Module = "Kit")]
[LuaExport(typeof(Shade), Module = "Kit")]
public static partial class KindBindings;

/// <summary>Class tables and typeof() as kinds, through the conversion every bound member uses.</summary>
public sealed class TypeObjectTests : IDisposable
{
    private readonly LuaRuntime _lua = new();

    public TypeObjectTests() => KindBindings.Register(_lua);

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The last case applies typeof to its own result: a type object must give itself back, and Lua
    /// must see the two as equal.
    /// </summary>
    [Theory]
    [InlineData("Kit.Kinds.Describe(Kit.Gadget)", "type:Gadget")]
    [InlineData("Kit.Kinds.Describe(typeof(Kit.Gadget))", "type:Gadget")]
    [InlineData("Kit.Kinds.Describe('Gadget')", "name:Gadget")]
    [InlineData("Kit.Kinds.Describe(Kit.Shade)", "type:Shade")]
    [InlineData("Kit.Kinds.Only(KorvaEngine.Vector3)", "System.Numerics.Vector3")]
    [InlineData("Kit.Kinds.Only(ByteBuffer)", "Tessera.Lua.LuaByteBuffer")]
    [InlineData("typeof(Kit.Gadget).FullName", "Tessera.Lua.Tests.Gadget")]
    [InlineData("tostring(typeof(Kit.Gadget) == typeof(typeof(Kit.Gadget)))", "true")]
    public void A_class_table_or_its_type_object_is_a_kind(string expression, string expected) =>
        Assert.Equal(expected, _lua.DoString("return " + expression, "test")[0]);

    [Theory]
    [InlineData("Kit.Kinds.Only({})", "Kit.Kinds.Only: bad argument #1 (class expected, got table)")]
    [InlineData("Kit.Kinds.Only(Kit)", "Kit.Kinds.Only: bad argument #1 (class expected, got table)")]
    [InlineData("Kit.Kinds.Describe({})", "Kit.Kinds.Describe: no overload takes (table)")]
    [InlineData("typeof('Gadget')", "typeof: bad argument #1 (registered class expected, got string)")]
    public void Anything_else_is_refused_with_the_member_named(string code, string message)
    {
        var error = Assert.Throws<LuaScriptException>(() => _lua.DoString(code, "test")).LuaMessage;
        Assert.Contains(message, error);
    }
}
