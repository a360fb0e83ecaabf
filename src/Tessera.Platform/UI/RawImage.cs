using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Platform.UI;

/// <summary>Draws a texture, or a rectangle of it given in normalised coordinates.</summary>
[StoredName("Tessera.Engine.UI.RawImage")]
public sealed class RawImage : Graphic
{
    [Serialized] private Texture? _texture;
    [Serialized] private Rect _uvRect = new(0, 0, 1, 1);

    /// <summary>The texture drawn (UvRect picks the part shown).</summary>
    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (_texture != value)
            {
                _texture = value;
                SetVerticesDirty();
            }
        }
    }

    /// <summary>The part of the texture shown, (0,0) to (1,1) being all of it; y grows downwards in the texture.</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            if (_uvRect != value)
            {
                _uvRect = value;
                SetVerticesDirty();
            }
        }
    }

    public override Texture? MainTexture => _texture;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var r = RectTransform.Rect;
        AddQuad(vh, r.Min, r.Max, _uvRect.Min, _uvRect.Max, Color);
    }
}
