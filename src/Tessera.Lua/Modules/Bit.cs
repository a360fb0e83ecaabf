/*
 * Builds the 32-bit operations in Lua itself, on top of Lua 5.4's 64-bit integer operators, so no
 * operation calls into C#. Inside the script, u widens an operand to 0..4294967295 so that right
 * shifts bring in zeros, and norm folds a numeric result back into the signed range. Register
 * hands the script to the runtime under a module name, and the script returns its function table.
 */
using System.Text;

namespace Tessera.Lua.Modules;

/// <summary>
/// The <c>bit</c> module that scripts written for 32-bit bit operations expect: every result is a signed
/// 32-bit integer; shift counts use their low five bits.
/// </summary>
internal static class Bit
{
    /// <summary>
    /// In norm, NaN and infinities become 0 and other floats round half up (2.5 gives 3) before
    /// wrapping modulo 2^32; 0xffffffff then folds to -1. A rotate by 0 is sound because v &gt;&gt;
    /// 32 is 0 in 64-bit arithmetic. A negative digit count in tohex selects upper case: tohex(255,
    /// -4) gives 00FF.
    /// </summary>
    private const string Source = """
        local type, error, floor, fmt = type, error, math.floor, string.format
        local function norm(x)
          if type(x) ~= "number" then error("bad argument (number expected, got " .. type(x) .. ")", 3) end
          if math.type(x) == "float" then
            if x ~= x or x == math.huge or x == -math.huge then return 0 end
            x = floor(x + 0.5)
            x = math.fmod(x, 4294967296.0)
            x = math.tointeger(x) or 0
          end
          x = x & 0xffffffff
          if x >= 0x80000000 then x = x - 0x100000000 end
          return x
        end
        local function u(x) return norm(x) & 0xffffffff end
        local bit = {}
        bit.tobit = function(x) return norm(x) end
        bit.bnot = function(x) return norm(~u(x)) end
        bit.band = function(x, ...)
          local r = u(x)
          for i = 1, select("#", ...) do r = r & u((select(i, ...))) end
          return norm(r)
        end
        bit.bor = function(x, ...)
          local r = u(x)
          for i = 1, select("#", ...) do r = r | u((select(i, ...))) end
          return norm(r)
        end
        bit.bxor = function(x, ...)
          local r = u(x)
          for i = 1, select("#", ...) do r = r ~ u((select(i, ...))) end
          return norm(r)
        end
        bit.lshift = function(x, n) return norm(u(x) << (u(n) & 31)) end
        bit.rshift = function(x, n) return norm(u(x) >> (u(n) & 31)) end
        bit.arshift = function(x, n)
          local v, s = norm(x), u(n) & 31
          return norm(v >> s | (v < 0 and s > 0 and ~(0xffffffff >> s) or 0))
        end
        bit.rol = function(x, n)
          local v, s = u(x), u(n) & 31
          return norm((v << s) | (v >> (32 - s)))
        end
        bit.ror = function(x, n)
          local v, s = u(x), u(n) & 31
          return norm((v >> s) | (v << (32 - s)))
        end
        bit.bswap = function(x)
          local v = u(x)
          return norm(((v & 0xff) << 24) | ((v & 0xff00) << 8) | ((v >> 8) & 0xff00) | (v >> 24))
        end
        bit.tohex = function(x, n)
          n = n == nil and 8 or norm(n)
          local upper = n < 0
          if upper then n = -n end
          if n > 8 then n = 8 end
          local v = u(x)
          if n < 8 then v = v & ((1 << (4 * n)) - 1) end
          local s = fmt(upper and "%0" .. n .. "X" or "%0" .. n .. "x", v)
          return s:sub(-n)
        end
        return bit
        """;

    /// <summary>
    /// Compat51's script calls require("bit") when no global bit exists, so register this module
    /// before running it.
    /// </summary>
    public static void Register(LuaRuntime rt) => rt.Preload("bit", Encoding.UTF8.GetBytes(Source));
}
