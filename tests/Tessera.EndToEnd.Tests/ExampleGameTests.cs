/*
 * Plays the example games to their end in this process through FolderGame, advancing frames by
 * hand and feeding pointer and key input. Breakout is steered from the positions of scene objects,
 * while Match3 is asked through Lua for a move that is then dragged on screen. Both loops have an
 * upper limit, so a game that cannot be won fails at the assertion after the loop instead of
 * hanging. The layout numbers in Bricks and Cell must match the games' own Lua layouts, or the aim
 * and the drags miss.
 */
using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Tessera.Platform.Backends;
using Tessera.Platform.Engine;

namespace Tessera.EndToEnd.Tests;

/// <summary>The games in examples/, played through their input as a player would, without a window.</summary>
public sealed class ExampleGameTests : IDisposable
{
    private readonly string _persistent = Path.Combine(Path.GetTempPath(), "tessera-examples-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The constructor does not create this folder, and the line count test never starts a
        // game, so it may not exist.
        if (Directory.Exists(_persistent))
        {
            Directory.Delete(_persistent, recursive: true);
        }
    }

    internal static string Example(string name, [CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "examples", name));

    [Theory]
    [InlineData("breakout")]
    [InlineData("match3")]
    public void An_example_stays_under_two_hundred_lines_of_lua(string name)
    {
        // Blank lines and comments count as well. The lower bound of 1 makes the test fail when no
        // Lua is found.
        var lines = Directory.GetFiles(Path.Combine(Example(name), "lua"), "*.lua", SearchOption.AllDirectories).Sum(f => File.ReadAllLines(f).Length);
        Assert.InRange(lines, 1, 199);
    }

    [Fact]
    public void Breakout_is_won_by_a_paddle_that_follows_the_ball_pauses_and_keeps_the_best_score()
    {
        // The block disposes the first game before the second one opens the same folder, so the
        // best score checked at the end has to come from what was saved.
        using (var game = new FolderGame(Example("breakout"), _persistent))
        {
            var ball = SceneObject.Find("Ball")!.Transform;
            // Pause is reached through its parent because it starts hidden, and Find sees only
            // active objects.
            var pause = SceneObject.Find("Breakout")!.Transform.Find("Pause")!.SceneObject;
            Assert.Equal("Score 0    Lives 3", game.Text("Score"));
            game.Press(Key.Space);
            game.Test.Frames(10);

            // Paused, the ball stands still over the panel; Escape goes on.
            game.Press(Key.P);
            Assert.True(pause.ActiveSelf);
            var held = ball.LocalPosition;
            game.Test.Frames(20);
            Assert.Equal(held, ball.LocalPosition);
            game.Press(Key.Escape);
            Assert.False(pause.ActiveSelf);

            // The mouse keeps the paddle under the ball, off its centre by as much as sends the ball at a brick that is left.
            for (var frame = 0; frame < 40_000 && game.Text("Message") != "You win! Space for a new game"; frame++)
            {
                var x = ball.LocalPosition.X;
                // The highest row number is the lowest row on screen; among its bricks the one
                // nearest to the ball wins. With no brick left the default (0, 0, 0) is used,
                // which still gives a finite aim.
                var target = Bricks().OrderByDescending(b => b.Row).ThenBy(b => MathF.Abs(b.X - x)).FirstOrDefault();
                // The slope is sideways distance over height above y = -276. With the ball at x =
                // 0 and a brick at (-66, 96), k is -66 / 372, about -0.18.
                var k = (target.X - x) / (target.Y + 276);
                // k / sqrt(1 + k²) is the sine of the angle from the vertical. The example gives t
                // of about -0.23, so the pointer goes about 20 right of the ball and the ball
                // leaves to the left. The clamp limits the offset to 76.5.
                var t = Math.Clamp(k / (0.75f * MathF.Sqrt(1 + (k * k))), -0.9f, 0.9f);
                game.Test.Backend.Input.PointerPosition = new Vector2(640 + x - (t * 85), 500);
                game.Test.Frames(1);
            }

            Assert.Equal("You win! Space for a new game", game.Text("Message"));
            Assert.Contains(game.Log.Entries, e => e.Text == "breakout: level won, score 320");
            Assert.Equal("Best 320", game.Text("Best"));
        }

        using var again = new FolderGame(Example("breakout"), _persistent);
        Assert.Equal("Best 320", again.Text("Best"));
    }

    [Fact]
    public void Match3_is_cleared_by_dragging_the_gems_it_hints()
    {
        using var game = new FolderGame(Example("match3"), _persistent);
        for (var turn = 0; turn < 200 && game.Text("Message") != "Level cleared!"; turn++)
        {
            game.FramesUntil(() => game.Lua("Match3.ready()")[0] is true, "the board to settle");
            // Lua() puts "return " before its text, so the local statement has to sit inside a
            // function that is called at once. The four results are row and column of one cell,
            // then of the other; Convert accepts whichever boxed number type the VM hands back.
            var move = game.Lua("(function() local a, b = Match3.hint() return a[1], a[2], b[1], b[2] end)()")
                .Select(v => Convert.ToInt32(v, CultureInfo.InvariantCulture)).ToArray();
            var before = Score(game);
            // Cell (1, 1) maps to pixel (560, 640): 840 - 3.5 × 80 across and 360 + 3.5 × 80 down.
            Drag(game, Cell(move[0], move[1]), Cell(move[2], move[3]));
            game.FramesUntil(() => game.Lua("Match3.ready()")[0] is true, "the turn to end");
            Assert.True(Score(game) > before, "the hinted swap scores");
        }

        Assert.Equal("Level cleared!", game.Text("Message"));
        Assert.Contains(game.Log.Entries, e => e.Text.StartsWith("match3: level cleared, score ", StringComparison.Ordinal));
    }

    // The bricks still standing (a hit one is switched off, and Find sees active objects only), as the game lays them out.
    private static IEnumerable<(int Row, float X, float Y)> Bricks() =>
        from row in Enumerable.Range(1, 4)
        from column in Enumerable.Range(1, 8)
        where SceneObject.Find("Brick " + row + "," + column) is not null
        select (row, -462f + ((column - 1) * 132), 240f - ((row - 1) * 48));

    private static int Score(FolderGame game) => Convert.ToInt32(game.Lua("Match3.score()")[0], CultureInfo.InvariantCulture);

    // The board sits 200 canvas units right of the centre of the 1280×720 screen, cells of 80, row 1 at the bottom.
    private static Vector2 Cell(int row, int column) => new(640 + 200 + ((column - 4.5f) * 80), 360 - ((row - 4.5f) * 80));

    /// <summary>
    /// Each input change is followed by a frame so that the game can observe it: the pointer
    /// arrives before the button goes down, moves in quarters, and is released on the target.
    /// </summary>
    private static void Drag(FolderGame game, Vector2 from, Vector2 to)
    {
        var input = game.Test.Backend.Input;
        input.PointerPosition = from;
        game.Test.Frames(1);
        input.SetButton(PointerButton.Left, true);
        game.Test.Frames(1);
        for (var i = 1; i <= 4; i++)
        {
            // The float divisor matters: integer division would give 0 for the first three steps
            // and jump on the last.
            input.PointerPosition = Vector2.Lerp(from, to, i / 4f);
            game.Test.Frames(1);
        }

        input.SetButton(PointerButton.Left, false);
        game.Test.Frames(1);
    }
}
