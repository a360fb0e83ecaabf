using Tessera.Platform.Content;
using Tessera.Platform.Content.Codecs;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Scenes;

/// <summary>
/// Opens and closes scenes by name. A scene comes from a scene entry of a loaded bundle (found by its name
/// without directory and extension) or, failing that, from a scene registered in code.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> s_codeScenes = new(StringComparer.Ordinal);

    /// <summary>Runs after a scene has been opened and its objects created.</summary>
    public static event Action<Scene, LoadSceneMode>? SceneLoaded;

    /// <summary>Runs after a scene has been closed.</summary>
    public static event Action<Scene>? SceneUnloaded;

    public static Scene GetActiveScene() => EngineLoop.Current.ActiveScene;

    /// <summary>The open scene of that name, or null.</summary>
    public static Scene? GetSceneByName(string name) =>
        EngineLoop.Current.Scenes.FirstOrDefault(s => s.Name == name && s != EngineLoop.Current.SurvivorScene);

    /// <summary>Open scenes, without the holder of objects that survive scene changes.</summary>
    public static int SceneCount => EngineLoop.Current.Scenes.Count - 1;

    /// <summary>Registers a scene built in code: <paramref name="build"/> runs with the new scene active.</summary>
    public static void RegisterScene(string name, Action build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (s_codeScenes)
        {
            s_codeScenes[name] = build;
        }
    }

    /// <summary>Opens a scene now (the bundle's bytes are read on this thread).</summary>
    public static Scene? LoadScene(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        var (bundle, index, build) = FindSource(sceneName);
        try
        {
            if (bundle is not null)
            {
                return Open(sceneName, mode, bundle, index, bundle.ReadPayload(index), null);
            }

            if (build is not null)
            {
                return Open(sceneName, mode, null, -1, null, build);
            }
        }
        catch (Exception e) when (e is ContentFormatException or IOException or ObjectDisposedException or NotSupportedException)
        {
            Log.Error(FailText(sceneName, e.Message));
            return null;
        }

        Log.Error(FailText(sceneName, NotFound));
        return null;
    }

    /// <summary>
    /// Opens a scene: its bytes are read on the loader thread and its objects are created on the main thread,
    /// on a later frame. The operation finishes once the scene is open.
    /// </summary>
    public static SceneOperation LoadSceneAsync(string sceneName, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        var operation = new SceneOperation();
        var (bundle, index, build) = FindSource(sceneName);
        if (bundle is not null)
        {
            ContentWorker.Run(() => bundle.ReadPayload(index), (payload, error) =>
            {
                if (error is not null)
                {
                    operation.Complete(null, FailText(sceneName, error.Message));
                    return;
                }

                try
                {
                    operation.Complete(Open(sceneName, mode, bundle, index, payload, null), null);
                }
                catch (Exception e)
                {
                    operation.Complete(null, FailText(sceneName, e.Message));
                }
            });
        }
        else if (build is not null)
        {
            ContentWorker.Run(static () => 0, (_, _) =>
            {
                Scene? scene = null;
                string? failure = null;
                try
                {
                    scene = Open(sceneName, mode, null, -1, null, build);
                }
                catch (Exception e)
                {
                    failure = FailText(sceneName, e.Message);
                }

                operation.Complete(scene, failure);
            });
        }
        else
        {
            ContentWorker.Run(static () => 0, (_, _) => operation.Complete(null, FailText(sceneName, NotFound)));
        }

        return operation;
    }

    /// <summary>Closes the open scene of that name on a later frame; the operation's scene is the closed one.</summary>
    public static SceneOperation UnloadSceneAsync(string sceneName)
    {
        ArgumentNullException.ThrowIfNull(sceneName);
        var operation = new SceneOperation();
        MainThread.Post(() =>
        {
            var scene = GetSceneByName(sceneName);
            if (scene is null)
            {
                operation.Complete(null, "Failed to unload scene '" + sceneName + "': it is not open.");
                return;
            }

            Close(scene);
            operation.Complete(scene, null);
        });
        return operation;
    }

    public static SceneOperation UnloadSceneAsync(Scene scene) => UnloadSceneAsync(scene.Name);

    /// <summary>A scene entry's name without directory and extension.</summary>
    internal static string ShortName(string entryName)
    {
        var slash = entryName.LastIndexOfAny(['/', '\\']);
        var file = entryName[(slash + 1)..];
        var dot = file.LastIndexOf('.');
        return dot > 0 ? file[..dot] : file;
    }

    private const string NotFound = "no loaded bundle holds it and no scene of that name is registered";

    private static string FailText(string sceneName, string reason) => "Failed to load scene '" + sceneName + "': " + reason + ".";

    private static (AssetBundle? Bundle, int Index, Action? Build) FindSource(string sceneName)
    {
        foreach (var bundle in AssetBundle.GetAllLoadedAssetBundles())
        {
            var index = bundle.FindScene(sceneName);
            if (index >= 0)
            {
                return (bundle, index, null);
            }
        }

        lock (s_codeScenes)
        {
            return (null, -1, s_codeScenes.GetValueOrDefault(sceneName));
        }
    }

    private static Scene Open(string sceneName, LoadSceneMode mode, AssetBundle? bundle, int index, byte[]? payload, Action? build)
    {
        // Decode first: a damaged scene fails before any open scene is touched.
        List<SceneObject>? roots = null;
        if (bundle is not null)
        {
            var entry = bundle.EntryAt(index);
            roots = SceneAssetCodec.DecodeRoots(payload!, "Scene '" + entry.Name + "' of bundle '" + bundle.Name + "'", bundle.ResolveReference);
        }

        var engine = EngineLoop.Current;
        var scene = engine.CreateScene(bundle is null ? sceneName : ShortName(bundle.EntryAt(index).Name), bundle?.EntryAt(index).Name ?? "");
        var previous = engine.ActiveScene;
        engine.SetActiveScene(scene);
        if (mode == LoadSceneMode.Single)
        {
            foreach (var other in engine.Scenes.ToArray())
            {
                if (other != scene && other != engine.SurvivorScene)
                {
                    Close(other);
                }
            }
        }

        try
        {
            if (roots is not null)
            {
                Realize(engine, scene, roots);
            }
            else
            {
                build!();
            }
        }
        finally
        {
            if (mode == LoadSceneMode.Additive && engine.Scenes.Contains(previous))
            {
                engine.SetActiveScene(previous);
            }
        }

        SceneLoaded?.Invoke(scene, mode);
        return scene;
    }

    /// <summary>Moves freshly decoded objects into the scene, then runs creation handlers once all of them are in place.</summary>
    private static void Realize(EngineLoop engine, Scene scene, List<SceneObject> roots)
    {
        var all = new List<SceneObject>();
        foreach (var root in roots)
        {
            foreach (var obj in root.Transform.SelfAndDescendants())
            {
                obj.IsTemplate = false;
                obj._scene = scene;
                all.Add(obj);
            }

            scene.AddRoot(root);
        }

        foreach (var root in roots)
        {
            root.RefreshActive();
        }

        foreach (var obj in all)
        {
            foreach (var component in obj.Components.ToArray())
            {
                if (component is not Transform && !component.IsDestroyed && !component.IsDestroyPending)
                {
                    engine.Register(component);
                }
            }
        }
    }

    private static void Close(Scene scene)
    {
        EngineLoop.Current.UnloadScene(scene);
        SceneUnloaded?.Invoke(scene);
    }
}
