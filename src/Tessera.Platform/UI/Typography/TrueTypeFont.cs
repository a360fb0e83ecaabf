/*
 * Parses a font's table directory once, in the constructor, and keeps absolute file offsets into
 * it; later calls decode big-endian values from those offsets on demand. A caller maps a code
 * point with GlyphIndex, then passes the result to AdvanceWidth or Rasterize. Rasterize gathers
 * contours in font units through AppendOutline, turns them into pixel polylines with
 * FlattenContour, lets AccumulateLine record signed coverage changes, and sums those into bytes.
 * The bytes come from an array or from a mapped file, and all reads go through Data. Nothing in
 * the face changes after construction.
 */
using System.Buffers.Binary;
using System.IO.MemoryMappedFiles;
using System.Numerics;

namespace Tessera.Platform.UI.Typography;

/// <summary>
/// Reads the outlines and metrics of a TrueType (.ttf, glyf outlines) font and rasterises single glyphs to
/// coverage bitmaps. Only what the UI text needs: character map, horizontal metrics, simple and composite
/// glyphs, no hinting and no kerning.
/// </summary>
public sealed class TrueTypeFont
{
    /// <summary>
    /// Exactly one of _data and _mapped is set: the Load overloads supply an array, Map supplies a
    /// mapping and a null array.
    /// </summary>
    private readonly byte[]? _data;
    private readonly MappedFile? _mapped;
    private readonly int _glyf;
    private readonly int _loca;
    private readonly int _hmtx;
    private readonly int _cmap;
    /// <summary>
    /// Either 4 or 12 once construction succeeds; 0 during construction means that no usable map
    /// has been found yet.
    /// </summary>
    private readonly int _cmapFormat;
    /// <summary>
    /// True when loca entries are 32-bit byte offsets, false when they are 16-bit values counting
    /// two-byte units.
    /// </summary>
    private readonly bool _longLoca;
    private readonly int _numHMetrics;

    private TrueTypeFont(byte[]? data, MappedFile? mapped = null)
    {
        _data = data;
        _mapped = mapped;
        // The header ahead of the table records takes 12 bytes, so a shorter file is rejected
        // before anything is read from it.
        if (Data.Length < 12)
        {
            throw new InvalidDataException("Not a TrueType font: the file is " + Data.Length + " bytes long.");
        }

        var version = U32(0);
        if (version == 0x74746366)
        {
            throw new InvalidDataException("A font collection (.ttc) cannot be read; extract one face as a .ttf.");
        }

        if (version != 0x00010000 && version != 0x74727565)
        {
            throw new InvalidDataException("Not a TrueType font with glyph outlines (version 0x" + version.ToString("X8") + ").");
        }

        var tables = new Dictionary<string, int>();
        int count = U16(4);
        for (var i = 0; i < count; i++)
        {
            // Records are 16 bytes each: tag, checksum, offset, length. Only tag and offset are
            // used, so record 2 starts at byte 44 and its offset is read at 52. A repeated tag
            // keeps the last offset.
            var record = 12 + (i * 16);
            var tag = System.Text.Encoding.ASCII.GetString(Data.Slice(record, 4));
            tables[tag] = (int)U32(record + 8);
        }

        // Turns a missing required table into InvalidDataException instead of a dictionary error.
        int Table(string tag) => tables.TryGetValue(tag, out var offset)
            ? offset
            : throw new InvalidDataException("The font has no '" + tag + "' table.");

        var head = Table("head");
        UnitsPerEm = U16(head + 18);
        _longLoca = S16(head + 50) != 0;
        var hhea = Table("hhea");
        Ascender = S16(hhea + 4);
        Descender = S16(hhea + 6);
        LineGap = S16(hhea + 8);
        _numHMetrics = U16(hhea + 34);
        GlyphCount = U16(Table("maxp") + 4);
        _hmtx = Table("hmtx");
        _loca = Table("loca");
        _glyf = Table("glyf");

        // Prefer a full-Unicode map (format 12), then the BMP map (format 4).
        var cmap = Table("cmap");
        int subtables = U16(cmap + 2);
        for (var i = 0; i < subtables; i++)
        {
            var platform = U16(cmap + 4 + (i * 8));
            var encoding = U16(cmap + 6 + (i * 8));
            var offset = cmap + (int)U32(cmap + 8 + (i * 8));
            var format = U16(offset);
            var unicode = platform == 0 || (platform == 3 && (encoding == 1 || encoding == 10));
            if (!unicode)
            {
                continue;
            }

            // Format 12 replaces whatever was chosen, while format 4 is taken only as long as no
            // format 12 has been seen, so the order of the subtables does not matter between the
            // two. Within one format the last subtable wins, and other formats are passed over.
            if (format == 12 || (format == 4 && _cmapFormat != 12))
            {
                _cmap = offset;
                _cmapFormat = format;
            }
        }

        if (_cmapFormat == 0)
        {
            throw new InvalidDataException("The font has no Unicode character map.");
        }
    }

    public int UnitsPerEm { get; }

    /// <summary>
    /// Vertical metrics are signed font units; multiply by pixel size / UnitsPerEm to get pixels.
    /// </summary>
    public int Ascender { get; }

    public int Descender { get; }

    public int LineGap { get; }

    public int GlyphCount { get; }

    /// <summary>
    /// The array is kept, not copied, so the caller must not change it while the face is in use.
    /// </summary>
    public static TrueTypeFont Load(byte[] data) => new(data ?? throw new ArgumentNullException(nameof(data)));

    public static TrueTypeFont Load(string path) => new(File.ReadAllBytes(path));

    /// <summary>
    /// A face read straight from a mapping of its file, for files that stay as they are while the process runs
    /// (the application's own): only the tables and glyphs in use are ever read into memory, where a whole
    /// Chinese face is megabytes.
    /// </summary>
    internal static TrueTypeFont Map(string path)
    {
        var length = new FileInfo(path).Length;
        // Small files are simply read whole. Lengths beyond int also take that path, because a
        // span's length is an int and could not cover the mapping.
        if (length < 4096 || length > int.MaxValue)
        {
            return Load(path);
        }

        var mapped = new MappedFile(path, (int)length);
        try
        {
            return new TrueTypeFont(null, mapped);
        }
        catch
        {
            // No face exists to own the mapping when parsing fails, so it is released here at
            // once.
            mapped.Dispose();
            throw;
        }
    }

    private ReadOnlySpan<byte> Data => _data ?? _mapped!.Span;

    /// <summary>The glyph index of a code point; 0 (the missing-glyph box) when the font lacks it.</summary>
    public int GlyphIndex(int codepoint)
    {
        var glyph = FindGlyph(codepoint);

        // A mapped file is unmapped when its face is collected: the face must outlive every read.
        GC.KeepAlive(this);
        return glyph;
    }

    private int FindGlyph(int codepoint)
    {
        if (_cmapFormat == 12)
        {
            // Groups start at byte 16 and hold start code, end code and first glyph, 4 bytes each.
            // The binary search relies on them being sorted by code. A group from 0x4E00 with
            // first glyph 1000 maps 0x4E05 to 1005.
            var groups = (int)U32(_cmap + 12);
            int lo = 0, hi = groups - 1;
            while (lo <= hi)
            {
                var mid = (lo + hi) >> 1;
                var g = _cmap + 16 + (mid * 12);
                var start = U32(g);
                var end = U32(g + 4);
                if ((uint)codepoint < start)
                {
                    hi = mid - 1;
                }
                else if ((uint)codepoint > end)
                {
                    lo = mid + 1;
                }
                else
                {
                    return (int)(U32(g + 8) + ((uint)codepoint - start));
                }
            }

            return 0;
        }

        // Format 4 stores 16-bit codes, so higher code points cannot be in it.
        if (codepoint > 0xFFFF)
        {
            return 0;
        }

        // This field is twice the segment count, which makes it the byte length of each of the
        // four parallel arrays; the extra 2 skips a padding word after the end codes. With 3
        // segments it is 6, and the arrays begin at 14, 22, 28 and 34 from _cmap.
        var segX2 = U16(_cmap + 6);
        var ends = _cmap + 14;
        var starts = ends + segX2 + 2;
        var deltas = starts + segX2;
        var ranges = deltas + segX2;
        int low = 0, high = (segX2 / 2) - 1;
        while (low <= high)
        {
            var mid = (low + high) >> 1;
            var end = U16(ends + (mid * 2));
            var start = U16(starts + (mid * 2));
            if (codepoint > end)
            {
                low = mid + 1;
            }
            else if (codepoint < start)
            {
                high = mid - 1;
            }
            else
            {
                var rangeOffset = U16(ranges + (mid * 2));
                if (rangeOffset == 0)
                {
                    // The delta works modulo 65536, hence the mask: code 0xF020 with delta 0x1000
                    // gives 0x10020, which wraps to glyph 0x20.
                    return (codepoint + S16(deltas + (mid * 2))) & 0xFFFF;
                }

                // The range offset counts bytes from its own position in the ranges array, so that
                // position is part of the sum.
                var at = ranges + (mid * 2) + rangeOffset + ((codepoint - start) * 2);
                var glyph = U16(at);
                // A stored 0 means missing and must stay 0; adding the delta would turn it into an
                // unrelated glyph.
                return glyph == 0 ? 0 : (glyph + S16(deltas + (mid * 2))) & 0xFFFF;
            }
        }

        return 0;
    }

    /// <summary>Advance width of a glyph in font units.</summary>
    public int AdvanceWidth(int glyph)
    {
        // Glyphs past the last full metric share its advance, as in monospaced fonts: with 3
        // metrics, glyph 10 uses entry 2. Entries are 4 bytes, the advance first and the side
        // bearing after it.
        var index = Math.Min(glyph, _numHMetrics - 1);
        var advance = U16(_hmtx + (index * 4));
        GC.KeepAlive(this);
        return advance;
    }

    /// <summary>
    /// Rasterises a glyph at <paramref name="scale"/> pixels per font unit into an 8-bit coverage bitmap,
    /// rows top first. <paramref name="left"/> and <paramref name="top"/> place the bitmap relative to the pen
    /// position on the baseline (x right, y up: top is the height of the bitmap's top row above the baseline).
    /// Returns an empty bitmap for glyphs without outlines (spaces).
    /// </summary>
    public byte[] Rasterize(int glyph, float scale, out int width, out int height, out int left, out int top)
    {
        var contours = new List<List<Vector2>>();
        AppendOutline(glyph, Matrix3x2.Identity, contours, 0);
        GC.KeepAlive(this);
        width = height = left = top = 0;
        if (contours.Count == 0)
        {
            return [];
        }

        // Flatten to line segments in pixel space, y down.
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        var lines = new List<(Vector2 A, Vector2 B)>();
        foreach (var contour in contours)
        {
            var points = FlattenContour(contour, scale);
            for (var i = 0; i < points.Count; i++)
            {
                var p = points[i];
                minX = MathF.Min(minX, p.X);
                maxX = MathF.Max(maxX, p.X);
                minY = MathF.Min(minY, p.Y);
                maxY = MathF.Max(maxY, p.Y);
                // The modulo joins the last point to the first. Contours must be closed, or the
                // coverage sum would not return to zero at the end of a row.
                lines.Add((p, points[(i + 1) % points.Count]));
            }
        }

        // Flat outlines enclose no area. The negated comparisons also catch NaN bounds, which a
        // plain "less or equal" test would let through.
        if (lines.Count == 0 || !(maxX > minX) || !(maxY > minY))
        {
            return [];
        }

        var x0 = (int)MathF.Floor(minX);
        var y0 = (int)MathF.Floor(minY);
        // The added column takes the part an edge writes to the pixel on its right. For x from 1.3
        // to 4.6, x0 is 1 and the width is 5 - 1 + 1 = 5.
        width = (int)MathF.Ceiling(maxX) - x0 + 1;
        height = (int)MathF.Ceiling(maxY) - y0 + 1;
        left = x0;
        // Pixel y runs down, so the sign flips: a minimum y of -7.2 floors to -8 and gives a top
        // of 8.
        top = -y0;
        // The extra element receives the write to the right of the last pixel when an edge lies
        // exactly on the bitmap's final column.
        var accumulation = new float[(width * height) + 1];
        foreach (var (a, b) in lines)
        {
            AccumulateLine(accumulation, width, height, a - new Vector2(x0, y0), b - new Vector2(x0, y0));
        }

        var bitmap = new byte[width * height];
        var sum = 0f;
        for (var i = 0; i < bitmap.Length; i++)
        {
            // Cells hold changes in coverage, so the running sum is the coverage itself. It
            // carries across rows without a reset because closed contours cancel out by the end of
            // each row. Abs makes the contour direction irrelevant, and Min caps overlaps: -0.5
            // becomes 128, and a sum of 2 becomes 255.
            sum += accumulation[i];
            bitmap[i] = (byte)Math.Min(255, (int)(MathF.Abs(sum) * 255f + 0.5f));
        }

        return bitmap;
    }

    /// <summary>Collects the contours of a glyph as (point, on-curve flag) pairs in font units.</summary>
    private void AppendOutline(int glyph, Matrix3x2 transform, List<List<Vector2>> contours, int depth)
    {
        // An unknown component adds nothing, and the depth limit ends composites that refer to
        // themselves.
        if (glyph < 0 || glyph >= GlyphCount || depth > 8)
        {
            return;
        }

        // A glyph's data ends where the next entry begins, so entry glyph + 1 is read as well.
        // Short entries 100 and 130 mean bytes 200 to 260 of glyf.
        int start, end;
        if (_longLoca)
        {
            start = (int)U32(_loca + (glyph * 4));
            end = (int)U32(_loca + (glyph * 4) + 4);
        }
        else
        {
            start = U16(_loca + (glyph * 2)) * 2;
            end = U16(_loca + (glyph * 2) + 2) * 2;
        }

        // Equal offsets mark a glyph without an outline, such as a space.
        if (end <= start)
        {
            return;
        }

        var g = _glyf + start;
        // A negative count marks a composite. The bounding box that fills the rest of the 10-byte
        // header is not used.
        int contourCount = S16(g);
        if (contourCount >= 0)
        {
            AppendSimple(g, contourCount, transform, contours);
            return;
        }

        // Composite glyph: components placed by offsets and an optional scale.
        var p = g + 10;
        while (true)
        {
            var flags = U16(p);
            var component = U16(p + 2);
            p += 4;
            float dx, dy;
            // Bit 1 selects 16-bit offsets over signed bytes. Here and in the scale cases below, p
            // must advance by exactly the bytes present, or the next component's flags are read
            // from the wrong place.
            if ((flags & 1) != 0)
            {
                dx = S16(p);
                dy = S16(p + 2);
                p += 4;
            }
            else
            {
                dx = (sbyte)Data[p];
                dy = (sbyte)Data[p + 1];
                p += 2;
            }

            // Identity unless a flag says otherwise: 0x8 is one scale for both axes, 0x40 one per
            // axis, 0x80 a full 2x2 matrix.
            float a = 1, b = 0, c = 0, d = 1;
            if ((flags & 0x8) != 0)
            {
                a = d = F2Dot14(p);
                p += 2;
            }
            else if ((flags & 0x40) != 0)
            {
                a = F2Dot14(p);
                d = F2Dot14(p + 2);
                p += 4;
            }
            else if ((flags & 0x80) != 0)
            {
                a = F2Dot14(p);
                b = F2Dot14(p + 2);
                c = F2Dot14(p + 4);
                d = F2Dot14(p + 6);
                p += 8;
            }

            var local = new Matrix3x2(a, b, c, d, dx, dy);
            // System.Numerics uses row vectors, so the left matrix applies first: the component is
            // placed in its parent, then the parent's transform follows. With offset 100 inside a
            // parent scaled by 0.5, x = 10 becomes 110, then 55.
            AppendOutline(component, local * transform, contours, depth + 1);
            // Bit 0x20 says that another component follows.
            if ((flags & 0x20) == 0)
            {
                break;
            }
        }
    }

    private void AppendSimple(int g, int contourCount, Matrix3x2 transform, List<List<Vector2>> contours)
    {
        var endPoints = new int[contourCount];
        for (var i = 0; i < contourCount; i++)
        {
            // End points are inclusive indices into one shared point list: 3 and 7 mean 8 points
            // in two contours of four.
            endPoints[i] = U16(g + 10 + (i * 2));
        }

        var pointCount = contourCount == 0 ? 0 : endPoints[^1] + 1;
        var instructionLength = U16(g + 10 + (contourCount * 2));
        // The hinting instructions are skipped by their length; the flags start right after them.
        var p = g + 12 + (contourCount * 2) + instructionLength;
        var flags = new byte[pointCount];
        for (var i = 0; i < pointCount;)
        {
            var f = Data[p++];
            flags[i++] = f;
            // Bit 8 means a count byte follows with the number of further copies, so a count of 3
            // fills four flags. The bound on i stops a run that is longer than the point list.
            if ((f & 8) != 0)
            {
                int repeat = Data[p++];
                while (repeat-- > 0 && i < pointCount)
                {
                    flags[i++] = f;
                }
            }
        }

        var xs = new int[pointCount];
        var ys = new int[pointCount];
        var value = 0;
        for (var i = 0; i < pointCount; i++)
        {
            var f = flags[i];
            // Coordinates are stored as differences from the previous point. Bit 2 means one byte
            // whose sign is given by bit 16 (set is plus); without bit 2, a set bit 16 means
            // unchanged with no bytes stored, and a clear one a 16-bit difference.
            if ((f & 2) != 0)
            {
                value += (f & 16) != 0 ? Data[p] : -Data[p];
                p++;
            }
            else if ((f & 16) == 0)
            {
                value += S16(p);
                p += 2;
            }

            xs[i] = value;
        }

        // The y values follow all the x values, so p is only right here once the x loop has
        // finished. The scheme is the same, with bits 4 and 32.
        value = 0;
        for (var i = 0; i < pointCount; i++)
        {
            var f = flags[i];
            if ((f & 4) != 0)
            {
                value += (f & 32) != 0 ? Data[p] : -Data[p];
                p++;
            }
            else if ((f & 32) == 0)
            {
                value += S16(p);
                p += 2;
            }

            ys[i] = value;
        }

        var first = 0;
        foreach (var last in endPoints)
        {
            if (last < first)
            {
                continue;
            }

            // Points and flags alternate in one list, the point at even and its flag at odd
            // positions, so the capacity is doubled.
            var contour = new List<Vector2>(((last - first) + 1) * 2);
            for (var i = first; i <= last; i++)
            {
                var point = Vector2.Transform(new Vector2(xs[i], ys[i]), transform);
                contour.Add(point);
                contour.Add((flags[i] & 1) != 0 ? s_onCurve : s_offCurve);
            }

            contours.Add(contour);
            first = last + 1;
        }
    }

    private static readonly Vector2 s_onCurve = new(1, 0);
    private static readonly Vector2 s_offCurve = new(0, 0);

    /// <summary>Turns a contour of (point, flag) pairs into a closed polyline in pixels (y down).</summary>
    private static List<Vector2> FlattenContour(List<Vector2> contour, float scale)
    {
        var count = contour.Count / 2;
        var result = new List<Vector2>(count * 2);
        if (count == 0)
        {
            return result;
        }

        // The modulo lets indices run past the end of the contour, and the negative y scale flips
        // font units to y down.
        Vector2 Pt(int i) => contour[(i % count) * 2] * new Vector2(scale, -scale);
        bool On(int i) => contour[((i % count) * 2) + 1].X > 0;

        // Start at an on-curve point, or at the midpoint of the first two off-curve points.
        var startIndex = -1;
        for (var i = 0; i < count; i++)
        {
            if (On(i))
            {
                startIndex = i;
                break;
            }
        }

        Vector2 start;
        if (startIndex < 0)
        {
            // Between two neighbouring off-curve points lies an implied on-curve midpoint.
            // Starting there with index 0, the loop visits point 1 first and point 0 last.
            start = (Pt(0) + Pt(1)) * 0.5f;
            startIndex = 0;
        }
        else
        {
            start = Pt(startIndex);
        }

        result.Add(start);
        var current = start;
        Vector2? control = null;
        // Running up to and including count comes back to the starting point, which closes the
        // contour.
        for (var k = 1; k <= count; k++)
        {
            var i = startIndex + k;
            var p = Pt(i);
            if (On(i))
            {
                if (control is { } c)
                {
                    AddQuad(result, current, c, p);
                    control = null;
                }
                else
                {
                    result.Add(p);
                }

                current = p;
            }
            else
            {
                if (control is { } c)
                {
                    // Two control points in a row imply an on-curve point halfway, which ends one
                    // curve and starts the next.
                    var mid = (c + p) * 0.5f;
                    AddQuad(result, current, c, mid);
                    current = mid;
                }

                control = p;
            }
        }

        // Reached only when the contour has no on-curve point; otherwise the loop's last step
        // lands on the on-curve start and clears control.
        if (control is { } last)
        {
            AddQuad(result, current, last, start);
        }

        // The loop ends back at the start point; drop the duplicate.
        if (result.Count > 1 && Vector2.DistanceSquared(result[^1], start) < 1e-6f)
        {
            result.RemoveAt(result.Count - 1);
        }

        return result;
    }

    /// <summary>
    /// Appends the curve without p0, which the caller has already added. The step count grows with
    /// the square root of the bend: from (0,0) over (4,8) to (8,0), dd is 16 and sqrt(32) rounds up
    /// to 6 steps. An evenly spaced straight line gets one step, just p1.
    /// </summary>
    private static void AddQuad(List<Vector2> into, Vector2 p0, Vector2 c, Vector2 p1)
    {
        var dd = (p0 - (2 * c) + p1).Length();
        var steps = Math.Clamp((int)MathF.Ceiling(MathF.Sqrt(dd * 2f)), 1, 16);
        for (var s = 1; s <= steps; s++)
        {
            var t = s / (float)steps;
            var u = 1 - t;
            into.Add((u * u * p0) + (2 * u * t * c) + (t * t * p1));
        }
    }

    /// <summary>Adds a line's signed area contribution to the accumulation buffer (non-zero winding, anti-aliased).</summary>
    private static void AccumulateLine(float[] acc, int width, int height, Vector2 p0, Vector2 p1)
    {
        // A horizontal line covers no height and would divide by zero in the slope below.
        if (p0.Y == p1.Y)
        {
            return;
        }

        // Edges are walked downwards in every case; dir remembers the original direction, so
        // opposite sides of a shape cancel and inner contours of opposite direction cut holes.
        float dir;
        if (p0.Y < p1.Y)
        {
            dir = 1f;
        }
        else
        {
            dir = -1f;
            (p0, p1) = (p1, p0);
        }

        var dxdy = (p1.X - p0.X) / (p1.Y - p0.Y);
        var x = p0.X;
        if (p0.Y < 0)
        {
            x -= p0.Y * dxdy;
        }

        var yEnd = Math.Min(height, (int)MathF.Ceiling(p1.Y));
        for (var y = Math.Max(0, (int)p0.Y); y < yEnd; y++)
        {
            var linestart = y * width;
            // Height of the edge within this row, at most 1; d is that height with the direction's
            // sign.
            var dy = MathF.Min(y + 1f, p1.Y) - MathF.Max(y, p0.Y);
            var xnext = x + (dxdy * dy);
            var d = dy * dir;
            float x0, x1;
            if (x < xnext)
            {
                x0 = x;
                x1 = xnext;
            }
            else
            {
                x0 = xnext;
                x1 = x;
            }

            var x0floor = MathF.Floor(x0);
            var x0i = (int)x0floor;
            var x1ceil = MathF.Ceiling(x1);
            var x1i = (int)x1ceil;
            if (x1i <= x0i + 1)
            {
                // The edge stays within one pixel column. At x = 2.25 with d = 1, cell 2 gets 0.75
                // and cell 3 gets 0.25, so the running sum reads 0.75 and then the full 1.
                var xmf = (0.5f * (x + xnext)) - x0floor;
                Add(acc, linestart + x0i, d - (d * xmf));
                Add(acc, linestart + x0i + 1, d * xmf);
            }
            else
            {
                var s = 1f / (x1 - x0);
                var x0f = x0 - x0floor;
                // The edge crosses several columns: a0 and am are the triangular shares at its two
                // ends, and the cells between take the rest, so the row's writes add up to d. From
                // 0.5 to 2.5 with d = 1, the cells get 0.0625, 0.4375, 0.4375 and 0.0625.
                var a0 = 0.5f * s * (1f - x0f) * (1f - x0f);
                var x1f = x1 - x1ceil + 1f;
                var am = 0.5f * s * x1f * x1f;
                Add(acc, linestart + x0i, d * a0);
                if (x1i == x0i + 2)
                {
                    Add(acc, linestart + x0i + 1, d * (1f - a0 - am));
                }
                else
                {
                    var a1 = s * (1.5f - x0f);
                    Add(acc, linestart + x0i + 1, d * (a1 - a0));
                    for (var xi = x0i + 2; xi < x1i - 1; xi++)
                    {
                        Add(acc, linestart + xi, d * s);
                    }

                    var a2 = a1 + ((x1i - x0i - 3) * s);
                    Add(acc, linestart + x1i - 1, d * (1f - a2 - am));
                }

                Add(acc, linestart + x1i, d * am);
            }

            x = xnext;
        }

        static void Add(float[] acc, int index, float value)
        {
            // The unsigned comparison rejects negative indices and those past the end in one test.
            if ((uint)index < (uint)acc.Length)
            {
                acc[index] += value;
            }
        }
    }

    /// <summary>
    /// Font values are big-endian. Slicing Data throws when an offset lies outside the font, so a
    /// truncated file ends in an exception.
    /// </summary>
    private ushort U16(int offset) => BinaryPrimitives.ReadUInt16BigEndian(Data[offset..]);

    private short S16(int offset) => BinaryPrimitives.ReadInt16BigEndian(Data[offset..]);

    private uint U32(int offset) => BinaryPrimitives.ReadUInt32BigEndian(Data[offset..]);

    /// <summary>
    /// Signed fixed point with 14 fraction bits: 0x4000 is 1, 0x2000 is 0.5, and the range runs
    /// from -2 to just under 2.
    /// </summary>
    private float F2Dot14(int offset) => S16(offset) / 16384f;

    /// <summary>A read-only view of a whole file, unmapped when the face that reads it is collected.</summary>
    private sealed unsafe class MappedFile : IDisposable
    {
        private readonly MemoryMappedFile _file;
        private readonly MemoryMappedViewAccessor _view;
        private readonly byte* _pointer;
        private readonly int _length;
        private int _disposed;

        public MappedFile(string path, int length)
        {
            _file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
            try
            {
                _view = _file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
                byte* pointer = null;
                // Takes a reference on the view's handle, which Dispose must give back through
                // ReleasePointer before the view can be unmapped.
                _view.SafeMemoryMappedViewHandle.AcquirePointer(ref pointer);
                // The acquired pointer is the start of the mapped region; PointerOffset moves it
                // to the start of the requested view.
                _pointer = pointer + _view.PointerOffset;
                _length = length;
            }
            catch
            {
                _view?.Dispose();
                _file.Dispose();
                throw;
            }
        }

        ~MappedFile() => Dispose();

        /// <summary>
        /// The span holds no reference to this object, so a reader must keep the face reachable
        /// until its last read; the public methods do so with GC.KeepAlive.
        /// </summary>
        public ReadOnlySpan<byte> Span => new(_pointer, _length);

        public void Dispose()
        {
            // The exchange lets only the first call release the handles, as a second release of
            // the pointer would unbalance its count.
            if (Interlocked.Exchange(ref _disposed, 1) == 0)
            {
                _view.SafeMemoryMappedViewHandle.ReleasePointer();
                _view.Dispose();
                _file.Dispose();
                GC.SuppressFinalize(this);
            }
        }
    }
}
