/*
 * Runs the command-line tools as separate processes to create a game, export it and start the
 * resulting player, then checks exit codes, output and the files left behind. Game prepares the
 * scratch game that every test starts from, and the tests then export it for Linux or Windows, or
 * run it directly in a copied shell. Windows builds start through Wine, each with a prefix inside
 * the scratch folder. The update test adds a release tree and a serving process, and its steps
 * must keep their order because the exported build has to be older than the release it installs.
 */
using System.Diagnostics;
using Tessera.Testing.Shell;
using Xunit.Abstractions;

namespace Tessera.Tools.Tests;

/// <summary>
/// <c>tessera-tools export</c>: a player build laid out from a game folder and a published shell, started as a
/// player would, natively on Linux and under Wine for Windows.
/// </summary>
public sealed class ExportTests : IDisposable
{
    /// <summary>
    /// The tests look for these printed lines. The version in the first shows which content
    /// actually ran, 1.0.0 as exported or 1.0.1 after an update, and "player quit" shows that the
    /// quit call reached Lua as code 4.
    /// </summary>
    private const string Main = """
        LuaEntry = {}
        function LuaEntry.OnLuaGlobalCall(code)
          if code == 4 then print("player quit") end
        end
        print("player game ran " .. AppConfig.Version)
        KorvaEngine.Application.Quit()
        """;

    private readonly Scratch _dir = new();
    private readonly ITestOutputHelper _output;

    public ExportTests(ITestOutputHelper output) => _output = output;

    public void Dispose() => _dir.Dispose();

    /// <summary>A new game whose main.lua prints and quits, with no update server to wait for.</summary>
    private string Game(string name = "brick")
    {
        var game = _dir[name];
        Assert.Equal(0, Processes.Tools("new", game).ExitCode);
        File.WriteAllText(Path.Combine(game, "lua", "main.lua"), Main);
        var settings = Path.Combine(game, "tessera.settings.json");
        // The replacement matches the setting's exact text, spacing included. If the template
        // wrote it differently, the file would stay unchanged and the player would keep its update
        // mode on.
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"UpdateMode\": true", "\"UpdateMode\": false", StringComparison.Ordinal));
        // The key pair has to exist before any export: one test checks that no private key reaches
        // the build, and the update test signs its package with it.
        Assert.Equal(0, Processes.Tools("keygen", game).ExitCode);
        return game;
    }

    private string Folder(string name) => Directory.CreateDirectory(_dir[name]).FullName;

    /// <summary>
    /// Holds relative paths of files and folders in ordinal order. Comparing two listings therefore
    /// reveals added or removed entries, but not changed contents.
    /// </summary>
    private static SortedSet<string> Listing(string folder) =>
        new(Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories).Select(p => Path.GetRelativePath(folder, p)), StringComparer.Ordinal);

    [Fact]
    public void A_linux_export_starts_its_game_from_any_folder_and_writes_only_to_its_own_writable_folder()
    {
        var game = Game();
        var output = _dir["out"];
        var export = Processes.Tools("export", game, output, "--target", "linux-x64", "--name", "Brick Party", "--runtime", PlayerRuntimes.For("linux-x64"));
        Assert.True(export.ExitCode == 0, export.All);
        Assert.True(File.Exists(Path.Combine(output, "Brick Party")), export.All);
        Assert.True(File.Exists(Path.Combine(output, "THIRD-PARTY-NOTICES.txt")));
        Assert.False(Directory.Exists(Path.Combine(output, "demo")), "the demo is not part of a player build");
        // The shell must appear only under the game's name, so neither its published name nor the
        // tools' executable may remain, and debug symbols are left out.
        Assert.DoesNotContain(Listing(output), f => f is "tessera-tools" or "tessera" || f.EndsWith(".pdb", StringComparison.Ordinal));
        // Only files under 1 MiB (1 << 20 bytes) are read as text. This keeps the large binaries
        // out of the search, while a PEM key is far below the limit.
        Assert.DoesNotContain(Directory.EnumerateFiles(output, "*", SearchOption.AllDirectories),
            f => new FileInfo(f).Length < 1 << 20 && File.ReadAllText(f).Contains("PRIVATE KEY", StringComparison.Ordinal));

        // Taken before the player starts, so that anything it writes beside its executable shows
        // up as a difference afterwards.
        var before = Listing(output);
        var work = Folder("elsewhere");
        var data = _dir["xdg"];
        // The working folder is unrelated to the build, so the player can only find its content
        // from the location of its executable.
        var run = Player(Path.Combine(output, "Brick Party"), work, data, "--headless");
        Assert.True(run.ExitCode == 0, run.All);
        Assert.Contains("player game ran 1.0.0", run.Stdout);
        Assert.Contains("player quit", run.Stdout);

        // The writable folder is the game's own, under the user's data folder; nothing lands beside the
        // executable or in the working folder.
        Assert.True(Directory.Exists(Path.Combine(data, "Brick Party", "unpack", "lua")), run.All);
        Assert.NotEmpty(Directory.EnumerateFiles(Path.Combine(data, "Brick Party", "logs")));
        Assert.Equal(before, Listing(output));
        Assert.Empty(Listing(work));

        // A second export replaces the first; a foreign folder is refused.
        Assert.Equal(0, Processes.Tools("export", game, output, "--target", "linux-x64", "--name", "Brick Party", "--runtime", PlayerRuntimes.For("linux-x64")).ExitCode);
        // One unrelated file is enough to make the folder foreign. The test reads it back at the
        // end to show that the refusal left it untouched.
        File.WriteAllText(Path.Combine(Folder("foreign"), "notes.txt"), "mine");
        var refused = Processes.Tools("export", game, _dir["foreign"], "--target", "linux-x64", "--runtime", PlayerRuntimes.For("linux-x64"));
        Assert.Equal(1, refused.ExitCode);
        Assert.Contains("not empty and holds no earlier player build", refused.Stderr);
        Assert.Equal("mine", File.ReadAllText(Path.Combine(_dir["foreign"], "notes.txt")));
    }

    /// <summary>
    /// Each row spoils one option of an otherwise valid export. An unknown target exits with 2, and
    /// the other bad values exit with 1.
    /// </summary>
    [Theory]
    [InlineData("--target", "mac-arm64", 2, "mac-arm64")]
    [InlineData("--name", "a/b", 1, "holds a character that a file name cannot")]
    [InlineData("--name", "CON", 1, "is a device name on Windows")]
    [InlineData("--icon", "missing.png", 1, "is not a PNG file")]
    [InlineData("--runtime", "nowhere", 1, "bash build/publish.sh OUT")]
    public void Export_refuses_what_would_not_make_a_player_build(string option, string value, int exitCode, string message)
    {
        var game = Game();
        // A bad target takes the place of the valid one, while the other options are added to a
        // valid linux-x64 target so that only they can cause the failure. Icon and runtime values
        // become scratch paths that do not exist, and a name is passed as written.
        string[] args = option == "--target"
            ? ["export", game, _dir["out"], option, value]
            : ["export", game, _dir["out"], "--target", "linux-x64", option, option == "--icon" || option == "--runtime" ? _dir[value] : value];
        var result = Processes.Tools(args);
        Assert.Equal(exitCode, result.ExitCode);
        Assert.Contains(message, result.Stderr);
        // File.Exists is also false when the output folder was never created, so this holds
        // whether the export stopped before or after making it.
        Assert.False(File.Exists(Path.Combine(_dir["out"], "tessera.player.json")));
    }

    [Fact]
    public void A_windows_export_runs_under_wine()
    {
        var game = Game();
        var output = _dir["win"];
        var export = Processes.Tools("export", game, output, "--target", "win-x64", "--name", "Brick Party", "--runtime", PlayerRuntimes.For("win-x64"));
        Assert.True(export.ExitCode == 0, export.All);
        Assert.True(File.Exists(Path.Combine(output, "Brick Party.exe")), export.All);
        Assert.True(File.Exists(Path.Combine(output, "tessera_luaindex.dll")), "the Windows build carries its own Lua helper (mingw-w64)");

        var run = Wine.Run(Folder("wine"), Path.Combine(output, "Brick Party.exe"), "--headless");
        Assert.True(run.ExitCode == 0 && run.Stdout.Contains("player game ran 1.0.0", StringComparison.Ordinal), run.All);
        Assert.DoesNotContain("native helpers", run.All);
        // The scratch folder "wine" is the prefix, so the player's roaming application data
        // appears under its drive_c, in a folder named after the game.
        Assert.True(Directory.Exists(Path.Combine(_dir["wine"], "drive_c", "users", Environment.UserName, "AppData", "Roaming", "Brick Party", "unpack")), run.All);
    }

    [Fact]
    public async Task A_windows_export_installs_a_signed_update_from_serve_under_wine()
    {
        var game = Game();
        // The port is picked before the export because the version URL is written into the game's
        // own data and travels with the build. The server started later must listen on this same
        // port.
        var port = Processes.FreePort();
        File.WriteAllText(Path.Combine(game, "Data", "app_config"), "Pid: 1\nHostType: test\nVersionUrl: http://127.0.0.1:" + port + "/version\n");
        var settings = Path.Combine(game, "tessera.settings.json");
        // Game switched updates off, and this test needs them on before the export copies the
        // settings.
        File.WriteAllText(settings, File.ReadAllText(settings).Replace("\"UpdateMode\": false", "\"UpdateMode\": true", StringComparison.Ordinal));
        var output = _dir["win"];
        Assert.Equal(0, Processes.Tools("export", game, output, "--target", "win-x64", "--name", "Brick Party", "--runtime", PlayerRuntimes.For("win-x64")).ExitCode);

        // 1.0.1 built, packaged against the exported 1.0.0, signed and released.
        Assert.Equal(0, Processes.Tools("build", game, _dir["build100"]).ExitCode);
        // The version is raised only after the export and the first build, so both hold 1.0.0 and
        // the second build differs from them as 1.0.1.
        File.WriteAllText(Path.Combine(game, "Data", "version"), "BaseVersion: 1.0.0\nVersion: 1.0.1\n");
        Assert.Equal(0, Processes.Tools("build", game, _dir["build101"]).ExitCode);
        var package = Processes.Tools("package", _dir["build100"], _dir["build101"], _dir["packages"], "--key", Path.Combine(game, ".keys", "update-signing.pem"));
        Assert.True(package.ExitCode == 0, package.All);
        Assert.Equal(0, Processes.Tools("release", _dir["tree"], Path.Combine(_dir["packages"], "update_v1.0.1.zip")).ExitCode);

        using var serve = Processes.StartTools("serve", _dir["tree"], "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        try
        {
            // The first output line signals that the server is up, so the player is not started
            // before it. The wait gives up after 60 seconds.
            var first = await serve.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(60));
            Assert.StartsWith("serving ", first, StringComparison.Ordinal);
            // The rest of the output is drained in the background, because a full pipe would block
            // the server while the player downloads from it.
            _ = serve.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
            var run = Wine.Run(Folder("wine"), Path.Combine(output, "Brick Party.exe"), "--headless", "--auto-confirm");
            if (run.All.Contains("(0x80090029)", StringComparison.Ordinal))
            {
                // Wine's crypto has no ECDSA P-256 (NTE_NOT_SUPPORTED): the shell must refuse to install anything
                // and say so, and the signature path stays covered by the Linux update tests.
                _output.WriteLine("Wine cannot verify ECDSA P-256 signatures here; checked that the update is refused, not installed unverified.");
                // The exit code is not checked on this branch. What counts is that the output
                // names the public key setting and that 1.0.1 never ran.
                Assert.Contains("UpdatePublicKey", run.All);
                Assert.DoesNotContain("player game ran 1.0.1", run.Stdout);
            }
            else
            {
                Assert.True(run.ExitCode == 0 && run.Stdout.Contains("player game ran 1.0.1", StringComparison.Ordinal), run.All);
            }
        }
        finally
        {
            // The server runs until it is killed, so this must happen even when an assertion
            // fails. Waiting for the exit lets it release its files before the scratch folder is
            // deleted.
            serve.Kill(entireProcessTree: true);
            await serve.WaitForExitAsync();
        }
    }

    [Fact]
    public void A_shell_without_its_native_helper_runs_on_the_managed_path_with_one_warning()
    {
        // The published runtime is also used by the other tests, so the helper is left out of a
        // copy instead of being deleted in place.
        var published = PlayerRuntimes.For("linux-x64");
        var runtime = Folder("helperless");
        foreach (var file in Directory.EnumerateFiles(published, "*", SearchOption.AllDirectories))
        {
            if (!Path.GetFileName(file).StartsWith("libtessera_luaindex", StringComparison.Ordinal))
            {
                var copy = Path.Combine(runtime, Path.GetRelativePath(published, file));
                Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
                File.Copy(file, copy);
            }
        }


        var game = Game();
        // The script creates objects, sets a parent and reads it back, which takes bound calls in
        // both directions. The comparison must give true, so the same transform has to compare
        // equal when it returns to Lua.
        File.WriteAllText(Path.Combine(game, "lua", "main.lua"), """
            local canvas = KorvaEngine.UI.DefaultControls.CreateCanvas("C", KorvaEngine.Vector2.New(640, 360))
            local go = KorvaEngine.SceneObject.New("Box", typeof(KorvaEngine.RectTransform))
            go.Transform:SetParent(canvas.Transform, false)
            print("bound calls work: " .. go.Name .. " " .. tostring(go.Transform.Parent == canvas.Transform))
            KorvaEngine.Application.Quit()
            """);
        // The shell is started on the game folder itself, without an export, and --persistent
        // keeps its writable files in the scratch folder.
        var start = new ProcessStartInfo(Path.Combine(runtime, "tessera")) { ArgumentList = { game, "--headless", "--persistent", _dir["p"] } };
        var result = Processes.Run(start, "tessera without its helper");
        Assert.True(result.ExitCode == 0, result.All);
        Assert.Contains("bound calls work: Box true", result.Stdout);
        // Exactly one line may mention the helpers: none would hide the slower path, and a
        // repeated warning would fail as well.
        Assert.Single(result.Stderr.Split('\n'), l => l.Contains("native helpers", StringComparison.Ordinal));
    }

    /// <summary>
    /// Runs the player with its data folder redirected through XDG_DATA_HOME, so a test never
    /// touches the real user's data and can inspect what was written.
    /// </summary>
    private static Processes.Result Player(string executable, string work, string data, params string[] args)
    {
        var start = new ProcessStartInfo(executable) { WorkingDirectory = work };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        start.Environment["XDG_DATA_HOME"] = data;
        return Processes.Run(start, Path.GetFileName(executable));
    }
}
