using System.Diagnostics;

namespace Tessera.Testing;

/// <summary>
/// A real small disk: a tmpfs of a few megabytes mounted on a fresh folder (the tests run as root, as CI does),
/// which <see cref="Fill"/> fills to the byte so the next write fails with "No space left on device".
/// </summary>
public sealed class SmallDisk : IDisposable
{
    private readonly string _filler;

    public SmallDisk(int megabytes)
    {
        Path = Directory.CreateTempSubdirectory("tessera-disk-").FullName;
        var (code, output) = Run("mount", "-t", "tmpfs", "-o", "size=" + megabytes + "m", "tmpfs", Path);
        if (code != 0)
        {
            Directory.Delete(Path);
            throw new InvalidOperationException("a tmpfs cannot be mounted on " + Path + " (the full-disk tests run as root): " + output);
        }

        _filler = System.IO.Path.Combine(Path, "filler");
    }

    /// <summary>The mounted folder.</summary>
    public string Path { get; }

    /// <summary>Writes a file until the disk holds no further byte.</summary>
    public void Fill()
    {
        using var file = new FileStream(_filler, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, bufferSize: 0);
        foreach (var chunk in new[] { 1 << 20, 1 << 12, 1 })
        {
            var bytes = new byte[chunk];
            try
            {
                while (true)
                {
                    file.Write(bytes);
                }
            }
            catch (IOException)
            {
                // Full at this size; go on with a smaller one.
            }
        }
    }

    /// <summary>Gives back what <see cref="Fill"/> took.</summary>
    public void Free() => File.Delete(_filler);

    /// <summary>Fills the disk once <paramref name="when"/> holds, checking every few milliseconds on a thread of its own.</summary>
    public Task FillWhen(Func<bool> when, TimeSpan limit) => Task.Run(() =>
    {
        var clock = Stopwatch.StartNew();
        while (!when())
        {
            if (clock.Elapsed > limit)
            {
                throw new TimeoutException("the moment to fill the disk did not come within " + limit);
            }

            Thread.Sleep(2);
        }

        Fill();
    });

    public void Dispose()
    {
        for (var attempt = 0; attempt < 20 && Run("umount", Path).Code != 0; attempt++)
        {
            Thread.Sleep(100); // a process that wrote there may still be closing its files
        }

        try
        {
            Directory.Delete(Path, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static (int Code, string Output) Run(string command, params string[] args)
    {
        var start = new ProcessStartInfo(command) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEnd() + process.StandardError.ReadToEnd();
        process.WaitForExit();
        return (process.ExitCode, output);
    }
}
