/*
 * Runs the real process with wrong flags, settings, folders and files, and checks the exit code
 * and the message on stderr. Usage errors end with 2, and failures met while working end with 1.
 * The later tests cover runs that must survive trouble: overridden settings, leftovers in the
 * update folder, a damaged configuration and unreadable preferences. Each test works in its own
 * temporary folder, which doubles as or contains the writable folder, so no run touches the user's
 * files.
 */
namespace Tessera.EndToEnd.Tests;

public sealed class CommandLineTests : IDisposable
{
    /// <summary>
    /// The random part keeps cases apart from each other and from earlier runs. The field is set
    /// before the constructor body runs, which then creates the folder.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-e2e-" + Guid.NewGuid().ToString("N"));

    public CommandLineTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Rows without --headless must fail before a window is needed. The message is matched as a
    /// part of stderr, so a row may give only the piece that matters, as the one for -1 does with
    /// the flag name.
    /// </summary>
    [Theory]
    [InlineData("--bogus", "Unrecognized command or argument '--bogus'")]
    [InlineData("--headless --frames abc", "--frames takes a positive whole number of frames, not 'abc'.")]
    [InlineData("--headless --frames 0", "--frames takes a positive whole number of frames, not '0'.")]
    [InlineData("--platform windows", "Argument 'windows' not recognized")]
    [InlineData("--reachability wifi", "Argument 'wifi' not recognized")]
    [InlineData("--headless --setting LuaBundleMode", "--setting takes KEY=VALUE, got 'LuaBundleMode'.")]
    [InlineData("--headless --setting NoSuchKey=1", "Unknown setting 'NoSuchKey'.")]
    [InlineData("--headless --setting LuaBundleMode=perhaps", "The setting 'LuaBundleMode' must be true or false, not 'perhaps'.")]
    [InlineData("--screenshot shot.png", "--screenshot needs --at-frame N or --when TEXT.")]
    [InlineData("--screenshot shot.png --at-frame 3 --when ready", "--screenshot takes --at-frame N or --when TEXT, not both.")]
    [InlineData("--when ready", "--when needs --screenshot FILE.")]
    [InlineData("--headless --screenshot shot.png --when ready", "--screenshot needs the window; it cannot be used with --headless.")]
    [InlineData("--headless --screenshot shot.png --at-frame 3", "--screenshot needs the window; it cannot be used with --headless.")]
    [InlineData("--headless --settings /nonexistent/tessera.settings.json", "Failed to read settings '/nonexistent/tessera.settings.json'")]
    [InlineData("--headless --setting AESVectorSource=zz", "The setting 'AESVectorSource' must be 16 bytes as 32 hexadecimal digits, not 'zz'.")]
    [InlineData("--headless --setting BundleScrambleKey=00", "The setting 'BundleScrambleKey' must be 20 bytes as 40 hexadecimal digits, not '00'.")]
    [InlineData("--headless --setting UpdateMode=yes", "The setting 'UpdateMode' must be true or false, not 'yes'.")]
    [InlineData("--screenshot s.png --at-frame 0", "--at-frame takes a positive whole number of frames, not '0'.")]
    [InlineData("--screenshot s.png --at-frame abc", "--at-frame takes a positive whole number of frames, not 'abc'.")]
    [InlineData("--screenshot s.png --at-frame -1", "--at-frame")]
    [InlineData("run", "run needs a game folder: tessera run DIR.")]
    [InlineData("--headless --watch", "--watch needs a game folder")]
    [InlineData("/nonexistent/game --headless", "No game folder at '/nonexistent/game'.")]
    public void Bad_flags_and_values_exit_with_2_and_say_why(string args, string message)
    {
        // The row is cut at each space, so no argument in it can contain one. The writable folder
        // is added at the end: "run" becomes run --persistent DIR, which still lacks its game
        // folder.
        var result = TesseraProcess.Run([.. args.Split(' '), "--persistent", _dir]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.Stderr);
        // The preferences file serves as the sign that a game got going; a usage error must stop
        // the process before that.
        Assert.False(File.Exists(Path.Combine(_dir, "preferences.json")), "nothing should run on a usage error");
    }

    /// <summary>
    /// FILE stands for the path of a real file. Given as the folder itself, it is a usage error
    /// with code 2. "FILE/below" looks like a usable folder path but cannot be created beneath a
    /// file, so it fails in use with code 1.
    /// </summary>
    [Theory]
    [InlineData("--data", "", 2, "--data needs a folder, not an empty value.")]
    [InlineData("--persistent", "", 2, "--persistent needs a folder, not an empty value.")]
    [InlineData("--settings", "", 2, "--settings needs a file, not an empty value.")]
    [InlineData("--log", "", 2, "--log needs a file, not an empty value.")]
    [InlineData("--persistent", "FILE", 2, "is a file; pass --persistent DIR with a folder.")]
    [InlineData("--persistent", "FILE/below", 1, "Failed to use '")]
    public void Bad_folders_and_empty_file_names_get_one_line_and_no_stack(string flag, string value, int code, string message)
    {
        var file = Path.Combine(_dir, "a-file");
        File.WriteAllText(file, "x");
        // The good writable folder is added only when --persistent is not the flag under test;
        // otherwise the flag would be given twice and the row would test something else.
        var result = TesseraProcess.Run(["--headless", "--frames", "1", flag, value.Replace("FILE", file), .. flag == "--persistent" ? Array.Empty<string>() : ["--persistent", _dir]]);
        Assert.Equal(code, result.ExitCode);
        Assert.Contains(message, result.Stderr);
        // Three spaces and "at" open each frame of a .NET stack trace.
        Assert.DoesNotContain("   at ", result.Stderr);
        // Trim drops the line break at the end, so exactly one line of text must remain.
        Assert.Single(result.Stderr.Trim().Split('\n'));
    }

    /// <summary>
    /// Covers an unknown key, a wrong JSON type and wrong content. A boolean setting refuses the
    /// text "yes" as well as the number 1, and "short" is reported with its length of 5. The
    /// messages that go on with the file's path are matched only up to it.
    /// </summary>
    [Theory]
    [InlineData("{\"Unknown\": 1}", "Unknown setting 'Unknown' in ")]
    [InlineData("{\"UpdateMode\": \"yes\"}", "The setting 'UpdateMode' in ")]
    [InlineData("{\"UpdateMode\": 1}", "must be true or false, not '1'.")]
    [InlineData("{\"AESVectorSource\": \"not hex at all, not hex at all!\"}", "must be 16 bytes as 32 hexadecimal digits")]
    [InlineData("{\"AESEncryptKey\": \"short\"}", "must be 20 characters, got 5")]
    [InlineData("{\"SocketMaxFrameBytes\": -5}", "must be a whole number of bytes")]
    public void A_settings_file_is_checked_by_key_and_value(string json, string message)
    {
        var settings = Path.Combine(_dir, "tessera.settings.json");
        File.WriteAllText(settings, json);
        var result = TesseraProcess.Run(["--headless", "--frames", "1", "--settings", settings, "--persistent", _dir]);
        Assert.Equal(2, result.ExitCode);
        Assert.Contains(message, result.Stderr);
    }

    [Fact]
    public void Overridden_settings_reach_the_scripts_by_their_declared_form()
    {
        var (data, persistent) = TesseraProcess.PlainScriptFolders(_dir,
            "print('web ' .. Tessera.AppConst.WebUrl .. ' update ' .. tostring(Tessera.AppConst.UpdateMode))");

        // UpdateMode is given as "False" and the script prints "false". Had the text been passed
        // through as it stands, tostring would have kept the capital, so the value reaches Lua as
        // a boolean.
        var result = TesseraProcess.Run(["--headless", "--frames", "1", "--data", data, "--persistent", persistent,
            "--setting", "AssetBundleMode=false", "--setting", "LuaBundleMode=false",
            "--setting", "WebUrl=http://override.example/", "--setting", "UpdateMode=False"]);

        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Contains("web http://override.example/ update false", result.Stdout);
    }

    [Fact]
    public void Nothing_beside_the_data_folder_is_touched_and_the_update_folder_inside_the_writable_one_is_cleared()
    {
        // The folder a desktop start used to delete: <parent of the data folder>/docDir/update.
        var (data, persistent) = TesseraProcess.PlainScriptFolders(Path.Combine(_dir, "app"), "print('started')");
        // Holds a file that belongs to the user, placed beside the data folder. It must survive,
        // while the update folder made next in the writable folder must go.
        var users = Path.Combine(_dir, "app", "docDir", "update");
        Directory.CreateDirectory(users);
        File.WriteAllText(Path.Combine(users, "mine.txt"), "keep me");
        Directory.CreateDirectory(Path.Combine(persistent, "update"));
        File.WriteAllText(Path.Combine(persistent, "update", "stale.zip"), "x");

        var result = TesseraProcess.Run(["--headless", "--frames", "2", "--data", data, "--persistent", persistent,
            "--setting", "AssetBundleMode=false", "--setting", "LuaBundleMode=false"]);

        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Contains("started", result.Stdout);
        Assert.Equal("keep me", File.ReadAllText(Path.Combine(users, "mine.txt")));
        Assert.False(Directory.Exists(Path.Combine(persistent, "update")));
    }

    [Fact]
    public void A_damaged_extracted_configuration_is_set_aside_and_the_next_start_is_not_blocked()
    {
        // The packaged configuration says "packaged" and the script falls back to "?". The printed
        // greeting therefore tells whether the packaged values were used after the extracted copy
        // failed.
        var (data, persistent) = TesseraProcess.PlainScriptFolders(_dir, "print('greeting ' .. AppConfig.Instance:Value('Greeting', '?'))", "Pid: 1\nGreeting: packaged\n");
        Directory.CreateDirectory(Path.Combine(persistent, "unpack", "Data"));
        File.WriteAllText(Path.Combine(persistent, "unpack", "Data", "app_config"), "this is not a ciphertext");
        string[] args = ["--headless", "--frames", "2", "--data", data, "--persistent", persistent, "--setting", "AssetBundleMode=false", "--setting", "LuaBundleMode=false"];

        // The first start meets the damaged file and sets it aside; the second shows that what the
        // first left behind does not block a start.
        for (var run = 0; run < 2; run++)
        {
            var result = TesseraProcess.Run(args);
            Assert.True(result.ExitCode == 0, result.Stderr);
            Assert.Contains("greeting packaged", result.Stdout);
        }

        // The bytes are kept under a new name for inspection, and after two starts they are still
        // the damaged ones, so the second start did not overwrite them.
        Assert.Equal("this is not a ciphertext", File.ReadAllText(Path.Combine(persistent, "unpack", "Data", "app_config.damaged")));
    }

    [Fact]
    public void Unreadable_preferences_are_reported_and_left_as_they_are()
    {
        // Reading /proc/self/mem from its start fails, as an unreadable file does, also for root.
        var prefs = Path.Combine(_dir, "preferences.json");
        // This needs a system with /proc, such as Linux. Changing the file's permissions would not
        // do, because root can read it regardless.
        File.CreateSymbolicLink(prefs, "/proc/self/mem");
        var log = Path.Combine(_dir, "run.log");
        var game = Path.Combine(_dir, "game");
        Directory.CreateDirectory(Path.Combine(game, "lua"));
        File.WriteAllText(Path.Combine(game, "lua", "main.lua"), "LuaEntry = { OnLuaGlobalCall = function() end }");
        // The writable folder is the test's own folder, so the link above is the preferences file
        // the run tries to read. Failing to read it must not stop the game.
        var result = TesseraProcess.Run([game, "--headless", "--frames", "2", "--persistent", _dir, "--log", log]);
        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Contains(File.ReadAllLines(log), l => l.Contains("Failed to read preferences '" + prefs + "'", StringComparison.Ordinal));
        // Writing new preferences by replacing the file would have put a plain file where the link
        // was. An unchanged target shows that the entry was left alone.
        Assert.Equal("/proc/self/mem", new FileInfo(prefs).LinkTarget);
    }

    [Fact]
    public void Headless_run_without_packaged_content_fails_its_update_and_still_writes_the_log_file()
    {
        // The test's own folder has no packaged content: extraction cannot go on, and the run must say so.
        var log = Path.Combine(_dir, "logs", "run.log");
        // No frame limit: the failed extraction itself must end the run, however long the job worker takes.
        var result = TesseraProcess.Run(["--headless", "--persistent", _dir, "--log", log, "--setting", "LuaBundleMode=false"]);
        // Code 1 sets a failed update apart from the usage errors, which end with 2.
        Assert.True(result.ExitCode == 1, "exit " + result.ExitCode + ": " + result.Stderr);
        Assert.Contains("update failed: ", result.Stderr);
        // The test does not create the "logs" folder, so reading the file also proves that the run
        // made the missing folder.
        var lines = File.ReadAllLines(log);
        Assert.Contains(lines, l => l.StartsWith("INFO ", StringComparison.Ordinal) && l.Contains("Tessera starting: backend headless"));
    }
}
