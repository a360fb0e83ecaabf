/*
 * Checks text layout through the vertices and line records it produces: rich text tags, wrapping,
 * alignment, truncation, atlas growth and incremental relayout. Label() creates a size 20 text and
 * runs a frame, and later property changes need another Frame() before Mesh and CachedGenerator
 * reflect them. The tests index the mesh by character, six vertices per UTF-16 unit, so the quad
 * of character i starts at vertex i * 6. Within a quad, vertex 0 is the bottom left corner, 1 the
 * top left and 2 the top right.
 */
using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Typography;
using Tessera.Testing;

namespace Tessera.Platform.Tests.UI;

public sealed class TextTests : UIFixture
{
    private Text Label(string value, Vector2 size, TextAnchor alignment = TextAnchor.UpperLeft)
    {
        var text = DefaultControls.CreateText("Label", Root, value, size, fontSize: 20);
        text.Alignment = alignment;
        Frame();
        return text;
    }

    [Fact]
    public void Every_utf16_unit_gets_one_quad_tags_newlines_and_surrogates_included()
    {
        // 18 units: a colour tag pair, a newline and a surrogate pair (two units, one glyph).
        const string value = "a<color=red>b</color>\n\U0001F600";
        var text = Label(value, new Vector2(300, 100));
        // Length counts the tag characters and both surrogate halves, 24 units here, so the mesh
        // holds 144 vertices. This fixed ratio is what lets a string index address its quad.
        Assert.Equal(value.Length * 6, text.Mesh.Count);

        // The visible glyphs have area; tag characters, the newline and the low surrogate are empty quads.
        static float Area(Text t, int index)
        {
            var v = t.Mesh;
            // Corners 0 and 2 are diagonal, so their X and Y differences are the quad's width and
            // height; a collapsed quad gives exactly 0.
            return MathF.Abs((v[(index * 6) + 2].Position.X - v[index * 6].Position.X) * (v[(index * 6) + 2].Position.Y - v[index * 6].Position.Y));
        }

        Assert.True(Area(text, 0) > 0);
        Assert.Equal(0, Area(text, 1));
        Assert.True(Area(text, value.IndexOf('b')) > 0);
        Assert.Equal(0, Area(text, value.IndexOf('\n')));
        Assert.Equal(0, Area(text, value.Length - 1));
        Assert.Equal(2, text.CachedGenerator.Lines.Count);
    }

    [Fact]
    public void Rich_text_tags_set_colour_size_and_bold_and_unknown_tags_stay_literal()
    {
        var text = Label("<color=#FF800080>x</color><size=40>y</size><b>z</b>z<q>", new Vector2(600, 100));
        var mesh = text.Mesh;
        var x = "<color=#FF800080>".Length;
        Assert.Equal(new Color(1, 128 / 255f, 0, 128 / 255f), mesh[x * 6].Color);
        Assert.Equal(text.Color, mesh[(x + 1) * 6].Color); // the closing tag's quad keeps the base colour

        float Height(int index) => mesh[(index * 6) + 1].Position.Y - mesh[index * 6].Position.Y;
        float Width(int index) => mesh[(index * 6) + 2].Position.X - mesh[index * 6].Position.X;
        var y = text.text.IndexOf(">y", StringComparison.Ordinal) + 1;
        // The tag doubles the size from 20 to 40, but two different letters are compared, so only
        // a factor of 1.5 is required.
        Assert.True(Height(y) > 1.5f * Height(x));
        var boldZ = text.text.IndexOf("<b>z", StringComparison.Ordinal) + 3;
        var plainZ = text.text.LastIndexOf('z');
        Assert.True(Width(boldZ) > Width(plainZ), "bold " + Width(boldZ) + " plain " + Width(plainZ) + " at " + boldZ + "," + plainZ);
        var q = text.text.IndexOf("<q>", StringComparison.Ordinal);
        Assert.True(Width(q) > 0, "an unknown tag is shown as text");

        text.SupportRichText = false;
        Frame();
        // Width reads the mesh variable taken before the switch, so this check relies on Frame()
        // refilling the same list in place.
        Assert.True(Width(0) > 0, "without rich text the tag characters are drawn");
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_between_chinese_characters_and_alignment_moves_lines()
    {
        var text = Label("hello wide world", new Vector2(80, 200));
        var lines = text.CachedGenerator.Lines;
        Assert.True(lines.Count >= 2);
        Assert.All(lines, l => Assert.True(l.Width <= 80.01f, "line of width " + l.Width));
        // The space at the break belongs to the line it ends, so the next line starts with a
        // letter.
        Assert.Equal("hello ", text.text.Substring(lines[0].Start, lines[0].Count));

        text.text = "天地玄黄宇宙洪荒日月盈昃";
        Frame();
        // The string has no spaces, so the breaks must fall between characters. Twelve full-width
        // characters of about 20 units come to 240, which needs three lines of 80.
        Assert.True(text.CachedGenerator.Lines.Count >= 3);
        Assert.All(text.CachedGenerator.Lines, l => Assert.True(l.Width <= 80.01f));

        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        Frame();
        Assert.Single(text.CachedGenerator.Lines);

        var left = Label("ab", new Vector2(200, 50), TextAnchor.MiddleLeft);
        var centre = Label("ab", new Vector2(200, 50), TextAnchor.MiddleCenter);
        var right = Label("ab", new Vector2(200, 50), TextAnchor.LowerRight);
        var width = left.CachedGenerator.Lines[0].Width;
        // The 200 wide rectangle is centred on the origin, so its edges are at -100 and 100: the
        // first character starts at -100, at half the line's width left of 0, or at 100 minus that
        // width.
        Assert.Equal(-100, left.CachedGenerator.Characters[0].X, 0.6f);
        Assert.Equal(-width / 2, centre.CachedGenerator.Characters[0].X, 0.6f);
        Assert.Equal(100 - width, right.CachedGenerator.Characters[0].X, 0.6f);
        Assert.True(right.CachedGenerator.Lines[0].Baseline < left.CachedGenerator.Lines[0].Baseline);
    }

    [Fact]
    public void Vertical_truncation_empties_the_lines_that_do_not_fit()
    {
        var text = Label("one\ntwo\nthree\nfour", new Vector2(200, 50));
        var visible = text.CachedGenerator.Lines.Count(l => l.Visible);
        Assert.InRange(visible, 1, 2);
        // Lines that do not fit keep their quads, emptied, so indexing by character still works on
        // truncated text.
        Assert.Equal(text.text.Length * 6, text.Mesh.Count);

        text.VerticalOverflow = VerticalWrapMode.Overflow;
        Frame();
        Assert.All(text.CachedGenerator.Lines, l => Assert.True(l.Visible));
    }

    [Fact]
    public void New_characters_extend_the_atlas_and_texts_follow_when_it_grows()
    {
        // A separate font over the same faces has its own glyph count and atlas height, which
        // other tests' use of the default font does not disturb.
        var font = new Font("Test", Font.Default.Faces.ToArray());
        var text = Label("", new Vector2(800, 600));
        text.Font = font;
        text.HorizontalOverflow = HorizontalWrapMode.Wrap;
        text.text = "abc";
        Frame();
        var before = font.GlyphCount;
        var height = font.AtlasHeight;

        // Enough distinct large Chinese glyphs to overflow the first atlas page.
        var many = string.Concat(Enumerable.Range(0x4E00, 600).Select(c => (char)c));
        text.FontSize = 48;
        text.text = many;
        Frame();
        // The 600 characters are distinct, so each adds a glyph, and the earlier ones must survive
        // the growth for the sum to hold.
        Assert.True(font.GlyphCount >= before + 600);
        Assert.True(font.AtlasHeight > height, "the atlas grew");
        Assert.All(many, c => Assert.True(font.HasCharacter(c)));

        // The mesh's texture coordinates match the grown atlas: the first glyph's quad covers its own atlas rectangle.
        var glyph = font.GetGlyph(many[0], 48, false);
        var uvTop = text.Mesh[1].Uv0.Y;
        // V is a fraction of the atlas height, so growth changes it for glyphs already placed: if
        // the height doubles, V halves. A mesh still using the old height would fail here.
        Assert.Equal(glyph.AtlasY / (float)font.AtlasHeight, uvTop, 4);
    }

    [Fact]
    public void Preferred_size_measures_unwrapped_width_and_wrapped_height()
    {
        var text = Label("a fairly long line of text", new Vector2(60, 20));
        var width = text.PreferredWidth;
        Assert.True(width > 150);
        var oneLine = text.Font.LineHeight(20);
        // More than 150 units of text in a width of 60 needs at least three lines, hence more than
        // 2.5 line heights.
        Assert.True(text.PreferredHeight > 2.5f * oneLine, "wrapped at the current width");
    }

    [Fact]
    public void Typing_out_a_text_relays_only_the_changed_end_and_matches_a_full_layout()
    {
        var text = Label("", new Vector2(220, 600));
        var source = "第一行 first line\nwrapped words go on and on 中文字符也会换行 until the end";
        // This generator and its stream live through the whole loop, because the reuse under test
        // depends on what the previous call left in them; a new pair per step would have nothing
        // to keep.
        var generator = new TextGenerator();
        var stream = new List<Tessera.Platform.UI.UIVertex>();
        var fresh = new TextGenerator();
        var helper = new VertexHelper();
        var expected = new List<Tessera.Platform.UI.UIVertex>();
        var keptSome = 0;
        var lastKept = 0;
        for (var shown = 1; shown <= source.Length; shown++)
        {
            // Settled characters plain, the last three in colour tags, as a typewriter shows them.
            var settled = Math.Max(0, shown - 3);
            // At shown = 5 the first two characters are plain and the next three are tagged. One
            // step later the third loses its tag, so consecutive values differ from there on and
            // share only what comes before.
            var value = source[..settled] + string.Concat(source[settled..shown].Select(c => "<color=#FFFFFF80>" + c + "</color>"));
            text.text = value;
            Frame();

            var settings = new TextSettings(text.Font, 20, FontStyle.Normal, TextAnchor.UpperLeft, 1, true,
                HorizontalWrapMode.Wrap, VerticalWrapMode.Overflow, Color.White, text.RectTransform.Rect);
            // The return value is the number of leading vertices kept from the previous call, 0
            // when everything was laid out again.
            var kept = generator.PopulateStream(value, settings, stream);
            keptSome += kept > 0 ? 1 : 0;
            lastKept = kept;
            helper.Clear();
            fresh.Populate(value, settings, helper);
            helper.GetUIVertexStream(expected);
            Assert.Equal(expected, stream);
            Assert.Equal(fresh.Lines, generator.Lines);

            // The component's own mesh agrees with a from-scratch layout too.
            helper.Clear();
            // The component draws in its own colour and truncates, so the settings must match that
            // before the meshes can be compared.
            fresh.Populate(value, settings with { Color = text.Color, VerticalOverflow = VerticalWrapMode.Truncate }, helper);
            helper.GetUIVertexStream(expected);
            Assert.Equal(expected, text.Mesh);
        }

        // Once two lines are done, every frame keeps the lines before the one being typed.
        Assert.True(keptSome > 10, keptSome + " frames kept lines");

        // Rebuilding the same text again changes nothing.
        var before = text.Mesh.ToArray();
        var lines = text.CachedGenerator.Lines.ToArray();
        text.SetVerticesDirty();
        Frame();
        Assert.Equal(before, text.Mesh);
        Assert.Equal(lines, text.CachedGenerator.Lines);
        // The newline is at index 14, so keeping the first line means at least 6 * 14 = 84
        // vertices.
        Assert.True(lastKept >= 6 * source.IndexOf('\n'), "the last frame kept " + lastKept + " vertices");
    }
}
