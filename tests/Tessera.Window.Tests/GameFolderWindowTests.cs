/*
 * Checks what a game folder gets from its window: the title and size it asks for, the scaling of
 * its canvas, the pictures of two example games, and typed text. The tests write small Lua games
 * into the test's folder or run those under examples, then judge them by pixels, by printed lines
 * or by what xdotool reports. Tests that need a live window start the game, wait for a line on its
 * output, act, and quit it. CornerGame serves both the scaling test and the title test, which rely
 * on the title and the size line it produces.
 */
namespace Tessera.Window.Tests;

/// <summary>A game folder's own window: its settings, its screen fit, the example games, typed text.</summary>
public sealed partial class WindowInputAndErrorTests
{
    /// <summary>
    /// The compiler fills in this source file's path, so the folder is found from the source tree
    /// and not from the build output.
    /// </summary>
    private static string Examples([System.Runtime.CompilerServices.CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "examples"));

    private string CornerGame(int width, int height)
    {
        // The size is part of the folder name, the title and the printed line, so a check that
        // finds the text has also found the right game.
        var game = Path.Combine(_dir, "corners-" + width + "x" + height);
        Directory.CreateDirectory(Path.Combine(game, "lua"));
        Directory.CreateDirectory(Path.Combine(game, "Data"));
        File.WriteAllText(Path.Combine(game, "Data", "window"), "Title: Corners " + width + "x" + height + "\nWidth: " + width + "\nHeight: " + height + "\nResizable: false\n");
        // Four squares at the corners of the 1280×720 reference area, each its own colour, on grey.
        File.WriteAllText(Path.Combine(game, "lua", "main.lua"), """
            local KE, C = KorvaEngine, KorvaEngine.UI.DefaultControls
            local canvas = C.CreateCanvas("Fit", KE.Vector2.New(1280, 720))
            C.Stretch(C.CreateImage("Back", canvas.Transform, KE.Vector2.New(0, 0), KE.Vector2.New(0, 0), KE.Color.New(0.5, 0.5, 0.5, 1)).Transform)
            local colours = { KE.Color.New(1, 0, 0, 1), KE.Color.New(0, 1, 0, 1), KE.Color.New(0, 0, 1, 1), KE.Color.New(1, 1, 0, 1) }
            for i, at in ipairs({ { -600, 320 }, { 600, 320 }, { -600, -320 }, { 600, -320 } }) do
              C.CreateImage("Corner" .. i, canvas.Transform, KE.Vector2.New(80, 80), KE.Vector2.New(at[1], at[2]), colours[i])
            end
            LuaEntry = { OnLuaGlobalCall = function(code)
              if code == 1 and KE.Time.FrameCount == 10 then print("size " .. KE.Screen.Width .. "x" .. KE.Screen.Height .. " " .. KE.Screen.Title) end
            end }
            """);
        // The game prints its size line once, at frame 10, so a run must last at least that long
        // for the callers to see it.
        return game;
    }

    [Theory]
    [InlineData(1280, 600)]
    [InlineData(600, 1000)]
    public async Task The_whole_reference_area_shows_in_a_window_of_another_shape(int width, int height)
    {
        var (rgba, w, h) = await ScriptShot.RunGameFolderAsync(CornerGame(width, height), _dir, 20, stdout =>
            Assert.Contains("size " + width + "x" + height + " Corners " + width + "x" + height, stdout));

        Assert.Equal((width, height), (w, h));
        // The smaller ratio keeps the whole 1280×720 area visible: 1280×600 gives min(1, 0.833) =
        // 0.833, and 600×1000 gives min(0.469, 1.389) = 0.469.
        var scale = Math.Min(width / 1280f, height / 720f);
        int[][] colours = [[255, 0, 0], [0, 255, 0], [0, 0, 255], [255, 255, 0]];
        (int X, int Y)[] corners = [(-600, 320), (600, 320), (-600, -320), (600, -320)];
        for (var i = 0; i < 4; i++)
        {
            // The square's centre and a point near its outer corner, both on screen.
            foreach (var reach in new[] { 0f, 30f })
            {
                // The squares are 80 units wide, so a reach of 30 stays 10 units inside the outer
                // edges. For the corner (-600, 320) in a 1280×600 window, x = 640 - 630 × 0.833 =
                // 115 and y = 300 - 350 × 0.833, about 8, still on screen. A scale taken from the
                // width alone would put y at -50 and fail the range check.
                var x = (int)MathF.Round((width / 2f) + ((corners[i].X + (Math.Sign(corners[i].X) * reach)) * scale));
                var y = (int)MathF.Round((height / 2f) - ((corners[i].Y + (Math.Sign(corners[i].Y) * reach)) * scale));
                Assert.InRange(x, 0, width - 1);
                Assert.InRange(y, 0, height - 1);
                Assert.True(ScriptShot.Near(rgba, w, x, y, colours[i]), "corner " + (i + 1) + ": " + ScriptShot.Describe(rgba, w, x, y));
            }
        }
    }

    [Fact]
    public void The_window_has_the_title_and_size_its_game_asks_for()
    {
        using var run = Start(CornerGame(800, 500), "--persistent", Path.Combine(_dir, "p"));
        run.WaitFor(r => r.Stdout.Contains("size 800x500", StringComparison.Ordinal), "the game to start");
        // The window must be queried before Quit, because it vanishes with the process.
        var (id, name, geometry) = WindowNamed("Corners 800x500");
        Quit(run);

        Assert.False(string.IsNullOrEmpty(id));
        Assert.Equal("Corners 800x500", name);
        Assert.Contains("Geometry: 800x500", geometry);
    }

    [Fact]
    public async Task Breakout_draws_its_bricks_paddle_and_score_line()
    {
        var (rgba, w, _) = await ScriptShot.RunGameFolderAsync(Path.Combine(Examples(), "breakout"), _dir, 20);

        // Brick centres of the first column, one row of each colour; the background between them and the paddle.
        int[][] rows = [[230, 70, 70], [240, 160, 50], [90, 200, 90], [70, 140, 230]];
        for (var row = 0; row < 4; row++)
        {
            // Canvas heights count up from the centre and image rows count down from the top: row
            // 0 is at 360 - 240 = 120, and row 3 at 360 - 96 = 264.
            var y = 360 - (240 - (row * 48));
            Assert.True(ScriptShot.Near(rgba, w, 640 - 462, y, rows[row]), "brick row " + (row + 1) + ": " + ScriptShot.Describe(rgba, w, 178, y));
        }

        Assert.True(ScriptShot.Near(rgba, w, 640, 400, [15, 18, 36]), ScriptShot.Describe(rgba, w, 640, 400));
        Assert.True(ScriptShot.Near(rgba, w, 640, 660, [235, 235, 245]), "paddle: " + ScriptShot.Describe(rgba, w, 640, 660));
    }

    [Fact]
    public async Task Match3_draws_a_board_of_gems()
    {
        var (rgba, w, _) = await ScriptShot.RunGameFolderAsync(Path.Combine(Examples(), "match3"), _dir, 20);

        int[][] gems = [[230, 60, 60], [250, 170, 40], [240, 230, 70], [70, 200, 90], [70, 130, 240], [180, 90, 230]];
        var kinds = new HashSet<int>();
        for (var row = 1; row <= 8; row++)
        {
            for (var column = 1; column <= 8; column++)
            {
                // A little right of and below each cell's centre, clear of the gem's light spot.
                var x = 640 + 200 + (int)((column - 4.5f) * 80) + 6;
                // The board's centre lies 200 pixels right of the screen's. Column 1 gives x = 840
                // - 280 + 6 = 566 and column 8 gives 1126; row 1 gives y = 360 + 280 + 6 = 646 and
                // row 8 gives 86, so rows count from the bottom.
                var y = 360 - (int)((row - 4.5f) * 80) + 6;
                // FindIndex returns -1 when no gem colour fits, which the next check turns into a
                // failure naming the cell.
                var kind = Array.FindIndex(gems, g => ScriptShot.Near(rgba, w, x, y, g));
                Assert.True(kind >= 0, "no gem at row " + row + ", column " + column + ": " + ScriptShot.Describe(rgba, w, x, y));
                kinds.Add(kind);
            }
        }

        Assert.True(kinds.Count >= 5, "the board deals most of the six kinds");
    }

    // The tool binds a spare key to each character no key has, types it and binds the key back; every character,
    // Latin, accented and CJK, arrives (upper-case letters it binds come out in lower case, as the tool binds them).
    [Fact]
    public void Text_typed_into_the_window_arrives_whole()
    {
        const string Typed = "Tessera types: café, naïve, ærø, Œuvre; 你好世界，游戏开始！ Grüße — ¿qué? ça va. 東京タワー 12345 the end, fin. ok";
        // Stops an edit that changes the length, counted in UTF-16 units, before any window opens.
        Assert.Equal(100, Typed.Length);
        var game = Path.Combine(_dir, "typing");
        Directory.CreateDirectory(Path.Combine(game, "lua"));
        // The script joins the text of all frames and prints the total after each addition, so it
        // does not matter how the characters are split over frames.
        File.WriteAllText(Path.Combine(game, "lua", "main.lua"), """
            local typed = {}
            LuaEntry = { OnLuaGlobalCall = function(code)
              if code == 1 then
                local t = KorvaEngine.Input.TypedText
                if t ~= "" then
                  typed[#typed + 1] = t
                  print("typed[" .. table.concat(typed) .. "]")
                end
              end
            end }
            print("typing: ready")
            """);
        using var run = Start(game, "--persistent", Path.Combine(_dir, "p"));
        run.WaitFor(r => r.Stdout.Contains("typing: ready", StringComparison.Ordinal), "the game to start");
        Thread.Sleep(500);
        XDoTool("mousemove", "640", "360");
        // The tool maps a key back a moment after pressing it: a pause long enough for a loaded machine to read
        // each press before its key changes meaning again.
        XDoTool("type", "--delay", "80", Typed);
        // The brackets make this an exact match: a lost, doubled or swapped character leaves no
        // such line, and the wait fails.
        run.WaitFor(r => r.Stdout.Contains("typed[" + Typed + "]", StringComparison.Ordinal), "every typed character to reach a frame");
        Quit(run);
    }

    private static (string Id, string Name, string Geometry) WindowNamed(string title)
    {
        // With --sync the search waits until a window matches. The title goes into a regular
        // expression unescaped, so it must hold no special characters; the anchors keep longer
        // titles out. No output gives an empty id.
        var id = Output("xdotool", "search", "--sync", "--name", "^" + title + "$").Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault() ?? "";
        return (id, Output("xdotool", "getwindowname", id).Trim(), Output("xdotool", "getwindowgeometry", id));
    }

    private static string Output(string file, params string[] args)
    {
        using var tool = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo(file, args) { RedirectStandardOutput = true })!;
        // Output is read to its end before the wait, so the tool cannot block on a full pipe.
        var text = tool.StandardOutput.ReadToEnd();
        Assert.True(tool.WaitForExit(30_000), file + " hung");
        return text;
    }
}
