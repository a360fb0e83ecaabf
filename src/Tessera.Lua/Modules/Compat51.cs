namespace Tessera.Lua.Modules;

/// <summary>
/// Names that game scripts written for 5.1-era runtimes still use, as aliases of their 5.4 forms. Only what
/// 5.4 can offer unchanged: environments (<c>setfenv</c>) and <c>module</c> are not emulated.
/// </summary>
internal static class Compat51
{
    private const string Source = """
        unpack = unpack or table.unpack
        loadstring = loadstring or load
        table.getn = table.getn or function(t) return #t end
        table.maxn = table.maxn or function(t)
          local n = 0
          for k in pairs(t) do
            if math.type(k) and k > n then n = k end
          end
          return n
        end
        math.pow = math.pow or function(x, y) return x ^ y end
        math.mod = math.mod or math.fmod
        math.ldexp = math.ldexp or function(m, e) return m * 2.0 ^ e end
        string.gfind = string.gfind or string.gmatch
        bit = bit or require("bit")
        """;

    public static void Register(LuaRuntime runtime) => runtime.DoString(Source, "=compat");
}
