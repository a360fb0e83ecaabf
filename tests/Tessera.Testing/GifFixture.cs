namespace Tessera.Testing;

/// <summary>
/// Writes small animated GIFs for video tests: whole frames of at most 256 colours, each with its delay in
/// hundredths of a second. The LZW stream is reset often enough that codes stay 9 bits wide, which keeps
/// the writer short; any decoder reads it.
/// </summary>
public static class GifFixture
{
    /// <summary>Frames are RGBA8 rows, top first; alpha is ignored.</summary>
    public static byte[] Write(int width, int height, IReadOnlyList<byte[]> frames, IReadOnlyList<int> delaysCs, bool loop = true)
    {
        var palette = new List<int>();
        var indexed = frames.Select(f =>
        {
            var px = new byte[width * height];
            for (var i = 0; i < px.Length; i++)
            {
                var rgb = (f[i * 4] << 16) | (f[(i * 4) + 1] << 8) | f[(i * 4) + 2];
                var k = palette.IndexOf(rgb);
                if (k < 0)
                {
                    palette.Add(rgb);
                    k = palette.Count - 1;
                }

                px[i] = (byte)k;
            }

            return px;
        }).ToList();
        if (palette.Count > 256)
        {
            throw new ArgumentException("more than 256 colours");
        }

        using var o = new MemoryStream();
        void U16(int v)
        {
            o.WriteByte((byte)v);
            o.WriteByte((byte)(v >> 8));
        }

        o.Write("GIF89a"u8);
        U16(width);
        U16(height);
        o.WriteByte(0xF7); // global table of 256 entries
        o.WriteByte(0);
        o.WriteByte(0);
        for (var i = 0; i < 256; i++)
        {
            var c = i < palette.Count ? palette[i] : 0;
            o.WriteByte((byte)(c >> 16));
            o.WriteByte((byte)(c >> 8));
            o.WriteByte((byte)c);
        }

        if (loop)
        {
            o.Write([0x21, 0xFF, 0x0B]);
            o.Write("NETSCAPE2.0"u8);
            o.Write([0x03, 0x01, 0x00, 0x00, 0x00]);
        }

        for (var f = 0; f < indexed.Count; f++)
        {
            o.Write([0x21, 0xF9, 0x04, 0x04]); // graphic control: keep the frame (disposal 1)
            U16(delaysCs[f]);
            o.Write([0x00, 0x00]);
            o.WriteByte(0x2C);
            U16(0);
            U16(0);
            U16(width);
            U16(height);
            o.WriteByte(0);
            o.WriteByte(8); // minimum code size
            var data = Lzw(indexed[f]);
            for (var i = 0; i < data.Length; i += 255)
            {
                var n = Math.Min(255, data.Length - i);
                o.WriteByte((byte)n);
                o.Write(data, i, n);
            }

            o.WriteByte(0);
        }

        o.WriteByte(0x3B);
        return o.ToArray();
    }

    /// <summary>One frame of a single colour, for the common case.</summary>
    public static byte[] Solid(int width, int height, byte r, byte g, byte b)
    {
        var px = new byte[width * height * 4];
        for (var i = 0; i < px.Length; i += 4)
        {
            (px[i], px[i + 1], px[i + 2], px[i + 3]) = (r, g, b, 255);
        }

        return px;
    }

    private static byte[] Lzw(byte[] pixels)
    {
        const int Clear = 256, End = 257;
        var bytes = new List<byte>();
        int buffer = 0, bits = 0;
        void Emit(int code)
        {
            buffer |= code << bits;
            bits += 9;
            while (bits >= 8)
            {
                bytes.Add((byte)buffer);
                buffer >>= 8;
                bits -= 8;
            }
        }

        for (var i = 0; i < pixels.Length; i++)
        {
            if (i % 200 == 0)
            {
                Emit(Clear); // before the table could grow past 9-bit codes
            }

            Emit(pixels[i]);
        }

        Emit(End);
        if (bits > 0)
        {
            bytes.Add((byte)buffer);
        }

        return [.. bytes];
    }
}
