using Tessera.Platform.Engine;
using Tessera.Services.Android;

namespace Tessera;

/// <summary>Where packaged, extracted and downloaded content lives, per platform.</summary>
public partial class Util
{
    /// <summary>The folder of packaged content.</summary>
    public static string DataPath => !Application.IsEditor
        ? Application.StreamingAssetsPath
        : Application.DataPath + (AppConst.AssetBundleMode ? "/StreamingAssets/" : "/ResAB/");

    /// <summary>
    /// The folder of extracted and updated content; ends with "/". Everything the shell writes lies inside the
    /// writable folder, so a run never touches the folders around the data folder.
    /// </summary>
    public static string UnpackPath => Application.IsEditor && !AppConst.UpdateMode
        ? Application.StreamingAssetsPath + "/"
        : Application.PersistentDataPath + "/unpack/";

    /// <summary>The folder of downloaded update packages; ends with "/". Deleted after start-up, so never outside the writable folder.</summary>
    public static string UpdateDataPath => Application.PersistentDataPath + "/update/";

    /// <summary>Where the packaged content lies as the platform addresses it; logged at start-up.</summary>
    public static string AppContentPath() => Application.Platform switch
    {
        RuntimePlatform.Ios => Application.DataPath + "/Raw/",
        RuntimePlatform.Android => "jar:file://" + Application.DataPath + "!/assets/",
        _ => Application.DataPath + "/StreamingAssets/",
    };

    /// <summary>URL prefix for loading extracted bundles with web requests.</summary>
    public static string GetRelativePath() =>
        (Application.Platform == RuntimePlatform.Android ? "file:///" : "file://") + UnpackPath;

    /// <summary>The packaged-content folder, without a file URL prefix.</summary>
    public static string GetRelativePathNoFile() => DataPath;

    /// <summary>Whether the machine can run the game; always true on the desktop.</summary>
    public static bool CheckEnvironment() => true;

    /// <summary>Folder under <see cref="AppConst.FrameworkRoot"/> that holds the generated Lua bindings of a build.</summary>
    public const string GeneratedBindingsFolder = "LuaBindings";

    /// <summary>0 when the runtime files are in place; -1 without packaged content; -2 without generated bindings.</summary>
    public static int CheckRuntimeFile()
    {
        if (Application.IsEditor)
        {
            return 0;
        }

        var streaming = Application.DataPath + "/StreamingAssets/";
        if (!Directory.Exists(streaming) || !Directory.EnumerateFiles(streaming).Any() || !File.Exists(streaming + "files.txt"))
        {
            return -1;
        }

        var generated = AppConst.FrameworkRoot + "/" + GeneratedBindingsFolder;
        return !Directory.Exists(generated) || !Directory.EnumerateFileSystemEntries(generated).Any() ? -2 : 0;
    }

    /// <summary>
    /// Reads a packaged file whole on Android through the Java bridge: the part of <paramref name="file"/> after the
    /// first "assets/" names the asset. Any thread; worker threads attach themselves to the bridge first.
    /// </summary>
    public static byte[] AndroidSyncReadBytesFromStreamingAsset(IntPtr korvaPlayer, string file)
    {
        const string marker = "assets/";
        var at = file.IndexOf(marker, StringComparison.Ordinal);
        if (at < 0)
        {
            throw new ArgumentException("'" + file + "' does not lie under \"assets/\".", nameof(file));
        }

        var name = file[(at + marker.Length)..];
        var activity = JavaBridge.GetStaticObjectField(korvaPlayer, "currentActivity");
        var assets = JavaBridge.CallObjectMethod(activity, "getAssets");
        IntPtr stream;
        try
        {
            stream = JavaBridge.CallObjectMethod(assets, "open", name);
        }
        finally
        {
            JavaBridge.DeleteLocalRef(assets);
            JavaBridge.DeleteLocalRef(activity);
        }

        try
        {
            var count = JavaBridge.CallIntMethod(stream, "available");
            var inputStreamClass = JavaBridge.FindClass("java/io/InputStream");
            var read = JavaBridge.GetMethodID(inputStreamClass, "read", "([B)I");
            var bytes = new byte[count];
            var got = 0;
            while (got < count)
            {
                // A stream may hand out fewer bytes than asked for; read until the count is complete.
                var javaArray = JavaBridge.NewByteArray(count - got);
                var n = JavaBridge.CallIntMethod(stream, read, javaArray);
                if (n > 0)
                {
                    JavaBridge.FromByteArray(javaArray).AsSpan(0, n).CopyTo(bytes.AsSpan(got));
                    got += n;
                }

                JavaBridge.DeleteLocalRef(javaArray);
                if (n <= 0)
                {
                    throw new IOException("Failed to read packaged file '" + name + "': it ended after " + got + " of " + count + " bytes.");
                }
            }

            JavaBridge.DeleteLocalRef(read);
            JavaBridge.DeleteLocalRef(inputStreamClass);
            JavaBridge.CallVoidMethod(stream, "finalize");
            return bytes;
        }
        finally
        {
            JavaBridge.DeleteLocalRef(stream);
        }
    }
}
