/*
 * Checks the geometry that images, text effects and layout components produce. Mesh positions are
 * relative to the element's pivot, here its centre, so a 100 wide image runs from -50 to 50. Tests
 * set properties, let Frame or a forced layout rebuild apply them, and then read vertices or
 * rectangles. The alpha threshold has no effect on the mesh to look at, so it is checked by
 * counting clicks.
 */
using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Controls;
using Tessera.Testing;

namespace Tessera.Platform.Tests.UI;

public sealed class ImageAndLayoutTests : UIFixture
{
    /// <summary>
    /// Smallest box around the mesh in local coordinates. Min and Max throw on an empty sequence,
    /// so an empty mesh has to be checked without it.
    /// </summary>
    private static (Vector2 Min, Vector2 Max) Bounds(Graphic g) =>
        (new Vector2(g.Mesh.Min(v => v.Position.X), g.Mesh.Min(v => v.Position.Y)), new Vector2(g.Mesh.Max(v => v.Position.X), g.Mesh.Max(v => v.Position.Y)));

    /// <summary>
    /// A quarter of the 100 width is 25: from the left that covers -50 to -25, from the right 25 to
    /// 50. Half of the 40 height is 20: from the bottom that covers -20 to 0, from the top 0 to 20.
    /// </summary>
    [Theory]
    [InlineData(FillMethod.Horizontal, FillOrigin.LeftOrBottom, 0.25f, -50f, -20f, -25f, 20f)]
    [InlineData(FillMethod.Horizontal, FillOrigin.RightOrTop, 0.25f, 25f, -20f, 50f, 20f)]
    [InlineData(FillMethod.Vertical, FillOrigin.LeftOrBottom, 0.5f, -50f, -20f, 50f, 0f)]
    [InlineData(FillMethod.Vertical, FillOrigin.RightOrTop, 0.5f, -50f, 0f, 50f, 20f)]
    public void Filled_images_cover_the_fill_amount_from_their_origin(FillMethod method, FillOrigin origin, float amount, float x0, float y0, float x1, float y1)
    {
        var image = Panel("Bar", Vector2.Zero, new Vector2(100, 40));
        image.Type = ImageType.Filled;
        image.FillMethod = method;
        image.FillOrigin = origin;
        image.FillAmount = amount;
        Frame();
        Assert.Equal((new Vector2(x0, y0), new Vector2(x1, y1)), Bounds(image));

        image.FillAmount = 0;
        Frame();
        // At zero the image has no vertices, not a quad without width.
        Assert.Empty(image.Mesh);
    }

    [Fact]
    public void Alpha_hit_threshold_lets_clicks_on_transparent_pixels_through()
    {
        var behind = Panel("Behind", Vector2.Zero, new Vector2(200, 100));
        var hits = 0;
        behind.SceneObject.AddComponent<Button>().OnClick.AddListener(() => hits++);

        // Left half transparent, right half opaque.
        var texture = new Texture(2, 1);
        texture.SetPixel(0, 0, Color.Clear);
        texture.SetPixel(1, 0, Color.White);
        // Created after Behind at the same place and size, so it lies on top and gets a click
        // first unless the threshold lets it through.
        var front = Panel("Front", Vector2.Zero, new Vector2(200, 100));
        front.Sprite = Sprite.Whole(texture);
        var frontHits = 0;
        front.SceneObject.AddComponent<Button>().OnClick.AddListener(() => frontHits++);

        // The two pixels are stretched over 200 units, so -50 falls on the transparent one and 50
        // on the opaque one. The first click passes to Behind; the second stays with Front.
        front.AlphaHitTestMinimumThreshold = 0.1f;
        Click(Centre + new Vector2(-50, 0));
        Click(Centre + new Vector2(50, 0));
        Assert.Equal((1, 1), (hits, frontHits));

        // With a threshold of zero no alpha is too low, so the transparent half takes the click as
        // well.
        front.AlphaHitTestMinimumThreshold = 0;
        Click(Centre + new Vector2(-50, 0));
        Assert.Equal((1, 2), (hits, frontHits));
    }

    [Fact]
    public void Raw_images_show_their_uv_rectangle_of_the_texture()
    {
        var raw = DefaultControls.CreateUIObject("Raw", Root, new Vector2(64, 32)).SceneObject.AddComponent<RawImage>();
        raw.Texture = new Texture(4, 4);
        // The rectangle is given as origin and size, so u runs from 0.25 to 0.75 and v from 0.5 to
        // 1.
        raw.UvRect = new Rect(0.25f, 0.5f, 0.5f, 0.5f);
        Frame();
        Assert.Same(raw.Texture, raw.MainTexture);
        var uvs = raw.Mesh.Select(v => v.Uv0).ToArray();
        Assert.Equal(0.25f, uvs.Min(u => u.X));
        Assert.Equal(0.75f, uvs.Max(u => u.X));
        Assert.Equal(0.5f, uvs.Min(u => u.Y));
        Assert.Equal(1f, uvs.Max(u => u.Y));
        // The UV rectangle picks the part of the texture and leaves the drawn size at 64×32.
        Assert.Equal((new Vector2(-32, -16), new Vector2(32, 16)), Bounds(raw));
    }

    [Fact]
    public void Sliced_images_keep_their_borders()
    {
        var texture = new Texture(30, 30);
        var image = Panel("Frame", Vector2.Zero, new Vector2(200, 100));
        image.Sprite = new Sprite(texture, new PixelRect(0, 0, 30, 30), new Vector2(0.5f, 0.5f), new Vector4(10, 10, 10, 10));
        image.Type = ImageType.Sliced;
        Frame();
        // Borders cut the image into 3×3 cells of six vertices. The outer columns keep their 10
        // units, giving edges at -100, -90, 90 and 100, and the middle takes the rest.
        Assert.Equal(9 * 6, image.Mesh.Count);
        var xs = image.Mesh.Select(v => v.Position.X).Distinct().Order().ToArray();
        Assert.Equal([-100f, -90f, 90f, 100f], xs);
    }

    [Fact]
    public void Content_size_fitter_sizes_to_the_text_next_frame_or_at_once_on_a_forced_rebuild()
    {
        var text = DefaultControls.CreateText("Fit", Root, "short", new Vector2(10, 10), fontSize: 20);
        var fitter = text.SceneObject.AddComponent<ContentSizeFitter>();
        fitter.HorizontalFit = FitMode.PreferredSize;
        fitter.VerticalFit = FitMode.PreferredSize;
        Frame();
        var shortWidth = text.RectTransform.Rect.Width;
        Assert.Equal(text.PreferredWidth, shortWidth, 2);
        Assert.Equal(text.Font.LineHeight(20), text.RectTransform.Rect.Height, 2);

        text.text = "a much longer line";
        // Setting the text does not resize the element by itself; the old width stands until the
        // layout runs.
        Assert.Equal(shortWidth, text.RectTransform.Rect.Width);
        LayoutRebuilder.ForceRebuildLayoutImmediate(text.RectTransform);
        Assert.True(text.RectTransform.Rect.Width > shortWidth);

        // Width fixed, height from the wrapped text.
        fitter.HorizontalFit = FitMode.Unconstrained;
        // With the horizontal fit off, the fitter leaves this width alone and works out the height
        // for text wrapped at 60.
        text.RectTransform.SetSizeWithCurrentAnchors(RectAxis.Horizontal, 60);
        LayoutRebuilder.ForceRebuildLayoutImmediate(text.RectTransform);
        Assert.Equal(60, text.RectTransform.Rect.Width);
        // More than two and a half line heights means that the text wrapped onto at least three
        // lines.
        Assert.True(text.RectTransform.Rect.Height > 2.5f * text.Font.LineHeight(20));
    }

    [Fact]
    public void Layout_groups_stack_children_and_a_fitter_sizes_the_group()
    {
        var list = DefaultControls.CreateUIObject("List", Root, new Vector2(100, 10));
        var group = list.SceneObject.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 5;
        // The first two components pad the sides and the last two the top and bottom.
        group.Padding = new Vector4(2, 2, 3, 3);
        // Stretches the children across the stacking direction: the 50 wide items become 100 - 2 -
        // 2 = 96 wide.
        group.ChildForceExpandOther = true;
        list.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var items = new List<RectTransform>();
        for (var i = 0; i < 3; i++)
        {
            var item = DefaultControls.CreateUIObject("Item" + i, list, new Vector2(50, 20));
            item.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 20;
            items.Add(item);
        }

        LayoutRebuilder.ForceRebuildLayoutImmediate(list);
        // Padding, three items and the two gaps between them: 3 + 60 + 10 + 3 = 76.
        Assert.Equal(3 + (3 * 20) + (2 * 5) + 3, list.Rect.Height);
        Frame();
        // Items stack downwards while y points up, so their positions are counted back from the
        // upper edge.
        var top = list.WorldRect.YMax;
        Assert.Equal(new Rect(list.WorldRect.X + 2, top - 3 - 20, 96, 20), items[0].WorldRect);
        Assert.Equal(top - 3 - 20 - 5 - 20, items[1].WorldRect.Y);

        items[1].SceneObject.SetActive(false);
        Frame();
        // An inactive child gives up its gap along with its height: 3 + 40 + 5 + 3 = 51.
        Assert.Equal(3 + (2 * 20) + 5 + 3, list.Rect.Height);
    }

    /// <summary>
    /// Flattens the mesh to y = 0, which makes its effect easy to recognise, and counts its runs to
    /// show when a rebuild took place.
    /// </summary>
    private sealed class Squash : BaseMeshEffect
    {
        public int Calls { get; private set; }

        public override void ModifyMesh(VertexHelper vh)
        {
            Calls++;
            var v = UIVertex.Simple;
            for (var i = 0; i < vh.CurrentVertCount; i++)
            {
                // The vertex is read into v, changed there and written back; without SetUIVertex
                // the mesh would stay as it was.
                vh.PopulateUIVertex(ref v, i);
                v.Position.Y = 0;
                vh.SetUIVertex(v, i);
            }
        }
    }

    [Fact]
    public void Mesh_effects_change_the_mesh_each_rebuild_and_rebuild_when_toggled()
    {
        var text = DefaultControls.CreateText("Effect", Root, "abc", new Vector2(200, 40));
        var effect = text.SceneObject.AddComponent<Squash>();
        Frame();
        Assert.Equal(1, effect.Calls);
        Assert.All(text.Mesh, v => Assert.Equal(0, v.Position.Y));
        Frame();
        // Nothing changed since the last frame, so the mesh is kept and the effect is not run
        // again.
        Assert.Equal(1, effect.Calls);

        effect.Enabled = false;
        Frame();
        Assert.Contains(text.Mesh, v => v.Position.Y != 0);

        effect.Enabled = true;
        text.SceneObject.AddComponent<Outline>();
        Frame();
        // The outline adds four copies to the text itself: 5 × 3 letters × 6 vertices = 90.
        Assert.Equal(5 * 3 * 6, text.Mesh.Count);
    }
}
