using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using Tessera.Framework.Jobs;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.IO;
using Tessera.Platform.Settings;
using Tessera.Services.Android;

namespace Tessera;

/// <summary>The job worker's two update jobs: copy one packaged file, and download one file with speed notices.</summary>
public static class UpdateJobs
{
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

    /// <summary>
    /// [URL, destination file]: downloads the file, sending "UpdateProgress" speed notices, into a temporary file
    /// beside the destination that replaces it once complete. A download that fails (no connection within
    /// "UpdateConnectTimeout", nothing received for "UpdateReadTimeout", a dropped connection, an error status, a
    /// full disk) reports <see cref="DownloadFailedNotice"/> and keeps what arrived: the next job for the same
    /// destination asks for the rest with a range.
    /// </summary>
    public static NotiData Download(ThreadEvent job, Action<NotiData> notify)
    {
        var url = (string)job.evParams[0];
        var destination = (string)job.evParams[1];
        try
        {
            DownloadTo(url, destination, notify);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException or OperationCanceledException
            or InvalidDataException or UriFormatException or NotSupportedException)
        {
            // The connect limit ends the request as cancelled, with the timeout inside.
            var reason = e is OperationCanceledException { InnerException: TimeoutException }
                ? "no connection within " + Seconds(BuildSettingKeys.UpdateConnectTimeout) + " s"
                : e.Message;
            Log.Error("Failed to download '" + url + "': " + reason);
            return new NotiData(DownloadFailedNotice, "'" + url + "' cannot be downloaded: " + reason);
        }

        return new NotiData(NotiConst.UPDATE_DOWNLOAD_FILE, destination);
    }

    /// <summary>Notice of a download job that failed; its parameter says which address and why.</summary>
    public const string DownloadFailedNotice = "UpdateDownloadFailed";

    private static void DownloadTo(string url, string destination, Action<NotiData> notify)
    {
        if (!url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) && !url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
        {
            throw new NotSupportedException("only http and https addresses are downloaded");
        }

        var connect = Seconds(BuildSettingKeys.UpdateConnectTimeout);
        var idle = Seconds(BuildSettingKeys.UpdateReadTimeout);
        var temp = destination + AtomicFile.TempSuffix;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(destination))!);

        // No automatic decompression (it adds a header, and ranges count the bytes as sent); the read limit, not a
        // total one, ends a stalled transfer, so a slow but moving download of any size finishes.
        using var handler = new SocketsHttpHandler
        {
            ConnectTimeout = connect > 0 ? TimeSpan.FromSeconds(connect) : Timeout.InfiniteTimeSpan,
            AutomaticDecompression = DecompressionMethods.None,
        };
        using var http = new HttpClient(handler) { Timeout = Timeout.InfiniteTimeSpan };
        using var quiet = new CancellationTokenSource();
        void StillReceiving()
        {
            if (idle > 0)
            {
                quiet.CancelAfter(TimeSpan.FromSeconds(idle));
            }
        }

        using (var file = new FileStream(temp, FileMode.OpenOrCreate, FileAccess.Write, FileShare.None, 1 << 16))
        {
            var clock = Stopwatch.StartNew();
            long total = 0, sinceNotice = 0;
            var lastNotice = TimeSpan.Zero;
            var buffer = new byte[1 << 16];
            for (var attempt = 0; ; attempt++)
            {
                var existing = file.Length;
                using var request = new HttpRequestMessage(HttpMethod.Get, url);
                if (existing > 0)
                {
                    request.Headers.Range = new RangeHeaderValue(existing, null);
                }

                StillReceiving();
                using var response = Within(quiet, idle, () => http.Send(request, HttpCompletionOption.ResponseHeadersRead, quiet.Token));
                var code = (int)response.StatusCode;
                if (code == 416 && existing > 0 && attempt == 0)
                {
                    // The kept part is no prefix the server knows (the file changed or was complete): start again.
                    file.SetLength(0);
                    continue;
                }

                if (code == 206)
                {
                    if (response.Content.Headers.ContentRange?.From != existing)
                    {
                        throw new InvalidDataException("the server answered the range from another offset (" + response.Content.Headers.ContentRange + ") than " + existing);
                    }

                    file.Seek(0, SeekOrigin.End);
                }
                else if (code == 200)
                {
                    // The whole file: what was kept is written over from its first byte.
                    file.SetLength(0);
                }
                else
                {
                    throw new HttpRequestException("the server answered with status " + code + " " + response.ReasonPhrase);
                }

                using var body = response.Content.ReadAsStream(quiet.Token);
                int n;
                while ((n = Within(quiet, idle, () => body.ReadAsync(buffer, quiet.Token).AsTask().GetAwaiter().GetResult())) > 0)
                {
                    StillReceiving();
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

                break;
            }

            file.Flush(flushToDisk: true);
            notify(new NotiData(NotiConst.UPDATE_PROGRESS, SpeedText(total, clock.Elapsed)));
        }

        File.Move(temp, destination, overwrite: true);
    }

    /// <summary>Runs a step of the transfer; a step the read limit cancelled says so.</summary>
    private static T Within<T>(CancellationTokenSource quiet, long idle, Func<T> step)
    {
        try
        {
            return step();
        }
        catch (OperationCanceledException e) when (quiet.IsCancellationRequested)
        {
            throw new OperationCanceledException("nothing was received for " + idle + " s", e);
        }
    }

    private static long Seconds(BuildSettingKey key) => Math.Max(0, key.WholeNumber(BuildSettings.Loaded));

    /// <summary>"12.34 KB/s" from a byte count over a time span.</summary>
    public static string SpeedText(long bytes, TimeSpan elapsed) =>
        (bytes / 1024.0 / Math.Max(elapsed.TotalSeconds, 0.001)).ToString("0.00", CultureInfo.InvariantCulture) + " KB/s";
}
