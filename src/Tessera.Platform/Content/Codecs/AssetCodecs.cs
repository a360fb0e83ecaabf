using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Content.Codecs;

/// <summary>
/// The one table of asset kinds: the bundle reader, the writer and the resource loaders ask it, so a kind is
/// added by writing its codec and listing it here.
/// </summary>
public static class AssetCodecs
{
    private static readonly ConcurrentDictionary<Type, AssetKind[]> s_kindsFor = new();

    public static TextAssetCodec Text { get; } = new();

    public static TextureAssetCodec Texture { get; } = new();

    public static SpriteAssetCodec Sprite { get; } = new();

    public static AudioAssetCodec Audio { get; } = new();

    public static TemplateAssetCodec Template { get; } = new();

    public static SceneAssetCodec Scene { get; } = new();

    public static DataAssetCodec Data { get; } = new();

    public static ManifestAssetCodec Manifest { get; } = new();

    /// <summary>Every codec, in the order of their kinds.</summary>
    public static IReadOnlyList<AssetCodec> All { get; } = [.. Enum.GetValues<AssetKind>().Select(Of)];

    // By kind byte: every entry load asks.
    private static readonly AssetCodec?[] s_byKind = ByKind();

    /// <summary>The codec of a kind read from a file; false for a number no kind has.</summary>
    public static bool TryGet(AssetKind kind, [NotNullWhen(true)] out AssetCodec? codec)
    {
        codec = s_byKind[(byte)kind];
        return codec is not null;
    }

    public static AssetCodec For(AssetKind kind) =>
        TryGet(kind, out var codec) ? codec : throw new ArgumentOutOfRangeException(nameof(kind), kind, "Unknown asset kind.");

    /// <summary>The loadable kind whose entries load as exactly <paramref name="assetType"/>, or null.</summary>
    public static AssetCodec? ForType(Type assetType) => All.FirstOrDefault(c => c.IsLoadable && c.AssetType == assetType);

    /// <summary>The kind of a content source file, by its extension (lower case, with the dot): any extension no kind claims is text.</summary>
    public static AssetCodec ForSourceFile(string extension) =>
        All.FirstOrDefault(c => c.SourceExtensions.Contains(extension)) ?? Text;

    /// <summary>The kind of a built-in resource file, by its extension (lower case, with the dot): any extension no kind claims is text.</summary>
    internal static AssetCodec ForResourceFile(string extension) =>
        All.FirstOrDefault(c => c.ResourceExtensions.Contains(extension)) ?? Text;

    /// <summary>
    /// The kinds a load asking for <paramref name="requested"/> looks through, in order: the kinds that answer it
    /// and then their fall-backs; for a general type (any engine object, any asset) every loadable kind.
    /// </summary>
    internal static AssetKind[] KindsFor(Type requested) => s_kindsFor.GetOrAdd(requested, static type =>
    {
        var direct = All.Where(c => c.IsLoadable && c.Answers(type)).ToArray();
        if (direct.Length > 0)
        {
            return [.. direct.Select(c => c.Kind).Concat(direct.Select(c => c.FallBack).OfType<AssetKind>()).Distinct()];
        }

        return type.IsAssignableFrom(typeof(Asset)) || type.IsAssignableFrom(typeof(SceneObject))
            ? [.. All.Where(c => c.IsLoadable).Select(c => c.Kind)]
            : [];
    });

    private static AssetCodec?[] ByKind()
    {
        var table = new AssetCodec?[byte.MaxValue + 1];
        foreach (var codec in All)
        {
            table[(byte)codec.Kind] = codec;
        }

        return table;
    }

    // No discard arm: a kind without a codec here fails the build.
#pragma warning disable CS8524 // numbers outside the enum never reach this; All walks its named values
    private static AssetCodec Of(AssetKind kind) => kind switch
    {
        AssetKind.Text => Text,
        AssetKind.Texture => Texture,
        AssetKind.Sprite => Sprite,
        AssetKind.Audio => Audio,
        AssetKind.Template => Template,
        AssetKind.Scene => Scene,
        AssetKind.Data => Data,
        AssetKind.Manifest => Manifest,
    };
#pragma warning restore CS8524
}
