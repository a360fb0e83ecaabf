using System.IO.Compression;
using System.IO.Hashing;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Tessera.Platform.Content;

/// <summary>What an entry of a bundle holds; stored as one byte in the table of contents.</summary>
public enum AssetKind : byte
{
    /// <summary>Raw bytes (scripts, configuration, data files).</summary>
    Text = 1,

    /// <summary>A PNG image.</summary>
    Texture = 2,

    /// <summary>A rectangle and pivot over a texture entry.</summary>
    Sprite = 3,

    /// <summary>A WAV or OGG file.</summary>
    Audio = 4,

    /// <summary>A scene-object hierarchy with one root.</summary>
    Template = 5,

    /// <summary>A scene: a hierarchy with any number of roots.</summary>
    Scene = 6,

    /// <summary>A data asset: a registered type and its fields.</summary>
    Data = 7,

    /// <summary>The bundle manifest.</summary>
    Manifest = 8,
}

/// <summary>Layout constants and the table-of-contents codec of bundle files (see docs/formats.md).</summary>
internal static class BundleFormat
{
    public const int HeaderSize = 32;
    public const ushort Version = 1;

    /// <summary>Upper bounds that keep a damaged header from asking for absurd allocations.</summary>
    public const int MaxTocLength = 64 * 1024 * 1024;
    public const long MaxEntryLength = 1L << 30;

    public static ReadOnlySpan<byte> Magic => "TBUN"u8;

    public static uint Crc(ReadOnlySpan<byte> data) => Crc32.HashToUInt32(data);

    public static byte[] Inflate(ReadOnlySpan<byte> stored, long rawLength, string what)
    {
        var raw = new byte[rawLength];
        unsafe
        {
            fixed (byte* p = stored)
            {
                using var source = new UnmanagedMemoryStream(p, stored.Length);
                using var inflater = new DeflateStream(source, CompressionMode.Decompress);
                int read;
                var total = 0;
                try
                {
                    while (total < raw.Length && (read = inflater.Read(raw, total, raw.Length - total)) > 0)
                    {
                        total += read;
                    }

                    // One more byte would mean the entry inflates to more than its table says.
                    if (total != raw.Length || inflater.Read(new byte[1], 0, 1) != 0)
                    {
                        throw new ContentFormatException(what + ": inflates to a different length than the table of contents says");
                    }
                }
                catch (InvalidDataException e)
                {
                    throw new ContentFormatException(what + ": compressed data is damaged (" + e.Message + ")");
                }
            }
        }

        return raw;
    }

    public static byte[] Deflate(ReadOnlySpan<byte> raw)
    {
        using var output = new MemoryStream();
        using (var deflater = new DeflateStream(output, CompressionLevel.SmallestSize, leaveOpen: true))
        {
            deflater.Write(raw);
        }

        return output.ToArray();
    }
}
