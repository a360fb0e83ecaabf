namespace Tessera.EndToEnd.Tests;

public sealed class CommandLineTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-e2e-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData("--bogus", "Unrecognized command or argument '--bogus'")]
    [InlineData("--headless --frames abc", "--frames takes a positive whole number of frames, not 'abc'.")]
    [InlineData("--headless --frames 0", "--frames takes a positive whole number of frames, not '0'.")]
    [InlineData("--platform windows", "Argument 'windows' not recognized")]
    [InlineData("--reachability wifi", "Argument 'wifi' not recognized")]
    [InlineData("--headless --setting LuaBundleMode", "--setting takes KEY=VALUE, got 'LuaBundleMode'.")]
    [InlineData("--headless --setting NoSuchKey=1", "Unknown setting 'NoSuchKey'.")]
    [InlineData("--headless --setting LuaBundleMode=perhaps", "The setting 'LuaBundleMode' must be true or false, not 'perhaps'.")]
    [InlineData("--screenshot shot.png", "--screenshot needs --at-frame N.")]
    [InlineData("--headless --screenshot shot.png --at-frame 3", "--screenshot needs the window; it cannot be used with --headless.")]
    [InlineData("--headless --settings /nonexistent/tessera.settings.json", "Failed to read settings '/nonexistent/tessera.settings.json'")]
    public void Bad_flags_and_values_exit_with_2_and_say_why(string args, string message)
    {
        var result = TesseraProcess.Run([.. args.Split(' '), "--persistent", _dir]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.Stderr);
        Assert.False(File.Exists(Path.Combine(_dir, "preferences.json")), "nothing should run on a usage error");
    }

    [Fact]
    public void Headless_run_of_a_few_frames_exits_cleanly_and_writes_the_log_file()
    {
        var log = Path.Combine(_dir, "logs", "run.log");
        var result = TesseraProcess.Run(["--headless", "--frames", "5", "--persistent", _dir, "--log", log, "--setting", "LuaBundleMode=false"]);
        Assert.True(result.ExitCode == 0, result.Stderr);
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.StartsWith("INFO ", StringComparison.Ordinal) && l.Contains("Tessera starting: backend headless"));
    }
}
