using System.Buffers;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;
using Tessera.Platform.Settings;

namespace Tessera;

/// <summary>
/// A file stream over a bundle file whose first 1024 bytes are XORed with a 20-byte key. Reads return plain
/// bytes and writes store scrambled ones; both depend only on the absolute file position of each byte, so
/// the reader may seek and read in any order and chunk size.
/// </summary>
/// <remarks>
/// Every read and write entry point of <see cref="FileStream"/> is overridden or reaches an override: for a
/// derived type the base class sends some of them (single bytes, asynchronous and copy operations) straight
/// to the file, which would hand out scrambled bytes.
/// </remarks>
public class EncryptAssetBundleStream : FileStream
{
    /// <summary>Build setting holding the 20 scramble-key bytes, as hexadecimal digits.</summary>
    public static string KeySetting => BuildSettingKeys.BundleScrambleKey.Name;

    /// <summary>Length of the scramble key in bytes.</summary>
    public const int KeyLength = 20;

    // Field initialisers run before the base constructor, so both are set before the file is opened.
    // Each stream gets its own copy of the key.
    private readonly byte[] key = BuildSettingKeys.BundleScrambleKey.Bytes(BuildSettings.Current);

    /// <summary>Number of leading file bytes that are scrambled.</summary>
    public readonly int EncryptHeaderLength = 1024;

    private byte[]? _mask;

    // For read-only streams: the file handle and the size from which span reads go straight to the file.
    private readonly SafeFileHandle? _handle;
    private readonly int _directReadSize;

    public EncryptAssetBundleStream(string path, FileMode mode, FileAccess access, FileShare share, int bufferSize, bool useAsync)
        : base(path, mode, access, share, bufferSize, useAsync)
    {
        // Taken while the buffer is still empty, so asking for the handle flushes nothing.
        _handle = CanWrite ? null : SafeFileHandle;
        _directReadSize = Math.Max(bufferSize, 1);
    }

    public EncryptAssetBundleStream(string path, FileMode mode)
        : this(path, mode, mode == FileMode.Append ? FileAccess.Write : FileAccess.ReadWrite, FileShare.Read, 4096, false)
    {
    }

    /// <summary>Reads like the base stream and returns the bytes unscrambled.</summary>
    public override int Read(byte[] array, int offset, int count)
    {
        var position = Position;
        var read = base.Read(array, offset, count);
        if (position < EncryptHeaderLength && read > 0)
        {
            Xor(array.AsSpan(offset, read), position);
        }

        return read;
    }

    /// <summary>
    /// Span reads at least as large as the buffer read the file directly at the current position, as the base
    /// stream does for large reads; the base class would otherwise route them through a rented array and a
    /// second copy. Smaller ones, and streams that can write, take the base class's path through
    /// <see cref="Read(byte[], int, int)"/>.
    /// </summary>
    public override int Read(Span<byte> buffer)
    {
        if (_handle is null || buffer.Length < _directReadSize)
        {
            return base.Read(buffer);
        }

        var position = Position;
        var read = RandomAccess.Read(_handle, buffer, position);
        if (read > 0)
        {
            Seek(position + read, SeekOrigin.Begin);
            if (position < EncryptHeaderLength)
            {
                Xor(buffer[..read], position);
            }
        }

        return read;
    }

    public override int ReadByte()
    {
        var position = Position;
        var value = base.ReadByte();
        return value >= 0 && position < EncryptHeaderLength ? value ^ key[(int)(position % KeyLength)] : value;
    }

    /// <summary>
    /// Scrambles the bytes by the file positions they are written to and writes them. The caller's array is
    /// left as it was: the scrambling happens in a copy of the part that falls inside the header.
    /// </summary>
    public override void Write(byte[] array, int offset, int count)
    {
        ValidateBufferArguments(array, offset, count);
        var position = Position;
        if (position >= EncryptHeaderLength || count == 0)
        {
            base.Write(array, offset, count);
            return;
        }

        var head = (int)Math.Min(count, EncryptHeaderLength - position);
        var scrambled = ArrayPool<byte>.Shared.Rent(head);
        try
        {
            array.AsSpan(offset, head).CopyTo(scrambled);
            Xor(scrambled.AsSpan(0, head), position);
            base.Write(scrambled, 0, head);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(scrambled);
        }

        if (head < count)
        {
            base.Write(array, offset + head, count - head);
        }
    }

    public override void WriteByte(byte value)
    {
        var position = Position;
        base.WriteByte(position < EncryptHeaderLength ? (byte)(value ^ key[(int)(position % KeyLength)]) : value);
    }

    // The asynchronous forms run the synchronous ones: bundles are opened synchronously, and the base
    // class's asynchronous path on a file opened with useAsync would bypass the unscrambling.
    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        ValidateBufferArguments(buffer, offset, count);
        if (cancellationToken.IsCancellationRequested)
        {
            return Task.FromCanceled<int>(cancellationToken);
        }

        try
        {
            return Task.FromResult(Read(buffer, offset, count));
        }
        catch (Exception e)
        {
            return Task.FromException<int>(e);
        }
    }

    public override ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested)
        {
            return ValueTask.FromCanceled<int>(cancellationToken);
        }

        try
        {
            return new ValueTask<int>(Read(buffer.Span));
        }
        catch (Exception e)
        {
            return ValueTask.FromException<int>(e);
        }
    }

    public override IAsyncResult BeginRead(byte[] buffer, int offset, int count, AsyncCallback? callback, object? state) =>
        TaskToAsyncResult.Begin(ReadAsync(buffer, offset, count, CancellationToken.None), callback, state);

    public override int EndRead(IAsyncResult asyncResult) => TaskToAsyncResult.End<int>(asyncResult);

    public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken)
    {
        ValidateBufferArguments(buffer, offset, count);
        if (cancellationToken.IsCancellationRequested)
        {
            return Task.FromCanceled(cancellationToken);
        }

        try
        {
            Write(buffer, offset, count);
            return Task.CompletedTask;
        }
        catch (Exception e)
        {
            return Task.FromException(e);
        }
    }

    public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
    {
        if (cancellationToken.IsCancellationRequested)
        {
            return ValueTask.FromCanceled(cancellationToken);
        }

        try
        {
            Write(buffer.Span);
            return ValueTask.CompletedTask;
        }
        catch (Exception e)
        {
            return ValueTask.FromException(e);
        }
    }

    public override IAsyncResult BeginWrite(byte[] buffer, int offset, int count, AsyncCallback? callback, object? state) =>
        TaskToAsyncResult.Begin(WriteAsync(buffer, offset, count, CancellationToken.None), callback, state);

    public override void EndWrite(IAsyncResult asyncResult) => TaskToAsyncResult.End(asyncResult);

    public override void CopyTo(Stream destination, int bufferSize)
    {
        ValidateCopyToArguments(destination, bufferSize);
        var buffer = ArrayPool<byte>.Shared.Rent(bufferSize);
        try
        {
            int read;
            while ((read = Read(buffer, 0, buffer.Length)) > 0)
            {
                destination.Write(buffer, 0, read);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    public override async Task CopyToAsync(Stream destination, int bufferSize, CancellationToken cancellationToken)
    {
        ValidateCopyToArguments(destination, bufferSize);
        var buffer = ArrayPool<byte>.Shared.Rent(bufferSize);
        try
        {
            int read;
            while ((read = await ReadAsync(buffer.AsMemory(), cancellationToken).ConfigureAwait(false)) > 0)
            {
                await destination.WriteAsync(buffer.AsMemory(0, read), cancellationToken).ConfigureAwait(false);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>XORs <paramref name="bytes"/>, which sit at file position <paramref name="position"/>, with the key
    /// wherever they fall inside the header.</summary>
    private void Xor(Span<byte> bytes, long position)
    {
        var mask = Mask();
        var end = (int)Math.Min(bytes.Length, EncryptHeaderLength - position);
        // Whole vectors may run past the header's end while they stay inside 'bytes': the mask is zero there, so
        // those bytes keep their values and a read that goes on past the header needs no byte-by-byte tail.
        // The vector loop's end is worked out once and the step is the constant itself: either a bound tested
        // on every step or a step held in a local made the loop more than twice as slow.
        var limit = (int)Math.Min(bytes.Length, mask.Length - position);
        var vectorEnd = Math.Min((end + Vector<byte>.Count - 1) & -Vector<byte>.Count, limit & -Vector<byte>.Count);
        ref var d = ref MemoryMarshal.GetReference(bytes);
        ref var m = ref MemoryMarshal.GetReference(mask.AsSpan((int)position));
        var i = 0;
        if (Vector.IsHardwareAccelerated)
        {
            for (; i < vectorEnd; i += Vector<byte>.Count)
            {
                (Vector.LoadUnsafe(ref d, (nuint)i) ^ Vector.LoadUnsafe(ref m, (nuint)i)).StoreUnsafe(ref d, (nuint)i);
            }
        }

        for (; i < end; i++)
        {
            Unsafe.Add(ref d, i) ^= Unsafe.Add(ref m, i);
        }
    }

    // The key laid out over the whole header (mask[p] = key[p mod 20]) and followed by one vector of zeros, so a
    // header read XORs whole vectors instead of walking the key byte by byte.
    private byte[] Mask()
    {
        if (_mask is null)
        {
            var mask = new byte[EncryptHeaderLength + Vector<byte>.Count];
            for (var p = 0; p < EncryptHeaderLength; p++)
            {
                mask[p] = key[p % KeyLength];
            }

            _mask = mask;
        }

        return _mask;
    }
}
