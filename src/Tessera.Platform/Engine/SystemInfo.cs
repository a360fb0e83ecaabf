using Tessera.Platform.IO;

namespace Tessera.Platform.Engine;

/// <summary>Facts about the device.</summary>
public static class SystemInfo
{
    /// <summary>File in the writable folder that keeps the device identifier.</summary>
    public const string DeviceIdFileName = "device-id";

    private static readonly Lock s_lock = new();
    private static string? s_cachedFor;
    private static string? s_deviceId;

    /// <summary>
    /// An identifier made once per install (32 lowercase hex digits) and kept in the writable folder, so it
    /// stays the same across runs until the application's data is removed.
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get
        {
            var folder = Application.PersistentDataPath;
            lock (s_lock)
            {
                if (s_deviceId is not null && s_cachedFor == folder)
                {
                    return s_deviceId;
                }

                var path = Path.Combine(folder, DeviceIdFileName);
                var id = File.Exists(path) ? File.ReadAllText(path).Trim() : "";
                if (!IsValid(id))
                {
                    id = Guid.NewGuid().ToString("N");
                    AtomicFile.WriteAllText(path, id);
                }

                s_cachedFor = folder;
                s_deviceId = id;
                return id;
            }
        }
    }

    public static string OperatingSystem => System.Runtime.InteropServices.RuntimeInformation.OSDescription;

    public static int ProcessorCount => Environment.ProcessorCount;

    private static bool IsValid(string id) => id.Length == 32 && id.All(Uri.IsHexDigit);
}
