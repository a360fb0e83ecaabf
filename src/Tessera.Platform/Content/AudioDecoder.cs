/*
 * Turns the bytes of a WAV or OGG file into an AudioClip of interleaved 16-bit samples, and writes
 * such samples back out as a WAV file. Decode picks DecodeWav or DecodeOgg by the leading
 * signature, and each checks channels, rate and length before it builds the clip. Floating-point
 * samples from either format go through FloatToShort, so both are scaled and clamped alike. Input
 * they refuse is reported as a ContentFormatException that names the sound. No state is kept
 * between calls.
 */
using System.Buffers.Binary;
using NVorbis;

namespace Tessera.Platform.Content;

/// <summary>WAV (PCM 8/16/24/32-bit and 32-bit float) and OGG Vorbis decoding into 16-bit samples.</summary>
public static class AudioDecoder
{
    /// <summary>About 25 minutes of stereo at 48 kHz; longer sounds are refused rather than filling memory.</summary>
    public const int MaxSamples = 1 << 27;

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
    /// Walks the chunks once, keeping the format fields and a slice of the data, and converts only
    /// after the loop, so the two chunks may come in either order. The signature is not checked
    /// here; Decode does that.
    /// </summary>
    public static AudioClip DecodeWav(byte[] file, string name)
    {
        var what = "Sound '" + name + "'";
        var span = file.AsSpan();
        int channels = 0, rate = 0, bits = 0, format = 0;
        ReadOnlySpan<byte> data = default;
        var foundData = false;
        // The first chunk follows the 12 bytes of "RIFF", size and "WAVE".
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
                // Capping before the cast keeps a huge rate from turning negative; the range check
                // after the loop then refuses it.
                rate = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(body[4..]), int.MaxValue);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // The extensible format keeps the real code, such as 1 for PCM or 3 for float, in
                // the first two bytes of its sub-format field at offset 24.
                if (format == 0xFFFE && body.Length >= 26)
                {
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
                }
            }
            else if (id.SequenceEqual("data"u8))
            {
                data = body;
                foundData = true;
            }

            // Chunk bodies are padded to an even length, so a 5-byte body advances by 6. Stepping
            // past the end just stops the loop.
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
        if (!supported)
        {
            throw new ContentFormatException(what + ": sample format " + format + " with " + bits + " bits is not supported (PCM or 32-bit float)");
        }

        // Keeps whole frames only: 10 bytes of 16-bit stereo give 5 samples, cut to 4. The format
        // check has to come before this, because a bit depth below 8 makes bytesPerSample 0.
        var count = data.Length / bytesPerSample / channels * channels;
        if (count > MaxSamples)
        {
            throw new ContentFormatException(what + ": longer than " + MaxSamples + " samples");
        }

        var samples = new short[count];
        for (var i = 0; i < count; i++)
        {
            var s = data.Slice(i * bytesPerSample, bytesPerSample);
            // Each integer depth keeps its top 16 bits, so 24-bit samples drop s[0] and 32-bit
            // ones shift right by 16. 8-bit WAV samples are unsigned around 128: 0 becomes -32768,
            // 128 becomes 0 and 255 becomes 32512.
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
    /// Decodes in blocks and checks the limit against the samples really read, not the total the
    /// stream claims. Unlike DecodeWav, it refuses a sound without samples.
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

            // The claimed total only sizes the list in advance, clamped to about 4 million so that
            // a damaged total cannot reserve much memory; the list still grows as needed.
            var samples = new List<short>(checked((int)Math.Clamp(reader.TotalSamples * channels, 0, 1 << 22)));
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
            // Decoder errors become format errors, so callers handle one exception type. The
            // filter lets the messages thrown above through unchanged, and running out of memory
            // is not reported as damage.
            throw new ContentFormatException(what + ": the OGG data is damaged (" + e.Message + ")");
        }
    }

    /// <summary>A 16-bit PCM WAV file of interleaved samples.</summary>
    public static byte[] EncodeWav(ReadOnlySpan<short> samples, int channels, int rate)
    {
        var bytes = new byte[44 + (samples.Length * 2)];
        var s = bytes.AsSpan();
        "RIFF"u8.CopyTo(s);
        // The RIFF size leaves out its own 8 leading bytes.
        BinaryPrimitives.WriteUInt32LittleEndian(s[4..], (uint)(bytes.Length - 8));
        "WAVEfmt "u8.CopyTo(s[8..]);
        BinaryPrimitives.WriteUInt32LittleEndian(s[16..], 16);
        BinaryPrimitives.WriteUInt16LittleEndian(s[20..], 1);
        BinaryPrimitives.WriteUInt16LittleEndian(s[22..], (ushort)channels);
        BinaryPrimitives.WriteUInt32LittleEndian(s[24..], (uint)rate);
        // Bytes per second, at 2 bytes a sample: 48000 Hz stereo gives 192000.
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
    /// Scales by 32767, so 1.0 gives 32767 and -1.0 gives -32767. Louder input such as 1.5 is
    /// clamped instead of wrapping round to the other sign, and NaN becomes silence.
    /// </summary>
    private static short FloatToShort(float v) =>
        float.IsNaN(v) ? (short)0 : (short)Math.Clamp((int)MathF.Round(v * 32767f), short.MinValue, short.MaxValue);
}
