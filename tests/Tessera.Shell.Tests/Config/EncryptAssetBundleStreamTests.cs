/*
 * Checks a file stream that XORs the first 1024 bytes of a file with a repeating 20-byte key and
 * leaves the rest plain. The constructor installs the key in BuildSettings.Current before a test
 * opens a stream. Read tests write their input through Scramble, which does the XOR without the
 * stream, and compare what the stream returns with the plain bytes; write tests compare the raw
 * file with the expected layout. Files live in a scratch folder that is deleted after each test.
 */
using Tessera.Platform.Settings;

namespace Tessera.Shell.Tests.Config;

public sealed class EncryptAssetBundleStreamTests : IDisposable
{
    private const string KeyHex = "3a7f19c4e2085bd6913ea4470cf2b85d61e09a3c";
    /// <summary>
    /// The same key as the installed setting, in bytes, so expected contents can be worked out
    /// without the stream.
    /// </summary>
    private static readonly byte[] s_key = Convert.FromHexString(KeyHex);
    private readonly ScratchFolder _folder = new();

    public EncryptAssetBundleStreamTests()
    {
        BuildSettings.Current = BuildSettings.FromValues(new Dictionary<string, string> { ["BundleScrambleKey"] = KeyHex });
    }

    public void Dispose() => _folder.Dispose();

    /// <summary>
    /// Expected counts stop at the end of the file: 2048 - 1500 leaves 548 of 600. Positions 19 to
    /// 21 use key bytes 19, 0 and 1; position 1023 is the last scrambled byte and 1024 the first
    /// plain one.
    /// </summary>
    [Theory]
    [InlineData(2048, 1000, 100, 100)] // 24 header bytes unscrambled, 76 passed through
    [InlineData(2048, 1024, 100, 100)]
    [InlineData(2048, 1500, 600, 548)]
    [InlineData(2048, 0, 2048, 2048)]
    [InlineData(2048, 19, 3, 3)] // crosses a key repetition
    [InlineData(2048, 1023, 2, 2)]
    [InlineData(10, 0, 100, 10)] // shorter than the header: scrambled throughout
    [InlineData(10, 10, 5, 0)] // at the end: nothing read
    [InlineData(0, 0, 5, 0)]
    public void Reads_plain_bytes_at_any_position(int length, int position, int count, int expected)
    {
        var plain = Plain(length);
        var path = Scrambled(plain);
        using var stream = Open(path);
        stream.Position = position;
        // Four spare bytes on each side of the requested range, filled with a marker, show any
        // write outside it. The offset of 4 also exposes a key index taken from the buffer instead
        // of the file position.
        var buffer = new byte[count + 8];
        buffer.AsSpan().Fill(0xEE);

        var read = stream.Read(buffer, 4, count);

        Assert.Equal(expected, read);
        Assert.Equal(plain.AsSpan(position, read).ToArray(), buffer.AsSpan(4, read).ToArray());
        // Everything past the bytes actually read must be untouched too: when 10 of 100 bytes
        // arrive, indexes 14 to 107 still hold the marker.
        Assert.All(buffer[..4].Concat(buffer[(4 + read)..]), b => Assert.Equal(0xEE, b));
    }

    [Fact]
    public void Rereading_the_header_after_seeking_back_gives_the_same_plain_bytes()
    {
        var plain = Plain(3000);
        using var stream = Open(Scrambled(plain));
        var first = new byte[1024];
        var second = new byte[1024];
        stream.ReadExactly(first);
        // XOR undoes itself, so header bytes unscrambled a second time in a kept buffer would come
        // back scrambled.
        stream.Seek(0, SeekOrigin.Begin);
        stream.ReadExactly(second);
        Assert.Equal(plain[..1024], first);
        Assert.Equal(first, second);
    }

    /// <summary>
    /// Mixes buffered reads (single bytes, small reads) with span reads that go straight to the file, with and
    /// without seeks in between, so the stream's position and buffer must stay coherent across both paths.
    /// </summary>
    [Theory]
    [InlineData(256, false)]
    [InlineData(4096, false)]
    [InlineData(256, true)]
    public void Random_seeks_and_chunk_sizes_read_the_plain_file(int bufferSize, bool useAsync)
    {
        var plain = Plain(5000);
        using var stream = Open(Scrambled(plain), bufferSize, useAsync);
        // A fixed seed repeats the same sequence of seeks and sizes, so a failure can be
        // reproduced.
        var random = new Random(bufferSize);
        long position = 0;
        for (var i = 0; i < 3000; i++)
        {
            if (random.Next(2) == 0)
            {
                // Reaches up to 9 bytes past the end, where a read must return 0. The other half
                // of the rounds carry on from the last position.
                position = random.Next(0, plain.Length + 10);
                stream.Position = position;
            }

            var buffer = new byte[random.Next(1, 1500)];
            var read = random.Next(4) switch
            {
                0 => stream.Read(buffer, 0, buffer.Length),
                1 or 2 => stream.Read(buffer.AsSpan()),
                _ => ReadBytes(stream, buffer),
            };
            // At position 4900 a buffer of 300 should get 100 bytes; at 5005 the difference is -5
            // and is clamped to 0.
            var expected = (int)Math.Clamp(plain.Length - position, 0, buffer.Length);
            Assert.Equal(expected, read);
            // Min keeps the start within the array, since AsSpan throws for a start past the end
            // even when the length is 0.
            Assert.Equal(plain.AsSpan((int)Math.Min(position, plain.Length), read).ToArray(), buffer[..read]);
            position += read;
            Assert.Equal(position, stream.Position);
        }
    }

    /// <summary>
    /// Crosses each way of reading with both modes, giving 16 cases. The names must match the
    /// switch in the test below, where "begin/end" is the case left to the discard.
    /// </summary>
    public static TheoryData<string, bool> ReadPaths()
    {
        var data = new TheoryData<string, bool>();
        foreach (var path in new[] { "array", "span", "byte", "async array", "async memory", "begin/end", "copy", "async copy" })
        {
            data.Add(path, false);
            data.Add(path, true);
        }

        return data;
    }

    /// <summary>Every way of reading a file stream must unscramble, in both synchronous and asynchronous mode.</summary>
    [Theory]
    [MemberData(nameof(ReadPaths))]
    public async Task Every_read_path_unscrambles(string path, bool useAsync)
    {
        var plain = Plain(2500);
        // A 512-byte buffer is smaller than the header, so the header takes more than one fill,
        // and the 300-byte chunk starting at 900 spans its end at 1024.
        await using var stream = Open(Scrambled(plain), bufferSize: 512, useAsync: useAsync);
        var all = new MemoryStream();
        var chunk = new byte[300];
        int read;
        switch (path)
        {
            case "copy":
                stream.CopyTo(all, 700);
                break;
            case "async copy":
                await stream.CopyToAsync(all, 700);
                break;
            case "byte":
                while ((read = stream.ReadByte()) >= 0)
                {
                    all.WriteByte((byte)read);
                }

                break;
            default:
                // The inner switch is evaluated on each turn, so one loop serves all the chunked
                // paths and ends when a read returns 0.
                while ((read = path switch
                {
                    "array" => stream.Read(chunk, 0, chunk.Length),
                    "span" => stream.Read(chunk.AsSpan()),
                    "async array" => await stream.ReadAsync(chunk, 0, chunk.Length),
                    "async memory" => await stream.ReadAsync(chunk.AsMemory()),
                    _ => stream.EndRead(stream.BeginRead(chunk, 0, chunk.Length, null, null)),
                }) > 0)
                {
                    all.Write(chunk, 0, read);
                }

                break;
        }

        Assert.Equal(plain, all.ToArray());
    }

    [Fact]
    public void One_write_at_the_start_scrambles_the_header_by_file_position()
    {
        var path = _folder["zeros.bundle"];
        // Zero XOR key gives the key itself, so the raw file shows which key byte was applied at
        // each position.
        var zeros = new byte[1100];
        // The block closes the stream before the file is read back, so buffered bytes are written
        // and the exclusive handle is released.
        using (var stream = Create(path))
        {
            stream.Write(zeros, 0, zeros.Length);
        }

        var raw = File.ReadAllBytes(path);
        // Each multiple of 20 up to 1020 must hold the first key byte, which shows that the key
        // restarts by file position.
        for (var p = 0; p < 1024; p += 20)
        {
            Assert.Equal(s_key[0], raw[p]);
        }

        // The last header byte uses key index 3, as 1023 = 51 * 20 + 3.
        Assert.Equal(s_key[1023 % 20], raw[1023]);
        Assert.All(raw[1024..], b => Assert.Equal(0, b));
        Assert.All(zeros, b => Assert.Equal(0, b)); // the caller's array is left as it was

        using var reader = Open(path);
        var back = new byte[zeros.Length];
        reader.ReadExactly(back);
        Assert.Equal(zeros, back);
    }

    [Fact]
    public async Task Writes_in_pieces_give_the_same_file_as_one_write()
    {
        var plain = Plain(3000);
        var whole = _folder["whole.bundle"];
        var pieces = _folder["pieces.bundle"];
        using (var stream = Create(whole))
        {
            stream.Write(plain, 0, plain.Length);
        }

        await using (var stream = Create(pieces))
        {
            // The pieces must join without gaps: 0, 7, 8, 1008, 1038, 1538, 1600. The 30 bytes at
            // 1008 straddle the header's end, so 16 are scrambled and 14 stay plain.
            stream.Write(plain, 0, 7);
            stream.WriteByte(plain[7]);
            stream.Write(plain.AsSpan(8, 1000));
            await stream.WriteAsync(plain, 1008, 30);
            await stream.WriteAsync(plain.AsMemory(1038, 500));
            stream.EndWrite(stream.BeginWrite(plain, 1538, 62, null, null));
            stream.Write(plain, 1600, plain.Length - 1600);
        }

        // The single write is checked against the independent layout first, so the pieces are not
        // merely compared with another result of the stream.
        Assert.Equal(Scramble(plain), File.ReadAllBytes(whole));
        Assert.Equal(File.ReadAllBytes(whole), File.ReadAllBytes(pieces));
    }

    [Fact]
    public void The_short_constructor_opens_like_the_long_one()
    {
        var plain = Plain(1500);
        using var stream = new EncryptAssetBundleStream(Scrambled(plain), FileMode.Open);
        var back = new byte[plain.Length];
        stream.ReadExactly(back);
        Assert.Equal(plain, back);
        Assert.Equal(1024, stream.EncryptHeaderLength);
    }

    [Fact]
    public void Base_stream_failures_reach_the_caller()
    {
        Assert.Throws<FileNotFoundException>(() => Open(_folder["missing.bundle"]));
        // Two bytes instead of twenty. Building the settings succeeds; the error comes when a
        // stream is opened.
        BuildSettings.Current = BuildSettings.FromValues(new Dictionary<string, string> { ["BundleScrambleKey"] = "00ff" });
        var error = Assert.Throws<SettingsException>(() => Open(Scrambled(Plain(10))));
        Assert.Contains("BundleScrambleKey", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Fills the buffer one byte at a time and returns the count as Read does. The length is tested
    /// first, so a full buffer does not consume one more byte and move the position.
    /// </summary>
    private static int ReadBytes(Stream stream, byte[] buffer)
    {
        var n = 0;
        int b;
        while (n < buffer.Length && (b = stream.ReadByte()) >= 0)
        {
            buffer[n++] = (byte)b;
        }

        return n;
    }

    private static EncryptAssetBundleStream Open(string path, int bufferSize = 4096, bool useAsync = false) =>
        new(path, FileMode.Open, FileAccess.Read, FileShare.None, bufferSize, useAsync);

    private static EncryptAssetBundleStream Create(string path) =>
        new(path, FileMode.Create, FileAccess.Write, FileShare.None, 4096, false);

    /// <summary>
    /// Seeded by length, so a given length yields the same bytes in each run.
    /// </summary>
    private static byte[] Plain(int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        return bytes;
    }

    /// <summary>The stored layout, written out independently of the stream: header bytes XOR key[p mod 20].</summary>
    private static byte[] Scramble(byte[] plain)
    {
        var bytes = plain.ToArray();
        for (var p = 0; p < Math.Min(bytes.Length, 1024); p++)
        {
            bytes[p] ^= s_key[p % 20];
        }

        return bytes;
    }

    /// <summary>
    /// Writes the file without the stream under test, so read tests do not depend on its write
    /// path. The random name keeps files within one test apart.
    /// </summary>
    private string Scrambled(byte[] plain)
    {
        var path = _folder["b" + Guid.NewGuid().ToString("N") + ".bundle"];
        File.WriteAllBytes(path, Scramble(plain));
        return path;
    }
}
