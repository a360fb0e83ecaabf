using Tessera.Platform.Engine;

namespace Tessera.Platform.Content;

/// <summary>Standalone template (.prefab) and data (.asset) files, as the built-in resources folder holds them.</summary>
public static class ContentFiles
{
    private const ushort Version = 1;

    /// <summary>A template file. Asset references are written as <paramref name="resolveAsset"/> gives them; an empty bundle names a built-in resource.</summary>
    public static byte[] WriteTemplate(SceneObject root, Func<EngineObject, AssetReference?>? resolveAsset = null)
    {
        var b = new ContentBuffer(256);
        b.Bytes("TTPL"u8);
        b.U16(Version);
        b.Bytes(HierarchyCodec.Encode([root], "", resolveAsset));
        return b.ToArray();
    }

    public static byte[] WriteData(DataAsset data, Func<EngineObject, AssetReference?>? resolveAsset = null)
    {
        var b = new ContentBuffer(256);
        b.Bytes("TDAT"u8);
        b.U16(Version);
        b.Bytes(DataCodec.Encode(data, "", resolveAsset));
        return b.ToArray();
    }

    /// <summary>The template payload of a template file, as a bundle's template entry stores it.</summary>
    public static byte[] TemplatePayload(byte[] bytes, string what) => CheckHeader(bytes, "TTPL"u8, what, "template").ToArray();

    /// <summary>The data payload of a data file, as a bundle's data entry stores it.</summary>
    public static byte[] DataPayload(byte[] bytes, string what) => CheckHeader(bytes, "TDAT"u8, what, "data").ToArray();

    internal static SceneObject ReadTemplate(byte[] bytes, string what, Func<AssetReference, Type, EngineObject?> resolve)
    {
        var payload = CheckHeader(bytes, "TTPL"u8, what, "template");
        return HierarchyCodec.Decode(payload, what, resolve) is [var root]
            ? root
            : throw new ContentFormatException(what + ": a template has exactly one root");
    }

    internal static DataAsset ReadData(byte[] bytes, string name, string what, Func<AssetReference, Type, EngineObject?> resolve) =>
        DataCodec.Decode(CheckHeader(bytes, "TDAT"u8, what, "data"), name, what, resolve);

    internal static ReadOnlySpan<byte> CheckHeader(byte[] bytes, ReadOnlySpan<byte> magic, string what, string kind)
    {
        var r = new ContentReader(bytes, what);
        if (bytes.Length < 6 || !r.Bytes(4).SequenceEqual(magic))
        {
            throw new ContentFormatException(what + ": not a " + kind + " file");
        }

        var version = r.U16();
        return version == Version
            ? bytes.AsSpan(6)
            : throw new ContentFormatException(what + ": " + kind + " file version " + version + " is not supported (this build reads " + Version + ")");
    }
}
