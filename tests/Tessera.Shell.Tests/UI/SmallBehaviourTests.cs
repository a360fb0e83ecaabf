/*
 * Checks small UI components, such as letter spacing, width limits, click filters and auto hiding,
 * on a headless engine. The constructor starts the engine and builds a canvas with an event
 * system; each test adds its component, runs frames so that layout, meshes or start code catch up,
 * and then inspects the result. Input goes through `Click`, which sets the backend's pointer and
 * runs a frame each for press and release.
 */
using System.Numerics;
using Lumo;
using Tessera.Platform.Backends;
using Tessera.Platform.Backends.Headless;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Controls;
using Tessera.Platform.UI.Typography;

namespace Tessera.Shell.Tests.UI;

public sealed class SmallBehaviourTests : IDisposable
{
    /// <summary>
    /// Window height, needed again in `Click` to turn the y axis over.
    /// </summary>
    private const int Height = 600;
    /// <summary>
    /// A fresh name for each test instance, so tests never share a data folder and `Dispose` can
    /// delete it whole.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-lumo-ui-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessBackend _backend = new(1.0 / 60, 800, Height);
    private readonly EngineLoop _engine;
    private readonly Canvas _canvas;
    /// <summary>
    /// Middle of the 800×600 window, where objects created on the canvas without an offset are hit.
    /// </summary>
    private static readonly Vector2 s_centre = new(400, 300);

    public SmallBehaviourTests()
    {
        _engine = EngineLoop.Start(new EngineOptions { DataPath = _dir, PersistentDataPath = _dir }, _backend);
        _canvas = DefaultControls.CreateCanvas();
        DefaultControls.EnsureEventSystem();
        _engine.RunFrame();
    }

    public void Dispose()
    {
        // The engine goes first, so it has shut down before its data folder is deleted.
        _engine.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    private void Click(Vector2 point)
    {
        // Tests count y from the bottom while the backend counts it from the top: a point at y 200
        // is sent as 400. Press and release need a frame each, or the engine would see only the
        // final button state.
        _backend.Input.PointerPosition = new Vector2(point.X, Height - point.Y);
        _backend.Input.SetButton(PointerButton.Left, true);
        _engine.RunFrame();
        _backend.Input.SetButton(PointerButton.Left, false);
        _engine.RunFrame();
    }

    /// <summary>The x shift of each character's first vertex with spacing 2 against spacing 0.</summary>
    private float[] Shifts(string value, TextAnchor alignment)
    {
        var text = DefaultControls.CreateText("Spaced", _canvas.Transform, value, new Vector2(400, 200), fontSize: 20);
        text.Alignment = alignment;
        var spacing = text.SceneObject.AddComponent<TextSpacing>();
        spacing.Spacing = 0;
        _engine.RunFrame();
        // Copied into an array because the mesh is rebuilt below and the old positions are needed
        // for the difference.
        var before = text.Mesh.Select(v => v.Position.X).ToArray();
        spacing.Spacing = 2;
        // Asks for a new mesh, so the changed spacing is applied in the next frame.
        text.SetVerticesDirty();
        _engine.RunFrame();
        var shifts = new float[value.Length];
        // Six vertices belong to each character, line breaks included, so character c starts at
        // vertex c × 6 and the result has one entry per character of the string.
        for (var c = 0; c < value.Length; c++)
        {
            // Every vertex of a character moves by the same amount; check all six.
            var shift = text.Mesh[c * 6].Position.X - before[c * 6];
            for (var k = 1; k < 6; k++)
            {
                Assert.Equal(shift, text.Mesh[(c * 6) + k].Position.X - before[(c * 6) + k], 3);
            }

            shifts[c] = shift;
        }

        // Removes the label at once, so nothing is left on the canvas.
        EngineObject.DestroyImmediate(text.SceneObject);
        return shifts;
    }

    [Theory]
    [InlineData("ab\ncde", TextAnchor.UpperLeft, new[] { 0f, 2f, 4f, 0f, 2f, 4f })]
    [InlineData("ab\ncde", TextAnchor.MiddleCenter, new[] { -1f, 1f, 3f, -2f, 0f, 2f })]
    [InlineData("ab\ncde", TextAnchor.LowerRight, new[] { -2f, 0f, 2f, -4f, -2f, 0f })]
    [InlineData("abc", TextAnchor.UpperCenter, new[] { -3f, -1f, 1f })]
    [InlineData("abc", TextAnchor.MiddleRight, new[] { -6f, -4f, -2f })]
    [InlineData("abc", TextAnchor.LowerLeft, new[] { 0f, 2f, 4f })]
    public void Letter_spacing_moves_characters_by_line_and_alignment(string value, TextAnchor alignment, float[] expected)
    {
        // Left aligned, a character moves by its place in the line times 2. In the two-line text,
        // centring takes 2 off each shift of "cde", giving -2, 0, 2, and right alignment takes off
        // 4, giving -4, -2, 0. For the single line "abc" the amounts are 3 and 6, giving -3, -1, 1
        // and -6, -4, -2.
        Assert.Equal(expected, Shifts(value, alignment));
    }

    [Fact]
    public void Letter_spacing_reports_its_lines_and_logs_without_a_text()
    {
        var text = DefaultControls.CreateText("Lines", _canvas.Transform, "ab\ncde\nf", new Vector2(400, 200));
        var spacing = text.SceneObject.AddComponent<TextSpacing>();
        _engine.RunFrame();
        // A line break counts as a character of the line it ends: "ab" with its break has 3 × 6 =
        // 18 vertices, 0 to 17, and "cde" has 24. The last line has no break, so "f" has 6. End
        // indexes are inclusive.
        Assert.Equal([(0, 17, 18), (18, 41, 24), (42, 47, 6)], spacing.Lines.Select(l => (l.StartVertexIndex, l.EndVertexIndex, l.VertexCount)));

        var image = DefaultControls.CreateImage("NoText", _canvas.Transform, new Vector2(10, 10));
        image.SceneObject.AddComponent<TextSpacing>();
        var errors = new List<string>();
        using (Log.Listen(e => errors.Add(e.Text)))
        {
            _engine.RunFrame();
            // The first frame builds the mesh and logs once; this forces a second build, hence two
            // equal messages.
            image.SetVerticesDirty();
            _engine.RunFrame();
        }

        Assert.Equal(["Missing Text component", "Missing Text component"], errors);
    }

    [Fact]
    public void Restrict_width_cuts_a_growing_label_and_keeps_it_wrapped()
    {
        var text = DefaultControls.CreateText("Label", _canvas.Transform, "short", new Vector2(10, 10), fontSize: 20);
        var fitter = text.SceneObject.AddComponent<ContentSizeFitter>();
        // Lets the label grow with its text, so the limit has something to cut. "short" stays
        // below 300 and keeps this setting.
        fitter.HorizontalFit = FitMode.PreferredSize;
        var restrict = text.SceneObject.AddComponent<RestrictWidthText>();
        restrict.MaxWidth = 300;
        _engine.RunFrame();
        _engine.RunFrame();
        Assert.True(text.RectTransform.Rect.Width < 300);

        text.text = "a label that grows well beyond the three hundred units it may take";
        _engine.RunFrame();
        _engine.RunFrame();
        // Past the limit the component fixes the width at 300 and switches the fitter over: width
        // no longer fitted, height fitted instead, so the wrapped lines have room.
        Assert.Equal(300, text.RectTransform.Rect.Width);
        Assert.Equal(FitMode.Unconstrained, fitter.HorizontalFit);
        Assert.Equal(FitMode.PreferredSize, fitter.VerticalFit);
        Assert.True(text.CachedGenerator.Lines.Count >= 2);
        var height = text.RectTransform.Rect.Height;
        // One line could not exceed 1.5 line heights, so this proves the box grew for the wrapped
        // text.
        Assert.True(height > text.Font.LineHeight(20) * 1.5f);

        // Once limited, longer text may add height only.
        text.text += " and then some more words to wrap onto another line of text";
        _engine.RunFrame();
        _engine.RunFrame();
        Assert.Equal(300, text.RectTransform.Rect.Width);
        Assert.True(text.RectTransform.Rect.Height > height);
    }

    [Fact]
    public void Polygon_alpha_and_ignore_markers_decide_what_takes_clicks()
    {
        var behind = DefaultControls.CreateImage("Behind", _canvas.Transform, new Vector2(300, 300));
        var behindClicks = 0;
        behind.SceneObject.AddComponent<Button>().OnClick.AddListener(() => behindClicks++);

        // A triangle over the left half of a 200×200 polygon image.
        var polygonObject = new SceneObject("Polygon", typeof(RectTransform));
        polygonObject.Transform.SetParent(_canvas.Transform, false);
        ((RectTransform)polygonObject.Transform).SizeDelta = new Vector2(200, 200);
        var collider = polygonObject.AddComponent<PolygonCollider2D>();
        // Points are relative to the object's centre. At x = -80 the triangle reaches from y -80
        // to 80, so a click there at y 0 is inside.
        collider.Points = [new(-100, -100), new(-100, 100), new(0, 0)];
        polygonObject.AddComponent<ImagePolygon>();
        var polygonClicks = 0;
        polygonObject.AddComponent<Button>().OnClick.AddListener(() => polygonClicks++);

        Click(s_centre + new Vector2(-80, 0));
        // Within the polygon's 200×200 rectangle but outside the triangle, so it falls through to
        // the image behind, which reaches 150 from the centre.
        Click(s_centre + new Vector2(50, 0));
        Assert.Equal((1, 1), (polygonClicks, behindClicks));

        // Ignoring the polygon's object lets everything through to the image behind.
        var ignore = polygonObject.AddComponent<DUIRayIgnore>();
        Assert.False(ignore.IsRaycastLocationValid(s_centre, null));
        // The same point that hit the polygon before; now its count stays at 1 and the image
        // behind gets the click.
        Click(s_centre + new Vector2(-80, 0));
        Assert.Equal((1, 2), (polygonClicks, behindClicks));
    }

    [Theory]
    [InlineData(0.1f, false)]
    [InlineData(0f, true)]
    public void Image_alpha_sets_the_threshold_at_start(float threshold, bool transparentHits)
    {
        // A single fully transparent pixel, so the sprite has alpha 0 wherever it is clicked. That
        // is below a threshold of 0.1, so the click is refused, while a threshold of 0 lets it
        // through.
        var texture = new Texture(1, 1);
        texture.SetPixel(0, 0, Color.Clear);
        var image = DefaultControls.CreateImage("Glass", _canvas.Transform, new Vector2(100, 100));
        image.Sprite = Sprite.Whole(texture);
        var clicks = 0;
        image.SceneObject.AddComponent<Button>().OnClick.AddListener(() => clicks++);
        // Set before the first frame, because the component hands its value to the image when it
        // starts.
        image.SceneObject.AddComponent<ImageAlpha>().alphaHitTest = threshold;
        _engine.RunFrame();
        Assert.Equal(threshold, image.AlphaHitTestMinimumThreshold);
        Click(s_centre);
        Assert.Equal(transparentHits ? 1 : 0, clicks);
    }

    [Fact]
    public void Auto_hide_deactivates_its_object_when_it_starts()
    {
        var panel = DefaultControls.CreateImage("Popup", _canvas.Transform, new Vector2(10, 10));
        panel.SceneObject.AddComponent<AutoHide>();
        // Still active right after the component is added; hiding waits for the start in the next
        // frame.
        Assert.True(panel.SceneObject.ActiveSelf);
        _engine.RunFrame();
        Assert.False(panel.SceneObject.ActiveSelf);
    }
}
