/*
 * Plays Lua scripts through the real executable and judges them by what the run prints. The first
 * test makes one script do many bad things under pcall or xpcall, prints a line for each result
 * and looks for those lines afterwards. The second lets a first run write a compiled chunk to
 * disk, then puts that chunk, whole or with one bit flipped, in the place of main.lua and starts
 * the executable on it again. Its later runs reuse the data and persistent folders of the
 * ScriptedGame, so the first run has to come before them.
 */
namespace Tessera.EndToEnd.Tests;

/// <summary>Hostile scripts run by the real executable: every one ends in a Lua error the script catches, never a crash.</summary>
public sealed class LuaHardeningTests : IDisposable
{
    private readonly ScriptedGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Hostile_scripts_get_catchable_errors_and_the_process_runs_on()
    {
        // `report` prints a name, a success flag and a detail, where a table error is shown by its
        // `code` field and another value as it is. Checks that pass `true` themselves put their
        // own condition third, so "true true" means that the condition held. The script asks for a
        // line on frame 3, the last of the run, to show that frames still pass after all the
        // errors.
        var run = _game.Play("""
            local function report(name, ok, e)
              p(name, ok, type(e) == "table" and ("code=" .. tostring(e.code)) or e)
            end
            local V3 = KorvaEngine.Vector3
            report("nil key", pcall(function() V3[nil] = 1 end))
            report("nan key", pcall(function() V3[0/0] = 1 end))
            report("unknown member", pcall(function() V3.Nothing = 1 end))
            report("read-only", pcall(function() Tessera.AppConst.AppName = "x" end))
            report("constant", pcall(function() Tessera.AppConst.ExampleMode = true end))
            report("app name kept", true, Tessera.AppConst.AppName ~= "x")
            report("failing handler", xpcall(error, function() return V3.New("bad") end, "first"))
            report("table through pcall", pcall(error, { code = 7 }))
            local go = KorvaEngine.SceneObject.New("probe")
            report("C upvalues hidden", true, debug.getupvalue(V3.New, 1) == nil and debug.getupvalue(getmetatable(go).__index, 1) == nil)
            report("C upvalues kept", true, debug.setupvalue(V3.New, 1, require("cjson").null) == nil
              and debug.setupvalue(getmetatable(go).__index, 1, {}) == nil)
            report("bound calls after", true, V3.New(1, 2, 3).y == 2 and go.Transform ~= nil)
            local a = 1
            local function f() return a end
            report("Lua upvalues", true, select(2, debug.getupvalue(f, 1)) == 1 and debug.setupvalue(f, 1, 5) == "a" and f() == 5
              and debug.getupvalue(f, 9) == nil)
            report("upvalue of a number", pcall(debug.getupvalue, 1, 1))
            setmetatable({}, { __gc = function() V3.New("in gc") end })
            collectgarbage()
            report("after gc", true, "running")
            at(3, function() p("frame 3") end)
            """, 3);

        Assert.True(run.ExitCode == 0, string.Join("\n", run.Output) + run.Stderr);
        Assert.Contains(run.Output, l => l.StartsWith("nil key false ", StringComparison.Ordinal) && l.Contains("index is nil"));
        // In Lua 0/0 is NaN, which can't be a table key because it isn't equal to itself.
        Assert.Contains(run.Output, l => l.StartsWith("nan key false ", StringComparison.Ordinal) && l.Contains("index is NaN"));
        Assert.Contains(run.Output, l => l.StartsWith("unknown member false ", StringComparison.Ordinal) && l.Contains("KorvaEngine.Vector3 has no member 'Nothing'"));
        Assert.Contains(run.Output, l => l.StartsWith("read-only false ", StringComparison.Ordinal) && l.Contains("Tessera.AppConst.AppName is read-only"));
        Assert.Contains(run.Output, l => l.StartsWith("constant false ", StringComparison.Ordinal) && l.Contains("Tessera.AppConst.ExampleMode is read-only"));
        Assert.Contains("app name kept true true", run.Output);
        // The handler raises as well, so neither "first" nor the handler's own message comes back,
        // only Lua's fixed text for this case.
        Assert.Contains("failing handler false error in error handling", run.Output);
        Assert.Contains("table through pcall false code=7", run.Output);
        // The check covers a bound function and the `__index` function of an object's metatable;
        // for both the script must get nil instead of the value held inside.
        Assert.Contains("C upvalues hidden true true", run.Output);
        Assert.Contains("C upvalues kept true true", run.Output);
        // The script tried to replace the upvalues of these same functions just before, so a
        // working call here shows that nothing was swapped.
        Assert.Contains("bound calls after true true", run.Output);
        // Functions written in Lua keep the usual behaviour: `getupvalue` gives the name and then
        // the value 1, `setupvalue` returns the name "a" and makes f() give 5, and index 9, past
        // the last upvalue, gives nil.
        Assert.Contains("Lua upvalues true true", run.Output);
        Assert.Contains(run.Output, l => l.StartsWith("upvalue of a number false ", StringComparison.Ordinal) && l.Contains("getupvalue: bad argument #1 (function expected"));
        Assert.Contains("after gc true running", run.Output);
        Assert.Contains("frame 3", run.Output);
        // No pcall can catch an error raised in a finalizer, so it has to show up as a warning
        // while the script goes on to print "after gc".
        Assert.Contains(run.Warnings, l => l.Contains("Lua warning: error in __gc", StringComparison.Ordinal));
    }

    [Fact]
    public void A_compiled_or_damaged_main_script_is_refused_with_a_clear_error_and_no_crash()
    {
        // The first run compiles a small script with string.dump; it becomes the main.lua of the runs after it.
        var compiledPath = Path.Combine(_game.Root, "compiled.lua").Replace('\\', '/');
        // The path was given forward slashes because a backslash would start an escape inside the
        // Lua string. If the dumped chunk were ever run it would print "compiled ran 100", which
        // the loop below looks for.
        var first = _game.Play($$"""
            local f = assert(io.open("{{compiledPath}}", "wb"))
            f:write(string.dump(load("local t = {} for i = 1, 10 do t[i] = i * i end io.write('compiled ran ', t[10], '\\n')")))
            f:close()
            """, 1);
        Assert.True(first.ExitCode == 0, first.Stderr);
        var compiled = File.ReadAllBytes(compiledPath);

        // These runs use the folders of the first one, with both bundle modes off so that the
        // loose main.lua written below is the one that starts.
        string[] args = [
            "--headless", "--frames", "2", "--data", _game.Data, "--persistent", _game.Persistent,
            "--setting", "AssetBundleMode=false", "--setting", "LuaBundleMode=false"];
        // The fixed seed makes each test run flip the same bits, so a failing run number can be
        // repeated.
        var random = new Random(5);
        for (var run = 0; run < 12; run++)
        {
            // Each run starts from the undamaged bytes, so flips don't add up; run 0 keeps them
            // whole.
            var bytes = (byte[])compiled.Clone();
            if (run > 0)
            {
                // Index 0 is left out because the first byte is what marks a chunk as compiled,
                // and the same refusal is expected in every run. The shift picks one of eight
                // bits: a 3 gives the mask 8, which turns 0x41 into 0x49.
                bytes[random.Next(1, bytes.Length)] ^= (byte)(1 << random.Next(8));
            }

            File.WriteAllBytes(Path.Combine(_game.Persistent, "unpack", "lua", "main.lua"), bytes);
            var result = TesseraProcess.Run(args);

            // The shell reports a failed start script as it does any script error; the process never dies of a signal.
            Assert.True(result.ExitCode is 0 or 1, "run " + run + ": exit " + result.ExitCode + "\n" + result.Stdout + result.Stderr);
            Assert.Contains("attempt to load a binary chunk (mode is 't')", result.Stdout + result.Stderr);
            Assert.DoesNotContain("compiled ran", result.Stdout);
        }
    }
}
