namespace Tessera.Platform.Content;

/// <summary>
/// What an entry of a bundle holds; stored as one byte in the table of contents. Each kind has its codec in
/// <see cref="Codecs.AssetCodecs"/>.
/// </summary>
public enum AssetKind : byte
{
    /// <summary>Raw bytes (scripts, configuration, data files).</summary>
    Text = 1,

    /// <summary>A PNG image.</summary>
    Texture = 2,

    /// <summary>A rectangle and pivot over a texture entry.</summary>
    Sprite = 3,

    /// <summary>A WAV or OGG file.</summary>
    Audio = 4,

    /// <summary>A scene-object hierarchy with one root.</summary>
    Template = 5,

    /// <summary>A scene: a hierarchy with any number of roots.</summary>
    Scene = 6,

    /// <summary>A data asset: a registered type and its fields.</summary>
    Data = 7,

    /// <summary>The bundle manifest.</summary>
    Manifest = 8,
}
