/*
 * Reads PNG bytes into RGBA textures and writes RGBA pixels as PNG bytes. DecodePng checks the
 * signature and the size in the header itself before it hands the data to StbImageSharp, then
 * checks that the result has four bytes per pixel. EncodePng builds the container by hand from
 * three chunks, header, compressed rows and end mark, each framed by WriteChunk.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using StbImageSharp;

namespace Tessera.Platform.Content;

/// <summary>PNG decoding (and a plain encoder for tools and tests).</summary>
public static class ImageDecoder
{
    /// <summary>Larger images are refused before decoding, so a damaged header cannot ask for gigabytes.</summary>
    public const int MaxDimension = 16384;

    /// <summary>At most 64 million pixels (256 MB of RGBA) per image.</summary>
    public const long MaxPixels = 1L << 26;

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    public static bool IsPng(ReadOnlySpan<byte> data) => data.StartsWith(PngSignature);

    /// <summary>Decodes a PNG into a texture named <paramref name="name"/>.</summary>
    public static Texture DecodePng(byte[] png, string name)
    {
        ArgumentNullException.ThrowIfNull(png);
        // 33 bytes cover the 8-byte signature and the whole header chunk (4 length, 4 type, 13
        // data, 4 checksum), so the reads at 16 and 20 stay in range.
        if (!IsPng(png) || png.Length < 33)
        {
            throw new ContentFormatException("Image '" + name + "': not a PNG file");
        }

        var width = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(16));
        var height = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(20));
        // Both sides can pass and the area still fail: 16384×16384 is 2^28 pixels, over the limit
        // of 2^26, while 16384×4096 just fits. The product is taken as a long so it cannot wrap.
        if (width == 0 || height == 0 || width > MaxDimension || height > MaxDimension || (long)width * height > MaxPixels)
        {
            throw new ContentFormatException("Image '" + name + "': size " + width + "×" + height + " is outside 1 to " + MaxDimension + " pixels");
        }

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Decoder failures become ContentFormatException, which the resource loaders catch and
            // log; running out of memory passes through unchanged.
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
        // PNG puts a filter byte before each row, here 0 for no filter. With width 2 the stride is
        // 8, so row 1 has its filter byte at 9 and its pixels from 10.
        var filtered = new byte[(stride + 1) * height];
        for (var y = 0; y < height; y++)
        {
            filtered[y * (stride + 1)] = 0;
            rgba.Slice(y * stride, stride).CopyTo(filtered.AsSpan((y * (stride + 1)) + 1));
        }

        using (var compressed = new MemoryStream())
        {
            // Disposing the stream writes the end of the compressed data, so this must close
            // before compressed is read.
            using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
            {
                z.Write(filtered);
            }

            WriteChunk(output, "IDAT"u8, compressed.ToArray());
        }

        WriteChunk(output, "IEND"u8, []);
        return output.ToArray();
    }

    private static void WriteChunk(Stream output, ReadOnlySpan<byte> type, ReadOnlySpan<byte> data)
    {
        Span<byte> word = stackalloc byte[4];
        // The length counts the data only, while the checksum covers type and data.
        BinaryPrimitives.WriteUInt32BigEndian(word, (uint)data.Length);
        output.Write(word);
        output.Write(type);
        output.Write(data);
        var crc = new System.IO.Hashing.Crc32();
        crc.Append(type);
        crc.Append(data);
        BinaryPrimitives.WriteUInt32BigEndian(word, crc.GetCurrentHashAsUInt32());
        output.Write(word);
    }
}
