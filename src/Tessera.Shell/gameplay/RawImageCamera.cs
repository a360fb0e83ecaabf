/*
 * Start sizes the texture once from the image's rectangle and links it to both camera and image;
 * OnDestroy undoes those links before releasing it. A non-null _texture marks a completed setup,
 * so teardown after an early return from Start does nothing.
 */
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.Rendering;
using Tessera.Platform.UI;

namespace Tessera;

/// <summary>
/// Renders its camera into a temporary texture <see cref="rate"/> times the size of a raw UI image and shows
/// it there. The texture goes back to the pool when the component goes away.
/// </summary>
[StoredName("Tessera.RawImageCamera")]
public class RawImageCamera : Behaviour
{
#pragma warning disable IDE1006 // scenes know these fields by their lower-case names
    public RawImage? rawImg;
    public float rate = 1.5f;
#pragma warning restore IDE1006

    private RenderTexture? _texture;
    private Camera? _camera;

    internal RenderTexture? Texture => _texture;

    protected override void Start()
    {
        _camera = GetComponent<Camera>();
        if (rawImg is null || _camera is null)
        {
            Log.Warning("RawImageCamera on '" + SceneObject.Name + "' needs a camera on its object and a raw image; it does nothing.");
            return;
        }

        var rect = rawImg.RectTransform.Rect;
        // The cast drops the fraction: a 201 x 100 rectangle at rate 1.5 gives 301 x 150. Later
        // changes to the rectangle or rate leave the texture as it is.
        var width = (int)(rect.Width * rate);
        var height = (int)(rect.Height * rate);
        if (width <= 0 || height <= 0)
        {
            Log.Warning("RawImageCamera on '" + SceneObject.Name + "' has an empty image (" + width + "x" + height + "); it does nothing.");
            return;
        }

        _texture = RenderTexture.GetTemporary(width, height, 16, RenderTextureFormat.ARGB32);
        _camera.TargetTexture = _texture;
        rawImg.Texture = _texture.ColorBuffer;
    }

    protected override void OnDestroy()
    {
        if (_texture is null)
        {
            return;
        }

        // The target is cleared only while it is still this texture, so one assigned by other code
        // since Start survives.
        if (_camera is { IsDestroyed: false } && _camera.TargetTexture == _texture)
        {
            _camera.TargetTexture = null;
        }

        if (rawImg is { IsDestroyed: false } && rawImg.Texture == _texture.ColorBuffer)
        {
            rawImg.Texture = null;
        }

        // Released last, because a pooled texture can be handed out again while a camera or image
        // still points to it.
        RenderTexture.ReleaseTemporary(_texture);
        _texture = null;
    }
}
