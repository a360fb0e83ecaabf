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
}
