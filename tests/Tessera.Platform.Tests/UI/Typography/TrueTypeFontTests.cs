/*
 * Checks that a font face read through a memory mapping of its file behaves like one read from
 * bytes in memory, and that both ways refuse a file that is no font with the same message. The
 * comparison takes the face's metrics first, then looks up, measures and rasterizes the glyphs of
 * a sample text.
 */
using Tessera.Platform.UI.Typography;

namespace Tessera.Platform.Tests.UI.Typography;

public sealed class TrueTypeFontTests
{
    /// <summary>
    /// The fonts are looked up in the Fonts folder beside the test binaries, so they have to be
    /// copied there by the build.
    /// </summary>
    private static string Shipped(string file) => Path.Combine(AppContext.BaseDirectory, "Fonts", file);

    [Theory]
    [InlineData("DejaVuSans.ttf", "Ag0é?Ω ")]
    [InlineData("DroidSansFallbackFull.ttf", "中文标签A\U0002000B")]
    public void A_face_read_from_a_mapping_of_its_file_matches_the_face_read_into_memory(string file, string sample)
    {
        var path = Shipped(file);
        var mapped = TrueTypeFont.Map(path);
        var loaded = TrueTypeFont.Load(File.ReadAllBytes(path));
        Assert.Equal((loaded.UnitsPerEm, loaded.Ascender, loaded.Descender, loaded.LineGap, loaded.GlyphCount),
            (mapped.UnitsPerEm, mapped.Ascender, mapped.Descender, mapped.LineGap, mapped.GlyphCount));

        var found = 0;
        // Steps by code point, not by char: U+2000B takes two chars, and converting its second
        // half alone would throw.
        for (var i = 0; i < sample.Length; i += char.IsSurrogatePair(sample, i) ? 2 : 1)
        {
            var glyph = loaded.GlyphIndex(char.ConvertToUtf32(sample, i));
            Assert.Equal(glyph, mapped.GlyphIndex(char.ConvertToUtf32(sample, i)));
            found += glyph != 0 ? 1 : 0;
            Assert.Equal(loaded.AdvanceWidth(glyph), mapped.AdvanceWidth(glyph));
            var expected = loaded.Rasterize(glyph, 0.02f, out var w, out var h, out var l, out var t);
            var actual = mapped.Rasterize(glyph, 0.02f, out var mw, out var mh, out var ml, out var mt);
            Assert.Equal((w, h, l, t), (mw, mh, ml, mt));
            Assert.Equal(expected, actual);
        }

        // Glyph 0 is the missing glyph. Without this check two faces that find nothing would agree
        // on everything and the test would still pass.
        Assert.True(found >= 4, "the sample's characters are in the face");
    }

    [Theory]
    [InlineData(10, "the file is 10 bytes long")]
    [InlineData(65536, "Not a TrueType font with glyph outlines")]
    public void A_file_that_is_no_font_is_refused_with_the_same_message_mapped_or_read(int length, string message)
    {
        var path = Path.GetTempFileName();
        try
        {
            // Both files hold only zero bytes: one is refused for its length, the other is long
            // enough but has no font tables to find.
            File.WriteAllBytes(path, new byte[length]);
            Assert.Contains(message, Assert.Throws<InvalidDataException>(() => TrueTypeFont.Map(path)).Message);
            Assert.Contains(message, Assert.Throws<InvalidDataException>(() => TrueTypeFont.Load(path)).Message);
        }
        finally
        {
            // Runs after a failed assertion too. On Windows the delete would fail if the refused
            // Map still held the file open.
            File.Delete(path);
        }
    }
}
