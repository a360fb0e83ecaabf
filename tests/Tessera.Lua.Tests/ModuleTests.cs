/*
 * Tests the cjson and bit modules that scripts get through require. Each test runs a short Lua
 * chunk in its own runtime and compares the returned value or the error message with what C#
 * expects. JSON is checked by round trip, by exact output and by its errors; bit operations are
 * checked by their signed 32-bit results.
 */
namespace Tessera.Lua.Tests;

public sealed class ModuleTests : IDisposable
{
    private readonly LuaRuntime _lua = new();

    public void Dispose() => _lua.Dispose();

    private object? Eval(string code) => _lua.DoString(code, "test")[0];

    [Theory]
    [InlineData("""{"a":1,"b":[1,2,3],"c":{"d":"x"},"e":true,"f":1.5}""")]
    [InlineData("""[1,"two",null,false,{"k":[]}]""")]
    [InlineData("\"line\\nbreak \\\"quoted\\\" \\/ tab\\t ✓\"")]
    [InlineData("[-0.001,123456789012,1e+20]")]
    public void Decode_then_encode_gives_the_same_value(string json)
    {
        // Passed as a global, the JSON needs no escaping for Lua. The results v and again are
        // globals too, so that the next chunk can see them.
        _lua.SetGlobal("text", json);
        _lua.DoString("cjson = require('cjson') v = cjson.decode(text) again = cjson.decode(cjson.encode(v))");
        // Tables in Lua compare by identity, so same walks them. The second loop catches keys that
        // only b has.
        Assert.Equal(true, Eval("""
            local function same(a, b)
              if type(a) ~= type(b) then return false end
              if type(a) ~= "table" then return a == b end
              for k, x in pairs(a) do if not same(x, b[k]) then return false end end
              for k in pairs(b) do if a[k] == nil then return false end end
              return true
            end
            return same(v, again)
            """));
    }

    [Theory]
    [InlineData("{}", "{}")]
    [InlineData("{1, 2, 3}", "[1,2,3]")]
    [InlineData("{name = 'a/b'}", """{"name":"a\/b"}""")]
    [InlineData("{[1] = 'x', [3] = 'z'}", """["x",null,"z"]""")]
    [InlineData("{0.1, 1/3, 2^60}", "[0.1,0.33333333333333,1.1529215046068e+18]")]
    [InlineData("{cjson.null, true}", "[null,true]")]
    [InlineData("'\\1\\127'", "\"\\u0001\\u007f\"")]
    public void Encode_follows_the_usual_conventions(string lua, string json)
    {
        Assert.Equal(json, Eval("cjson = require('cjson') return cjson.encode(" + lua + ")"));
    }

    /// <summary>
    /// The table that contains itself is stopped by a limit on nesting depth, which is why its
    /// message speaks of nesting and not of a cycle.
    /// </summary>
    [Theory]
    [InlineData("cjson.encode({[100] = 1})", "excessively sparse array")]
    [InlineData("cjson.encode({[true] = 1})", "table key must be a number or string")]
    [InlineData("cjson.encode(print)", "Cannot serialise function")]
    [InlineData("cjson.encode(0/0)", "must not be NaN or Infinity")]
    [InlineData("local t = {} t.t = t cjson.encode(t)", "excessive nesting")]
    [InlineData("cjson.decode('{\"a\":')", "cjson.decode:")]
    [InlineData("cjson.decode('[1] x')", "cjson.decode:")]
    public void Bad_input_is_a_Lua_error(string code, string fragment)
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.DoString("cjson = require('cjson') " + code, "test"));
        Assert.Contains(fragment, e.LuaMessage);
    }

    [Fact]
    public void Decoded_numbers_keep_integers_and_null_is_a_sentinel()
    {
        // A Lua nil would leave no third element. The sentinel is a real value, so the length
        // stays 3.
        var r = _lua.DoString("local cjson = require('cjson') local t = cjson.decode('[1, 2.0, null]') return math.type(t[1]), math.type(t[2]), t[3] == cjson.null, #t");
        Assert.Equal(new object?[] { "integer", "float", true, 3L }, r);
    }

    /// <summary>
    /// Results wrap to signed 32 bits: 0xffffffff xor 1 is 0xfffffffe, read as -2. Shift counts are
    /// taken modulo 32, so shifting by 32 changes nothing; tobit rounds 2.6 to 3; a negative width
    /// asks tohex for upper case.
    /// </summary>
    [Theory]
    [InlineData("bit.band(0xff, 0x0f)", 15L)]
    [InlineData("bit.bor(1, 2, 4)", 7L)]
    [InlineData("bit.bxor(0xffffffff, 1)", -2L)]
    [InlineData("bit.bnot(0)", -1L)]
    [InlineData("bit.lshift(1, 31)", -2147483648L)]
    [InlineData("bit.lshift(1, 32)", 1L)]
    [InlineData("bit.rshift(-1, 28)", 15L)]
    [InlineData("bit.arshift(-256, 4)", -16L)]
    [InlineData("bit.rol(0x12345678, 8)", 0x34567812L)]
    [InlineData("bit.ror(0x12345678, 8)", 0x78123456L)]
    [InlineData("bit.bswap(0x12345678)", 0x78563412L)]
    [InlineData("bit.tobit(0xffffffff + 1)", 0L)]
    [InlineData("bit.tobit(2.6)", 3L)]
    [InlineData("bit.tohex(255)", "000000ff")]
    [InlineData("bit.tohex(-1, -4)", "FFFF")]
    public void Bit_operations_work_on_signed_32_bit_values(string expression, object expected)
    {
        Assert.Equal(expected, Eval("local bit = require('bit') return " + expression));
    }
}
