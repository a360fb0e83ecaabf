/*
 * Runs tessera for five headless frames on a folder with a plain main.lua and checks the calls
 * that the script received. The script keeps its own counts and prints them when the quit code
 * arrives, so the test needs nothing but standard output and the log. The temp folder is created
 * before the test and deleted after it.
 */
namespace Tessera.EndToEnd.Tests;

public sealed class StartUpTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-e2e-" + Guid.NewGuid().ToString("N"));

    public StartUpTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Fact]
    public void Plain_scripts_from_the_unpack_folder_get_the_frame_codes_and_the_quit()
    {
        // The count is raised before the check for code 4, so the printed line includes the quit
        // call itself (4=1). Codes that did not occur print as 0 instead of failing in
        // string.format.
        var (data, persistent) = TesseraProcess.PlainScriptFolders(_dir, version: "1.0.3", mainLua: """
            local counts = {}
            LuaEntry = {}
            function LuaEntry.OnLuaGlobalCall(code)
              counts[code] = (counts[code] or 0) + 1
              if code == 4 then
                io.write(string.format("codes 1=%d 3=%d 5=%d 4=%d\n", counts[1] or 0, counts[3] or 0, counts[5] or 0, counts[4]))
                io.flush()
              end
            end
            io.write("main.lua ran\n")
            io.flush()
            """);
        var log = Path.Combine(_dir, "run.log");
        var result = TesseraProcess.Run([
            "--headless", "--frames", "5", "--data", data, "--persistent", persistent, "--log", log,
            "--setting", "AssetBundleMode=false", "--setting", "LuaBundleMode=false"]);

        // Checked first, with both outputs as the message, so that a failed start shows its own
        // error and not just a missing text.
        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("main.lua ran", result.Stdout);
        // Five frames of 1/30 s hold eight fixed steps of 0.02 s.
        Assert.Contains("codes 1=5 3=8 5=5 4=1", result.Stdout);
        var lines = File.ReadAllLines(log);
        // The logged version must come from the Version line (1.0.3), not from BaseVersion (1.0.0)
        // in the same packaged file.
        Assert.Contains(lines, l => l.EndsWith(" AppConfig.Version:1.0.3", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
    }
}
