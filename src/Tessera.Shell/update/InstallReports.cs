using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.IO;
using Tessera.Platform.Settings;
using Tessera.Services.Reporting;

namespace Tessera;

/// <summary>
/// Tells the publisher how updates went on this device: each installation, refusal, rollback and first good start
/// of new content becomes a small JSON report, queued in the writable folder and posted to the build setting
/// <c>UpdateReportUrl</c> off the main thread. Reports that cannot be sent stay queued for later starts; the queue
/// is bounded and drops its oldest. Without the setting nothing is written or sent.
/// </summary>
public static class InstallReports
{
    public const string FolderName = "install_reports";

    /// <summary>The most reports kept waiting.</summary>
    public const int QueueLimit = 50;

    public const string InstalledEvent = "installed";
    public const string RefusedEvent = "refused";
    public const string RolledBackEvent = "rolled back";
    public const string StartedEvent = "started";

    private const string What = "Install reports";

    private static readonly Lock s_gate = new();
    private static Uri? s_endpoint;
    private static string s_folder = "";
    private static int s_sequence;

    /// <summary>The posting under way (completed when idle); a quit waits briefly for it.</summary>
    public static Task Upload { get; private set; } = Task.CompletedTask;

    /// <summary>
    /// Reads the endpoint and posts what earlier runs left, without waiting for it. A report names the device only
    /// by a hash, but plain http is still accepted only on loopback.
    /// </summary>
    public static void Start()
    {
        s_folder = Path.Combine(Application.PersistentDataPath, FolderName);
        s_endpoint = null;
        var url = BuildSettingKeys.UpdateReportUrl.Text(BuildSettings.IsLoaded ? BuildSettings.Current : null);
        if (url.Length == 0)
        {
            return;
        }

        if (!Uri.TryCreate(url, UriKind.Absolute, out var endpoint) || endpoint.Scheme is not ("https" or "http") || (endpoint.Scheme == "http" && !endpoint.IsLoopback))
        {
            throw new SettingsException("The setting 'UpdateReportUrl' must be an https address, or http on loopback, not '" + url + "'.");
        }

        s_endpoint = endpoint;
        ReportQueue.WaitAtQuit("InstallReports", static () => Upload, What);
        if (Pending().Length > 0)
        {
            Post();
        }
    }

    public static void Installed(string version, string fromVersion) => Queue(InstalledEvent, version, fromVersion, "");

    public static void Refused(string version, string reason) => Queue(RefusedEvent, version, AppConfig.Version ?? "", reason);

    /// <summary><paramref name="version"/> failed to start and <paramref name="restored"/> was put back.</summary>
    public static void RolledBack(string version, string restored, string reason) => Queue(RolledBackEvent, version, restored, reason);

    public static void Started(string version, string fromVersion) => Queue(StartedEvent, version, fromVersion, "");

    /// <summary>The hash a report names its device by: the first 16 bytes of SHA-256 of the device id, in hex.</summary>
    public static string DeviceHash(string deviceId) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(deviceId)).AsSpan(0, 16));

    /// <summary>Waiting reports, oldest first (names begin with their time).</summary>
    public static string[] Pending() => s_folder.Length > 0 ? ReportQueue.Pending(s_folder) : [];

    private static void Queue(string kind, string version, string fromVersion, string reason)
    {
        if (s_endpoint is null)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(s_folder);
            var name = DateTime.UtcNow.Ticks.ToString("D19", CultureInfo.InvariantCulture) + "-"
                + Interlocked.Increment(ref s_sequence).ToString("D4", CultureInfo.InvariantCulture) + ".json";
            AtomicFile.WriteAllBytes(Path.Combine(s_folder, name), Serialize(kind, version, fromVersion, reason));
            ReportQueue.Trim(s_folder, QueueLimit);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("UpdateManager: the " + kind + " report of version " + version + " cannot be queued: " + e.Message);
            return;
        }

        Post();
    }

    /// <summary>One sender at a time: a new report waits behind the posting under way, which may already carry it.</summary>
    private static void Post()
    {
        var endpoint = s_endpoint!;
        var folder = s_folder;
        lock (s_gate)
        {
            Upload = Upload.ContinueWith(_ => Send(endpoint, folder), TaskScheduler.Default).Unwrap();
        }
    }

    private static async Task Send(Uri endpoint, string folder)
    {
        try
        {
            await ReportQueue.SendAsync(endpoint, ReportQueue.Pending(folder), What).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning(What + " not sent: " + e.Message + "; they stay queued");
        }
    }

    private static byte[] Serialize(string kind, string version, string fromVersion, string reason)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("event", kind);
            json.WriteString("version", version);
            json.WriteString("fromVersion", fromVersion);
            json.WriteString("baseVersion", AppConfig.BaseVersion ?? "");
            json.WriteString("reason", reason);
            json.WriteString("pid", AppConfig.Pid);
            json.WriteString("device", DeviceHash(SystemInfo.DeviceUniqueIdentifier));
            json.WriteString("os", SystemInfo.OperatingSystem);
            json.WriteString("time", DateTime.UtcNow.ToString("O", CultureInfo.InvariantCulture));
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }
}
