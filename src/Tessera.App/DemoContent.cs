using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Settings;
using Tessera.Tools;
using Tessera.Tools.Build;
using Tessera.Tools.Publish;
using Tessera.Tools.Serve;

namespace Tessera.App;

/// <summary>
/// The bundled demo, run the way a shipped game runs: its sources (shipped beside the executable) are built
/// into packaged content, a second build with the update overlay is packaged, signed and released, and the
/// content tools' update server serves that release on the loopback address while the shell runs. The
/// publisher's side lives in "publish/" of the demo's writable folder: the builds, the download tree and a
/// development signing key made on the first start, which never leaves this machine.
/// </summary>
public sealed partial class DemoContent : IDisposable
{
    public const int DefaultPort = 8086;

    /// <summary>The publisher's side, inside the demo's writable folder.</summary>
    public const string PublishFolder = "publish";

    private const string StateFile = "demo-state";

    private readonly UpdateServer _server;
    private readonly DemoScoreServer? _scores;

    private DemoContent(UpdateServer server, DemoScoreServer? scores, LaunchOptions options)
    {
        _server = server;
        _scores = scores;
        Options = options;
    }

    public static string Folder => Path.Combine(AppContext.BaseDirectory, "demo");

    /// <summary>Files laid over the demo's sources to make its one update.</summary>
    public static string UpdateFolder => Path.Combine(AppContext.BaseDirectory, "demo-update");

    /// <summary>The launch options with the demo's defaults for whatever the command line left open.</summary>
    public LaunchOptions Options { get; }

    /// <summary>The update server's address, e.g. "http://127.0.0.1:8086".</summary>
    public string ServerAddress => _server.Address;

    /// <summary>
    /// Starts the update server, brings the builds, the package and the release up to date with the demo's
    /// sources, and returns the options that run the built content. A change to the sources or the key resets
    /// the demo's unpacked content, so the next start is a first start again.
    /// </summary>
    public static DemoContent Prepare(LaunchOptions options, TextWriter output)
    {
        var persistent = Path.GetFullPath(options.PersistentPath ?? Path.Combine(Launcher.DefaultPersistentPath(), "demo"));
        var work = Path.Combine(persistent, PublishFolder);
        var site = Path.Combine(work, "site");
        UpdateServer? server = null;
        try
        {
            Directory.CreateDirectory(site);
            server = UpdateServer.StartAsync(site, IPAddress.Loopback, options.DemoPort ?? DefaultPort, new ServerFaults(), null, new LogLines("demo update server: "))
                .GetAwaiter().GetResult();
            var settingsFile = Publish(work, persistent, new Uri(server.Address).Port, output);
            output.WriteLine("tessera: the demo's update server listens on " + server.Address);

            // The score reports of cleared levels go to this machine only; with the port taken they stay unsent.
            var scores = DemoScoreServer.TryStart(DemoScoreServer.DefaultPort);
            output.WriteLine(scores is null
                ? "tessera: port " + DemoScoreServer.DefaultPort.ToString(CultureInfo.InvariantCulture) + " is taken: the demo's scores stay on this device"
                : "tessera: the demo's score server listens on 127.0.0.1:" + scores.Port.ToString(CultureInfo.InvariantCulture));
            return new DemoContent(server, scores, options with
            {
                PersistentPath = persistent,
                StreamingAssets = options.StreamingAssets ?? Path.Combine(work, "build", "base"),
                SettingsFile = options.SettingsFile ?? settingsFile,
            });
        }
        catch (Exception e) when (e is ToolException or IOException or UnauthorizedAccessException)
        {
            server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
            var hint = e is ToolException && e.Message.StartsWith("cannot listen", StringComparison.Ordinal) ? " (another program uses the port; pass --demo-port P, or 0 for a free one)" : "";
            throw new LaunchException("the demo content: " + e.Message + hint, Launcher.RuntimeError);
        }
    }

    public void Dispose()
    {
        _scores?.Dispose();
        _server.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }

    /// <summary>Builds, packages and releases what changed; returns the settings file the shell must use.</summary>
    private static string Publish(string work, string persistent, int port, TextWriter output)
    {
        var keyFile = Path.Combine(work, Signing.DefaultKeyFile);
        var publicKey = File.Exists(keyFile) ? Signing.PublicKeyOf(keyFile) : Signing.CreateKeyPair(keyFile, replace: false);

        // The shipped settings with the development key's public half, so the shell accepts this machine's packages.
        var settingsFile = Path.Combine(work, BuildSettings.FileName);
        WriteIfChanged(settingsFile, File.ReadAllBytes(Path.Combine(Folder, BuildSettings.FileName)));
        Signing.WritePublicKeySetting(settingsFile, publicKey);

        var versionUrl = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + UpdateServer.VersionPath;
        var baseSource = Path.Combine(work, "src", "base");
        var updateSource = Path.Combine(work, "src", "update");
        Stage(baseSource, versionUrl, Folder);
        Stage(updateSource, versionUrl, Folder, UpdateFolder);
        if (!File.Exists(Path.Combine(UpdateFolder, SourceLayout.VersionFile)))
        {
            // Without a version of its own the update is the base's next patch version.
            var (baseVersion, version) = Packager.Versions(baseSource);
            var numbers = VersionText.Numbers(version);
            var next = string.Join('.', numbers[0], numbers[1], numbers[2] + 1);
            WriteIfChanged(Path.Combine(updateSource, SourceLayout.VersionFile), Encoding.UTF8.GetBytes("BaseVersion: " + baseVersion + "\nVersion: " + next + "\n"));
        }

        var settings = ToolSettings.Load(settingsFile, baseSource);
        var baseBuild = Path.Combine(work, "build", "base");
        var updateBuild = Path.Combine(work, "build", "update");
        var built = new ContentBuilder(baseSource, baseBuild, settings).Build().Built.Count
            + new ContentBuilder(updateSource, updateBuild, settings).Build().Built.Count;

        var stamp = Stamp(publicKey, baseBuild, updateBuild);
        var stateFile = Path.Combine(work, StateFile);
        if (File.Exists(stateFile) && File.ReadAllText(stateFile) == stamp)
        {
            return settingsFile;
        }

        var package = Packager.Make(baseBuild, updateBuild, Path.Combine(work, "packages"), keyFile);
        var site = Path.Combine(work, "site");
        foreach (var entry in new DirectoryInfo(site).EnumerateFileSystemInfos())
        {
            if (entry is DirectoryInfo folder)
            {
                folder.Delete(recursive: true);
            }
            else
            {
                entry.Delete();
            }
        }

        var release = Releaser.Add(site, package.Path, publicKey);

        // Content extracted or installed from earlier builds would outrank the new ones of the same versions.
        foreach (var stale in new[] { "unpack", "update" })
        {
            var path = Path.Combine(persistent, stale);
            if (Directory.Exists(path))
            {
                Directory.Delete(path, recursive: true);
            }
        }

        // Written last: a start cut short before this point publishes again.
        Tessera.Platform.IO.AtomicFile.WriteAllText(stateFile, stamp);
        output.WriteLine("tessera: demo content built (" + built.ToString(CultureInfo.InvariantCulture) + " bundles), update " + release.Version
            + " released (" + release.DownloadSize.ToString(CultureInfo.InvariantCulture) + " bytes), signed with the development key " + keyFile);
        return settingsFile;
    }

    /// <summary>
    /// Mirrors <paramref name="layers"/> into <paramref name="target"/>, later layers winning, hidden files and
    /// the settings left out, with the configuration's version service pointed at this run's server.
    /// </summary>
    private static void Stage(string target, string versionUrl, params string[] layers)
    {
        var files = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var layer in layers.Where(Directory.Exists))
        {
            foreach (var path in Directory.EnumerateFiles(layer, "*", SearchOption.AllDirectories))
            {
                var relative = Path.GetRelativePath(layer, path);
                if (relative != BuildSettings.FileName && !relative.Split(Path.DirectorySeparatorChar).Any(static part => part.StartsWith('.')))
                {
                    files[relative] = path;
                }
            }
        }

        var config = SourceLayout.ConfigFile.Replace('/', Path.DirectorySeparatorChar);
        foreach (var (relative, path) in files)
        {
            var bytes = File.ReadAllBytes(path);
            if (relative == config)
            {
                var text = Encoding.UTF8.GetString(bytes);
                var line = "VersionUrl: " + versionUrl;
                text = VersionUrlLine().IsMatch(text) ? VersionUrlLine().Replace(text, line) : text.TrimEnd('\n') + "\n" + line + "\n";
                bytes = Encoding.UTF8.GetBytes(text);
            }

            WriteIfChanged(Path.Combine(target, relative), bytes);
        }

        if (Directory.Exists(target))
        {
            foreach (var path in Directory.EnumerateFiles(target, "*", SearchOption.AllDirectories))
            {
                if (!files.ContainsKey(Path.GetRelativePath(target, path)))
                {
                    File.Delete(path);
                }
            }
        }
    }

    private static string Stamp(string publicKey, params string[] builds)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(publicKey));
        foreach (var build in builds)
        {
            hash.AppendData(File.ReadAllBytes(Path.Combine(build, FileList.FileName)));
        }

        return Convert.ToHexString(hash.GetHashAndReset());
    }

    private static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            return;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        Tessera.Platform.IO.AtomicFile.WriteAllBytes(path, bytes);
    }

    [GeneratedRegex(@"^VersionUrl\s*:.*$", RegexOptions.Multiline)]
    private static partial Regex VersionUrlLine();

    /// <summary>The server's request lines, into the shell's log.</summary>
    private sealed class LogLines(string prefix) : TextWriter
    {
        private readonly StringBuilder _line = new();

        public override Encoding Encoding => Encoding.UTF8;

        public override void Write(char value)
        {
            if (value == '\n')
            {
                Log.Info(prefix + _line.ToString().TrimEnd('\r'));
                _line.Clear();
            }
            else
            {
                _line.Append(value);
            }
        }

        public override void WriteLine(string? value) => Log.Info(prefix + value);
    }
}
