using System.Collections;
using Tessera.Lua;
using Tessera.Platform.Content;
using Tessera.Platform.Content.Codecs;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.IO;
using Tessera.Platform.Scenes;
using Tessera.Platform.Web;

namespace Tessera;

/// <summary>
/// The one entry point for content: assets from bundles (synchronously or asynchronously), raw files of the
/// unpack directory, scenes, and loose files read by file URL and cached by name.
/// </summary>
[StoredName("Tessera.ResourceManager")]
public sealed class ResourceManager : Manager
{
    // The asset kinds each call taking a kind from scripts serves, besides the general object kind; any other
    // kind is refused at once with the list, rather than a load that never calls back.
    private static readonly AssetKind[] s_loadKinds = [AssetKind.Sprite, AssetKind.Text, AssetKind.Texture, AssetKind.Template, AssetKind.Audio];
    private static readonly AssetKind[] s_loadAsyncKinds = [AssetKind.Sprite, AssetKind.Text, AssetKind.Texture, AssetKind.Template, AssetKind.Audio];
    private static readonly AssetKind[] s_readFileKinds = [AssetKind.Sprite, AssetKind.Text, AssetKind.Texture, AssetKind.Audio];

    private ABManifest? _manifest = new();
    private LoadSyncAB? _loadSyncAB = new();
    private LoadAsyncAB? _loadAsyncAB = new();
    private readonly Dictionary<string, object> _singleAssets = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<LoadSingleRequest>> _loadRequests = new(StringComparer.Ordinal);
    private BundleRegistry? _bundles;
    private bool _initialized;

    internal ABManifest Manifest => _manifest ?? throw Destroyed();

    internal LoadSyncAB SyncLoader => _loadSyncAB ?? throw Destroyed();

    internal LoadAsyncAB AsyncLoader => _loadAsyncAB ?? throw Destroyed();

    internal IReadOnlyDictionary<string, object> SingleAssets => _singleAssets;

    /// <summary>The bundles both loaders opened, with what holds each.</summary>
    internal BundleRegistry Bundles => _bundles ??= new BundleRegistry(abName => Manifest.GetAllDependencies(abName));

    internal bool IsReadingSingleFile(string assetName) => _loadRequests.ContainsKey(assetName);

    /// <summary>
    /// In asset-bundle mode loads the manifest and the bundle list; then calls <paramref name="initOK"/>. A failure
    /// to read either special bundle goes up to the caller, and <paramref name="initOK"/> is not called. A second
    /// call is refused with a logged error, and <paramref name="initOK"/> is not called.
    /// </summary>
    [LuaHide]
    public void Initialize(Action? initOK)
    {
        if (RefuseSecondInitialize())
        {
            return;
        }

        if (AppConst.AssetBundleMode)
        {
            if (!Manifest.Initialize(this))
            {
                return;
            }

            SyncLoader._manifest = Manifest;
            SyncLoader._manager = this;
            AsyncLoader.Initialize(Manifest, this);
        }

        _initialized = true;
        initOK?.Invoke();
    }

    /// <summary>
    /// The scripts' form: the shell has initialised the resource manager before any script runs, so a call from a
    /// script is a second one: it is refused with a logged error and <paramref name="initOK"/> runs with false.
    /// </summary>
    public void Initialize(LuaFunction initOK)
    {
        ArgumentNullException.ThrowIfNull(initOK);
        if (RefuseSecondInitialize())
        {
            CallOnce(initOK, false);
            return;
        }

        Initialize(() => CallOnce(initOK));
    }

    private bool RefuseSecondInitialize()
    {
        if (!_initialized)
        {
            return false;
        }

        Log.Error("ResourceManager.Initialize: already initialized; the manifest and the bundle list stay as they are.");
        return true;
    }

    /// <summary>In asset-bundle mode: whether the bundle list knows the name; otherwise whether the raw file exists.</summary>
    public bool IsAssetExist(string resName) =>
        AppConst.AssetBundleMode ? Assets.IsABExist(resName, out _) : InUnpack(resName, out _, out _) == ContainedFile.Outcome.Found;

    /// <summary>True in asset-bundle mode when the bundle list holds the asset.</summary>
    public bool IsAssetABExist(string resName) => AppConst.AssetBundleMode && Assets.IsABExist(resName, out _);

    /// <summary>Reads a raw file of the unpack directory; <paramref name="func"/> gets its bytes, or nothing when it is missing.</summary>
    public void LoadFileBytes(string path, LuaFunction func)
    {
        ArgumentNullException.ThrowIfNull(func);
        switch (InUnpack(path, out var file, out var reason))
        {
            case ContainedFile.Outcome.Found:
                func.Call<byte[]>(File.ReadAllBytes(file));
                break;
            case ContainedFile.Outcome.Refused:
                Log.Error(Refused("LoadFileBytes", path, reason));
                func.Call();
                break;
            default:
                func.Call();
                break;
        }
    }

    /// <summary>Reads a file of the unpack directory by web request; <paramref name="func"/> gets the body as text, whatever the outcome.</summary>
    public void LoadFileBytesAsync(string path, LuaFunction? func)
    {
        if (InUnpack(path, out var file, out var reason) == ContainedFile.Outcome.Refused)
        {
            // Answered like a failed request: an empty body.
            Log.Error(Refused("LoadFileBytesAsync", path, reason));
            CallOnce(func, "");
            return;
        }

        StartRoutine(OnLoadFileBytesAsync(file, func));
    }

    public T? LoadAsset<T>(string assetname, LuaFunction? func)
        where T : EngineObject
    {
        var asset = SyncLoader.LoadAsset<T>(assetname, null);
        func?.Call<T?>(asset);
        return asset;
    }

    /// <summary>Loads a template at once and calls func with it (nil when missing); returns it.</summary>
    public SceneObject? LoadPrefab(string assetname, LuaFunction? func) => LoadAsset<SceneObject>(assetname, func);

    /// <summary>
    /// Loads the asset as the kind asked (Object, Sprite, TextAsset, Texture, SceneObject, AudioClip) and calls
    /// <paramref name="func"/> with it, or with nil when it is not there; any other kind raises at once.
    /// </summary>
    public void LoadAsset(string resName, Type kind, LuaFunction? func) => ByKind(kind, s_loadKinds, new SyncLoad(this, resName, func), nameof(LoadAsset));

    public void LoadAssetAsync<T>(string assetName, Action<EngineObject?>? action, LuaFunction? func)
        where T : EngineObject
    {
        if (!AppConst.AssetBundleMode && Boot.AssetFolder is { } folder && Resources.LoadFrom(folder, assetName, typeof(T)) is T loose)
        {
            // A game run from its sources: the loose file, answered on a later frame as a bundle load would be.
            StartRoutine(AnswerNextFrame(loose, action, func, assetName));
            return;
        }

        AsyncLoader.LoadAsset<T>(assetName, action, func);
    }

    private static IEnumerator AnswerNextFrame(EngineObject asset, Action<EngineObject?>? action, LuaFunction? func, string name)
    {
        yield return null;
        Guard(() => action?.Invoke(asset), name);
        CallOnce(func, asset);
    }

    /// <summary>Loads the asset as the kind asked on a later frame and calls func with it; any other kind raises at once.</summary>
    public void LoadAssetAsync(string resName, Type kind, LuaFunction? func) => ByKind(kind, s_loadAsyncKinds, new AsyncLoad(this, resName, func), nameof(LoadAssetAsync));

    /// <summary>
    /// In asset-bundle mode by asset name from its bundle; otherwise the scene of that name as given. <paramref name="func"/>
    /// runs on a later frame, without arguments once the scene is open, with false when it could not be loaded.
    /// </summary>
    public void LoadSceneAsync(string sceneName, LoadSceneMode mode, LuaFunction? func)
    {
        if (AppConst.AssetBundleMode)
        {
            AsyncLoader.LoadScene(sceneName, mode, func);
            return;
        }

        AnswerWhenDone(SceneManager.LoadSceneAsync(sceneName, mode), func);
    }

    /// <summary>
    /// Closes an open scene; bundles are not touched. <paramref name="func"/> runs on a later frame, without arguments
    /// once it is closed, with false when no open scene has that name.
    /// </summary>
    public void UnloadSceneAsync(string sceneName, LuaFunction? func) => AnswerWhenDone(SceneManager.UnloadSceneAsync(sceneName), func);

    private static void AnswerWhenDone(SceneOperation operation, LuaFunction? func) =>
        operation.Completed += _ =>
        {
            if (operation.Scene is not null)
            {
                CallOnce(func);
            }
            else
            {
                CallOnce(func, false);
            }
        };

    /// <summary>Releases the bundle holding the asset (wholly, assets included, when isThorough).</summary>
    public void UnloadAssetBundleByAssetName(string? assetName, bool isThorough = false)
    {
        if (assetName is null || !AppConst.AssetBundleMode)
        {
            return;
        }

        SyncLoader.UnloadAssetBundleByAssetName(assetName, isThorough);
        AsyncLoader.UnloadAssetBundleByAssetName(assetName, isThorough);
    }

    /// <summary>Sprites, texts, textures, general objects and audio clips; any other kind does nothing.</summary>
    public void ReadSingleFile(string resName, Type kind, LuaFunction? func) => ByKind(kind, s_readFileKinds, new FileRead(this, resName, func), nameof(ReadSingleFile));

    /// <summary>
    /// Reads a loose file of the unpack directory by file URL and makes a value of the kind from it (a text asset
    /// gives a string); the value is cached by name. Reads of a name already in flight wait for that read.
    /// </summary>
    public void ReadSingleFile<T>(string assetName, Action<object?>? action, LuaFunction? func)
        where T : EngineObject =>
        StartRoutine(OnReadSingleFile<T>(assetName, action, func));

    /// <summary>Forgets every file read by ReadSingleFile, so the next read loads it again.</summary>
    public void UnloadAllSingleAssets()
    {
        Log.Info("Unload all single assets!");
        _singleAssets.Clear();
    }

    protected override void OnDestroy()
    {
        _manifest = null;
        _loadSyncAB = null;
        _loadAsyncAB = null;
    }

    private IEnumerator OnReadSingleFile<T>(string assetName, Action<object?>? action, LuaFunction? func)
        where T : EngineObject
    {
        if (_singleAssets.TryGetValue(assetName, out var cached))
        {
            Guard(() => action?.Invoke(cached), assetName);
            Guard(() => func?.Call<object>(cached), assetName);
            func?.Dispose();
            yield break;
        }

        var request = new LoadSingleRequest { assetName = assetName, luaFunc = func, sharpFunc = action };
        if (_loadRequests.TryGetValue(assetName, out var waiting))
        {
            waiting.Add(request);
            yield break;
        }

        if (InUnpack(assetName, out _, out var reason) == ContainedFile.Outcome.Refused)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "OnReadSingleFile {0} failed: {1}", assetName, reason));
            func?.Dispose();
            yield break;
        }

        var list = new List<LoadSingleRequest> { request };
        _loadRequests.Add(assetName, list);
        DownloadHandler handler = typeof(T) == typeof(Texture) || typeof(T) == typeof(Sprite) ? new DownloadHandlerTexture()
            : typeof(T) == typeof(AudioClip) ? new DownloadHandlerAudioClip()
            : new DownloadHandlerBuffer();
        using var web = new WebRequest(Util.GetRelativePath() + assetName, "GET", handler);
        yield return web.SendWebRequest();
        if (web.Result != WebRequestResult.Success)
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "OnReadSingleFile {0} failed: {1}", assetName, web.Error));
            _loadRequests.Remove(assetName);
            Release(list);
            yield break;
        }

        object? value = null;
        if (typeof(T) == typeof(TextAsset))
        {
            value = handler.Text;
        }
        else if (typeof(T) == typeof(Sprite))
        {
            value = DownloadHandlerTexture.GetContent(web) is { } texture ? Sprite.Whole(texture) : null;
        }
        else if (typeof(T) == typeof(Texture))
        {
            value = DownloadHandlerTexture.GetContent(web);
        }
        else if (typeof(T) == typeof(AudioClip))
        {
            value = DownloadHandlerAudioClip.GetContent(web);
        }

        if (value is not null)
        {
            _singleAssets[assetName] = value;
            foreach (var waiter in list)
            {
                Guard(() => waiter.luaFunc?.Call<object>(value), assetName);
                waiter.luaFunc?.Dispose();
                Guard(() => waiter.sharpFunc?.Invoke(value), assetName);
            }
        }
        else
        {
            Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "OnReadSingleFile {0} failed: can't read typeof({1})", assetName, typeof(T).Name));
            Release(list);
        }

        _loadRequests.Remove(assetName);
    }

    // Failed reads call nothing, but their one-shot functions are released all the same.
    private static void Release(List<LoadSingleRequest> requests)
    {
        foreach (var request in requests)
        {
            request.luaFunc?.Dispose();
            request.luaFunc = null;
        }
    }

    private static IEnumerator OnLoadFileBytesAsync(string url, LuaFunction? func)
    {
        using var web = WebRequest.Get(url);
        yield return web.SendWebRequest();
        CallOnce(func, web.DownloadHandler?.Text ?? "");
    }

    private static void CallOnce(LuaFunction? func, params object?[] args)
    {
        if (func is null)
        {
            return;
        }

        Guard(() => func.Call(args), "callback");
        func.Dispose();
    }

    // A throwing callback must not end the routine: the other waiters of the same read would get nothing.
    private static void Guard(Action callback, string what)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e, "Resource callback for '" + what + "' failed");
        }
    }

    // Names come from scripts, which may pass on what a server sent. They are unescaped once (as file URLs
    // were), and the name that was checked is the one opened: only regular files inside the unpack directory.
    private static ContainedFile.Outcome InUnpack(string name, out string file, out string reason) =>
        ContainedFile.Resolve(Util.UnpackPath, Uri.UnescapeDataString(name), out file, out reason, "the unpack directory");

    private static string Refused(string operation, string name, string reason) =>
        operation + " refused '" + name + "': " + reason + ".";

    // A kind the call does not serve is ignored, silently, as scripts expect.
    private static void ByKind(Type kind, AssetKind[] served, IAssetTypeVisitor call, string member)
    {
        ArgumentNullException.ThrowIfNull(kind);
        if (kind == typeof(EngineObject))
        {
            call.Visit<EngineObject>();
        }
        else if (AssetCodecs.ForType(kind) is not { } codec || !served.Contains(codec.Kind) || !codec.Accept(call))
        {
            throw new ArgumentException(member + " cannot load the kind " + kind.Name + "; it loads Object, "
                + string.Join(", ", served.Select(k => AssetCodecs.For(k).AssetType.Name)) + ".", nameof(kind));
        }
    }

    private static InvalidOperationException Destroyed() => new("ResourceManager: the component has been destroyed.");

    /// <summary>A single-file read waiting for its download.</summary>
    public sealed class LoadSingleRequest
    {
        public string assetName = "";
        public LuaFunction? luaFunc;
        public Action<object?>? sharpFunc;
    }

    private sealed class SyncLoad(ResourceManager manager, string name, LuaFunction? func) : IAssetTypeVisitor
    {
        public void Visit<T>()
            where T : EngineObject => manager.LoadAsset<T>(name, func);
    }

    private sealed class AsyncLoad(ResourceManager manager, string name, LuaFunction? func) : IAssetTypeVisitor
    {
        public void Visit<T>()
            where T : EngineObject => manager.LoadAssetAsync<T>(name, null, func);
    }

    private sealed class FileRead(ResourceManager manager, string name, LuaFunction? func) : IAssetTypeVisitor
    {
        public void Visit<T>()
            where T : EngineObject => manager.ReadSingleFile<T>(name, null, func);
    }
}
