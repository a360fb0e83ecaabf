using BenchmarkDotNet.Attributes;
using Tessera.Platform.Settings;

namespace Tessera.Benchmarks.Ciphers;

/// <summary>
/// The 256 MiB bundle file the suites read: seeded random bytes with the first 1024 scrambled. Every benchmark
/// process reads the same file (made once, then reused while it has the right size) from the page cache, so
/// the plain and the scrambled readers see the same pages. It stays in the temp folder for the next run.
/// </summary>
internal static class BundleFile
{
    public const int Size = 256 << 20;
    public const string KeyHex = "3a7f19c4e2085bd6913ea4470cf2b85d61e09a3c";

    public static string Create()
    {
        BuildSettings.Current = BuildSettings.FromValues(new Dictionary<string, string> { ["BundleScrambleKey"] = KeyHex });
        var path = Path.Combine(Path.GetTempPath(), "tessera-bench-bundle.bin");
        if (!File.Exists(path) || new FileInfo(path).Length != Size)
        {
            var temp = path + "." + Environment.ProcessId;
            var random = new Random(256);
            var chunk = new byte[1 << 20];
            using (var file = new EncryptAssetBundleStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16, false))
            {
                for (var written = 0; written < Size; written += chunk.Length)
                {
                    random.NextBytes(chunk);
                    file.Write(chunk, 0, chunk.Length);
                }
            }

            File.Move(temp, path, overwrite: true);
        }

        // Warm the page cache so both readers start from the same state.
        using (var warm = File.OpenRead(path))
        {
            warm.CopyTo(Stream.Null);
        }

        return path;
    }

    /// <summary>The seeded start positions of <paramref name="count"/> 4 KiB reads: anywhere in the file, or
    /// (region "header") inside the scrambled first KiB.</summary>
    public static long[] RandomPositions(string region, int count)
    {
        var random = new Random(4096);
        var limit = region == "header" ? 1024 : Size - 4096;
        return [.. Enumerable.Range(0, count).Select(_ => random.NextInt64(0, limit))];
    }

    /// <summary>Reads <paramref name="buffer"/>'s length at each position, by array or by span.</summary>
    public static long ReadAt(FileStream stream, long[] positions, byte[] buffer, bool span)
    {
        long total = 0;
        foreach (var position in positions)
        {
            stream.Position = position;
            if (span)
            {
                stream.ReadExactly(buffer.AsSpan());
            }
            else
            {
                total += stream.Read(buffer, 0, buffer.Length);
            }

            total += buffer[17];
        }

        return total;
    }
}

/// <summary>Reads the whole file front to back, as a bundle load of a large asset does.</summary>
public class BundleStreamSequentialBenchmarks
{
    private string _path = "";
    private byte[] _buffer = [];

    /// <summary>Bytes asked for per Read call.</summary>
    [Params(4096, 65536)]
    public int Chunk { get; set; }

    /// <summary>Read(byte[], int, int) or Read(Span&lt;byte&gt;).</summary>
    [Params("array", "span")]
    public string Api { get; set; } = "array";

    [GlobalSetup]
    public void Setup()
    {
        _path = BundleFile.Create();
        _buffer = new byte[Chunk];
    }

    [Benchmark(Baseline = true)]
    public long PlainFileStream()
    {
        using var stream = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.None, 4096, false);
        return ReadAll(stream);
    }

    [Benchmark]
    public long ScrambledStream()
    {
        using var stream = new EncryptAssetBundleStream(_path, FileMode.Open, FileAccess.Read, FileShare.None, 4096, false);
        return ReadAll(stream);
    }

    private long ReadAll(Stream stream)
    {
        long total = 0;
        int read;
        var span = Api == "span";
        while ((read = span ? stream.Read(_buffer.AsSpan()) : stream.Read(_buffer, 0, _buffer.Length)) > 0)
        {
            total += read + _buffer[0];
        }

        return total;
    }
}

/// <summary>4 KiB reads at random positions, as the engine does when it loads single assets out of a bundle.</summary>
/// <remarks>
/// Both readers run in one process and read into one buffer. In separate processes the same code measured
/// anywhere from 1.1 to 1.8 us per read from one launch to the next (where the buffer lands in memory
/// against the cached file pages), which swamps a difference of a few percent.
/// </remarks>
[InProcess]
public class BundleStreamRandomReadBenchmarks
{
    private const int ReadsPerOperation = 4096;
    private static readonly byte[] s_buffer = new byte[4096];
    private string _path = "";
    private long[] _positions = [];
    private FileStream _plain = null!;
    private FileStream _scrambled = null!;

    /// <summary>Where the reads start: anywhere in the file, or inside the scrambled header.</summary>
    [Params("file", "header")]
    public string Region { get; set; } = "file";

    /// <summary>Read(byte[], int, int) or ReadExactly(Span&lt;byte&gt;).</summary>
    [Params("array", "span")]
    public string Api { get; set; } = "array";

    [GlobalSetup]
    public void Setup()
    {
        _path = BundleFile.Create();
        _positions = BundleFile.RandomPositions(Region, ReadsPerOperation);
        // Both stay open on the one file, so they share it for reading.
        _plain = new FileStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, false);
        _scrambled = new EncryptAssetBundleStream(_path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, false);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _plain.Dispose();
        _scrambled.Dispose();
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = ReadsPerOperation)]
    public long PlainFileStream() => ReadAt(_plain);

    [Benchmark(OperationsPerInvoke = ReadsPerOperation)]
    public long ScrambledStream() => ReadAt(_scrambled);

    private long ReadAt(FileStream stream) => BundleFile.ReadAt(stream, _positions, s_buffer, Api == "span");
}
