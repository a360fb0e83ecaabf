namespace Tessera.EndToEnd.Tests;

/// <summary>Every way a run ends takes the one quit path: code 4, the scripts' socket unload, then the VM closes.</summary>
public sealed class QuitTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-e2e-" + Guid.NewGuid().ToString("N"));

    public QuitTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Marks => Path.Combine(_dir, "marks.txt");

    // Marks each step in a file: "ready" on the first frame, then code 4, the unload and the VM's close (a
    // finalizer runs when the VM is closed). An optional action runs on the first frame.
    private string[] Game(string onFirstFrame = "", string onQuit = "")
    {
        var game = Path.Combine(_dir, "game");
        Directory.CreateDirectory(Path.Combine(game, "lua"));
        // `closing` is a global so that it stays reachable until the VM closes; otherwise a
        // collection could write "vm closed" too early. `mark` opens and closes the file each
        // time, which lets the test read a mark while the game still runs.
        File.WriteAllText(Path.Combine(game, "lua", "main.lua"), $$"""
            local function mark(text)
              local f = assert(io.open({{LuaString(Marks)}}, "a"))
              f:write(text, "\n")
              f:close()
            end
            closing = setmetatable({}, { __gc = function() mark("vm closed") end })
            local first = true
            LuaEntry = {}
            function LuaEntry.OnLuaGlobalCall(code)
              if code == 1 and first then
                first = false
                mark("ready")
                {{onFirstFrame}}
              elseif code == 4 then
                mark("code 4")
                {{onQuit}}
              end
            end
            NetEntry = {}
            function NetEntry.Unload() mark("unload") end
            """);
        return [game, "--headless", "--persistent", Path.Combine(_dir, "persistent")];
    }

    /// <summary>
    /// Backslashes are doubled first. In the other order the backslash put before a quote would be
    /// doubled too, and the quote would end the Lua string.
    /// </summary>
    private static string LuaString(string text) => "\"" + text.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";

    private string[] ReadMarks() => File.ReadAllLines(Marks);

    [Fact]
    public void The_last_frame_quits_in_order()
    {
        var result = TesseraProcess.Run([.. Game(), "--frames", "3"]);
        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Equal(["ready", "code 4", "unload", "vm closed"], ReadMarks());
    }

    [Fact]
    public void Os_exit_takes_the_normal_quit_and_its_code_becomes_the_exit_code()
    {
        var result = TesseraProcess.Run([.. Game(onFirstFrame: "os.exit(3)")]);
        Assert.True(result.ExitCode == 3, result.Stderr);
        Assert.Equal(["ready", "code 4", "unload", "vm closed"], ReadMarks());
    }

    /// <summary>
    /// The expected code is 128 plus the signal number, as shells report it: 128 + 2 = 130 and 128
    /// + 15 = 143.
    /// </summary>
    [Theory]
    [InlineData(2, 130)]
    [InlineData(15, 143)]
    public async Task A_signal_quits_in_order(int signal, int exitCode)
    {
        using var process = TesseraProcess.Start(Game());
        // Both streams are read all along, because a full pipe would block the process before it
        // could quit.
        var stderr = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        TesseraProcess.WaitForText(Marks, "ready");
        TesseraProcess.Signal(process, signal);
        Assert.True(process.WaitForExit(30_000), "tessera did not quit on the signal");
        Assert.True(process.ExitCode == exitCode, await stderr);
        Assert.Equal(["ready", "code 4", "unload", "vm closed"], ReadMarks());
    }

    [Fact]
    public void A_second_signal_ends_a_quit_that_hangs()
    {
        // The quit handler never returns; only the second signal can end the run.
        using var process = TesseraProcess.Start(Game(onQuit: "while true do end"));
        _ = process.StandardError.ReadToEndAsync();
        _ = process.StandardOutput.ReadToEndAsync();
        TesseraProcess.WaitForText(Marks, "ready");
        TesseraProcess.Signal(process, 15);
        // The mark is written just before the endless loop, so the second signal is sent only when
        // the quit is already under way.
        TesseraProcess.WaitForText(Marks, "code 4");
        TesseraProcess.Signal(process, 15);
        Assert.True(process.WaitForExit(10_000), "a second signal must end the process");
        Assert.Equal(143, process.ExitCode);
        // The unload comes after the code 4 handler, which never returned.
        Assert.DoesNotContain("unload", ReadMarks());
    }

    // A role model, a model loader and a behaviour's button hold Lua functions until the scene goes at quit.
    private const string SceneHoldingFunctions = """
        local KE = KorvaEngine
        local hero = KE.SceneObject.New("Hero")
        hero:AddComponent(typeof(Lumo.RoleModel)):SetLuaFunc(function(event) if event == "OnDestroy" then mark("role destroyed") end end)
        local shelf = KE.SceneObject.New("Shelf")
        shelf:AddComponent(typeof(Lumo.ModelLoader)):SetLuaFunc(function(event) if event == "OnDestroy" then mark("loader destroyed") end end)
        """;

    [Theory]
    [InlineData("frames")]
    [InlineData("exit")]
    [InlineData("signal")]
    public async Task The_scene_is_torn_down_with_the_vm_open_between_code_4_and_the_unload(string end)
    {
        var onFirstFrame = SceneHoldingFunctions + (end == "exit" ? "\nos.exit(0)" : "");
        var args = Game(onFirstFrame);
        var persistent = args[^1];
        if (end == "signal")
        {
            using var process = TesseraProcess.Start(args);
            var stderr = process.StandardError.ReadToEndAsync();
            _ = process.StandardOutput.ReadToEndAsync();
            TesseraProcess.WaitForText(Marks, "ready");
            TesseraProcess.Signal(process, 15);
            Assert.True(process.WaitForExit(30_000), "tessera did not quit on the signal");
            Assert.True(process.ExitCode == 143, await stderr);
        }
        else
        {
            var result = TesseraProcess.Run(end == "frames" ? [.. args, "--frames", "3"] : args);
            Assert.True(result.ExitCode == 0, result.Stderr);
            Assert.DoesNotContain("ERROR", result.Stderr + result.Stdout, StringComparison.Ordinal);
        }

        var marks = ReadMarks();
        Assert.Equal(["ready", "code 4"], marks[..2]);
        Assert.Equal(["unload", "vm closed"], marks[^2..]);
        Assert.Equal(["loader destroyed", "role destroyed"], marks[2..^2].Order());
        var log = File.ReadAllText(Directory.GetFiles(Path.Combine(persistent, "logs")).Single());
        Assert.DoesNotContain("ERROR", log, StringComparison.Ordinal);
        var reports = Path.Combine(persistent, "crashreports");
        Assert.True(!Directory.Exists(reports) || Directory.GetFiles(reports).Length == 0, "a clean quit wrote a crash report");
    }
}
