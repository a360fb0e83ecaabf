using System.Collections;
using System.Globalization;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Web;

namespace Tessera;

/// <summary>
/// The download of one package into its local file: resumed from the file's length with a ranged GET, the bytes
/// appended each frame as they arrive (a few milliseconds' worth at most), with one progress message per frame from
/// the first byte on.
/// </summary>
internal sealed class PackageDownload(UpdateManager manager, VersionInfo info, AppViewMsgData record)
{
    // The most one frame spends writing: the rest of what arrived waits for the next frames.
    private static readonly TimeSpan WriteBudget = TimeSpan.FromMilliseconds(4);

    /// <summary>Why the download failed; null while it runs and after success.</summary>
    public string? Failure { get; private set; }

    public IEnumerator Run()
    {
        var local = UpdateManager.LocalPackage(info);
        FileStream file;
        try
        {
            file = new FileStream(local, FileMode.OpenOrCreate, FileAccess.Write, FileShare.Read, 1 << 16);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Failure = "the package file '" + local + "' cannot be opened: " + e.Message;
            yield break;
        }

        try
        {
            var url = manager.RemotePackage(info);
            Log.Info("DowloadUrl:" + url);
            var existing = (ulong)file.Length;
            record.downloadedSize += existing;
            manager.SendDownload(record);
            if (existing >= info.downloadSize)
            {
                yield break;
            }

            file.Seek(0, SeekOrigin.End);
            var queue = new DownloadHandlerQueue();
            using var request = UpdateManager.Limited(new WebRequest(url, "GET", queue));
            request.SetRequestHeader("Range", "bytes=" + existing.ToString(CultureInfo.InvariantCulture) + "-" + info.downloadSize.ToString(CultureInfo.InvariantCulture));
            request.SendWebRequest();
            var state = new Progress(existing);
            while (!request.IsDone)
            {
                if (!Pour(request, queue, file, ref state))
                {
                    request.Abort();
                    yield break;
                }

                yield return null;
            }

            // What arrived before a dropped connection is kept, so the next start continues after it.
            do
            {
                if (!Pour(request, queue, file, ref state))
                {
                    yield break;
                }

                if (queue.HasPending)
                {
                    yield return null;
                }
            }
            while (queue.HasPending);

            if (request.Result != WebRequestResult.Success)
            {
                Failure = request.Error ?? "the download of '" + url + "' failed";
                yield break;
            }

            if ((ulong)file.Length != info.downloadSize)
            {
                Failure = "the package '" + url + "' ended after " + file.Length + " of " + info.downloadSize + " bytes";
            }
        }
        finally
        {
            try
            {
                file.Dispose();
            }
            catch (IOException e)
            {
                Failure ??= "the package file '" + local + "' cannot be written: " + e.Message;
            }
        }
    }

    private struct Progress(ulong existing)
    {
        public ulong Existing = existing;
        public ulong Received;
        public bool StartChecked;
    }

    /// <summary>Appends what arrived since the last frame; false (with <see cref="Failure"/>) when the download cannot go on.</summary>
    private bool Pour(WebRequest request, DownloadHandlerQueue queue, FileStream file, ref Progress state)
    {
        if (!state.StartChecked)
        {
            if (!request.HeadersReceived)
            {
                return true;
            }

            state.StartChecked = true;
            if (!CheckStart(request, file, ref state))
            {
                return false;
            }
        }

        long count;
        try
        {
            count = queue.TakeTo(file, WriteBudget);
        }
        catch (IOException e)
        {
            Failure = "the package file '" + file.Name + "' cannot be written: " + e.Message;
            return false;
        }

        state.Received += (ulong)count;
        record.downloadedSize += (ulong)count;
        if (state.Existing + state.Received > info.downloadSize)
        {
            Failure = "the server sent more than the " + info.downloadSize + " bytes of '" + request.Url + "'";
            return false;
        }

        if (state.Received > 0)
        {
            manager.SendDownload(record);
        }

        return true;
    }

    /// <summary>
    /// A resumed download continues only on a 206 whose range starts at the file's length. A 200 carries the
    /// whole package, so the file starts again from its first byte instead of growing past the package's size.
    /// </summary>
    private bool CheckStart(WebRequest request, FileStream file, ref Progress state)
    {
        var code = request.ResponseCode;
        if (code == 200 && request.Result is WebRequestResult.InProgress or WebRequestResult.Success)
        {
            if (state.Existing > 0)
            {
                Log.Warning("UpdateManager: the server ignored the range of '" + request.Url + "' and sent the whole package; the file starts again from its first byte.");
                file.SetLength(0);
                file.Seek(0, SeekOrigin.Begin);
                record.downloadedSize -= state.Existing;
                state.Existing = 0;
            }

            return true;
        }

        if (code == 206)
        {
            var range = request.GetResponseHeader("Content-Range") ?? "";
            if (range.StartsWith("bytes " + state.Existing.ToString(CultureInfo.InvariantCulture) + "-", StringComparison.Ordinal))
            {
                return true;
            }

            Failure = "the server answered the range of '" + request.Url + "' from another offset (Content-Range: " + range + ") than "
                + state.Existing;
            return false;
        }

        // Error statuses end the request as protocol errors and are reported from there.
        if (code >= 400)
        {
            return true;
        }

        Failure = "the server answered the package '" + request.Url + "' with status " + code;
        return false;
    }
}
