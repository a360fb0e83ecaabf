/*
 * Starts an engine on the headless backend for a test, with its data kept under a uniquely named
 * temporary folder unless the caller passes other paths. Frames run when the test asks for them,
 * and disposing stops the engine before the folder is removed.
 */
using Tessera.Platform.Backends.Headless;
using Tessera.Platform.Engine;

namespace Tessera.Testing;

/// <summary>A headless engine over fresh temporary folders, shut down and removed on dispose.</summary>
public sealed class TestEngine : IDisposable
{
    public TestEngine(string? persistent = null, double frameDelta = 1.0 / 30.0, RuntimePlatform platform = RuntimePlatform.Desktop, string? dataPath = null, string? streamingAssets = null)
    {
        Root = Path.Combine(Path.GetTempPath(), "tessera-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        // A path passed in may lie outside Root; it then outlives this object, so a second engine
        // can be started on the same saved data.
        PersistentPath = persistent ?? Path.Combine(Root, "persistent");
        Backend = new HeadlessBackend(frameDelta);
        Engine = global::Tessera.Platform.Engine.EngineLoop.Start(new EngineOptions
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

    public global::Tessera.Platform.Engine.EngineLoop Engine { get; }

    public void Frames(int count)
    {
        for (var i = 0; i < count; i++)
        {
            Engine.RunFrame();
        }
    }

    public void Dispose()
    {
        // The engine goes first so that it no longer uses the folder while it is deleted. An
        // IOException from the deletion is ignored, which may leave the folder behind.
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
