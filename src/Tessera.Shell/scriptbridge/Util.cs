using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tessera.Framework.Lua;
using Tessera.Lua;
using Tessera.Platform.Animation;
using Tessera.Platform.Engine;
using Tessera.Platform.Scenes;

namespace Tessera;

/// <summary>Small services for scripts: conversions, random numbers, the clock, lookups, hashes, log, network state, calls into Lua.</summary>
public partial class Util
{
    private const double MaxMilliseconds = 922337203685477;

    /// <summary>An instance, for scripts that call the functions through one; every function is static.</summary>
    public Util()
    {
    }

    /// <summary>The standard conversion to a 32-bit integer: nil is 0, fractions round half to even, numeric strings parse.</summary>
    public static int Int(object? o) => Convert.ToInt32(o, CultureInfo.InvariantCulture);

    /// <summary>The same conversion to a 64-bit integer.</summary>
    public static long Long(object? o) => Convert.ToInt64(o, CultureInfo.InvariantCulture);

    /// <summary>To float, then rounded to 2 decimals (half to even) in double precision.</summary>
    public static float Float(object? o) =>
        (float)Math.Round((double)Convert.ToSingle(o, CultureInfo.InvariantCulture), 2, MidpointRounding.ToEven);

    /// <summary>The engine's integer range: <paramref name="min"/> inclusive to <paramref name="max"/> exclusive.</summary>
    public static int Random(int min, int max) => EngineRandom.Range(min, max);

    /// <summary>The engine's float range: both ends inclusive.</summary>
    public static float Random(float min, float max) => EngineRandom.Range(min, max);

    /// <summary>What follows the last "_" (the whole text when there is none).</summary>
    public static string Uid(string uid) => uid[(uid.LastIndexOf('_') + 1)..];

    /// <summary>Milliseconds since 1970-01-01 UTC.</summary>
    public static long GetTime() => MillisecondsSinceEpoch(DateTime.UtcNow);

    internal static long MillisecondsSinceEpoch(DateTime utc)
    {
        var ms = (utc.Ticks - DateTime.UnixEpoch.Ticks) * 0.0001;
        return (long)Math.Clamp(ms, -MaxMilliseconds, MaxMilliseconds);
    }

    /// <summary>The descendant at the "/"-separated path below <paramref name="go"/>; null when not found.</summary>
    public static SceneObject? Child(SceneObject go, string subnode) => Child(go.Transform, subnode);

    public static SceneObject? Child(Transform go, string subnode) => go.Find(subnode)?.SceneObject;

    /// <summary>The same lookup from the parent: a sibling or a sibling's descendant.</summary>
    public static SceneObject? Peer(SceneObject go, string subnode) => Peer(go.Transform, subnode);

    public static SceneObject? Peer(Transform go, string subnode) => go.Parent?.Find(subnode)?.SceneObject;

    /// <summary>Destroys every direct child, the last first; they go when the frame ends.</summary>
    public static void ClearChild(Transform? go)
    {
        if (go is null)
        {
            return;
        }

        for (var i = go.ChildCount - 1; i >= 0; i--)
        {
            EngineObject.Destroy(go.GetChild(i).SceneObject);
        }
    }

    /// <summary>
    /// Length in seconds of the first clip of the animator's controller named exactly <paramref name="name"/>; 0 for
    /// no animator, no controller or no such clip.
    /// </summary>
    public static float GetAnimatorLengthByName(Animator? animator, string name)
    {
        var clips = animator is { IsDestroyed: false } a ? a.Controller?.AnimationClips : null;
        if (clips is null)
        {
            return 0;
        }

        foreach (var clip in clips)
        {
            if (clip is not null && clip.Name == name)
            {
                return clip.Length;
            }
        }

        return 0;
    }

    /// <summary>The name of an animator controller parameter.</summary>
    public static string getAnimatorControllerParameterName(AnimatorControllerParameter p) => p.Name;

    /// <summary>MD5 of the UTF-8 bytes, as 32 lower-case hexadecimal digits.</summary>
    public static string md5(string source) => Convert.ToHexStringLower(MD5.HashData(Encoding.UTF8.GetBytes(source)));

    /// <summary>MD5 of a whole file as 32 lower-case hexadecimal digits; a failure raises "md5file() fail, error:" and the reason.</summary>
    public static string md5file(string file)
    {
        try
        {
            using var stream = File.OpenRead(file);
            return Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e)
        {
            throw new InvalidOperationException("md5file() fail, error:" + e.Message, e);
        }
    }

    /// <summary>The whole UTF-8 text of a file; a missing or unreadable file raises the file system's error.</summary>
    public static string GetFileText(string path) => File.ReadAllText(path, Encoding.UTF8);

    /// <summary>True for any reachability: mobile data or a local network.</summary>
    public static bool NetAvailable => Application.InternetReachability != NetworkReachability.NotReachable;

    /// <summary>True only through a local area network (Wi-Fi or cable).</summary>
    public static bool IsWifi => Application.InternetReachability == NetworkReachability.ViaLocalAreaNetwork;

    /// <summary>Writes to the engine log at information level.</summary>
    public static void Log(string str) => Platform.Diagnostics.Log.Info(str);

    /// <summary>Writes to the engine log at warning level.</summary>
    public static void LogWarning(string str) => Platform.Diagnostics.Log.Warning(str);

    /// <summary>Writes to the engine log at error level.</summary>
    public static void LogError(string str) => Platform.Diagnostics.Log.Error(str);

    /// <summary>
    /// A full managed collection, then (with a Lua host registered) a full Lua collection. Assets are managed
    /// objects here, so the managed collection is also what frees unused ones.
    /// </summary>
    public static void ClearMemory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.LuaGC();
    }

    /// <summary>
    /// The one path by which the shell calls a named Lua function: <paramref name="module"/>.<paramref name="func"/>
    /// from the globals, through the Lua host. Null when there is no Lua host or no such function; an error raised
    /// by the function reaches the caller.
    /// </summary>
    public static object?[]? CallMethod(string module, string func, params object?[]? args)
    {
        var host = AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua);
        return host?.CallFunction(module + "." + func, args);
    }

    /// <summary>
    /// <see cref="CallMethod(string, string, object?[])"/> with one argument, for calls made every frame: no name is
    /// built and nothing is boxed.
    /// </summary>
    public static object?[]? CallMethod<T1>(string module, string func, T1 arg1) =>
        AppFacade.Instance.GetManager<LuaManager>(ManagerName.Lua)?.CallFunction(module, func, arg1);

    /// <summary>
    /// Loads a scene without blocking; <paramref name="luafunc"/> runs on a later frame, without arguments once the
    /// scene is open, with false when it could not be loaded.
    /// </summary>
    public static void LoadSceneAsync(string name, LoadSceneMode mode, LuaFunction? luafunc) =>
        CallWhenDone(SceneManager.LoadSceneAsync(name, mode), luafunc);

    /// <summary>
    /// Closes a scene without blocking; <paramref name="func"/> runs on a later frame, without arguments once it is
    /// closed, with false when no open scene has that name.
    /// </summary>
    public void UnloadSceneAsync(string sceneName, LuaFunction? func = null) =>
        CallWhenDone(SceneManager.UnloadSceneAsync(sceneName), func);

    /// <summary>The component <typeparamref name="T"/> of the descendant at <paramref name="subnode"/>; null when either is missing.</summary>
    public static T? Get<T>(SceneObject? go, string subnode) where T : class => go is null ? null : Get<T>(go.Transform, subnode);

    public static T? Get<T>(Transform? go, string subnode) where T : class => go?.Find(subnode)?.SceneObject.GetComponent<T>();

    /// <summary>The component form needs both the component and the descendant to exist.</summary>
    public static T? Get<T>(Component go, string subnode) where T : class =>
        (go.Transform.Find(subnode) ?? throw new InvalidOperationException("Util.Get: no '" + subnode + "' below " + go.Name)).SceneObject.GetComponent<T>();

    /// <summary>Replaces every <typeparamref name="T"/> on <paramref name="go"/> by one new one; null for no object.</summary>
    public static T? Add<T>(SceneObject? go) where T : Component, new()
    {
        if (go is null)
        {
            return null;
        }

        foreach (var old in go.GetComponents<T>())
        {
            EngineObject.Destroy(old);
        }

        return go.AddComponent<T>();
    }

    public static T? Add<T>(Transform? go) where T : Component, new() => Add<T>(go?.SceneObject);

    private static void CallWhenDone(SceneOperation operation, LuaFunction? func)
    {
        if (func is null)
        {
            return;
        }

        operation.Completed += _ =>
        {
            try
            {
                if (operation.Scene is null)
                {
                    func.Call(false);
                }
                else
                {
                    func.Call();
                }
            }
            catch (LuaScriptException e)
            {
                Platform.Diagnostics.Log.Exception(e, "Scene callback failed");
            }
            finally
            {
                func.Dispose();
            }
        };
    }
}
