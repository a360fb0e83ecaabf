/*
 * Builds a temporary game folder, runs a test's Lua script in it through TesseraProcess.Run, and
 * sorts what came back into a Run record. The constructor lays out the folders and the packaged
 * version and config, and Play writes main.lua and starts the process. Scripts report through p,
 * whose "> " prefix lets Play separate their lines from the rest of standard output. The folder
 * lives until Dispose, so several plays of one instance share the persistent data.
 */
namespace Tessera.EndToEnd.Tests;

/// <summary>
/// A game folder whose main.lua the test writes, run by the real tessera process without bundles. The prelude
/// gives scripts <c>p(...)</c> (one line to standard output, told apart from the console log by "> "), <c>at(frame, f)</c> and <c>ad</c>, the ad client.
/// </summary>
public sealed class ScriptedGame : IDisposable
{
    /// <summary>
    /// The test's script is appended to this text and so sees its locals too. Calling at twice for
    /// one frame keeps only the later function. The frame number grows by one with each
    /// OnLuaGlobalCall of code 1, so the first such call runs at(1). Each name given to record
    /// becomes a function on ad that prints the name and its arguments.
    /// </summary>
    private const string Prelude = """
        function p(...)
          local t = {}
          for i = 1, select('#', ...) do t[#t + 1] = tostring((select(i, ...))) end
          io.write("> ", table.concat(t, " "), "\n")
          io.flush()
        end
        ad = Pallas.AdClientBase_Pallas_AdClientPangle.Instance
        function record(...)
          for _, name in ipairs({...}) do ad[name] = function(...) p(name, ...) end end
        end
        local frame, due = 0, {}
        function at(n, f) due[n] = f end
        LuaEntry = { OnLuaGlobalCall = function(code)
          if code == 1 then
            frame = frame + 1
            if due[frame] then due[frame]() end
          end
        end }

        """;

    public ScriptedGame()
    {
        Directory.CreateDirectory(Path.Combine(Data, "StreamingAssets", "Data"));
        File.WriteAllText(Path.Combine(Data, "StreamingAssets", "Data", "version"), "BaseVersion: 1.0.0\nVersion: 1.0.3\n");
        File.WriteAllText(Path.Combine(Data, "StreamingAssets", "Data", "app_config"), "Pid: 7\n");
        Directory.CreateDirectory(Path.Combine(Persistent, "unpack", "lua"));
    }

    /// <summary>
    /// Evaluated once per instance, before the constructor body runs; the other folder properties
    /// derive from it.
    /// </summary>
    public string Root { get; } = Path.Combine(Path.GetTempPath(), "tessera-game-" + Guid.NewGuid().ToString("N"));

    public string Data => Path.Combine(Root, "data");

    public string Persistent => Path.Combine(Root, "persistent");

    public string CrashReports => Path.Combine(Persistent, "crashreports");

    /// <summary>
    /// Output holds only the script's own lines with "&gt; " removed, and Log is empty if the run
    /// wrote no log.
    /// </summary>
    public sealed record Run(int ExitCode, string[] Output, string Stderr, string[] Log)
    {
        /// <summary>Everything the process wrote to standard output, console log lines included.</summary>
        public string Stdout { get; init; } = "";

        /// <summary>Log lines without level and time.</summary>
        public IEnumerable<string> LogTexts => Log.Select(l => l.Split(' ', 3) is [_, _, var text] ? text : l);

        public string[] Warnings => [.. Log.Where(l => l.StartsWith("WARN", StringComparison.Ordinal))];

        public string[] Errors => [.. Log.Where(l => l.StartsWith("ERROR", StringComparison.Ordinal))];

        /// <summary>
        /// Compares the whole text after level and time, so a line that merely contains logText
        /// does not count.
        /// </summary>
        public int Count(string logText) => LogTexts.Count(t => t == logText);
    }

    /// <summary>
    /// Overwrites main.lua on each call but gives each run its own log, so lines of an earlier play
    /// are not mixed in. Each entry of settings is a "name=value" pair passed behind its own
    /// --setting.
    /// </summary>
    public Run Play(string script, int frames, params string[] settings)
    {
        File.WriteAllText(Path.Combine(Persistent, "unpack", "lua", "main.lua"), Prelude + script);
        var log = Path.Combine(Root, "run-" + Guid.NewGuid().ToString("N") + ".log");
        List<string> args = [
            "--headless", "--frames", frames.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data", Data, "--persistent", Persistent,
            "--log", log, "--setting", "AssetBundleMode=false", "--setting", "LuaBundleMode=false"];
        foreach (var setting in settings)
        {
            args.Add("--setting");
            args.Add(setting);
        }

        var result = TesseraProcess.Run(args);
        return new Run(result.ExitCode, [.. result.Stdout.Split('\n').Where(l => l.StartsWith("> ", StringComparison.Ordinal)).Select(l => l[2..])],
            result.Stderr, File.Exists(log) ? File.ReadAllLines(log) : []) { Stdout = result.Stdout };
    }

    public void Dispose() => Directory.Delete(Root, recursive: true);
}
