/*
 * Gives each content test a running headless engine over its own temporary folder, with small PNG,
 * WAV and file inputs to feed it. The constructor makes the folder, starts the engine and then
 * collects log entries; Dispose takes these down again, so an override has to call the base. Log
 * entries may come from loading threads, so the shared list is touched only under its lock. The
 * two stream classes measure or unscramble what a load reads. The remaining types are components
 * and data whose fields and probes show what was stored, when it was filled in and on which thread
 * it was built.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Tessera.Platform.Backends;
using Tessera.Platform.Backends.Headless;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Testing;

namespace Tessera.Platform.Tests.Content;

/// <summary>A running headless engine over a temporary folder, plus helpers to build small content.</summary>
public abstract class ContentFixture : IDisposable
{
    protected ContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "tessera-content-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        Engine = EngineLoop.Start(new EngineOptions { DataPath = Path.Combine(Root, "data"), PersistentDataPath = Path.Combine(Root, "persistent") }, new HeadlessBackend());
        Logs = [];
        // The callback locks the list because loads finish on other threads and may log while the
        // test thread is reading the entries.
        _listener = Log.Listen(e =>
        {
            lock (Logs)
            {
                Logs.Add(e);
            }
        });
    }

    private readonly IDisposable _listener;

    protected string Root { get; }

    protected EngineLoop Engine { get; }

    protected List<LogEntry> Logs { get; }

    /// <summary>
    /// Copies the matching texts into an array under the lock, so an assertion never enumerates a
    /// list that is still growing.
    /// </summary>
    protected string[] Errors()
    {
        lock (Logs)
        {
            return [.. Logs.Where(l => l.Level == LogLevel.Error).Select(l => l.Text)];
        }
    }

    protected string[] Warnings()
    {
        lock (Logs)
        {
            return [.. Logs.Where(l => l.Level == LogLevel.Warning).Select(l => l.Text)];
        }
    }

    /// <summary>Runs frames until <paramref name="done"/> holds; the loads finish on other threads, in real time.</summary>
    protected int RunUntil(Func<bool> done, [CallerArgumentExpression(nameof(done))] string what = "") => Wait.Until(done, Engine.RunFrame, what);

    /// <summary>
    /// Fills four bytes per pixel with a pattern that wraps at 256: with seed 0, byte 37 is 259 and
    /// is stored as 3. Another seed gives an image of the same size with different content.
    /// </summary>
    protected static byte[] Png(int width, int height, byte seed = 0)
    {
        var rgba = new byte[width * height * 4];
        for (var i = 0; i < rgba.Length; i++)
        {
            rgba[i] = (byte)((i * 7) + seed);
        }

        return ImageDecoder.EncodePng(width, height, rgba);
    }

    /// <summary>
    /// Makes one rising ramp across the interleaved samples, so the array holds frames times
    /// channels values. The ramp starts at -16000 and wraps once it passes the range of a short:
    /// sample 148 would be 32988 and becomes -32548.
    /// </summary>
    protected static byte[] Wav(int frames = 100, int channels = 1, int rate = 8000)
    {
        var samples = new short[frames * channels];
        for (var i = 0; i < samples.Length; i++)
        {
            samples[i] = (short)((i * 331) - 16000);
        }

        return AudioDecoder.EncodeWav(samples, channels, rate);
    }

    /// <summary>
    /// Fixtures are read from beside the test assembly, not from the temporary Root, because they
    /// are inputs kept from one run to the next.
    /// </summary>
    protected static string FixturePath(string name) => Path.Combine(AppContext.BaseDirectory, "Content", "Fixtures", name);

    /// <summary>
    /// Creates the missing parent folders first, since WriteAllBytes does not, and returns the full
    /// path so that a test can turn it into a URL.
    /// </summary>
    protected string WriteFile(string relative, byte[] bytes)
    {
        var path = Path.Combine(Root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// Bundles are unloaded while the engine still exists, and the listener goes after the engine
    /// so that messages logged during shutdown are still collected. The folder is deleted last; an
    /// IOException there, for instance from a file still open, is ignored so that cleanup does not
    /// fail a test.
    /// </summary>
    public virtual void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(false);
        Engine.Dispose();
        _listener.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }

        GC.SuppressFinalize(this);
    }
}

/// <summary>Counts the bytes read through it, to show what a load touches.</summary>
public sealed class CountingStream(Stream inner) : Stream
{
    public long BytesRead { get; private set; }

    public override bool CanRead => inner.CanRead;

    public override bool CanSeek => inner.CanSeek;

    public override bool CanWrite => false;

    public override long Length => inner.Length;

    public override long Position { get => inner.Position; set => inner.Position = value; }

    public override void Flush()
    {
    }

    /// <summary>
    /// Adds what the inner stream returned, not what was asked for, and counts bytes again when
    /// they are read again after a seek. The base Stream routes its span and single-byte reads
    /// through this overload, so those are counted too.
    /// </summary>
    public override int Read(byte[] buffer, int offset, int count)
    {
        var n = inner.Read(buffer, offset, count);
        BytesRead += n;
        return n;
    }

    public override long Seek(long offset, SeekOrigin origin) => inner.Seek(offset, origin);

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    /// <summary>
    /// The wrapper owns the inner stream and closes it with itself.
    /// </summary>
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            inner.Dispose();
        }

        base.Dispose(disposing);
    }
}

/// <summary>Unscrambles the first 1024 bytes of a file by XOR with a 20-byte key, by absolute position, as content files are stored.</summary>
public sealed class XorHeadStream(string path, byte[] key) : FileStream(path, FileMode.Open, FileAccess.Read, FileShare.None, 4096, false)
{
    /// <summary>
    /// Bytes from this offset on are stored plain.
    /// </summary>
    public const int HeadLength = 1024;

    /// <summary>
    /// XOR is its own inverse, so the same step scrambles and unscrambles. It works on a clone and
    /// leaves the caller's array as it was; with a 20-byte key, byte 45 is combined with key[5].
    /// </summary>
    public static byte[] Scramble(byte[] plain, byte[] key)
    {
        var copy = (byte[])plain.Clone();
        for (var i = 0; i < Math.Min(copy.Length, HeadLength); i++)
        {
            copy[i] ^= key[i % key.Length];
        }

        return copy;
    }

    /// <summary>
    /// The position has to be taken before the base read moves it, because the key index depends on
    /// where each byte lies in the file. A 10-byte read at position 1020 changes only its first 4
    /// bytes, using key[0] to key[3], and leaves the rest plain.
    /// </summary>
    public override int Read(byte[] array, int offset, int count)
    {
        var position = Position;
        var n = base.Read(array, offset, count);
        for (var k = 0; k < n && position + k < HeadLength; k++)
        {
            array[offset + k] ^= key[(int)((position + k) % key.Length)];
        }

        return n;
    }
}

/// <summary>Components and data used by the content tests.</summary>
public sealed class Holder : Behaviour
{
    public int Count;
    public float Speed;
    public string Label = "";
    public Vector3 Offset;
    public Color Tint;
    public Quaternion Turn = Quaternion.Identity;
    public Kind Mode;
    public int[] Numbers = [];
    public List<string> Words = [];
    public Transform? Target;
    public SceneObject? Other;
    public Holder? Peer;
    public Texture? Picture;
    public Sprite? Icon;
    public SceneObject? Prefab;
    public Point Spot;
    public List<Point> Path = [];

    [Serialized]
    private int _hidden;

    [NonSerialized]
    public int Skipped;

#pragma warning disable IDE0044, CS0414 // kept to show that private fields without the attribute are not stored
    private int _notStored;
#pragma warning restore IDE0044, CS0414

    /// <summary>
    /// Stays at -1 until OnCreate runs, which tells "not called" apart from a Count of zero.
    /// </summary>
    public int SeenCountAtCreate = -1;

    public Holder? PeerAtCreate;

    public int Hidden
    {
        get => _hidden;
        set => _hidden = value;
    }

    public void SetNotStored(int value) => _notStored = value;

    public int NotStored => _notStored;

    /// <summary>
    /// Copies Count and Peer as they are at this moment, so a test can check that stored values and
    /// references were in place before OnCreate ran.
    /// </summary>
    protected override void OnCreate()
    {
        SeenCountAtCreate = Count;
        PeerAtCreate = Peer;
    }
}

public enum Kind
{
    None,
    Fast,
    Slow,
}

/// <summary>
/// A value type held both directly, in Holder.Spot, and as list elements, in Holder.Path.
/// </summary>
[Serializable]
public struct Point
{
    public int X;
    public int Y;
}

/// <summary>A component that is not registered, to show what a reader does with an unknown type.</summary>
public sealed class Unregistered : Component
{
    public int Value;
}

/// <summary>Records whether it was built on the main thread, where scene objects and their components belong.</summary>
public sealed class ThreadProbe : Component
{
    /// <summary>
    /// The initializer runs during construction, so this records the thread that built the object,
    /// not the one that reads the property.
    /// </summary>
    public bool BuiltOnMainThread { get; } = MainThread.IsCurrent;
}

public sealed class Catalogue : DataAsset
{
    public List<Row> rows = [];
    public bool BuiltOnMainThread { get; } = MainThread.IsCurrent;
    public string title = "";
    public Texture? cover;

    [Serializable]
    public sealed class Row
    {
        public string key = "";
        public string value = "";
    }
}
