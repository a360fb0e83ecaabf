using System.Globalization;
using System.Text.Json;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.IO;
using Tessera.Platform.Settings;
using Tessera.Services.Reporting;

namespace Tessera.Services.Crash;

/// <summary>
/// Crash-reporting agent for the desktop. Each report (an uncaught exception, or an exception the frame loop
/// caught, such as an error escaping a Lua call) is written as one JSON file under the persistent folder; the
/// reports waiting from earlier runs are posted to the endpoint of the build settings when the agent starts,
/// and each is deleted only once the endpoint accepted it.
/// </summary>
public static class CrashAgent
{
    /// <summary>Folder under the persistent folder that holds the waiting reports.</summary>
    public const string FolderName = "crashreports";

    private static readonly Lock s_lock = new();
    private static readonly HashSet<string> s_reported = [];
    private static string s_channel = "";
    private static string s_version = "";
    private static string s_user = "";
    private static string s_userId = "";
    private static long s_delayMilliseconds;
    private static bool s_debugLog;
    private static bool s_handlerEnabled;
    private static CrashAgentOptions s_options = new();
    private static string? s_folder;
    private static IDisposable? s_logSubscription;
    private static long s_sequence;
    private static CrashReportCallback? s_callback;
    [ThreadStatic]
#pragma warning disable IDE1006 // thread-static: t_, as the runtime names them
    private static bool t_inCallback;
#pragma warning restore IDE1006

    /// <summary>True after <see cref="InitWithAppId"/>.</summary>
    public static bool IsInitialized => s_folder is not null;

    /// <summary>The folder of waiting reports; null before initialisation.</summary>
    public static string? ReportFolder => s_folder;

    /// <summary>The upload started by the last initialisation; done at once when there was nothing to send.</summary>
    public static Task Upload { get; private set; } = Task.CompletedTask;

    /// <summary>Whether the agent logs what it does.</summary>
    public static void EnableDebugLog(bool enable) => s_debugLog = enable;

    /// <summary>Fixes what every report carries; <paramref name="delayMilliseconds"/> postpones the upload of waiting reports.</summary>
    public static void ConfigDefault(string channel, string version, string user, long delayMilliseconds)
    {
        s_channel = channel ?? "";
        s_version = version ?? "";
        s_user = user ?? "";
        s_delayMilliseconds = Math.Max(0, delayMilliseconds);
    }

    /// <summary>
    /// Later reports carry what <paramref name="callback"/> returns as "extra"; null removes it. It is asked only on
    /// the main thread (scripts run there), and a fault inside it is stored in the report, never reported again.
    /// </summary>
    public static void SetReportCallback(CrashReportCallback? callback) => s_callback = callback;

    /// <summary>Later reports carry this user id.</summary>
    public static void SetUserId(string userId) => s_userId = userId ?? "";

    /// <summary>
    /// Starts the agent for the running engine's persistent folder: reads the endpoint and the queue limit, and
    /// posts the reports that earlier runs left, after the configured delay, off the main thread.
    /// </summary>
    public static void InitWithAppId(string appId)
    {
        s_options = CrashAgentOptions.Read(BuildSettings.IsLoaded ? BuildSettings.Current : null) with { AppId = appId ?? "" };
        s_folder = Path.Combine(Application.PersistentDataPath, FolderName);
        Directory.CreateDirectory(s_folder);
        lock (s_lock)
        {
            s_reported.Clear();
        }

        var waiting = Pending(s_folder);
        DebugLog("crash agent started, " + waiting.Length.ToString(CultureInfo.InvariantCulture) + " report(s) waiting");
        if (waiting.Length == 0)
        {
            Upload = Task.CompletedTask;
            return;
        }

        if (s_options.Endpoint is not { } endpoint)
        {
            DebugLog("no CrashReportUrl: reports stay queued");
            Upload = Task.CompletedTask;
            return;
        }

        var delay = s_delayMilliseconds;
        ReportQueue.WaitAtQuit("CrashAgent", static () => Upload, "Crash reports");
        Upload = Task.Run(async () =>
        {
            if (delay > 0)
            {
                await Task.Delay(TimeSpan.FromMilliseconds(delay)).ConfigureAwait(false);
            }

            var sent = await ReportQueue.SendAsync(endpoint, waiting, "Crash reports").ConfigureAwait(false);
            DebugLog("crash reports sent: " + sent.ToString(CultureInfo.InvariantCulture));
        });
    }

    /// <summary>
    /// Reports uncaught exceptions of the process and exceptions that the frame loop catches and logs. The same
    /// fault seen again in one run is reported once, so an error that repeats every frame does not flood the queue.
    /// </summary>
    public static void EnableExceptionHandler()
    {
        if (s_handlerEnabled)
        {
            return;
        }

        s_handlerEnabled = true;
        AppDomain.CurrentDomain.UnhandledException += static (_, e) =>
        {
            if (e.ExceptionObject is Exception exception)
            {
                Report(exception, "uncaught", "unhandled exception");
            }
        };
        s_logSubscription = Log.Listen(static entry =>
        {
            if (entry.Exception is { } exception)
            {
                Report(exception, "caught", entry.Text.Split('\n', 2)[0]);
            }
        });
    }

    /// <summary>Writes a report now; false when it was a repeat or the agent is not started.</summary>
    public static bool Report(Exception exception, string kind, string context)
    {
        ArgumentNullException.ThrowIfNull(exception);
        var folder = s_folder;
        if (folder is null)
        {
            return false;
        }

        var stack = exception.ToString();
        var extra = Extra(kind, exception);
        lock (s_lock)
        {
            if (!s_reported.Add(exception.GetType().FullName + "\n" + stack))
            {
                return false;
            }

            try
            {
                var now = DateTime.UtcNow;
                var id = now.ToString("yyyyMMdd'T'HHmmssfff", CultureInfo.InvariantCulture) + "-" + Interlocked.Increment(ref s_sequence).ToString("D4", CultureInfo.InvariantCulture) + "-" + Guid.NewGuid().ToString("N")[..8];
                AtomicFile.WriteAllBytes(Path.Combine(folder, id + ".json"), Serialize(id, now, exception, kind, context, stack, extra));
                Trim(folder);
                DebugLog("crash report written: " + id);
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // The agent must not fail its caller; the log keeps the fault.
                Console.Error.WriteLine("crash agent: failed to write a report: " + e.Message);
                return false;
            }
        }
    }

    /// <summary>Waiting reports, oldest first (names begin with their time).</summary>
    public static string[] Pending(string folder) => ReportQueue.Pending(folder);

    private static void Trim(string folder)
    {
        foreach (var dropped in ReportQueue.Trim(folder, s_options.QueueLimit))
        {
            DebugLog("crash report queue full, dropped " + dropped);
        }
    }

    private static string Extra(string kind, Exception exception)
    {
        var callback = s_callback;
        if (callback is null || t_inCallback || !MainThread.IsCurrent)
        {
            return "";
        }

        t_inCallback = true;
        try
        {
            return callback(kind, exception.GetType().FullName ?? "", exception.Message) ?? "";
        }
        catch (Exception e)
        {
            return "report callback failed: " + e.Message;
        }
        finally
        {
            t_inCallback = false;
        }
    }

    private static byte[] Serialize(string id, DateTime time, Exception exception, string kind, string context, string stack, string extra)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("id", id);
            json.WriteString("appId", s_options.AppId);
            json.WriteString("channel", s_channel);
            json.WriteString("version", s_version);
            json.WriteString("user", s_user);
            json.WriteString("userId", s_userId);
            json.WriteString("time", time.ToString("O", CultureInfo.InvariantCulture));
            json.WriteString("kind", kind);
            json.WriteString("context", context);
            json.WriteString("type", exception.GetType().FullName);
            json.WriteString("message", exception.Message);
            json.WriteString("stack", stack);
            json.WriteString("extra", extra);
            json.WriteString("os", SystemInfo.OperatingSystem);
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static void DebugLog(string text)
    {
        if (s_debugLog)
        {
            Log.Info("[CrashAgent] " + text);
        }
    }
}
