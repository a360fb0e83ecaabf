using System.Diagnostics;
using System.Globalization;
using Tessera.Testing.Shell;

namespace Tessera.EndToEnd.Tests;

/// <summary>
/// A small game published with the real <c>tessera-tools</c>: 1.0.0 built as the packaged content, later
/// versions built, packaged against the version before, signed and released into a download tree that
/// <c>tessera-tools serve</c> serves; the real <c>tessera</c> runs on it with scripts from script bundles.
/// </summary>
public sealed class PublishedGame : IDisposable
{
    /// <summary>A <c>main.lua</c> that says which version ran, with a module of the same build, and quits.</summary>
    public const string StartingMain = """
        local rules = require("game.rules")
        print("main of VERSION ran with rules " .. rules.version)
        KorvaEngine.Application.Quit()
        """;

    private readonly List<Process> _servers = [];
    private string? _lastBuild;
    private int _runs;

    public PublishedGame(string name)
    {
        Root = Path.Combine(Path.GetTempPath(), "tessera-" + name + "-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public int Port { get; } = ToolsProcess.FreePort();

    /// <summary>The writable folder the next runs use, below the root: another one is another device.</summary>
    public string Device { get; set; } = "persistent";

    /// <summary>The scheme of the VersionUrl the content carries ("https" for a TLS site).</summary>
    public string Scheme { get; init; } = "http";

    /// <summary>The version server's request lines, once <see cref="Serve"/> started it.</summary>
    public List<string> Requests { get; } = [];

    public string Tree => P("tree");

    public string P(string relative) => Path.Combine(Root, relative);

    public void Dispose()
    {
        ToolsProcess.StopAll(_servers);
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Builds <paramref name="version"/> with <paramref name="main"/> ("VERSION" replaced) and releases it; the first
    /// call also builds 1.0.0 with <see cref="StartingMain"/> as the packaged content. <paramref name="folders"/>
    /// asset folders, one bundle each, give an update many files.
    /// </summary>
    public void Release(string version, string main, int folders = 0)
    {
        if (_lastBuild is null)
        {
            WriteBase(folders);
        }

        WriteSource(version, main, folders);
        var build = P("build" + version);
        ToolsProcess.Run("build", P("src"), build);
        ToolsProcess.Run("package", _lastBuild, build, P("packages"), "--key", Path.Combine(P("src"), ".keys", "update-signing.pem"));
        ToolsProcess.Run("release", Tree, P("packages/update_v" + version + ".zip"));
        _lastBuild = build;
    }

    /// <summary>
    /// Writes the sources of 1.0.0 with <see cref="StartingMain"/>, makes the signing key and builds them as the
    /// packaged content (<see cref="Release"/> does it first when it has not been done).
    /// </summary>
    [System.Diagnostics.CodeAnalysis.MemberNotNull(nameof(_lastBuild))]
    public void WriteBase(int folders = 0)
    {
        WriteSource("1.0.0", StartingMain, folders);
        ToolsProcess.Run("keygen", P("src"));
        ToolsProcess.Run("build", P("src"), P("data/StreamingAssets"));
        _lastBuild = P("data/StreamingAssets");
    }

    /// <summary>Starts <c>tessera-tools serve</c> on the tree and returns its address.</summary>
    public string Serve(params string[] extra) =>
        ToolsProcess.Serve(_servers, Requests, ["serve", Tree, "--port", Port.ToString(CultureInfo.InvariantCulture), .. extra]);

    /// <summary>Starts a server of another kind (nginx) that is stopped with the game.</summary>
    public Process Adopt(Process server)
    {
        _servers.Add(server);
        return server;
    }

    public string[] Args(string log) =>
        ["--headless", "--data", P("data"), "--persistent", P(Device), "--settings", P("src/tessera.settings.json"), "--auto-confirm", "--log", log];

    /// <summary>A fresh log file name for the next run.</summary>
    public string NextLog() => P("run" + _runs++ + ".log");

    /// <summary>Runs tessera to its end with a log of its own; returns its result and its log lines.</summary>
    public (TesseraProcess.Result Result, string[] Lines) RunShell(params string[] extra) => RunShellWith(null, extra);

    /// <summary>As <see cref="RunShell"/>, with environment variables set for the process.</summary>
    public (TesseraProcess.Result Result, string[] Lines) RunShellWith(IReadOnlyDictionary<string, string>? environment, params string[] extra)
    {
        var log = NextLog();
        var result = TesseraProcess.Run([.. Args(log), .. extra], environment: environment);
        return (result, File.Exists(log) ? File.ReadAllLines(log) : []);
    }

    public void Write(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(P(relative))!);
        File.WriteAllText(P(relative), text);
    }

    private void WriteSource(string version, string main, int folders)
    {
        Write("src/Data/version", "BaseVersion: 1.0.0\nVersion: " + version + "\n");
        Write("src/Data/app_config", "Pid: 7\nVersionUrl: " + Scheme + "://127.0.0.1:" + Port + "/version\nHostType: test\n");
        Write("src/lua/main.lua", main.Replace("VERSION", version, StringComparison.Ordinal));
        Write("src/lua/game/rules.lua", "return { version = '" + version + "' }\n");
        Write("src/ResAB/ui/readme.txt", "readme of " + version);
        Write("src/bundles.json", """{ "bundles": { "ui.korva3d": { "folders": ["ui"] } } }""");
        for (var i = 0; i < folders; i++)
        {
            Write("src/ResAB/d" + i.ToString(CultureInfo.InvariantCulture) + "/note.txt", "note " + i + " of " + version);
        }

        if (!File.Exists(P("src/tessera.settings.json")))
        {
            Write("src/tessera.settings.json", TestSettings.SourceJson());
        }
    }
}
