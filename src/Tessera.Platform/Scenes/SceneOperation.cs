using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Scenes;

/// <summary>A scene load or unload; <see cref="Scene"/> is null when it failed (the reason is in the log and in <see cref="Error"/>).</summary>
public sealed class SceneOperation : AsyncOperation
{
    public Scene? Scene { get; private set; }

    public string? Error { get; private set; }

    internal void Complete(Scene? scene, string? error)
    {
        Scene = scene;
        Error = error;
        if (error is not null)
        {
            Log.Error(error);
        }

        Finish();
    }
}
