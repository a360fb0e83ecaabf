using System.Diagnostics;
using System.Globalization;
using Tessera.Framework.Jobs;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.IO;
using Tessera.Services.Android;

namespace Tessera;

/// <summary>The job worker's two update jobs: copy one packaged file, and download one file with speed notices.</summary>
public static class UpdateJobs
{
    private static readonly HttpClient s_http = new() { Timeout = TimeSpan.FromMinutes(10) };

    /// <summary>Notice of an extraction job whose copy failed; its parameter says which file and why.</summary>
    public const string ExtractFailedNotice = "UpdateExtractFailed";

    /// <summary>The job of a heavy installation step: [the step to run]; it reports through its own state, not a notice.</summary>
    public const string StepJob = "UpdateStep";

    public static void Register()
    {
        ThreadManager.RegisterJob(NotiConst.UPDATE_EXTRACT, Extract);
        ThreadManager.RegisterJob(NotiConst.UPDATE_DOWNLOAD, Download);
        ThreadManager.RegisterJob(StepJob, static (job, _) =>
        {
            ((Action)job.evParams[0])();
            return null;
        });
    }

    /// <summary>
    /// [source, destination]: copies a packaged file (on Android through the bridge) and reports the source. A copy
    /// that fails reports <see cref="ExtractFailedNotice"/> instead, so the extraction ends rather than waits.
    /// </summary>
    public static NotiData Extract(ThreadEvent job, Action<NotiData> notify)
    {
        var source = (string)job.evParams[0];
        var destination = (string)job.evParams[1];
        var thread = Thread.CurrentThread.Name ?? "";
        Log.Info(thread + "正在解包文件 in:>" + source);
        Log.Info(thread + "正在解包文件 out:>" + destination);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(destination))!);

            // The files go into a temporary folder that replaces the unpack folder only once every copy is done,
            // so a plain copy is enough: an interrupted extraction never reaches the unpack folder.
            if (Application.Platform == RuntimePlatform.Android)
            {
                JavaBridge.AttachCurrentThread();
                var player = JavaBridge.FindClass(JavaBridge.PlayerClassName);
                try
                {
                    AtomicFile.WriteAllBytes(destination, Util.AndroidSyncReadBytesFromStreamingAsset(player, source));
                }
                finally
                {
                    JavaBridge.DeleteLocalRef(player);
                }
            }
            else
            {
                File.Copy(source, destination, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or JavaException)
        {
            Log.Error("Failed to extract '" + source + "': " + e.Message);
            return new NotiData(ExtractFailedNotice, "'" + source + "' cannot be copied: " + e.Message);
        }

        return new NotiData(NotiConst.UPDATE_EXTRACT, source);
    }

    /// <summary>[URL, destination file, size]: downloads the file whole, sending "UpdateProgress" speed notices.</summary>
    public static NotiData Download(ThreadEvent job, Action<NotiData> notify)
    {
        var url = (string)job.evParams[0];
        var destination = (string)job.evParams[1];
        var temp = destination + AtomicFile.TempSuffix;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(destination))!);
        using (var response = s_http.GetAsync(url, HttpCompletionOption.ResponseHeadersRead).GetAwaiter().GetResult())
        {
            response.EnsureSuccessStatusCode();
            using var body = response.Content.ReadAsStream();
            using var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
            var buffer = new byte[1 << 16];
            var clock = Stopwatch.StartNew();
            long total = 0, sinceNotice = 0;
            var lastNotice = TimeSpan.Zero;
            int n;
            while ((n = body.Read(buffer)) > 0)
            {
                file.Write(buffer, 0, n);
                total += n;
                sinceNotice += n;
                var now = clock.Elapsed;
                if (now - lastNotice >= TimeSpan.FromMilliseconds(500))
                {
                    notify(new NotiData(NotiConst.UPDATE_PROGRESS, SpeedText(sinceNotice, now - lastNotice)));
                    lastNotice = now;
                    sinceNotice = 0;
                }
            }

            file.Flush(flushToDisk: true);
            notify(new NotiData(NotiConst.UPDATE_PROGRESS, SpeedText(total, clock.Elapsed)));
        }

        File.Move(temp, destination, overwrite: true);
        return new NotiData(NotiConst.UPDATE_DOWNLOAD_FILE, destination);
    }

    /// <summary>"12.34 KB/s" from a byte count over a time span.</summary>
    public static string SpeedText(long bytes, TimeSpan elapsed) =>
        (bytes / 1024.0 / Math.Max(elapsed.TotalSeconds, 0.001)).ToString("0.00", CultureInfo.InvariantCulture) + " KB/s";
}
