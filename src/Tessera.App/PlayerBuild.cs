using System.Text.Json;
using System.Text.Json.Serialization;
using Tessera.Tools.Export;

namespace Tessera.App;

/// <summary>
/// A game exported for players (<c>tessera-tools export</c>): the executable sits beside its packaged content and
/// <see cref="FileName"/>, and starts the game with no arguments, writing only to a folder of its own under the
/// user's data folder.
/// </summary>
public sealed record PlayerBuild
{
    public const string FileName = GameExporter.PlayerFile;

    /// <summary>The game's name: its window title and the name of its writable folder.</summary>
    public required string Name { get; init; }

    /// <summary>The window icon, a PNG beside the executable; null for none.</summary>
    public string? Icon { get; init; }

    /// <summary>The player build the executable belongs to, or null when it is a plain shell.</summary>
    public static PlayerBuild? Find(string folder)
    {
        var path = Path.Combine(folder, FileName);
        if (!File.Exists(path))
        {
            return null;
        }

        PlayerBuild? build;
        try
        {
            build = JsonSerializer.Deserialize(File.ReadAllText(path), PlayerBuildJson.Default.PlayerBuild);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            throw new LaunchException("The player build's " + FileName + " cannot be read: " + e.Message, Launcher.RuntimeError);
        }

        var problem = build is null ? "it is empty" : GameExporter.NameProblem(build.Name);
        if (problem is not null)
        {
            throw new LaunchException("The player build's " + FileName + " names no usable game: " + problem + ".", Launcher.RuntimeError);
        }

        return build! with { Icon = build.Icon is null ? null : Path.Combine(folder, Path.GetFileName(build.Icon)) };
    }

    /// <summary>
    /// The game's own writable folder: <c>%APPDATA%\NAME</c> on Windows, <c>$XDG_DATA_HOME/NAME</c> (by default
    /// <c>~/.local/share/NAME</c>) elsewhere.
    /// </summary>
    public string WritableFolder()
    {
        var root = Environment.GetFolderPath(
            OperatingSystem.IsWindows() ? Environment.SpecialFolder.ApplicationData : Environment.SpecialFolder.LocalApplicationData,
            Environment.SpecialFolderOption.Create);
        return Path.Combine(string.IsNullOrEmpty(root) ? Path.GetTempPath() : root, Name);
    }
}

[JsonSourceGenerationOptions(PropertyNamingPolicy = JsonKnownNamingPolicy.CamelCase, ReadCommentHandling = JsonCommentHandling.Skip)]
[JsonSerializable(typeof(PlayerBuild))]
internal sealed partial class PlayerBuildJson : JsonSerializerContext;
