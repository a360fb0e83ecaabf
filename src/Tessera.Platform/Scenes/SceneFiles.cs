using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Scenes;

/// <summary>
/// Standalone scene (.scene) files, the source form of a bundle's scene entries: the <c>TSCN</c> header and the
/// hierarchy of the scene's root objects, laid out as a template file holds its one root.
/// </summary>
public static class SceneFiles
{
    private const ushort Version = 1;

    /// <summary>A scene file holding <paramref name="roots"/> and their children, in the order given.</summary>
    public static byte[] WriteScene(IReadOnlyList<SceneObject> roots, Func<EngineObject, AssetReference?>? resolveAsset = null)
    {
        var b = new ContentBuffer(256);
        b.Bytes("TSCN"u8);
        b.U16(Version);
        b.Bytes(HierarchyCodec.Encode(roots, "", resolveAsset));
        return b.ToArray();
    }

    /// <summary>The scene payload of a scene file, as a bundle's scene entry stores it.</summary>
    public static byte[] ScenePayload(byte[] bytes, string what) => ContentFiles.CheckHeader(bytes, "TSCN"u8, what, "scene").ToArray();

    /// <summary>
    /// Reads a template or scene payload through, with asset references left unresolved, and returns its number of
    /// roots: a damaged source fails where it is built, not where the game opens it.
    /// </summary>
    public static int CheckHierarchy(byte[] payload, string what) => HierarchyCodec.Decode(payload, what, static (_, _) => null).Count;

    /// <summary>
    /// Puts together the scene entry <paramref name="sceneName"/> of <paramref name="bundle"/> as opening it would,
    /// but as templates in no scene, so nothing runs and no open scene changes: a check that the entry loads. Returns
    /// the roots, or null when the bundle has no such scene; a damaged entry throws <see cref="ContentFormatException"/>,
    /// an unreadable file <see cref="IOException"/>.
    /// </summary>
    public static IReadOnlyList<SceneObject>? Assemble(AssetBundle bundle, string sceneName)
    {
        ArgumentNullException.ThrowIfNull(bundle);
        ArgumentNullException.ThrowIfNull(sceneName);
        var index = bundle.FindScene(sceneName);
        if (index < 0)
        {
            return null;
        }

        return HierarchyCodec.Decode(bundle.ReadPayload(index), "Scene '" + bundle.EntryAt(index).Name + "' of bundle '" + bundle.Name + "'", bundle.ResolveReference);
    }
}
