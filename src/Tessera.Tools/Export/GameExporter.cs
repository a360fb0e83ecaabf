using System.Text.Json;
using System.Text.Json.Serialization;
using Tessera.Platform.IO;
using Tessera.Platform.Settings;
using Tessera.Tools.Build;

namespace Tessera.Tools.Export;

/// <summary>
/// Lays out a player build of a game: the shell's executable for one target named after the game, the game's
/// packaged content, the settings the shell reads, and the licences, so that the executable starts the game with
/// no arguments.
/// </summary>
public sealed class GameExporter
{
    /// <summary>The file beside the executable that makes it a player build (read by the shell at start).</summary>
    public const string PlayerFile = "tessera.player.json";

    /// <summary>The folder beside <c>tessera-tools</c> that holds a published shell per target.</summary>
    public const string RuntimesFolder = "player-runtimes";

    public static readonly string[] Targets = ["linux-x64", "win-x64"];

    // What a published shell holds that a player build does not need: the demo, its settings, the tools' launcher
    // (a runtime-hosted shell still loads the tools' assembly), the editor annotations, debug symbols and
    // documentation files.
    private static readonly string[] s_skippedFolders = ["demo", "demo-update", "lua-api"];
    private static readonly string[] s_skippedFiles = ["tessera-tools", "tessera-tools.exe", "tessera-tools.runtimeconfig.json"];
    private static readonly string[] s_skippedExtensions = [".pdb", ".xml"];

    private readonly string _game;
    private readonly string _target;
    private readonly string _output;
    private readonly string _name;
    private readonly string? _icon;
    private readonly string _runtime;

    public GameExporter(string game, string target, string output, string? name, string? icon, string? runtime)
    {
        _game = Path.TrimEndingDirectorySeparator(Path.GetFullPath(game));
        if (!Directory.Exists(_game))
        {
            throw new ToolException("no game folder at '" + _game + "'");
        }

        if (!Targets.Contains(target))
        {
            throw new ToolException("unknown target '" + target + "': one of " + string.Join(", ", Targets));
        }

        _target = target;
        _output = Path.TrimEndingDirectorySeparator(Path.GetFullPath(output));
        _name = name ?? Path.GetFileName(_game);
        if (NameProblem(_name) is { } problem)
        {
            throw new ToolException("the game's name cannot be a program's and a folder's name: " + problem + " (give one with --name)");
        }

        if (icon is not null)
        {
            _icon = Path.GetFullPath(icon);
            if (!IsPng(_icon))
            {
                throw new ToolException("the icon '" + _icon + "' is not a PNG file");
            }
        }

        _runtime = Path.GetFullPath(runtime ?? Path.Combine(AppContext.BaseDirectory, RuntimesFolder, target));
        if (!File.Exists(Path.Combine(_runtime, ShellExecutable)))
        {
            throw new ToolException("no " + target + " shell at '" + _runtime + "' (no " + ShellExecutable + " there): publish the tools with their runtimes"
                + " (bash build/publish.sh OUT) or give a published shell with --runtime DIR");
        }
    }

    /// <summary>The executable's file name in the player build.</summary>
    public string ExecutableName => _target.StartsWith("win", StringComparison.Ordinal) ? _name + ".exe" : _name;

    private string ShellExecutable => _target.StartsWith("win", StringComparison.Ordinal) ? "tessera.exe" : "tessera";

    /// <summary>Warnings about the game that a player would meet (printed, not fatal).</summary>
    public List<string> Warnings { get; } = [];

    /// <summary>
    /// Writes the player build. It is laid out beside the output folder first and moved into place at the end,
    /// so a failed or killed export leaves the earlier build whole; an output folder that holds anything but an
    /// earlier player build is refused.
    /// </summary>
    public BuildReport Export(IProgressSink? progress = null)
    {
        if (Directory.Exists(_output) && Directory.EnumerateFileSystemEntries(_output).Any() && !File.Exists(Path.Combine(_output, PlayerFile)))
        {
            throw new ToolException("'" + _output + "' is not empty and holds no earlier player build; give an empty or new folder");
        }

        var settingsPath = Path.Combine(_game, BuildSettings.FileName);
        var settings = ToolSettings.Load(null, _game);
        CheckUpdateAddress(settings);

        var parent = Path.GetDirectoryName(_output) ?? throw new ToolException("'" + _output + "' has no parent folder");
        Directory.CreateDirectory(parent);
        var staging = Path.Combine(parent, "." + Path.GetFileName(_output) + ".export-" + Environment.ProcessId);
        if (Directory.Exists(staging))
        {
            Directory.Delete(staging, recursive: true);
        }

        try
        {
            CopyRuntime(_runtime, staging);
            File.Move(Path.Combine(staging, ShellExecutable), Path.Combine(staging, ExecutableName));
            if (!OperatingSystem.IsWindows() && !_target.StartsWith("win", StringComparison.Ordinal))
            {
                File.SetUnixFileMode(Path.Combine(staging, ExecutableName), (UnixFileMode)0b111_101_101);
            }

            var content = Path.Combine(staging, "StreamingAssets");
            var report = new ContentBuilder(_game, content, settings, progress).Build();
            File.Delete(Path.Combine(content, ContentBuilder.StateFile));

            // The settings file holds the content keys and the public update key only; the signing key lives
            // elsewhere (keygen) and is never read here.
            File.Copy(settingsPath, Path.Combine(staging, BuildSettings.FileName), overwrite: true);
            if (_icon is not null)
            {
                File.Copy(_icon, Path.Combine(staging, "icon.png"), overwrite: true);
            }

            AtomicFile.WriteAllText(Path.Combine(staging, PlayerFile), JsonSerializer.Serialize(
                new Dictionary<string, string?> { ["name"] = _name, ["icon"] = _icon is null ? null : "icon.png" },
                ExportJson.Default.DictionaryStringString));
            CopyNotices(staging);

            if (Directory.Exists(_output))
            {
                Directory.Delete(_output, recursive: true);
            }

            Directory.Move(staging, _output);
            return report;
        }
        catch
        {
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }

            throw;
        }
    }

    /// <summary>Why <paramref name="name"/> cannot name the executable and the writable folder, or null.</summary>
    public static string? NameProblem(string name)
    {
        if (string.IsNullOrWhiteSpace(name))
        {
            return "it is empty";
        }

        if (name.Length > 100)
        {
            return "it is longer than 100 characters";
        }

        if (name.IndexOfAny(['/', '\\', ':', '*', '?', '"', '<', '>', '|']) >= 0 || name.Any(char.IsControl))
        {
            return "'" + name + "' holds a character that a file name cannot (/ \\ : * ? \" < > | or a control character)";
        }

        if (name.Trim() != name || name.EndsWith('.'))
        {
            return "'" + name + "' begins or ends with a space or ends with a dot";
        }

        var stem = name.Split('.')[0].ToUpperInvariant();
        if (stem is "CON" or "PRN" or "AUX" or "NUL"
            || (stem.Length == 4 && (stem.StartsWith("COM", StringComparison.Ordinal) || stem.StartsWith("LPT", StringComparison.Ordinal)) && char.IsAsciiDigit(stem[3])))
        {
            return "'" + name + "' is a device name on Windows";
        }

        return null;
    }

    private static bool IsPng(string path)
    {
        if (!File.Exists(path))
        {
            return false;
        }

        Span<byte> head = stackalloc byte[8];
        using var file = File.OpenRead(path);
        return file.ReadAtLeast(head, 8, throwOnEndOfStream: false) == 8 && head.SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
    }

    // A development update address in a game shipped to players makes every start end in the update notice.
    private void CheckUpdateAddress(BuildSettings settings)
    {
        if (!BuildSettingKeys.UpdateMode.Switch(settings))
        {
            return;
        }

        var config = Path.Combine(_game, "Data", "app_config");
        var url = File.Exists(config)
            ? File.ReadLines(config).Select(static l => l.Split(':', 2)).Where(static p => p.Length == 2 && p[0].Trim() == "VersionUrl").Select(static p => p[1].Trim()).FirstOrDefault()
            : null;
        if (url is null)
        {
            Warnings.Add("UpdateMode is on but Data/app_config names no VersionUrl: the player's update check will fail");
        }
        else if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && uri.IsLoopback)
        {
            Warnings.Add("the version server is " + url + ", an address on the player's own machine: set VersionUrl in Data/app_config to the published site, or UpdateMode to false");
        }
    }

    private static void CopyRuntime(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
        {
            var name = Path.GetFileName(file);
            if (name == BuildSettings.FileName || name == PlayerFile
                || s_skippedFiles.Contains(name)
                || s_skippedExtensions.Contains(Path.GetExtension(name)))
            {
                continue;
            }

            File.Copy(file, Path.Combine(to, name));
        }

        foreach (var folder in Directory.EnumerateDirectories(from))
        {
            var name = Path.GetFileName(folder);
            if (!s_skippedFolders.Contains(name))
            {
                CopyTree(folder, Path.Combine(to, name));
            }
        }
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.EnumerateFiles(from))
        {
            File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        }

        foreach (var folder in Directory.EnumerateDirectories(from))
        {
            CopyTree(folder, Path.Combine(to, Path.GetFileName(folder)));
        }
    }

    private static void CopyNotices(string to)
    {
        var notices = Path.Combine(AppContext.BaseDirectory, "THIRD-PARTY-NOTICES.txt");
        if (File.Exists(notices))
        {
            File.Copy(notices, Path.Combine(to, "THIRD-PARTY-NOTICES.txt"), overwrite: true);
        }
    }
}

[JsonSerializable(typeof(Dictionary<string, string?>))]
internal sealed partial class ExportJson : JsonSerializerContext;
