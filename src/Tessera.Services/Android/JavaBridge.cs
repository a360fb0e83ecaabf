using System.Collections.Concurrent;
using System.IO.Compression;

namespace Tessera.Services.Android;

/// <summary>
/// Stand-in for the Android Java bridge on the desktop. The "installed package" is a ZIP file holding an
/// "assets/" folder; the player class's current activity hands out an asset manager that opens streams on its
/// entries. Objects are reached through handles, as on a device, and every handle must be released.
/// </summary>
public static class JavaBridge
{
    /// <summary>Name of the engine's Java player class.</summary>
    public const string PlayerClassName = "com/korva3d/player/KorvaPlayer";

    private static readonly ConcurrentDictionary<long, object> s_objects = new();
    private static long s_nextHandle;
    private static string? s_packagePath;

    /// <summary>The package file the stand-in serves assets from (the application's data path on Android).</summary>
    public static string? PackagePath
    {
        get => s_packagePath;
        set => s_packagePath = value;
    }

    /// <summary>Handles not yet released; a leak check for tests.</summary>
    public static int LiveHandles => s_objects.Count;

    /// <summary>Makes the calling thread able to use the bridge (worker threads call this first).</summary>
    public static void AttachCurrentThread()
    {
    }

    public static IntPtr FindClass(string name) => name switch
    {
        PlayerClassName => New(new JavaClass(name)),
        "java/io/InputStream" => New(new JavaClass(name)),
        _ => throw new JavaException("java.lang.ClassNotFoundException: " + name),
    };

    public static IntPtr GetMethodID(IntPtr cls, string name, string signature)
    {
        var type = Get<JavaClass>(cls);
        return type.Name == "java/io/InputStream" && name == "read" && signature == "([B)I"
            ? New(new JavaMethod(name, signature))
            : throw new JavaException("java.lang.NoSuchMethodError: " + type.Name + "." + name + signature);
    }

    /// <summary>A static object field of a class: the player's "currentActivity".</summary>
    public static IntPtr GetStaticObjectField(IntPtr cls, string name)
    {
        var type = Get<JavaClass>(cls);
        if (type.Name != PlayerClassName || name != "currentActivity")
        {
            throw new JavaException("java.lang.NoSuchFieldError: " + type.Name + "." + name);
        }

        // The activity exists without a package (ads show on it); only its assets need one.
        return New(new Activity(s_packagePath));
    }

    /// <summary>Calls an object-returning method by name: "getAssets" on the activity, "open" on the asset manager.</summary>
    public static IntPtr CallObjectMethod(IntPtr obj, string name, params object[] args) => (Get<object>(obj), name) switch
    {
        (Activity activity, "getAssets") => New(new AssetManager(activity.Package ?? throw new JavaException("java.lang.IllegalStateException: no package installed"))),
        (AssetManager assets, "open") when args is [string file] => New(assets.Open(file)),
        _ => throw new JavaException("java.lang.NoSuchMethodError: " + name),
    };

    /// <summary>Calls an int-returning method by name: "available" on an input stream.</summary>
    public static int CallIntMethod(IntPtr obj, string name) => Get<object>(obj) switch
    {
        InputStream stream when name == "available" => stream.Available,
        _ => throw new JavaException("java.lang.NoSuchMethodError: " + name),
    };

    /// <summary>Calls an int-returning method through its method id with a Java array argument ("read([B)I").</summary>
    public static int CallIntMethod(IntPtr obj, IntPtr method, IntPtr arrayArgument)
    {
        var stream = Get<InputStream>(obj);
        var m = Get<JavaMethod>(method);
        if (m.Name != "read")
        {
            throw new JavaException("java.lang.NoSuchMethodError: " + m.Name);
        }

        return stream.Read(Get<byte[]>(arrayArgument));
    }

    /// <summary>Calls a void method by name: "finalize" on an input stream closes it.</summary>
    public static void CallVoidMethod(IntPtr obj, string name)
    {
        if (Get<object>(obj) is InputStream stream && name == "finalize")
        {
            stream.Close();
            return;
        }

        throw new JavaException("java.lang.NoSuchMethodError: " + name);
    }

    public static IntPtr NewByteArray(int length) =>
        length >= 0 ? New(new byte[length]) : throw new JavaException("java.lang.NegativeArraySizeException: " + length);

    /// <summary>Copies a Java byte array into a new managed array.</summary>
    public static byte[] FromByteArray(IntPtr array) => (byte[])Get<byte[]>(array).Clone();

    public static void DeleteLocalRef(IntPtr handle)
    {
        if (!s_objects.TryRemove(handle, out _))
        {
            throw new JavaException("JNI DETECTED ERROR: use of deleted or invalid reference " + handle);
        }
    }

    private static IntPtr New(object obj)
    {
        var handle = Interlocked.Increment(ref s_nextHandle);
        s_objects[handle] = obj;
        return (IntPtr)handle;
    }

    private static T Get<T>(IntPtr handle) where T : class =>
        s_objects.TryGetValue(handle, out var obj) && obj is T typed
            ? typed
            : throw new JavaException("JNI DETECTED ERROR: invalid reference " + handle + " (expected " + typeof(T).Name + ")");

    private sealed record JavaClass(string Name);

    private sealed record JavaMethod(string Name, string Signature);

    private sealed record Activity(string? Package);

    /// <summary>True when <paramref name="handle"/> is a live activity (the ad stand-in checks what it is given).</summary>
    public static bool IsActivity(IntPtr handle) => s_objects.TryGetValue(handle, out var obj) && obj is Activity;

    private sealed record AssetManager(string Package)
    {
        public InputStream Open(string file)
        {
            using var zip = ZipFile.OpenRead(Package);
            var entry = zip.GetEntry("assets/" + file)
                ?? throw new JavaException("java.io.FileNotFoundException: " + file);
            using var source = entry.Open();
            var bytes = new byte[entry.Length];
            source.ReadExactly(bytes);
            return new InputStream(bytes);
        }
    }

    private sealed class InputStream(byte[] content)
    {
        private int _position;
        private bool _closed;

        public int Available => _closed ? throw new JavaException("java.io.IOException: Stream closed") : content.Length - _position;

        public int Read(byte[] into)
        {
            if (_closed)
            {
                throw new JavaException("java.io.IOException: Stream closed");
            }

            var n = Math.Min(into.Length, content.Length - _position);
            if (n <= 0)
            {
                return into.Length == 0 ? 0 : -1;
            }

            Array.Copy(content, _position, into, 0, n);
            _position += n;
            return n;
        }

        public void Close() => _closed = true;
    }
}
