namespace Tessera.EndToEnd.Tests;

/// <summary>Hostile scripts run by the real executable: every one ends in a Lua error the script catches, never a crash.</summary>
public sealed class LuaHardeningTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-e2e-" + Guid.NewGuid().ToString("N"));

    public LuaHardeningTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Hostile_scripts_get_catchable_errors_and_the_process_runs_on()
    {
        var data = Path.Combine(_dir, "data");
        var persistent = Path.Combine(_dir, "persistent");
        Directory.CreateDirectory(Path.Combine(data, "StreamingAssets", "Data"));
        File.WriteAllText(Path.Combine(data, "StreamingAssets", "Data", "version"), "BaseVersion: 1.0.0\nVersion: 1.0.0\n");
        File.WriteAllText(Path.Combine(data, "StreamingAssets", "Data", "app_config"), "Pid: 1\n");
        Directory.CreateDirectory(Path.Combine(persistent, "unpack", "lua"));
        File.WriteAllText(Path.Combine(persistent, "unpack", "lua", "main.lua"), """
            local function report(name, ok, e)
              io.write(name, " ", tostring(ok), " ", type(e) == "table" and ("code=" .. tostring(e.code)) or tostring(e), "\n")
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
            setmetatable({}, { __gc = function() V3.New("in gc") end })
            collectgarbage()
            report("after gc", true, "running")
            io.flush()
            LuaEntry = {}
            function LuaEntry.OnLuaGlobalCall(code)
              if code == 4 then io.write("quit\n") io.flush() end
            end
            """);
        var log = Path.Combine(_dir, "run.log");
        var result = TesseraProcess.Run([
            "--headless", "--frames", "3", "--data", data, "--persistent", persistent, "--log", log,
            "--setting", "AssetBundleMode=false", "--setting", "LuaBundleMode=false"]);

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        var lines = result.Stdout.ReplaceLineEndings("\n").Split('\n');
        Assert.Contains(lines, l => l.StartsWith("nil key false ", StringComparison.Ordinal) && l.Contains("index is nil"));
        Assert.Contains(lines, l => l.StartsWith("nan key false ", StringComparison.Ordinal) && l.Contains("index is NaN"));
        Assert.Contains(lines, l => l.StartsWith("unknown member false ", StringComparison.Ordinal) && l.Contains("KorvaEngine.Vector3 has no member 'Nothing'"));
        Assert.Contains(lines, l => l.StartsWith("read-only false ", StringComparison.Ordinal) && l.Contains("Tessera.AppConst.AppName is read-only"));
        Assert.Contains(lines, l => l.StartsWith("constant false ", StringComparison.Ordinal) && l.Contains("Tessera.AppConst.ExampleMode is read-only"));
        Assert.Contains("app name kept true true", lines);
        Assert.Contains("failing handler false error in error handling", lines);
        Assert.Contains("table through pcall false code=7", lines);
        Assert.Contains("after gc true running", lines);
        Assert.Contains("quit", lines);
        Assert.Contains(File.ReadAllLines(log), l => l.Contains("Lua warning: error in __gc", StringComparison.Ordinal));
    }

    [Fact]
    public void A_compiled_or_damaged_main_script_is_refused_with_a_clear_error_and_no_crash()
    {
        var data = Path.Combine(_dir, "data");
        var persistent = Path.Combine(_dir, "persistent");
        var lua = Path.Combine(persistent, "unpack", "lua");
        Directory.CreateDirectory(Path.Combine(data, "StreamingAssets", "Data"));
        File.WriteAllText(Path.Combine(data, "StreamingAssets", "Data", "version"), "BaseVersion: 1.0.0\nVersion: 1.0.0\n");
        File.WriteAllText(Path.Combine(data, "StreamingAssets", "Data", "app_config"), "Pid: 1\n");
        Directory.CreateDirectory(lua);
        string[] args = [
            "--headless", "--frames", "2", "--data", data, "--persistent", persistent,
            "--setting", "AssetBundleMode=false", "--setting", "LuaBundleMode=false"];

        // The first run compiles a small script with string.dump and leaves it as the next run's main.lua.
        var compiledPath = Path.Combine(_dir, "compiled.lua").Replace('\\', '/');
        File.WriteAllText(Path.Combine(lua, "main.lua"), $$"""
            local f = assert(io.open("{{compiledPath}}", "wb"))
            f:write(string.dump(load("local t = {} for i = 1, 10 do t[i] = i * i end io.write('compiled ran ', t[10], '\\n')")))
            f:close()
            """);
        var first = TesseraProcess.Run(args);
        Assert.True(first.ExitCode == 0, first.Stdout + first.Stderr);
        var compiled = File.ReadAllBytes(compiledPath);

        var random = new Random(5);
        for (var run = 0; run < 12; run++)
        {
            var bytes = (byte[])compiled.Clone();
            if (run > 0)
            {
                bytes[random.Next(1, bytes.Length)] ^= (byte)(1 << random.Next(8));
            }

            File.WriteAllBytes(Path.Combine(lua, "main.lua"), bytes);
            var result = TesseraProcess.Run(args);

            // The shell reports a failed start script and goes on or stops as it does for any script error;
            // the process never dies of a signal.
            Assert.True(result.ExitCode is 0 or 1, "run " + run + ": exit " + result.ExitCode + "\n" + result.Stdout + result.Stderr);
            Assert.Contains("attempt to load a binary chunk (mode is 't')", result.Stdout + result.Stderr);
            Assert.DoesNotContain("compiled ran", result.Stdout);
        }
    }
}
