/*
 * Tests that RegisterEnum publishes a C# enum as a Lua table of names and integer values, reached
 * as Kinds followed by the type name. The enums cover signed, unsigned and 64-bit underlying types
 * with values at their limits, and each test registers one into a fresh runtime and reads it back
 * from a script.
 */
namespace Tessera.Lua.Tests;

public enum Signed : sbyte
{
    Low = -128,
    Zero = 0,
    High = 127,
}

public enum Wide : ulong
{
    Small = 1,
    /// <summary>
    /// Lua integers are signed 64-bit, so these bits, all ones, read back as -1.
    /// </summary>
    Huge = ulong.MaxValue,
}

public enum Negative : long
{
    Min = long.MinValue,
    Minus = -1,
    Plus = 1,
}

public sealed class EnumRegistrationTests : IDisposable
{
    private readonly LuaRuntime _lua = new();

    public void Dispose() => _lua.Dispose();

    // Names and values must stay paired whatever the underlying type and however the values sort.
    [Theory]
    [InlineData(typeof(Signed), "Low", -128L)]
    [InlineData(typeof(Signed), "Zero", 0L)]
    [InlineData(typeof(Signed), "High", 127L)]
    [InlineData(typeof(Wide), "Small", 1L)]
    [InlineData(typeof(Wide), "Huge", -1L)]
    [InlineData(typeof(Negative), "Min", long.MinValue)]
    [InlineData(typeof(Negative), "Minus", -1L)]
    [InlineData(typeof(Negative), "Plus", 1L)]
    public void Every_name_maps_to_its_own_value(Type type, string name, long expected)
    {
        _lua.RegisterEnum(type, "Kinds", type.Name);
        Assert.Equal(expected, _lua.DoString("return Kinds." + type.Name + "." + name, "test")[0]);
    }

    [Fact]
    public void The_table_holds_only_the_enum_names()
    {
        _lua.RegisterEnum(typeof(Negative), "Kinds", "Negative");
        // pairs has no fixed order, so the names are sorted before they are joined.
        var names = _lua.DoString("local t = {} for k in pairs(Kinds.Negative) do t[#t + 1] = k end table.sort(t) return table.concat(t, ',')", "test")[0];
        Assert.Equal("Min,Minus,Plus", names);
    }
}
