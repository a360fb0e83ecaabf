/*
 * Checks the two faces of the tools' progress output: a drawn bar on a pseudo-terminal and plain
 * lines when the output is redirected. Terminal runs go through Processes.ToolsInTerminal, and
 * their raw output is turned by Screen into lines that patterns can match. The expected counts
 * come from the files.txt that the build under test has written.
 */
using System.Text.RegularExpressions;

namespace Tessera.Tools.Tests;

public sealed partial class ProgressTests : IDisposable
{
    private readonly Scratch _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void A_terminal_gets_a_bar_and_the_summary_and_redirected_output_gets_plain_lines()
    {
        var src = GameSource.Create(_dir);
        var settings = Path.Combine(src, "tessera.settings.json");

        var build = Processes.ToolsInTerminal("build", src, _dir["out"]);
        Assert.True(build.ExitCode == 0, build.All);
        // Screen turns each carriage return into a line end, so every redraw of the bar becomes a
        // line of its own and the line-start anchor in BarAt100 can match the last one.
        var screen = Screen(build.Stdout);
        Assert.Matches(BarAt100("build"), screen);
        var files = FileList.Read(_dir["out/files.txt"]);
        // Bundles are recognised by their extension, except for StreamingAssets, which has none
        // and is counted by name.
        var bundles = files.Count(static f => f.Path.EndsWith(".korva3d", StringComparison.Ordinal) || f.Path == "StreamingAssets");
        Assert.Matches("built " + bundles + " bundles, 0 unchanged; 5 assets, 2 scripts; " + files.Count + @" files, \d+ bytes in ", screen);
        // This is the opening line of the plain form, which must not appear when a bar is drawn.
        Assert.DoesNotContain("build: " + bundles + " steps", screen, StringComparison.Ordinal);

        var verify = Processes.ToolsInTerminal("verify", _dir["out"], "--settings", settings);
        Assert.True(verify.ExitCode == 0, verify.All);
        Assert.Matches(BarAt100("verify"), Screen(verify.Stdout));
        Assert.Contains("verified " + files.Count + " files, " + bundles + " bundles, 2 scripts: OK", Screen(verify.Stdout), StringComparison.Ordinal);

        // The same work with the output redirected: no control sequences, a first and a last plain line.
        var plain = Processes.Tools("verify", _dir["out"], "--settings", settings);
        Assert.True(plain.ExitCode == 0, plain.All);
        Assert.DoesNotContain("\u001b[", plain.Stdout, StringComparison.Ordinal);
        Assert.DoesNotContain("━", plain.Stdout, StringComparison.Ordinal);
        // With 12 files, for example, the output would start with "verify: 12 steps" and later
        // hold "verify: 12/12 (".
        Assert.StartsWith("verify: " + files.Count + " steps", plain.Stdout, StringComparison.Ordinal);
        Assert.Contains("verify: " + files.Count + "/" + files.Count + " (", plain.Stdout, StringComparison.Ordinal);
    }

    [Fact]
    public void A_failure_on_a_terminal_ends_with_its_message_and_a_non_zero_exit()
    {
        var src = GameSource.Create(_dir);
        _dir.Write("src/lua/game/rules.lua", "return {\n");
        var build = Processes.ToolsInTerminal("build", src, _dir["out"]);

        Assert.Equal(1, build.ExitCode);
        var screen = Screen(build.Stdout);
        Assert.Contains("lua/game/rules.lua:2:", screen, StringComparison.Ordinal);
        Assert.Contains("tessera-tools: ", screen, StringComparison.Ordinal);
        // The summary of a successful build starts with this word, so a failed build must not
        // print it.
        Assert.DoesNotContain("built ", screen, StringComparison.Ordinal);
    }

    // A finished bar: the title, the bar's run of heavy lines, then 100%.
    private static Regex BarAt100(string title) => new("(?m)^" + title + " +━{10,} +100%");

    // What the terminal shows, near enough: control sequences removed, carriage returns as line ends.
    private static string Screen(string raw) => ControlSequence().Replace(raw, "").Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n');

    /// <summary>
    /// Matches an escape character followed either by a bracket, parameters and a letter, as in
    /// ESC[2K or ESC[?25l, or by a single = or &gt;. Other kinds of sequence would stay in the
    /// text.
    /// </summary>
    [GeneratedRegex(@"\u001b(\[[0-9;?]*[A-Za-z]|[=>])")]
    private static partial Regex ControlSequence();
}
