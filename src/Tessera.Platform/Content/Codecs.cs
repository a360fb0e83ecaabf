/*
 * Converts content bytes to and from what the engine uses: PNG to textures, WAV and OGG to clips
 * of 16-bit samples, and sprite settings to a compact payload. The three classes are static, keep
 * no state between calls and do not call one another. The image and sound decoders check
 * signatures and size limits themselves, and turn damaged input into a ContentFormatException that
 * names the asset. What the encoders write is what the matching decoders read back, so the two
 * sides of a format have to change together.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Numerics;
using NVorbis;
using StbImageSharp;
using Tessera.Platform.Backends;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Tessera.Platform.Content;

/// <summary>PNG decoding (and a plain encoder for tools and tests).</summary>
public static class ImageCodec
{
    /// <summary>Larger images are refused before decoding, so a damaged header cannot ask for gigabytes.</summary>
    public const int MaxDimension = 16384;

    /// <summary>At most 64 million pixels (256 MB of RGBA) per image.</summary>
    public const long MaxPixels = 1L << 26;

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Compares just the eight signature bytes, so true says nothing about the rest of the file;
    /// input shorter than the signature gives false.
    /// </summary>
    public static bool IsPng(ReadOnlySpan<byte> data) => data.StartsWith(PngSignature);

    /// <summary>Decodes a PNG into a texture named <paramref name="name"/>.</summary>
    public static Texture DecodePng(byte[] png, string name)
    {
        ArgumentNullException.ThrowIfNull(png);
        // 33 bytes are the signature (8) plus a whole IHDR chunk (length 4, type 4, body 13,
        // checksum 4), so the fixed-offset reads below stay inside the array.
        if (!IsPng(png) || png.Length < 33)
        {
            throw new ContentFormatException("Image '" + name + "': not a PNG file");
        }

        // The IHDR body starts at 16, after the signature, chunk length and chunk type; PNG stores
        // its numbers big-endian.
        var width = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16));
        var height = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20));
        // Both limits matter: 16384×4096 is exactly MaxPixels and passes, while 16384×4097 fits
        // each dimension but is refused. The long product keeps the multiplication from
        // overflowing.
        if (width == 0 || height == 0 || width > MaxDimension || height > MaxDimension || (long)width * height > MaxPixels)
        {
            throw new ContentFormatException("Image '" + name + "': size " + width + "×" + height + " is outside 1 to " + MaxDimension + " pixels");
        }

        ImageResult image;
        try
        {
            // Asking for RGBA makes the library expand every PNG colour type to four bytes a
            // pixel, which the length check below relies on.
            image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Whatever the library throws for bad data becomes one exception type for callers;
            // running out of memory is let through, since it does not mean the file is damaged.
            throw new ContentFormatException("Image '" + name + "': the PNG data is damaged (" + e.Message + ")");
        }

        if (image?.Data is null || image.Width <= 0 || image.Height <= 0 || image.Data.Length != image.Width * image.Height * 4)
        {
            throw new ContentFormatException("Image '" + name + "': the PNG data is damaged");
        }

        return new Texture(image.Width, image.Height, image.Data) { Name = name };
    }

    /// <summary>Encodes RGBA8 rows (top first) as a PNG; the same pixels always give the same bytes.</summary>
    public static byte[] EncodePng(int width, int height, ReadOnlySpan<byte> rgba)
    {
        // The pixels must be tightly packed, four bytes each without row padding: a 2×3 image
        // needs exactly 24 bytes.
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
        {
            throw new ArgumentException("Pixels do not match a " + width + "×" + height + " image.");
        }

        using var output = new MemoryStream();
        output.Write(PngSignature);
        Span<byte> ihdr = stackalloc byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr[4..], (uint)height);
        ihdr[8] = 8; // bit depth
        ihdr[9] = 6; // RGBA
        WriteChunk(output, "IHDR"u8, ihdr);

        var stride = width * 4;
        // Each PNG row is preceded by a filter byte, 0 meaning unfiltered. For a 2×2 image the
        // stride is 8, the buffer holds 18 bytes, and the second row has its filter byte at 9 and
        // its pixels from 10.
        var filtered = new byte[(stride + 1) * height];
        for (var y = 0; y < height; y++)
        {
            filtered[y * (stride + 1)] = 0;
            rgba.Slice(y * stride, stride).CopyTo(filtered.AsSpan((y * (stride + 1)) + 1));
        }

        using (var compressed = new MemoryStream())
        {
            // The inner using must end before ToArray is called, because disposing the ZLibStream
            // writes the last compressed block and the checksum.
            using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            {
                z.Write(filtered);
            }

            WriteChunk(output, "IDAT"u8, compressed.ToArray());
        }

        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    /// <summary>
    /// Writes one PNG chunk: data length, type, data, checksum. The length counts the data alone,
    /// so IEND is written with length 0.
    /// </summary>
    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        // The checksum covers type and data but not the length, and is stored big-endian like the
        // length.
        var crc = new System.IO.Hashing.Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        output.Write(word);
    }
}

/// <summary>WAV (PCM 8/16/24/32-bit and 32-bit float) and OGG Vorbis decoding into 16-bit samples.</summary>
public static class AudioCodec
{
    /// <summary>About 25 minutes of stereo at 48 kHz; longer sounds are refused rather than filling memory.</summary>
    public const int MaxSamples = 1 << 27;

    /// <summary>
    /// Chooses the decoder by the leading bytes, so a misnamed file still decodes; anything else is
    /// refused.
    /// </summary>
    public static AudioClip Decode(byte[] file, string name)
    {
        ArgumentNullException.ThrowIfNull(file);
        var span = file.AsSpan();
        // The length test comes first because slicing at 8 would throw on a shorter file.
        if (span.Length >= 12 && span.StartsWith("RIFF"u8) && span[8..].StartsWith("WAVE"u8))
        {
            return DecodeWav(file, name);
        }

        if (span.StartsWith("OggS"u8))
        {
            return DecodeOgg(file, name);
        }

        throw new ContentFormatException("Sound '" + name + "': neither a WAV nor an OGG file");
    }

    /// <summary>
    /// Walks the chunks after the 12-byte RIFF/WAVE header, which Decode has already matched and
    /// this method does not check again. Chunks other than "fmt " and "data" are skipped, and
    /// validation waits until the walk ends, so the two may come in either order.
    /// </summary>
    public static AudioClip DecodeWav(byte[] file, string name)
    {
        var what = "Sound '" + name + "'";
        var span = file.AsSpan();
        int channels = 0, rate = 0, bits = 0, format = 0;
        ReadOnlySpan<byte> data = default;
        var foundData = false;
        var pos = 12;
        while (pos + 8 <= span.Length)
        {
            var id = span.Slice(pos, 4);
            var size = BinaryPrimitives.ReadUInt32LittleEndian(span[(pos + 4)..]);
            var bodyStart = pos + 8;
            var available = span.Length - bodyStart;
            // A data chunk whose size runs past the end (streamed writers leave it so) takes what is there.
            var bodyLength = size > (uint)available ? available : (int)size;
            var body = span.Slice(bodyStart, bodyLength);
            if (id.SequenceEqual("fmt "u8))
            {
                if (body.Length < 16)
                {
                    throw new ContentFormatException(what + ": the format chunk is too short");
                }

                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                // Capped so that a huge unsigned rate cannot turn negative in the cast; the range
                // check below then refuses it.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(body[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // The extensible format keeps the real format code in the first two bytes of its
                // sub-format field, at offset 24 of the chunk.
                if (format == 0xFFFE && body.Length >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = body;
                // A separate flag, because an empty data chunk cannot be told from a missing one
                // by its length. With several data chunks the last one counts.
                foundData = true;
            }

            // Chunks are padded to an even length: a 5-byte body moves the position by 6. It
            // advances at least 8 bytes a turn, so the loop ends.
            pos = bodyStart + bodyLength + (bodyLength & 1);
        }

        if (channels == 0 || !foundData)
        {
            throw new ContentFormatException(what + ": missing " + (channels == 0 ? "format" : "data") + " chunk");
        }

        if (channels > 8 || rate <= 0 || rate > 384000)
        {
            throw new ContentFormatException(what + ": " + channels + " channels at " + rate + " Hz is not supported");
        }

        var bytesPerSample = bits / 8;
        var supported = (format == 1 && bits is 8 or 16 or 24 or 32) || (format == 3 && bits == 32);
        // Has to come before the division below, since fewer than 8 bits would make bytesPerSample
        // zero.
        if (!supported)
        {
            throw new ContentFormatException(what + ": sample format " + format + " with " + bits + " bits is not supported (PCM or 32-bit float)");
        }

        // Rounds down to whole frames: 11 bytes of 16-bit stereo hold 5 samples, of which 4 are
        // kept.
        var count = data.Length / bytesPerSample / channels * channels;
        if (count > MaxSamples)
        {
            throw new ContentFormatException(what + ": longer than " + MaxSamples + " samples");
        }

        var samples = new short[count];
        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // Every format is brought to 16 bits by keeping its top bits. 8-bit WAV is unsigned
            // around 128, so 0 becomes -32768 and 255 becomes 32512; 24-bit drops its lowest byte,
            // so 56 34 12 (hex) becomes 0x1234.
            samples[i] = (format, bits) switch
            {
                (1, 8) => (short)((s[0] - 128) << 8),
                (1, 16) => BinaryPrimitives.ReadInt16LittleEndian(s),
                (1, 24) => (short)((s[1]) | (s[2] << 8)),
                (1, 32) => (short)(BinaryPrimitives.ReadInt32LittleEndian(s) >> 16),
                _ => FloatToShort(BinaryPrimitives.ReadSingleLittleEndian(s)),
            };
        }

        return new AudioClip(name, samples, channels, rate);
    }

    /// <summary>
    /// Decodes the stream block by block into a growing list, so the length limit is enforced on
    /// samples really decoded, not on the length the stream declares.
    /// </summary>
    public static AudioClip DecodeOgg(byte[] file, string name)
    {
        var what = "Sound '" + name + "'";
        try
        {
            using var reader = new VorbisReader(new MemoryStream(file, writable: false), true);
            var channels = reader.Channels;
            var rate = reader.SampleRate;
            if (channels <= 0 || channels > 8 || rate <= 0)
            {
                throw new ContentFormatException(what + ": " + channels + " channels at " + rate + " Hz is not supported");
            }

            // The declared length only sets the starting capacity, clamped to 0 to 4194304
            // samples; longer sounds grow the list.
            var samples = new List<short>(checked((int)Math.Clamp(reader.TotalSamples * channels, 0, 1 << 22)));
            // A multiple of the channel count, so a full buffer holds 4096 whole frames.
            var buffer = new float[4096 * channels];
            int read;
            while ((read = reader.ReadSamples(buffer, 0, buffer.Length)) > 0)
            {
                if (samples.Count + read > MaxSamples)
                {
                    throw new ContentFormatException(what + ": longer than " + MaxSamples + " samples");
                }

                for (var i = 0; i < read; i++)
                {
                    samples.Add(FloatToShort(buffer[i]));
                }
            }

            if (samples.Count == 0)
            {
                throw new ContentFormatException(what + ": the OGG stream holds no samples");
            }

            return new AudioClip(name, [.. samples], channels, rate);
        }
        catch (Exception e) when (e is not ContentFormatException and not OutOfMemoryException)
        {
            // The filter above lets this method's own ContentFormatExceptions through unchanged,
            // so they are not reworded as damaged data.
            throw new ContentFormatException(what + ": the OGG data is damaged (" + e.Message + ")");
        }
    }

    /// <summary>A 16-bit PCM WAV file of interleaved samples.</summary>
    public static byte[] EncodeWav(ReadOnlySpan<short> samples, int channels, int rate)
    {
        // A fixed 44-byte header, then two bytes a sample. Two samples give 48 bytes, a RIFF size
        // of 40 and a data size of 4.
        var bytes = new byte[44 + (samples.Length * 2)];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(bytes.Length - 8));
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)rate);
        // Bytes per second, then bytes per frame: stereo at 48000 Hz gives 192000 and 4.
        BinaryPrimitives.WriteUInt32LittleEndian(s[28..], (uint)(rate * channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[32..], (ushort)(channels * 2));
        BinaryPrimitives.WriteUInt16LittleEndian(s[34..], 16);
        "data"u8.CopyTo(s[36..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[40..], (uint)(samples.Length * 2));
        for (var i = 0; i < samples.Length; i++)
        {
            BinaryPrimitives.WriteInt16LittleEndian(s[(44 + (i * 2))..], samples[i]);
        }

        return bytes;
    }

    /// <summary>
    /// Scales -1 to 1 onto -32767 to 32767 and clamps what lies beyond: 0.25 gives 8192 and 1.5
    /// gives 32767. NaN becomes silence.
    /// </summary>
    private static short FloatToShort(float v) =>
        float.IsNaN(v) ? (short)0 : (short)Math.Clamp((int)MathF.Round(v * 32767f), short.MinValue, short.MaxValue);
}

/// <summary>Payload of sprite entries: the texture entry's name, rectangle, pivot, borders and scale.</summary>
internal static class SpriteCodec
{
    /// <summary>
    /// Stored first in the payload, so Decode can refuse another layout before reading any field of
    /// it.
    /// </summary>
    public const ushort Version = 1;

    /// <summary>
    /// The payload has no field names or tags: order and types alone give the values their meaning,
    /// and Decode must read them in this same order.
    /// </summary>
    public static byte[] Encode(string textureName, PixelRect rect, Vector2 pivot, Vector4 border, float pixelsPerUnit)
    {
        var b = new ContentBuffer(64);
        b.U16(Version);
        b.Str(textureName);
        b.VarS(rect.X);
        b.VarS(rect.Y);
        b.VarS(rect.Width);
        b.VarS(rect.Height);
        b.F32(pivot.X);
        b.F32(pivot.Y);
        b.F32(border.X);
        b.F32(border.Y);
        b.F32(border.Z);
        b.F32(border.W);
        b.F32(pixelsPerUnit);
        return b.ToArray();
    }

    public static (string Texture, PixelRect Rect, Vector2 Pivot, Vector4 Border, float PixelsPerUnit) Decode(ReadOnlySpan<byte> payload, string what)
    {
        var r = new ContentReader(payload, what);
        var version = r.U16();
        if (version != Version)
        {
            throw r.Fail("sprite format version " + version + " is not supported (this build reads " + Version + ")");
        }

        var texture = r.Str();
        long x = r.VarS(), y = r.VarS(), w = r.VarS(), h = r.VarS();
        // The reader yields longs; a value that changes when cast to int does not fit, and is
        // refused instead of wrapping round.
        if (x != (int)x || y != (int)y || w != (int)w || h != (int)h)
        {
            throw r.Fail("a rectangle value is out of range");
        }

        var rect = new PixelRect((int)x, (int)y, (int)w, (int)h);
        // Arguments are evaluated left to right, so the reads follow the order X, Y (then Z, W) in
        // which Encode wrote them.
        var pivot = new Vector2(r.F32(), r.F32());
        var border = new Vector4(r.F32(), r.F32(), r.F32(), r.F32());
        var ppu = r.F32();
        return (texture, rect, pivot, border, ppu);
    }
}
