using System.Globalization;
using System.Net.Http.Headers;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera.Services.Reporting;

/// <summary>
/// A folder of JSON reports waiting to be posted: oldest first by name, bounded, each deleted only once the
/// endpoint accepted it. Crash reports and install reports both queue this way.
/// </summary>
public static class ReportQueue
{
    /// <summary>Waiting reports, oldest first (names begin with their time).</summary>
    public static string[] Pending(string folder) =>
        Directory.Exists(folder) ? [.. Directory.GetFiles(folder, "*.json").Order(StringComparer.Ordinal)] : [];

    /// <summary>Drops the oldest reports past <paramref name="limit"/>; returns the names dropped.</summary>
    public static List<string> Trim(string folder, int limit)
    {
        var files = Pending(folder);
        var dropped = new List<string>();
        for (var i = 0; i < files.Length - limit; i++)
        {
            File.Delete(files[i]);
            dropped.Add(Path.GetFileName(files[i]));
        }

        return dropped;
    }

    /// <summary>
    /// Posts <paramref name="files"/> in order and deletes each one accepted; stops at the first that is not, which
    /// stays queued with the rest. <paramref name="what"/> names the reports in log lines ("Crash reports").
    /// Returns how many were sent.
    /// </summary>
    public static async Task<int> SendAsync(Uri endpoint, IReadOnlyList<string> files, string what)
    {
        using var client = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
        var sent = 0;
        foreach (var file in files)
        {
            byte[] body;
            try
            {
                body = await File.ReadAllBytesAsync(file).ConfigureAwait(false);
            }
            catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
            {
                continue; // dropped from a full queue meanwhile
            }

            try
            {
                using var content = new ByteArrayContent(body);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json") { CharSet = "utf-8" };
                using var response = await client.PostAsync(endpoint, content).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                {
                    Log.Warning(what + " not sent: " + endpoint + " answered " + ((int)response.StatusCode).ToString(CultureInfo.InvariantCulture) + "; " + (files.Count - sent).ToString(CultureInfo.InvariantCulture) + " stay queued");
                    return sent;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException)
            {
                Log.Warning(what + " not sent: " + endpoint + ": " + e.Message + "; " + (files.Count - sent).ToString(CultureInfo.InvariantCulture) + " stay queued");
                return sent;
            }

            try
            {
                File.Delete(file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Sent but still on disk: it goes again next time, which beats losing it.
                Log.Warning(what + ": " + Path.GetFileName(file) + " was sent but could not be removed: " + e.Message);
            }

            sent++;
        }

        return sent;
    }

    /// <summary>
    /// Makes a quit wait up to 3 s for the posting that <paramref name="upload"/> gives, so a short run still delivers
    /// what it could; what was not sent stays queued.
    /// </summary>
    public static void WaitAtQuit(string name, Func<Task> upload, string what)
    {
        var holder = new SceneObject(name);
        SceneObject.MarkSurviveSceneChange(holder);
        var waiter = holder.AddComponent<UploadOnQuit>();
        waiter.Upload = upload;
        waiter.What = what;
    }

    private sealed class UploadOnQuit : Behaviour
    {
        public Func<Task> Upload { get; set; } = static () => Task.CompletedTask;

        public string What { get; set; } = "";

        protected override void OnApplicationQuit()
        {
            try
            {
#pragma warning disable RS0030 // at quit no frame follows; the wait is bounded
                if (!Upload().Wait(TimeSpan.FromSeconds(3)))
#pragma warning restore RS0030
                {
                    Log.Warning(What + " still being sent at quit; what was not sent stays queued");
                }
            }
            catch (AggregateException e)
            {
                Log.Warning(What + " not sent at quit: " + e.InnerException?.Message);
            }
        }
    }
}
