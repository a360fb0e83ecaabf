namespace Tessera.EndToEnd.Tests;

/// <summary>
/// Lua suites run by the real <c>tessera</c> process as a game's own scripts: each reaches the shell only
/// through the script-visible API and prints one line per case (see conformance/check.lua).
/// </summary>
public sealed class ConformanceTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-conf-" + Guid.NewGuid().ToString("N"));

    public ConformanceTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("scene")]
    [InlineData("compat")]
    [InlineData("saves")]
    [InlineData("gameplay")]
    [InlineData("util")]
    [InlineData("tween")]
    [InlineData("classes")]
    [InlineData("ui")]
    [InlineData("reboot")]
    public void Suite_passes_every_case(string suite)
    {
        var result = RunSuite(suite, frames: 45);
        var lines = result.Stdout.Split('\n', StringSplitOptions.TrimEntries);
        var failures = lines.Where(l => l.StartsWith("FAIL ", StringComparison.Ordinal)).ToArray();
        Assert.True(failures.Length == 0, string.Join("\n", failures) + "\n" + result.Stderr);
        var done = lines.SingleOrDefault(l => l.StartsWith("DONE ", StringComparison.Ordinal));
        Assert.True(done is not null, "the suite did not finish:\n" + result.Stdout + result.Stderr);
        var passed = int.Parse(done.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.True(passed > 0 && done == "DONE " + passed + " 0", done);
        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
    }

    /// <summary>
    /// A game run from plain scripts: packaged version and configuration under <c>dir/data</c>, the scripts
    /// folder <c>dir/persistent/unpack/lua</c> (returned), created empty.
    /// </summary>
    internal static (string Data, string Persistent, string Lua) PlainGame(string dir)
    {
        var data = Path.Combine(dir, "data");
        var persistent = Path.Combine(dir, "persistent");
        var lua = Path.Combine(persistent, "unpack", "lua");
        Directory.CreateDirectory(Path.Combine(data, "StreamingAssets", "Data"));
        File.WriteAllText(Path.Combine(data, "StreamingAssets", "Data", "version"), "BaseVersion: 1.0.0\nVersion: 1.0.0\n");
        File.WriteAllText(Path.Combine(data, "StreamingAssets", "Data", "app_config"), "Pid: 1\n");
        Directory.CreateDirectory(lua);
        return (data, persistent, lua);
    }

    /// <summary>Runs main.lua = require(suite) with the conformance scripts in the unpack folder.</summary>
    internal TesseraProcess.Result RunSuite(string suite, int frames, params string[] extra)
    {
        var (data, persistent, lua) = PlainGame(_dir);
        foreach (var file in Directory.GetFiles(Path.Combine(AppContext.BaseDirectory, "conformance")))
        {
            File.Copy(file, Path.Combine(lua, Path.GetFileName(file)), overwrite: true);
        }

        File.WriteAllText(Path.Combine(lua, "main.lua"), "require \"" + suite + "\"\n");
        return TesseraProcess.Run([
            "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", data,
            "--persistent", persistent, "--setting", "AssetBundleMode=false", "--setting", "LuaBundleMode=false", .. extra]);
    }
}
