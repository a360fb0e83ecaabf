/*
 * Builds the quads for a sprite or plain rectangle and can let pointer hits through by sprite
 * alpha. Property setters only store values and mark the graphic dirty; the base class's Rebuild
 * later calls OnPopulateMesh, which picks one quad, AddFilled or AddSliced. The base class's
 * Raycast asks IsRaycastLocationValid as one of its filters. Drawing and alpha testing both start
 * from DrawRect, so an aspect-fitted image is tested where it is drawn.
 */
using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Platform.UI;

/// <summary>Draws a sprite (or a plain colour without one): simple, nine-sliced or filled.</summary>
[StoredName("Tessera.Engine.UI.Image")]
public class Image : Graphic, ILayoutElement, ICanvasRaycastFilter
{
    [Serialized] private Sprite? _sprite;
    [Serialized] private ImageType _type;
    [Serialized] private FillMethod _fillMethod;
    [Serialized] private FillOrigin _fillOrigin;
    [Serialized] private float _fillAmount = 1f;
    [Serialized] private bool _preserveAspect;
    [Serialized] private float _alphaHitTestMinimumThreshold;

    /// <summary>The sprite drawn; without one the image is a plain rectangle in its colour.</summary>
    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            if (_sprite != value)
            {
                _sprite = value;
                // Layout is marked as well as the mesh, because the preferred sizes come from the
                // sprite.
                SetAllDirty();
            }
        }
    }

    public ImageType Type
    {
        get => _type;
        set => Set(ref _type, value);
    }

    public FillMethod FillMethod
    {
        get => _fillMethod;
        set => Set(ref _fillMethod, value);
    }

    public FillOrigin FillOrigin
    {
        get => _fillOrigin;
        set => Set(ref _fillOrigin, value);
    }

    /// <summary>How much of a filled image shows, from 0 to 1.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        // Clamped before the comparison, so setting 1.5 on a full image changes nothing and causes
        // no rebuild.
        set => Set(ref _fillAmount, Math.Clamp(value, 0f, 1f));
    }

    public bool PreserveAspect
    {
        get => _preserveAspect;
        set => Set(ref _preserveAspect, value);
    }

    /// <summary>
    /// Pointer hits on sprite pixels whose alpha is below this threshold pass through. 0 (the default) makes the
    /// whole rectangle hit, transparent pixels included.
    /// </summary>
    public float AlphaHitTestMinimumThreshold
    {
        get => _alphaHitTestMinimumThreshold;
        // Read only when testing hits, so the mesh is not marked dirty.
        set => _alphaHitTestMinimumThreshold = value;
    }

    public override Texture? MainTexture => _sprite?.Texture;

    public float PreferredWidth => _sprite?.Rect.Width ?? 0;

    public float PreferredHeight => _sprite?.Rect.Height ?? 0;

    /// <summary>Makes the rectangle the size of the sprite in pixels.</summary>
    public void SetNativeSize()
    {
        if (_sprite is not null)
        {
            // The anchors are brought together first so that SizeDelta alone decides the size,
            // with no stretch from the parent added.
            RectTransform.AnchorMax = RectTransform.AnchorMin;
            RectTransform.SizeDelta = new Vector2(_sprite.Rect.Width, _sprite.Rect.Height);
        }
    }

    public virtual bool IsRaycastLocationValid(Vector2 screenPoint, Component? eventCamera)
    {
        // Without a threshold or a sprite there is no alpha to judge, so the filter accepts the
        // point.
        if (_alphaHitTestMinimumThreshold <= 0 || _sprite is null)
        {
            return true;
        }

        if (_alphaHitTestMinimumThreshold > 1)
        {
            return false;
        }

        var local = RectTransform.ScreenToLocal(screenPoint);
        var r = DrawRect();
        // Keeps zero out of the divisions below; the negated form also rejects NaN sizes, which
        // fail every comparison.
        if (!(r.Width > 0 && r.Height > 0))
        {
            return false;
        }

        var u = (local.X - r.X) / r.Width;
        var v = (local.Y - r.Y) / r.Height;
        // DrawRect can be smaller than the element, so points in the empty margins of an
        // aspect-fitted image are rejected here.
        if (u < 0 || u > 1 || v < 0 || v > 1)
        {
            return false;
        }

        var sr = _sprite.Rect;
        // The clamp matters at the far edge: for a sprite at X 10 with width 20, u = 1 gives 30,
        // which is pulled back to 29, the last column.
        var px = Math.Clamp(sr.X + (int)(u * sr.Width), sr.X, sr.X + sr.Width - 1);
        // v counts up from the bottom while pixel rows count down from the top, hence 1 - v.
        var py = Math.Clamp(sr.Y + (int)((1 - v) * sr.Height), sr.Y, sr.Y + sr.Height - 1);
        return _sprite.Texture.GetPixel(px, py).A >= _alphaHitTestMinimumThreshold;
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var color = Color;
        var r = DrawRect();
        if (_sprite is null)
        {
            // Filling works without a sprite too; the other types give a plain quad here.
            if (_type == ImageType.Filled)
            {
                AddFilled(vh, r, Vector2.Zero, Vector2.One, color);
            }
            else
            {
                AddQuad(vh, r.Min, r.Max, Vector2.Zero, Vector2.One, color);
            }

            return;
        }

        var tex = _sprite.Texture;
        var sr = _sprite.Rect;
        // Turns the sprite's pixel rectangle into texture fractions: X 64 and width 32 in a
        // texture 256 wide give u from 0.25 to 0.375.
        var uvMin = new Vector2(sr.X / (float)tex.Width, sr.Y / (float)tex.Height);
        var uvMax = new Vector2((sr.X + sr.Width) / (float)tex.Width, (sr.Y + sr.Height) / (float)tex.Height);
        switch (_type)
        {
            case ImageType.Filled:
                AddFilled(vh, r, uvMin, uvMax, color);
                break;
            // Without a border there is nothing to slice, so such a sprite falls to the single
            // quad below.
            case ImageType.Sliced when _sprite.Border != Vector4.Zero:
                AddSliced(vh, r, tex, sr, _sprite.Border, color);
                break;
            default:
                AddQuad(vh, r.Min, r.Max, uvMin, uvMax, color);
                break;
        }
    }

    /// <summary>
    /// The rectangle really drawn: the element's own, or the largest one inside it with the
    /// sprite's aspect. Sliced images ignore PreserveAspect. The pivot shares out the spare room.
    /// </summary>
    private Rect DrawRect()
    {
        var r = RectTransform.Rect;
        if (!_preserveAspect || _sprite is null || _type == ImageType.Sliced)
        {
            return r;
        }

        var aspect = _sprite.Rect.Width / (float)_sprite.Rect.Height;
        // Too wide, so height decides: a 200x100 sprite in a 300x100 rectangle becomes 200 wide,
        // and pivot 0.5 moves it right by 50.
        if (r.Width / r.Height > aspect)
        {
            var w = r.Height * aspect;
            return new Rect(r.X + ((r.Width - w) * RectTransform.Pivot.X), r.Y, w, r.Height);
        }

        // Otherwise width decides: the same sprite in 200x200 becomes 100 high.
        var h = r.Width / aspect;
        return new Rect(r.X, r.Y + ((r.Height - h) * RectTransform.Pivot.Y), r.Width, h);
    }

    /// <summary>
    /// Cuts the rectangle and its texture range by the same fraction, so the image is uncovered
    /// rather than squeezed. With width 200, u from 0 to 1 and amount 0.25, a left origin draws the
    /// first 50 units with u 0 to 0.25, a right origin the last 50 with u 0.75 to 1.
    /// </summary>
    private void AddFilled(VertexHelper vh, Rect r, Vector2 uvMin, Vector2 uvMax, Color color)
    {
        var amount = _fillAmount;
        // An empty fill adds no quad at all.
        if (amount <= 0)
        {
            return;
        }

        Vector2 min = r.Min, max = r.Max, tMin = uvMin, tMax = uvMax;
        if (_fillMethod == FillMethod.Horizontal)
        {
            var w = r.Width * amount;
            var du = (uvMax.X - uvMin.X) * amount;
            if (_fillOrigin == FillOrigin.LeftOrBottom)
            {
                max.X = r.X + w;
                tMax.X = uvMin.X + du;
            }
            else
            {
                min.X = r.XMax - w;
                tMin.X = uvMax.X - du;
            }
        }
        else
        {
            // Texture v grows downwards, so the bottom of the image is at uvMax.Y.
            var h = r.Height * amount;
            var dv = (uvMax.Y - uvMin.Y) * amount;
            if (_fillOrigin == FillOrigin.LeftOrBottom)
            {
                max.Y = r.Y + h;
                tMin.Y = uvMax.Y - dv;
            }
            else
            {
                min.Y = r.YMax - h;
                tMax.Y = uvMin.Y + dv;
            }
        }

        AddQuad(vh, min, max, tMin, tMax, color);
    }

    /// <summary>
    /// Cuts the sprite along its borders into a 3x3 grid. Corners keep their size while the
    /// rectangle has room, edges stretch along one axis and the centre along both.
    /// </summary>
    private static void AddSliced(VertexHelper vh, Rect r, Texture tex, PixelRect sr, Vector4 border, Color color)
    {
        // Border is left, bottom, right, top in sprite pixels; shrink it when the rectangle is too small.
        var left = border.X;
        var bottom = border.Y;
        var right = border.Z;
        var top = border.W;
        // Borders of 20 and 20 in a width of 30 give a factor of 0.75, so each is drawn 15 wide
        // and the middle column vanishes. The test for a positive sum keeps zero out of the
        // division.
        var sx = left + right > r.Width && left + right > 0 ? r.Width / (left + right) : 1f;
        var sy = bottom + top > r.Height && bottom + top > 0 ? r.Height / (bottom + top) : 1f;
        float[] xs = [r.X, r.X + (left * sx), r.XMax - (right * sx), r.XMax];
        float[] ys = [r.Y, r.Y + (bottom * sy), r.YMax - (top * sy), r.YMax];
        // Texture cuts use the unscaled borders, so a shrunken border still shows all of its
        // pixels.
        float[] us = [sr.X, sr.X + left, sr.X + sr.Width - right, sr.X + sr.Width];
        // Runs from the sprite's bottom row to its top, so that vs[y] belongs to ys[y] although v
        // grows downwards.
        float[] vs = [sr.Y + sr.Height, sr.Y + sr.Height - bottom, sr.Y + top, sr.Y];
        for (var i = 0; i < 4; i++)
        {
            us[i] /= tex.Width;
            vs[i] /= tex.Height;
        }

        for (var x = 0; x < 3; x++)
        {
            for (var y = 0; y < 3; y++)
            {
                // Skips cells without area, such as the column of a zero border or a middle
                // squeezed away.
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y])
                {
                    continue;
                }

                // AddQuad wants the smaller v first, and that is the cell's upper edge, hence vs[y
                // + 1] before vs[y].
                AddQuad(vh, new Vector2(xs[x], ys[y]), new Vector2(xs[x + 1], ys[y + 1]), new Vector2(us[x], vs[y + 1]), new Vector2(us[x + 1], vs[y]), color);
            }
        }
    }

    /// <summary>
    /// Stores a value and requests a mesh rebuild only if it differs. Layout is left alone, since
    /// the preferred sizes do not depend on the properties set through here.
    /// </summary>
    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            SetVerticesDirty();
        }
    }
}
