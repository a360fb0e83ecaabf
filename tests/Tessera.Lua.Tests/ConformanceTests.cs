using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Tessera.Platform.Diagnostics;
using static Tessera.Lua.Native.LuaNative;

namespace Tessera.Lua.Tests;

/// <summary>
/// Runs the scripts in Conformance/ with C# functions in place of the reference run's C functions and compares
/// the output with what the system Lua 5.4 printed (see Conformance/make-expected.sh).
/// </summary>
public sealed unsafe class ConformanceTests
{
    public static TheoryData<string> Scripts() =>
        [.. Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "Conformance"), "*.lua").Select(f => Path.GetFileName(f)).Order()];

    [Theory]
    [MemberData(nameof(Scripts))]
    public void Error_paths_match_the_reference_Lua(string script)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, "Conformance");
        var expected = File.ReadAllText(Path.Combine(dir, Path.ChangeExtension(script, ".expected")));
        var warnings = new List<string>();
        string output;
        using (var lua = new LuaRuntime())
        {
            var loader = new LuaFileLoader();
            loader.AddSearchPath(dir);
            lua.Loader = loader;
            lua.RegisterFunction("raise", &Raise);
            lua.RegisterFunction("call", &Call);
            lua.DoString("out = {} function print(...) local t = table.pack(...) for i = 1, t.n do t[i] = tostring(t[i]) end out[#out + 1] = table.concat(t, '\\t') end");
            using (Log.Listen(e => { if (e.Text.StartsWith("Lua warning: ", StringComparison.Ordinal)) warnings.Add(e.Text); }))
            {
                lua.DoFile(script);
                lua.Collect();
            }

            output = (string)lua.DoString("return table.concat(out, '\\n')")[0]!;
        }

        var actual = output + "\nwarnings:\n" + string.Concat(warnings.Select(w => w + "\n"));
        Assert.Equal(expected.ReplaceLineEndings("\n"), actual);
    }

    // raise(v): a C# function that fails with a Lua value, as one whose own call into Lua failed.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Raise(nint L)
    {
        try
        {
            var value = LuaStack.ToAny(L, 1);
            throw new LuaScriptException(LuaStack.ToDisplayString(L, 1), null, value);
        }
        catch (Exception e)
        {
            return LuaStack.RaiseException(L, "raise", e);
        }
    }

    // call(f, ...): calls back into Lua through a function reference and returns every result.
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Call(nint L)
    {
        try
        {
            using var f = (LuaFunction)LuaStack.ToAny(L, 1)!;
            var args = new object?[lua_gettop(L) - 1];
            for (var i = 0; i < args.Length; i++)
            {
                args[i] = LuaStack.ToAny(L, i + 2);
            }

            var results = f.Invoke(args);
            LuaStack.EnsureStack(L, results.Length);
            foreach (var r in results)
            {
                LuaStack.PushAny(L, r);
            }

            return results.Length;
        }
        catch (Exception e)
        {
            return LuaStack.RaiseException(L, "call", e);
        }
    }
}
