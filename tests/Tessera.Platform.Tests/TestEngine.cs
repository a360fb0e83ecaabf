/*
 * Gives tests an engine without a display that moves only when Frames is called, and a recorder
 * for log entries. TestEngine builds its own root folder, starts the engine over it and removes
 * both on dispose, while LogCapture listens from construction until it is disposed.
 */
using Tessera.Engine;
using Tessera.Engine.Backends.Headless;

namespace Tessera.Platform.Tests;

/// <summary>A headless engine over fresh temporary folders, shut down and removed on dispose.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(string? persistent = null, double frameDelta = 1.0 / 30.0, RuntimePlatform platform = RuntimePlatform.Desktop, string? dataPath = null, string? streamingAssets = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "tessera-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        // A folder passed in by the caller lies outside Root unless the caller chose otherwise, so
        // Dispose does not delete it.
        PersistentPath = persistent ?? Path.Combine(Root, "persistent");
        Backend = new HeadlessBackend(frameDelta);
        Engine = global::Tessera.Engine.Engine.Start(new EngineOptions
        {
            DataPath = dataPath ?? Path.Combine(Root, "data"),
            PersistentDataPath = PersistentPath,
            Platform = platform,
            StreamingAssets = streamingAssets,
        }, Backend);
    }

    public string Root { get; }

    public string PersistentPath { get; }

    public HeadlessBackend Backend { get; }

    public global::Tessera.Engine.Engine Engine { get; }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Engine.RunFrame();
        }
    }

    public void Dispose()
    {
        // The engine goes first, because shutting down still writes files under Root.
        Engine.Dispose();
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Collects log entries while alive.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly IDisposable _subscription;
    private readonly List<LogEntry> _entries = [];

    public LogCapture()
    {
        _subscription = Log.Listen(e =>
        {
            // Guards the list, as entries may be logged from another thread while a test reads.
            lock (_entries)
            {
                _entries.Add(e);
            }
        });
    }

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                // Hands out a copy, so later entries neither change it nor disturb a loop over it.
                return [.. _entries];
            }
        }
    }

    public IEnumerable<string> Errors => Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text);

    public void Dispose() => _subscription.Dispose();
}
