/*
 * Checks the scripting guide and the README against real runs of the tessera process. One test
 * cuts the first Lua block out of the guide, writes it as main.lua and compares the output
 * exactly. The other first requires the README's exit code phrases to be present, then provokes
 * each outcome and compares the code. Both build their game folders under a temporary folder that
 * is made in the constructor and deleted in Dispose, so any process or file handle using it has to
 * be finished by then.
 */
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;

namespace Tessera.EndToEnd.Tests;

/// <summary>What the documents say a user can do, done as they say it.</summary>
public sealed partial class DocsTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test, so the Guid gives every test its own folder
    /// and parallel runs do not collide.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-docs-" + Guid.NewGuid().ToString("N"));

    public DocsTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// The compiler fills in the path of this source file, so callers pass nothing. Two levels up
    /// from tests/Tessera.EndToEnd.Tests is the repository root, which means the tests need the
    /// source tree at the place where they were compiled.
    /// </summary>
    private static string Repository([CallerFilePath] string here = "") => Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", ".."));

    [Fact]
    public void The_first_game_of_the_scripting_guide_runs_as_written()
    {
        var guide = File.ReadAllText(Path.Combine(Repository(), "docs", "scripting.md"));
        // Cutting at the heading makes the regex take the first block after it, not an earlier
        // one. A renamed heading gives index -1, and the slice then throws.
        var section = guide[guide.IndexOf("## A first game", StringComparison.Ordinal)..];
        var block = LuaBlock().Match(section);
        Assert.True(block.Success, "no Lua block under the first game's heading");
        // Three leading spaces are removed because the block is indented in the guide. A line with
        // five spaces keeps two, and a line with fewer than three is left as it is.
        var code = string.Join("\n", block.Groups[1].Value.Split('\n').Select(l => l.StartsWith("   ", StringComparison.Ordinal) ? l[3..] : l));
        var game = Path.Combine(_dir, "first");
        Directory.CreateDirectory(Path.Combine(game, "lua"));
        File.WriteAllText(Path.Combine(game, "lua", "main.lua"), code);

        // As the guide runs it, twice: the saved best score is read back by the second run.
        foreach (var _ in new[] { 1, 2 })
        {
            var result = TesseraProcess.Run([game, "--headless", "--frames", "100", "--persistent", Path.Combine(_dir, "p")]);
            Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
            Assert.Equal("best so far 0\nbye, best 0\n", result.Stdout);
            Assert.Equal("", result.Stderr);
        }
    }

    [Fact]
    public void Each_exit_code_the_readme_lists_is_the_one_a_run_ends_with()
    {
        var readme = File.ReadAllText(Path.Combine(Repository(), "README.md"));
        // These phrases tie the README to the table below: rewording the README fails here, a
        // reminder to keep both in step.
        foreach (var promise in new[] { "exit code 2", "a writable folder that cannot be created: 1", "exit code 1", "exits with 0", "`os.exit(n)` exits with n", "130 and 143" })
        {
            Assert.Contains(promise, readme);
        }

        var game = Folder("game", "LuaEntry = { OnLuaGlobalCall = function() end }");
        var failing = Folder("failing", "error('broken on purpose')");
        var quitting = Folder("quitting", "os.exit(3)");
        var empty = Path.Combine(_dir, "empty");
        Directory.CreateDirectory(empty);
        // A plain file serves two cases: given as the writable folder itself it ends with 2, while
        // a folder below it cannot be created and ends with 1.
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "");
        var settings = Path.Combine(_dir, "bad.settings.json");
        File.WriteAllText(settings, "{ \"NoSuchKey\": true }");
        var badWindow = Folder("bad-window", "");
        File.WriteAllText(Path.Combine(badWindow, "Data", "window"), "Width: wide\n");
        // Port 0 lets the system pick a free port. The listener keeps it until the method ends, so
        // the demo run finds it occupied.
        using var taken = new TcpListener(IPAddress.Loopback, 0);
        taken.Start();
        var busyPort = ((IPEndPoint)taken.LocalEndpoint).Port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        var p = Path.Combine(_dir, "p");

        // Each row holds a label for the failure message, the arguments and the expected exit
        // code.
        foreach (var (what, args, code) in new (string, string[], int)[]
        {
            ("an unknown flag", [game, "--no-such-flag"], 2),
            ("a malformed value", [game, "--headless", "--frames", "many"], 2),
            ("a game folder that does not exist", [Path.Combine(_dir, "missing"), "--headless", "--frames", "1"], 2),
            ("a writable folder that is a file", [game, "--headless", "--frames", "1", "--persistent", file], 2),
            ("a settings file with an unknown key", [game, "--headless", "--frames", "1", "--persistent", p, "--settings", settings], 2),
            ("a window file with a bad value", [badWindow, "--headless", "--frames", "1", "--persistent", p], 2),
            ("a writable folder that cannot be created", [game, "--headless", "--frames", "1", "--persistent", Path.Combine(file, "below")], 1),
            ("the demo's port taken", ["--demo", "--demo-port", busyPort, "--headless", "--frames", "1", "--persistent", Path.Combine(_dir, "demo")], 1),
            ("a script error in main.lua", [failing, "--headless", "--frames", "3", "--persistent", p], 1),
            ("an empty game folder", [empty, "--headless", "--frames", "3", "--persistent", p], 1),
            ("--frames reached", [game, "--headless", "--frames", "3", "--persistent", p], 0),
            ("os.exit(3)", [quitting, "--headless", "--frames", "30", "--persistent", p], 3),
        })
        {
            var result = TesseraProcess.Run(args);
            Assert.True(result.ExitCode == code, what + ": exit code " + result.ExitCode + ", not " + code + "\n" + result.Stderr);
            if (code == 2)
            {
                // Exactly one line must carry the prefix; other lines on standard error are
                // allowed.
                Assert.Single(result.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.StartsWith("tessera: ", StringComparison.Ordinal));
            }
        }

        var marks = Path.Combine(_dir, "marks");
        // The script writes the marker as its last step, so a signal sent after the text appears
        // reaches a process that has already run main.lua.
        var waiting = Folder("waiting", "LuaEntry = { OnLuaGlobalCall = function() end }\nlocal f = io.open(" + LuaString(marks) + ", 'w') f:write('ready') f:close()");
        // The expected code is 128 plus the signal number: 128 + 2 = 130 and 128 + 15 = 143.
        foreach (var (signal, code) in new[] { (2, 130), (15, 143) })
        {
            // Without this the second round would see the first round's text and signal too early.
            // Deleting a missing file does nothing.
            File.Delete(marks);
            // No --frames is given, so the run does not end by a frame count before the signal
            // comes.
            using var process = TesseraProcess.Start([waiting, "--headless", "--persistent", p]);
            TesseraProcess.WaitForText(marks, "ready");
            TesseraProcess.Signal(process, signal);
            Assert.True(process.WaitForExit(30_000), "tessera did not quit on signal " + signal);
            Assert.Equal(code, process.ExitCode);
        }
    }

    private string Folder(string name, string mainLua)
    {
        var game = Path.Combine(_dir, name);
        Directory.CreateDirectory(Path.Combine(game, "lua"));
        Directory.CreateDirectory(Path.Combine(game, "Data"));
        File.WriteAllText(Path.Combine(game, "lua", "main.lua"), mainLua);
        return game;
    }

    /// <summary>
    /// Backslashes are doubled before quotes are escaped; in the other order the backslashes added
    /// for quotes would be doubled too. For example, C:\a becomes "C:\\a".
    /// </summary>
    private static string LuaString(string text) => "\"" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

    /// <summary>
    /// The lazy group stops at the first closing fence, which may be indented, and Singleline lets
    /// the dot cross line ends. The pattern expects \n line ends right after the opening fence.
    /// </summary>
    [GeneratedRegex(@"```lua\n(.*?)\n\s*```", RegexOptions.Singleline)]
    private static partial Regex LuaBlock();
}
