using Tessera.Platform.Engine;

namespace Tessera.Platform.Content;

/// <summary>
/// Base of loadable content (texts, textures, sprites, sounds, templates). Destroying an asset releases what
/// it holds on a device; code that still holds it then sees <see cref="EngineObject.IsDestroyed"/>.
/// </summary>
public abstract class Asset : EngineObject
{
    private string _name = "";

    public override string Name
    {
        get => _name;
        set => _name = value ?? "";
    }

    /// <summary>Releases device resources; runs once, when the asset is destroyed.</summary>
    protected virtual void OnUnload()
    {
    }

    internal void CallUnload() => OnUnload();
}
