/*
 * Starts the Tessera shell as a child process on small Lua scripts written to a temporary folder,
 * drives its window through X, and checks output, screenshots and exit codes. A test writes its
 * script, calls Start, and uses Running.WaitFor to poll until a printed line or a file shows that
 * the run has got far enough. It then clicks, presses Escape, sends SIGTERM or posts a
 * window-close message. Assertions on the complete output must come after the process has ended
 * and its readers have drained, which Quit and EscapeQuitsWith both see to.
 */
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Tessera.Testing.Shell;

namespace Tessera.Window.Tests;

/// <summary>The real window driven from outside with xdotool: quick clicks, and the screen of a failed start.</summary>
[Trait("Category", "Window")]
public sealed partial class WindowInputAndErrorTests : WindowTest, IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so each case, theory rows included, gets a
    /// folder of its own and fixed names such as "p" or "game" cannot collide.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-window-" + Guid.NewGuid().ToString("N"));

    /// <summary>
    /// The base constructor has already checked DISPLAY when this body runs. The folder is made
    /// last, so a failed check leaves nothing behind to delete.
    /// </summary>
    public WindowInputAndErrorTests()
    {
        Assert.True(File.Exists("/usr/bin/xdotool"), "These tests drive the window with xdotool (Debian package xdotool; .ci/run installs it).");
        Directory.CreateDirectory(_dir);
    }

    /// <summary>
    /// Runs after the test method has returned, when its "using var run" has already ended the
    /// process that worked in this folder.
    /// </summary>
    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Owns the child process and gathers its output line by line. The reader callbacks run on
    /// other threads while the test thread joins the lines, hence the concurrent queues.
    /// </summary>
    private sealed class Running(Process process) : IDisposable
    {
        private readonly System.Collections.Concurrent.ConcurrentQueue<string> _out = new();
        private readonly System.Collections.Concurrent.ConcurrentQueue<string> _err = new();

        public Process Process => process;

        public string Stdout => string.Join("\n", _out);

        public string Stderr => string.Join("\n", _err);

        /// <summary>
        /// Handlers are attached before reading begins so that no line is missed. Both streams are
        /// drained, since a child blocks once a redirected pipe is full. The end of a stream
        /// arrives as null data and is stored as an empty line.
        /// </summary>
        public void Begin()
        {
            process.OutputDataReceived += (_, e) => _out.Enqueue(e.Data ?? "");
            process.ErrorDataReceived += (_, e) => _err.Enqueue(e.Data ?? "");
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        /// <summary>
        /// Polls every 50 ms for at most 60 s. The condition is tested before the exit check, so a
        /// state already reached counts even if the process has ended since; otherwise an early
        /// exit fails at once with the output instead of using up the time.
        /// </summary>
        public void WaitFor(Func<Running, bool> condition, string what)
        {
            var deadline = DateTime.UtcNow.AddSeconds(60);
            while (!condition(this))
            {
                Assert.True(DateTime.UtcNow < deadline, "timed out waiting for " + what + "\n" + Stdout + "\n" + Stderr);
                Assert.False(process.HasExited, "tessera ended early: " + Stdout + "\n" + Stderr);
                Thread.Sleep(50);
            }
        }

        /// <summary>
        /// Kills the process tree when a failed assertion leaves the shell running, so its window
        /// cannot take the clicks and keys of a later test. HasExited has to be read before the
        /// Process object is disposed.
        /// </summary>
        public void Dispose()
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }

            process.Dispose();
        }
    }

    /// <summary>
    /// Arguments go through ArgumentList one by one, so a path with spaces stays a single argument.
    /// Begin is called here, so callers get a Running whose output is already being collected.
    /// </summary>
    private static Running Start(params string[] args)
    {
        var start = ShellProcess.StartInfo();
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        var running = new Running(Process.Start(start)!);
        running.Begin();
        return running;
    }

    /// <summary>
    /// Blocks until xdotool has ended, which keeps successive moves and clicks in the order of the
    /// calls. A non-zero exit code fails the test here rather than at a later timeout.
    /// </summary>
    private static void XDoTool(params string[] args)
    {
        using var tool = Process.Start("xdotool", args)!;
        Assert.True(tool.WaitForExit(30_000), "xdotool hung");
        Assert.Equal(0, tool.ExitCode);
    }

    /// <summary>
    /// Asks the shell to end with SIGTERM and leaves the exit code to the caller. The timed wait
    /// returns when the process ends, though output callbacks may still be pending; the wait
    /// without a limit also waits for those, so Stdout and Stderr are complete afterwards.
    /// </summary>
    private static void Quit(Running run)
    {
        using (var kill = Process.Start("kill", ["-TERM", run.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!)
        {
            kill.WaitForExit();
        }

        Assert.True(run.Process.WaitForExit(30_000), "tessera did not quit");
        run.Process.WaitForExit(); // and the output readers have seen the end
    }

    [Fact]
    public void Clicks_shorter_than_a_frame_all_reach_the_ui()
    {
        // A button 160 px below the centre that counts its clicks and prints the count at each one.
        var game = Path.Combine(_dir, "counter");
        Directory.CreateDirectory(Path.Combine(game, "lua"));
        File.WriteAllText(Path.Combine(game, "lua", "main.lua"), """
            local V2, Controls = KorvaEngine.Vector2, KorvaEngine.UI.DefaultControls
            local canvas = Controls.CreateCanvas("Canvas", V2.New(1280, 720))
            Controls.EnsureEventSystem()
            local clicks = 0
            local button = Controls.CreateButton("Press", canvas.Transform, "Press", V2.New(260, 64), V2.New(0, -160))
            button.OnClick:AddListener(function()
              clicks = clicks + 1
              print(string.format("counter: %d clicks", clicks))
            end)
            LuaEntry = { OnLuaGlobalCall = function() end }
            print("counter: running")
            """);
        using var run = Start(game, "--persistent", Path.Combine(_dir, "p"));
        run.WaitFor(r => r.Stdout.Contains("counter: running", StringComparison.Ordinal), "the game to start");

        // One slow click at a time until the window is mapped and laid out and the button answers, however long
        // that takes on this machine; then the count settles before the burst.
        XDoTool("mousemove", "640", "520");
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Each round sends one click and gives it up to a second to be answered. Clicks sent
        // before the window was ready may be answered late, so the count can pass 1, but the line
        // for 1 is still found because every count is printed.
        while (!run.Stdout.Contains("counter: 1 clicks", StringComparison.Ordinal))
        {
            Assert.True(DateTime.UtcNow < deadline, "the button never answered a click\n" + run.Stdout + "\n" + run.Stderr);
            XDoTool("click", "1");
            var wait = DateTime.UtcNow.AddSeconds(1);
            while (DateTime.UtcNow < wait && !run.Stdout.Contains("counter: 1 clicks", StringComparison.Ordinal))
            {
                Thread.Sleep(20);
            }
        }

        Thread.Sleep(1000);
        // The highest count printed is the baseline. If three warm-up clicks arrived, before is 3
        // and the burst of 20 must end at 23. The loop above has ensured at least one match,
        // without which Max would throw.
        var before = Regex.Matches(run.Stdout, @"counter: (\d+) clicks").Select(m => int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture)).Max();

        // Press and release back to back, several clicks within one frame of 1/30 s.
        XDoTool("click", "--repeat", "20", "--delay", "5", "1");
        var expected = "counter: " + (before + 20) + " clicks";
        run.WaitFor(r => r.Stdout.Contains(expected, StringComparison.Ordinal), "the queued clicks, one a frame");
        Quit(run);

        // Checked after Quit, when the output is complete: with a baseline of 3, a line for 24
        // would mean that a click was counted twice.
        Assert.DoesNotContain("counter: " + (before + 21) + " clicks", run.Stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failed_start_shows_the_error_on_screen_and_escape_quits()
    {
        var game = Path.Combine(_dir, "game");
        Directory.CreateDirectory(Path.Combine(game, "lua"));
        File.WriteAllText(Path.Combine(game, "lua", "main.lua"), "local x = nil\nprint(x.field)\n");
        var shot = Path.Combine(_dir, "error.png");
        using var run = Start(game, "--persistent", Path.Combine(_dir, "p"), "--screenshot", shot, "--at-frame", "5");
        run.WaitFor(_ => File.Exists(shot), "the screenshot of the error screen");
        Assert.False(run.Process.HasExited, "with a window the error stays on screen until the user quits");

        // The error screen is drawn: a dark red backdrop with light text, not a black window.
        var (backdrop, light, all) = ErrorScreenPixels(shot);
        Assert.True(backdrop > all / 2, "backdrop pixels: " + backdrop);
        Assert.True(light > 500, "text pixels: " + light);

        EscapeQuitsWith(run, 1);
        Assert.Contains("main.lua failed: main.lua:2: attempt to index a nil value (local 'x')", run.Stderr);
    }

    [Fact]
    public void Ten_watch_restarts_leave_the_scene_of_a_fresh_start_and_no_stale_button()
    {
        // Each version builds a canvas and a button, at the bottom in the first and at the top in the others, and
        // reports what the active scene holds when it starts.
        var game = Path.Combine(_dir, "watched");
        Directory.CreateDirectory(Path.Combine(game, "lua"));
        // Rewriting main.lua is what makes the --watch run restart. The script prints its counts
        // before it creates its own canvas and button, so anything left over from the previous
        // version would raise the numbers.
        void Version(int n) => File.WriteAllText(Path.Combine(game, "lua", "main.lua"), $$"""
            local KE = KorvaEngine
            local V2, Controls = KE.Vector2, KE.UI.DefaultControls
            local function count(t) local n = 1 for i = 0, t.ChildCount - 1 do n = n + count(t:GetChild(i)) end return n end
            local scene = KE.SceneManagement.SceneManager.GetActiveScene()
            local objects = 0
            for _, root in ipairs(scene.Roots) do objects = objects + count(root.Transform) end
            print(string.format("v{{n}}: %d roots, %d objects", scene.RootCount, objects))
            local canvas = Controls.CreateCanvas("Canvas", V2.New(1280, 720))
            Controls.EnsureEventSystem()
            local button = Controls.CreateButton("B", canvas.Transform, "B", V2.New(260, 64), V2.New(0, {{(n == 1 ? -160 : 160)}}))
            button.OnClick:AddListener(function() print("clicked v{{n}}") end)
            """);
        Version(1);
        using var run = Start(game, "--watch", "--persistent", Path.Combine(_dir, "p"));
        run.WaitFor(r => r.Stdout.Contains("v1: ", StringComparison.Ordinal), "the first start");
        // Versions 2 to 11 make ten restarts. Waiting for each version's line before writing the
        // next keeps a version from being overwritten before it has run. The colon in the searched
        // text keeps "v1: " from matching "v11: ".
        for (var n = 2; n <= 11; n++)
        {
            Version(n);
            run.WaitFor(r => r.Stdout.Contains("v" + n + ": ", StringComparison.Ordinal), "restart " + (n - 1));
        }

        // The last version's screen is laid out some frames after its start, which on a loaded machine can take
        // a while: click its button until it answers, so the click on the old place below meets a live screen.
        static int LiveClicks(Running r) => r.Stdout.Split("clicked v11").Length - 1;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        // Split yields one piece more than there are matches, so two "clicked v11" lines give
        // three pieces and a count of 2.
        while (LiveClicks(run) == 0)
        {
            Assert.True(DateTime.UtcNow < deadline, "the live button did not answer a click within 60 s");
            // The canvas centre is at (640, 360) and canvas y points up, so a button at y 160 is
            // at 360 - 160 = 200 on screen, and the first version's at y -160 is at 520.
            XDoTool("mousemove", "640", "200"); // the button of the last version
            XDoTool("click", "1");
            Thread.Sleep(250);
        }

        // Clicks are taken in order: once the live button's next click is heard, the one before it was too.
        var before = LiveClicks(run);
        XDoTool("mousemove", "640", "520"); // where the first version's button was
        XDoTool("click", "1");
        XDoTool("mousemove", "640", "200");
        XDoTool("click", "1");
        run.WaitFor(r => LiveClicks(r) > before, "the click on the live button");
        Quit(run);

        // Cuts the version off so that the reports can be compared: "v10: 2 roots, 5 objects" has
        // its colon at index 3 and is kept from index 5 as "2 roots, 5 objects". The "clicked"
        // lines drop out because they start with c.
        var counts = run.Stdout.Split('\n').Where(l => l.StartsWith('v') && l.Contains(" roots, ", StringComparison.Ordinal)).Select(l => l[(l.IndexOf(':') + 2)..]).ToList();
        Assert.Equal(11, counts.Count);
        Assert.All(counts, c => Assert.Equal(counts[0], c));
        // The line break keeps "clicked v1" from matching "clicked v11"; the one appended to the
        // output lets a last line match as well.
        Assert.DoesNotContain("clicked v1\n", run.Stdout + "\n");
        Assert.DoesNotContain("ObjectDisposedException", run.Stdout + run.Stderr);
    }

    /// <summary>
    /// The first and third rows pass no setting and so test the default: the screen opens for a
    /// game folder and stays away for packaged content. The other two rows show that the setting
    /// overrides either default.
    /// </summary>
    [Theory]
    [InlineData(false, null, true)]
    [InlineData(false, "off", false)]
    [InlineData(true, null, false)]
    [InlineData(true, "on", true)]
    public void A_script_error_in_a_button_handler_opens_the_error_screen_in_an_authors_run_only(bool packaged, string? setting, bool screen)
    {
        // The handler fails on the third frame, and again on every frame after: the screen opens once. The same
        // scripts run from a game folder (an author's run) or from the unpack folder as packaged content does.
        var game = Path.Combine(_dir, "failing");
        var persistent = Path.Combine(_dir, "p");
        var scripts = packaged ? Path.Combine(persistent, "unpack", "lua") : Path.Combine(game, "lua");
        Directory.CreateDirectory(scripts);
        Directory.CreateDirectory(Path.Combine(game, "StreamingAssets", "Data"));
        File.WriteAllText(Path.Combine(game, "StreamingAssets", "Data", "version"), "BaseVersion: 1.0.0\nVersion: 1.0.0\n");
        File.WriteAllText(Path.Combine(scripts, "main.lua"), """
            local V2, Controls = KorvaEngine.Vector2, KorvaEngine.UI.DefaultControls
            local canvas = Controls.CreateCanvas("Canvas", V2.New(1280, 720))
            Controls.EnsureEventSystem()
            local button = Controls.CreateButton("Buy", canvas.Transform, "Buy", V2.New(260, 64), V2.New(0, 0))
            button.OnClick:AddListener(function() local shop = nil print(shop.price) end)
            local frames = 0
            LuaEntry = { OnLuaGlobalCall = function(code)
              if code ~= 1 then return end
              frames = frames + 1
              if frames >= 3 then button.OnClick:Invoke() end
            end }
            print("shop: running")
            """);
        var shot = Path.Combine(_dir, "script-error.png");
        // Packaged content is started through --data with both bundle modes off, and its scripts
        // lie under the persistent folder; an author's run names the game folder itself.
        string[] where = packaged ? ["--data", game, "--setting", "AssetBundleMode=false", "--setting", "LuaBundleMode=false"] : [game];
        string[] more = setting is null ? [] : ["--setting", "ScriptErrorScreen=" + setting];
        using var run = Start([.. where, "--persistent", persistent, "--screenshot", shot, "--at-frame", "20", .. more]);
        run.WaitFor(_ => File.Exists(shot), "the screenshot");

        var (backdrop, _, all) = ErrorScreenPixels(shot);
        if (!screen)
        {
            // Less than a twentieth of the picture may have the backdrop's colour, 46,080 pixels
            // in a 1280 × 720 shot, whereas the error screen must fill more than half. Exit code
            // 143 is 128 + 15, the end by SIGTERM, so the game was still running after the errors.
            Assert.True(backdrop < all / 20, "no error screen; backdrop pixels: " + backdrop);
            Quit(run);
            Assert.Equal(143, run.Process.ExitCode);
        }
        else
        {
            Assert.True(backdrop > all / 2, "backdrop pixels: " + backdrop);
            EscapeQuitsWith(run, 1);
        }

        // The script error must reach stderr whether or not the screen opens. Both branches have
        // waited for the readers by now.
        Assert.Contains("attempt to index a nil value (local 'shop')", run.Stderr);
    }

    [Fact]
    public void A_failure_of_the_shells_own_code_during_play_opens_the_error_screen()
    {
        // A wait condition answering a string where the shell converts the answer to a boolean: the shell fails
        // in its routine scheduler, outside any Lua call, on the third frame.
        var game = Path.Combine(_dir, "waiting");
        Directory.CreateDirectory(Path.Combine(game, "lua"));
        File.WriteAllText(Path.Combine(game, "lua", "main.lua"), """
            local R = Tessera.LuaRoutine
            local frames = 0
            LuaEntry = { OnLuaGlobalCall = function(code)
              if code ~= 1 then return end
              frames = frames + 1
              if frames == 3 then R.Start(function() coroutine.yield(R.WaitUntil(function() return "ready" end)) end) end
            end }
            """);
        var shot = Path.Combine(_dir, "shell-error.png");
        using var run = Start(game, "--persistent", Path.Combine(_dir, "p"), "--screenshot", shot, "--at-frame", "20");
        run.WaitFor(_ => File.Exists(shot), "the screenshot");

        var (backdrop, _, all) = ErrorScreenPixels(shot);
        Assert.True(backdrop > all / 2, "backdrop pixels: " + backdrop);
        EscapeQuitsWith(run, 1);
        Assert.Contains("Routine wait condition failed: System.FormatException", run.Stderr);
    }

    [Fact]
    public void Closing_the_window_quits_in_order()
    {
        var game = Path.Combine(_dir, "game");
        var marks = Path.Combine(_dir, "marks.txt");
        Directory.CreateDirectory(Path.Combine(game, "lua"));
        // Each mark opens, appends and closes the file, so the lines keep the order of the calls.
        // The global "closing" holds its table until the Lua state is closed, so its finaliser
        // writes "vm closed" then and not at an earlier collection.
        File.WriteAllText(Path.Combine(game, "lua", "main.lua"), $$"""
            local function mark(text)
              local f = assert(io.open("{{marks}}", "a"))
              f:write(text, "\n")
              f:close()
            end
            closing = setmetatable({}, { __gc = function() mark("vm closed") end })
            mark("ready")
            LuaEntry = { OnLuaGlobalCall = function(code) if code == 4 then mark("code 4") end end }
            NetEntry = { Unload = function() mark("unload") end }
            """);
        using var run = Start(game, "--persistent", Path.Combine(_dir, "p"));
        run.WaitFor(_ => File.Exists(marks), "the game to start");
        // The file appears at mark("ready"), before the script has assigned LuaEntry and NetEntry;
        // the pause gives it time to finish.
        Thread.Sleep(300);

        // What a window manager's close button sends.
        SendDeleteWindow(ulong.Parse(WindowId(run), System.Globalization.CultureInfo.InvariantCulture));
        Assert.True(run.Process.WaitForExit(30_000), "closing the window quits");
        Assert.Equal(0, run.Process.ExitCode);
        // Compares the whole list, so a missing, repeated or reordered step fails.
        Assert.Equal(["ready", "code 4", "unload", "vm closed"], File.ReadAllLines(marks));
    }

    // The error screen's dark red backdrop and its light text, counted in a screenshot.
    private static (int Backdrop, int Light, int All) ErrorScreenPixels(string shot)
    {
        var pixels = PngReader.ReadRgba(shot, out var width, out var height);
        var backdrop = 0;
        var light = 0;
        for (var i = 0; i < width * height; i++)
        {
            var (r, g, b) = (pixels[i * 4], pixels[(i * 4) + 1], pixels[(i * 4) + 2]);
            // The lower bound on red keeps a black window from counting as backdrop: (40, 10, 12)
            // counts, (0, 0, 0) does not. Light text needs all three channels high, so no pixel is
            // counted as both.
            backdrop += r is > 30 and < 55 && g < 25 && b < 30 ? 1 : 0;
            light += r > 200 && g > 180 && b > 170 ? 1 : 0;
        }

        return (backdrop, light, width * height);
    }

    private static void EscapeQuitsWith(Running run, int exitCode)
    {
        // xdotool sends a key without a window argument to whatever has the keyboard focus. Where
        // X lets the focus follow the pointer, the pointer must first be inside the window; 100,
        // 100 is relative to that window.
        XDoTool("mousemove", "--window", WindowId(run), "100", "100");
        XDoTool("key", "Escape");
        Assert.True(run.Process.WaitForExit(30_000), "Escape quits the error screen");
        run.Process.WaitForExit();
        Assert.Equal(exitCode, run.Process.ExitCode);
    }

    /// <summary>
    /// Posts the WM_DELETE_WINDOW message of the window manager protocol, which asks the
    /// application to close itself. Destroying the window or killing the process would bypass the
    /// orderly shutdown under test.
    /// </summary>
    private static unsafe void SendDeleteWindow(ulong window)
    {
        var display = XOpenDisplay(0);
        Assert.NotEqual(0, display);
        try
        {
            // The offsets follow the 64-bit layout of the struct: type at 0, window at 32, message
            // type at 40, format at 48 and data from 56. They hold only where a C long has 8
            // bytes. Fields not set below must stay zero.
            var message = stackalloc byte[192]; // XClientMessageEvent inside an XEvent
            new Span<byte>(message, 192).Clear();
            *(int*)message = 33; // ClientMessage
            *(ulong*)(message + 32) = window;
            *(ulong*)(message + 40) = XInternAtom(display, "WM_PROTOCOLS", 0);
            *(int*)(message + 48) = 32;
            *(ulong*)(message + 56) = XInternAtom(display, "WM_DELETE_WINDOW", 0);
            // With an empty event mask X delivers the event to the client that created the window,
            // here the shell. Xlib buffers requests, so the flush sends it on its way.
            Assert.NotEqual(0, XSendEvent(display, window, 0, 0, message));
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    /// <summary>
    /// A null name makes Xlib take the display from DISPLAY. Window ids and atoms are unsigned C
    /// longs, hence ulong on 64-bit Linux.
    /// </summary>
    [LibraryImport("libX11.so.6")] private static partial nint XOpenDisplay(nint name);
    [LibraryImport("libX11.so.6")] private static partial int XCloseDisplay(nint display);
    [LibraryImport("libX11.so.6")] private static partial int XFlush(nint display);
    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)] private static partial ulong XInternAtom(nint display, string name, int onlyIfExists);
    [LibraryImport("libX11.so.6")] private static unsafe partial int XSendEvent(nint display, ulong window, int propagate, long mask, byte* eventSend);

    // By the process too: other test projects may have a window of the same title open at the same time.
    private static string WindowId(Running run)
    {
        var start = new ProcessStartInfo("xdotool", ["search", "--pid", run.Process.Id.ToString(System.Globalization.CultureInfo.InvariantCulture), "--name", "^Tessera$"]) { RedirectStandardOutput = true };
        using var search = Process.Start(start)!;
        // xdotool prints one decimal window id per line and the first is taken. With no match
        // ReadLine returns null, which the assertion reports.
        var id = search.StandardOutput.ReadLine();
        search.WaitForExit();
        Assert.False(string.IsNullOrEmpty(id), "no Tessera window found");
        return id!;
    }
}
