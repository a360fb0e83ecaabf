using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Tessera.Framework.Jobs;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.IO;
using Tessera.Platform.Settings;
using Tessera.Platform.Web;

namespace Tessera;

/// <summary>
/// The hot-update engine: reads the packaged version, extracts the packaged content when needed, asks the version
/// server for update packages, downloads them with resume and installs them, every stage a routine on the game
/// manager's object, every stage reported to the update view; <see cref="m_OnUpdateFinished"/> ends the chain.
/// </summary>
public sealed partial class UpdateManager
{
    /// <summary>Packages and local package files are smaller than this.</summary>
    public const ulong MaxPackageSize = 4UL << 30;

    /// <summary>A package may unpack to at most this many times its own size.</summary>
    public const long MaxUnpackRatio = 100;

    private const string VersionFile = "Data/version";

    public AppFacade m_Facade = AppFacade.Instance;
    public string m_UpdateUrl = "";
    public List<VersionInfo>? m_NewVersions;
    public List<string> m_ExtractedFiles = [];
    public int m_ExtractMaxCount;
    public RoutineRunner? runRoutine;
    public OnUpdateFinished? m_OnUpdateFinished;
    public ulong m_DownloadTotalSize;
    public string m_SteamingAssetVer = "";
    public bool m_RequestVersionFailed;

    // The first failed copy of the running extraction; the job worker reports it instead of a completion.
    private string? m_ExtractFailure;

    public void SetRoutineRunner(RoutineRunner runner) => runRoutine = runner;

    /// <summary>The first three digit runs of <paramref name="ver"/>, 0 where one is missing.</summary>
    public static int[] GetVerArray(string? ver)
    {
        var result = new int[3];
        var i = 0;
        foreach (Match run in DigitRuns().Matches(ver ?? ""))
        {
            if (i == 3)
            {
                break;
            }

            // A run beyond the 32-bit range counts as the largest number rather than failing the comparison.
            result[i++] = int.TryParse(run.ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : int.MaxValue;
        }

        return result;
    }

    /// <summary>1 when <paramref name="ver1"/> is newer, -1 when older, 0 when equal.</summary>
    public static int CompareVersion(string? ver1, string? ver2)
    {
        var a = GetVerArray(ver1);
        var b = GetVerArray(ver2);
        for (var i = 0; i < 3; i++)
        {
            if (a[i] != b[i])
            {
                return a[i] > b[i] ? 1 : -1;
            }
        }

        return 0;
    }

    /// <summary>Starts the update chain: the packaged version, then extraction or the version request.</summary>
    public void CheckExtractResource() =>
        Run(GetStreamingAssetVer(() => Run(IsNeedExtract() ? OnExtractResource() : OnUpdateResource())));

    /// <summary>Reads the packaged content version into <see cref="m_SteamingAssetVer"/>, then calls <paramref name="cbk"/>.</summary>
    public IEnumerator GetStreamingAssetVer(Action cbk) => Guard(UpdateStage.Extract, PackagedVersion(cbk));

    private IEnumerator PackagedVersion(Action cbk)
    {
        Step("packaged version");
        using var request = WebRequest.Get(Application.StreamingAssetsPath + "/" + VersionFile);
        yield return request.SendWebRequest();
        m_SteamingAssetVer = AppConfig.ParseContent(request.DownloadHandler!.Text).GetValueOrDefault("Version") ?? "";
        if (m_SteamingAssetVer.Length == 0)
        {
            Log.Error("UpdateManager: the packaged version file '" + request.Url + "' gave no Version (" + (request.Error ?? "no Version line") + ").");
        }

        cbk();
    }

    /// <summary>Whether the packaged content must be extracted: nothing extracted yet, or older than the packaged copy.</summary>
    public bool IsNeedExtract()
    {
        var unpack = Util.UnpackPath;
        if (Directory.Exists(unpack) && Directory.Exists(unpack + "lua/") && File.Exists(unpack + "files.txt"))
        {
            var extracted = ReadVersion(unpack + VersionFile);
            if (extracted is null)
            {
                Log.Warning("UpdateManager: the extracted content has no readable " + VersionFile + "; extracting again.");
                return true;
            }

            if (CompareVersion(m_SteamingAssetVer, extracted) != 1)
            {
                return false;
            }

            Log.Info("安装了新版本，解压新版本资源old:" + extracted + " new:" + m_SteamingAssetVer);
            return true;
        }

        Log.Info("游戏还没解压");
        return true;
    }

    /// <summary>
    /// The folder packaged content is copied into before it replaces the unpack folder: the unpack folder's own
    /// name with "unpack" changed to "temp" (only that name, never a parent's), or with ".temp" added when its
    /// name has no "unpack" in it, so the two are always siblings and never the same folder.
    /// </summary>
    public static string TempExtractPath(string unpackPath)
    {
        var trimmed = unpackPath.TrimEnd('/', '\\');
        var cut = trimmed.LastIndexOfAny(['/', '\\']) + 1;
        var name = trimmed[cut..];
        var renamed = name.Contains("unpack", StringComparison.Ordinal) ? name.Replace("unpack", "temp", StringComparison.Ordinal) : name + ".temp";
        return trimmed[..cut] + renamed + "/";
    }

    /// <summary>Copies the packaged files into a fresh temporary folder on the job worker, then swaps it in.</summary>
    public IEnumerator OnExtractResource() => Guard(UpdateStage.Extract, ExtractResource());

    private IEnumerator ExtractResource()
    {
        Step("extract");
        Log.Info("解压游戏资源 版本:" + m_SteamingAssetVer);
        m_Facade.SendMessage(NotiConst.UPDATE_START, m_SteamingAssetVer);
        var source = Application.StreamingAssetsPath;
        var destination = Util.UnpackPath;
        var temp = TempExtractPath(destination);
        var listSource = source + "/files.txt";
        var listCopy = temp + "/files.txt";
        var failure = Attempt(() =>
        {
            if (Directory.Exists(temp))
            {
                Directory.Delete(temp, recursive: true);
            }

            Directory.CreateDirectory(temp);
        });
        if (failure is not null)
        {
            ExtractFailed("the temporary folder '" + temp + "' cannot be prepared: " + failure);
            yield break;
        }

        Log.Info("infile:" + listSource);
        Log.Info("outfile:" + listCopy);
        if (Application.Platform == RuntimePlatform.Android)
        {
            using var request = WebRequest.Get(listSource);
            yield return request.SendWebRequest();
            failure = request.Result == WebRequestResult.Success
                ? Attempt(() => AtomicFile.WriteAllBytes(listCopy, request.DownloadHandler!.Data))
                : request.Error;
            yield return null;
        }
        else
        {
            failure = Attempt(() => File.Copy(listSource, listCopy, overwrite: true));
            yield return WaitForEndOfFrame.Instance;
        }

        string[] lines = [];
        failure ??= Attempt(() => lines = File.ReadAllLines(listCopy));
        if (failure is not null)
        {
            ExtractFailed("the file list '" + listSource + "' cannot be copied: " + failure);
            yield break;
        }

        var record = new AppViewMsgData { state = NotiConst.UPDATE_STATE.EXTRACT_START };
        m_Facade.SendMessage(NotiConst.UPDATE_EXTRACT, record);

        var jobs = new List<ThreadEvent>();
        var listed = new HashSet<string>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            var bar = line.IndexOf('|', StringComparison.Ordinal);
            var relative = bar < 0 ? line : line[..bar];

            // A file listed twice is copied once: two jobs would write one temporary file at the same time.
            if (relative.Length == 0 || !listed.Add(relative))
            {
                continue;
            }

            if (MemberName.Problem(relative) is { } problem)
            {
                ExtractFailed("the file list names '" + relative + "', which is not a path inside the packaged content: " + problem);
                yield break;
            }

            var job = new ThreadEvent { Key = NotiConst.UPDATE_EXTRACT };
            job.evParams.Add(source + "/" + relative);
            job.evParams.Add(temp + relative);
            jobs.Add(job);
        }

        m_ExtractMaxCount = jobs.Count;
        m_ExtractFailure = null;
        var extractedBefore = m_ExtractedFiles.Count;
        if (jobs.Count > 0)
        {
            var worker = m_Facade.GetManager<ThreadManager>(ManagerName.Thread);
            if (worker is null)
            {
                ExtractFailed("no job worker is registered");
                yield break;
            }

            worker.AddEvents(jobs, OnThreadCompleted);
        }

        record.state = NotiConst.UPDATE_STATE.EXTRACTING;
        record.filesCount = m_ExtractMaxCount;

        while (m_ExtractedFiles.Count - extractedBefore < jobs.Count && m_ExtractFailure is null)
        {
            yield return WaitForEndOfFrame.Instance;
        }

        if (m_ExtractFailure is not null)
        {
            // The half-filled temporary folder stays; the unpack folder is untouched and the next start begins again.
            ExtractFailed(m_ExtractFailure);
            yield break;
        }

        failure = Attempt(() =>
        {
            var unpack = destination.TrimEnd('/');
            if (Directory.Exists(unpack))
            {
                Directory.Delete(unpack, recursive: true);
            }

            Directory.Move(temp.TrimEnd('/'), unpack);
        });
        if (failure is null && Attempt(UpdateProbation.Discard) is { } stale)
        {
            Log.Warning("UpdateManager: the kept files of the replaced content could not be removed: " + stale);
        }

        if (failure is not null)
        {
            ExtractFailed("the extracted files cannot replace '" + destination + "': " + failure);
            yield break;
        }

        record.state = NotiConst.UPDATE_STATE.EXTRACT_END;
        m_Facade.SendMessage(NotiConst.UPDATE_EXTRACT, record);
        yield return new WaitForSeconds(0.1f);
        Run(OnUpdateResource());
    }

    /// <summary>The job worker's notices during extraction, on the main thread.</summary>
    public void OnThreadCompleted(NotiData data)
    {
        if (data.evName == UpdateJobs.ExtractFailedNotice)
        {
            m_ExtractFailure ??= data.evParam as string ?? "a packaged file cannot be copied";
            return;
        }

        if (data.evName != NotiConst.UPDATE_EXTRACT || m_ExtractFailure is not null)
        {
            return;
        }

        var path = data.evParam?.ToString() ?? "";
        m_ExtractedFiles.Add(path);
        Log.Info("解压文件完成：" + path);
        m_Facade.SendMessage(NotiConst.UPDATE_EXTRACT, new AppViewMsgData
        {
            state = NotiConst.UPDATE_STATE.EXTRACTING,
            filesCount = m_ExtractMaxCount,
            fileIdx = m_ExtractedFiles.Count,
        });
    }

    /// <summary>The version request, the base-version check and the measurement of the packages.</summary>
    public IEnumerator OnUpdateResource() => Guard(UpdateStage.Version, UpdateResource());

    private IEnumerator UpdateResource()
    {
        if (!AppConst.UpdateMode)
        {
            m_OnUpdateFinished?.Invoke();
            yield break;
        }

        m_Facade.SendMessage(NotiConst.UPDATE_START, AppConfig.Version);
        yield return Run(RequestVersionInfo());
        if (m_RequestVersionFailed)
        {
            yield break;
        }

        if (m_NewVersions is not null)
        {
            m_NewVersions = UpdateProbation.Filter(m_NewVersions);
        }

        if (m_NewVersions is null || m_NewVersions.Count == 0)
        {
            m_OnUpdateFinished?.Invoke();
            yield break;
        }

        // No package could be verified, so none is fetched: the player is not asked for a download that is refused.
        using (var key = PackageSignature.LoadKey(out var keyProblem))
        {
            if (key is null)
            {
                Log.Warning("UpdateManager: " + m_NewVersions.Count + " update packages are listed, none is downloaded: " + keyProblem + ".");
                m_OnUpdateFinished?.Invoke();
                yield break;
            }
        }

        if (!CheckBaseVersion(m_NewVersions))
        {
            Log.Warning("需要下载新母包。");
            m_Facade.SendMessage(NotiConst.UPDATE_START, AppConfig.Version);
            m_Facade.SendMessage(NotiConst.UPDATE_BASE_VERSION);
            yield break;
        }

        m_Stage = UpdateStage.Download;
        Step("measure");
        var record = new AppViewMsgData { state = NotiConst.UPDATE_STATE.DOWNLOAD_START };
        foreach (var info in m_NewVersions)
        {
            var local = LocalPackage(info);
            var localLength = File.Exists(local) ? (ulong)new FileInfo(local).Length : 0;
            if (localLength >= MaxPackageSize)
            {
                DownloadFailed(record, "the local package file '" + local + "' is " + localLength + " bytes, 4 GiB or more");
                yield break;
            }

            record.coninueSize += localLength;
            var url = RemotePackage(info);
            using var head = Limited(WebRequest.Head(url));
            yield return head.SendWebRequest();
            var size = 0UL;
            var problem = head.Result != WebRequestResult.Success
                ? "the size request failed: " + head.Error
                : !ulong.TryParse(head.GetResponseHeader("Content-Length"), NumberStyles.None, CultureInfo.InvariantCulture, out size)
                    ? "the size request gave no usable Content-Length (" + (head.GetResponseHeader("Content-Length") ?? "none") + ")"
                    : size >= MaxPackageSize ? "the package is " + size + " bytes, 4 GiB or more" : null;
            if (problem is not null)
            {
                DownloadFailed(record, problem + " url:" + url);
                yield break;
            }

            info.downloadSize = size;
            m_DownloadTotalSize += size;
            record.totalSize = m_DownloadTotalSize;
            record.filesCount++;
        }

        if (record.coninueSize < record.totalSize)
        {
            m_Facade.SendMessage(NotiConst.UPDATE_DOWNLOAD, record);
            yield break;
        }

        Run(OnExtractUpdateResource());
    }

    /// <summary>Asks the version server for the packages newer than the current content.</summary>
    public IEnumerator RequestVersionInfo() => Guard(UpdateStage.Version, VersionRequest());

    private IEnumerator VersionRequest()
    {
        Step("version request");
        m_Facade.SendMessage(NotiConst.REQUEST_VERSION);
        var deviceId = SystemInfo.DeviceUniqueIdentifier;
        Log.Info("DeviceId:" + deviceId);
        var url = AppConfig.VersionUrl + string.Format(CultureInfo.InvariantCulture, "?imei={0}&pid={1}&os={2}&version={3}&baseVersion={4}",
            deviceId, AppConfig.Pid, Application.Platform == RuntimePlatform.Ios ? "iOS" : "Android", AppConfig.Version, AppConfig.BaseVersion);
        Log.Info("请求版本信息:" + url);
        using var request = Limited(WebRequest.Get(url));
        yield return request.SendWebRequest();

        string failure;
        if (request.Result is WebRequestResult.ConnectionError or WebRequestResult.ProtocolError or WebRequestResult.DataProcessingError)
        {
            Log.Error(request.Error + " url:" + url);
            failure = "";
        }
        else if (request.ResponseCode != 200)
        {
            Log.Error("Http request failed http response code:" + request.ResponseCode + "\nurl:" + url);
            failure = "[" + request.ResponseCode + "]";
        }
        else
        {
            var body = request.DownloadHandler!.Text;
            Log.Info("版本信息：" + body);
            var answer = ParseAnswer(body, out var problem);
            if (answer is { errorCode: 0 })
            {
                m_UpdateUrl = answer.updateUrl ?? "";
                m_NewVersions = answer.newVersions;
                yield break;
            }

            if (answer is null)
            {
                Log.Error("UpdateManager: the version answer is refused: " + problem);
            }

            failure = answer is null ? "(" + problem + ")" : "(" + answer.errorCode + ")";
        }

        m_Facade.SendMessage(NotiConst.REQUEST_VERSION_FAILED, new AppViewMsgData { text = failure });
        m_RequestVersionFailed = true;
    }

    /// <summary>
    /// The answer as a record, or null with a short reason: not a JSON object, members of the wrong type, or a
    /// package version that could not safely name a file and an address.
    /// </summary>
    public static HttpResponse? ParseAnswer(string body, out string problem)
    {
        HttpResponse? answer;
        try
        {
            using (var document = JsonDocument.Parse(body))
            {
                if (document.RootElement.ValueKind != JsonValueKind.Object)
                {
                    problem = "not a JSON object";
                    return null;
                }
            }

            answer = JsonSerializer.Deserialize(body, UpdateAnswerJson.Default.HttpResponse);
        }
        catch (JsonException e)
        {
            problem = "not a valid answer: " + e.Message;
            return null;
        }

        if (answer is null)
        {
            problem = "not a JSON object";
            return null;
        }

        foreach (var info in answer.newVersions ?? [])
        {
            if (info is null || !SafeVersion().IsMatch(info.version ?? "") || info.version!.Contains("..", StringComparison.Ordinal))
            {
                problem = "a package version is not a plain version text";
                return null;
            }

            info.baseVersion ??= "";
        }

        // Packages come only from a server: a file or other address would install whatever lies there.
        if (answer.newVersions is { Count: > 0 }
            && !(Uri.TryCreate(answer.updateUrl, UriKind.Absolute, out var address) && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps)))
        {
            problem = "the update address is not an http or https URL";
            return null;
        }

        problem = "";
        return answer;
    }

    /// <summary>True when every package can be applied to the current base version.</summary>
    public bool CheckBaseVersion(List<VersionInfo> versions)
    {
        var baseVersion = AppConfig.BaseVersion;
        foreach (var info in versions)
        {
            if (CompareVersion(info.baseVersion, baseVersion) == 1)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>Downloads the packages one after the other, continuing any that an earlier run left partial.</summary>
    public IEnumerator OnDownloadStart() => Guard(UpdateStage.Download, Download());

    private IEnumerator Download()
    {
        Step("download");
        var versions = m_NewVersions ?? [];
        var record = new AppViewMsgData
        {
            state = NotiConst.UPDATE_STATE.DOWNLOADING,
            filesCount = versions.Count,
            totalSize = m_DownloadTotalSize,
        };
        var failure = Attempt(() => Directory.CreateDirectory(Util.UpdateDataPath));
        if (failure is not null)
        {
            DownloadFailed(record, "the update folder '" + Util.UpdateDataPath + "' cannot be made: " + failure);
            yield break;
        }

        foreach (var info in versions)
        {
            var download = new PackageDownload(this, info, record);
            yield return download.Run();
            if (download.Failure is not null)
            {
                DownloadFailed(record, download.Failure);
                yield break;
            }
        }

        record.state = NotiConst.UPDATE_STATE.DOWNLOAD_END;
        m_Facade.SendMessage(NotiConst.UPDATE_DOWNLOAD, record);
        Run(OnExtractUpdateResource());
    }

    /// <summary>Sends the progress record; the download of one package calls it.</summary>
    internal void SendDownload(AppViewMsgData record) => m_Facade.SendMessage(NotiConst.UPDATE_DOWNLOAD, record);

    /// <summary>Verifies, unpacks and installs the downloaded packages in list order.</summary>
    public IEnumerator OnExtractUpdateResource() => Guard(UpdateStage.Install, InstallPackages());

    private IEnumerator InstallPackages()
    {
        Step("install");
        var record = new AppViewMsgData { state = NotiConst.UPDATE_STATE.EXTRACT_START };
        m_Facade.SendMessage(NotiConst.UPDATE_EXTRACT, record);
        record.state = NotiConst.UPDATE_STATE.EXTRACTING;
        var versions = m_NewVersions ?? [];

        using var key = PackageSignature.LoadKey(out var keyProblem);
        if (key is null)
        {
            foreach (var info in versions)
            {
                InstallReports.Refused(info.version, "no update key: " + keyProblem);
            }

            InstallFailed(record, null, "no update package is installed: " + keyProblem, deletePackage: false);
            yield break;
        }

        // Hashing, unpacking and moving a large package take far longer than a frame: they run on the job worker
        // while the view goes on drawing, and the progress of each file is sent from here, in order.
        var worker = m_Facade.GetManager<ThreadManager>(ManagerName.Thread);
        var checks = WorkerStep<(VersionInfo? Refused, string? Problem, int Count)>.Start(worker, () =>
        {
            Step("verify");
            var total = 0;
            foreach (var info in versions)
            {
                var count = 0;
                var problem = PackageSignature.Verify(key, LocalPackage(info), info.signature) ?? PackageInstaller.CountFiles(LocalPackage(info), out count);
                if (problem is not null)
                {
                    return (info, problem, 0);
                }

                total += count;
            }

            return (null, null, total);
        });
        yield return checks.Wait();
        var (refused, refusal, files) = checks.Result;
        if (refused is not null)
        {
            InstallFailed(record, refused, "the package of version " + refused.version + " is refused: " + refusal, deletePackage: true, reported: refusal);
            yield break;
        }

        record.filesCount += files;
        m_Facade.SendMessage(NotiConst.UPDATE_EXTRACT, record);
        var installed = new ConcurrentQueue<int>();
        var counter = new AppViewMsgData { state = record.state, fileIdx = record.fileIdx, filesCount = record.filesCount };
        var installer = new PackageInstaller(progress => installed.Enqueue(progress.fileIdx));
        foreach (var info in versions)
        {
            var step = WorkerStep<PackageInstaller.Failure?>.Start(worker, () =>
            {
                Step("unpack");
                return installer.Install(info, counter);
            });
            bool done;
            do
            {
                done = step.Done;
                while (installed.TryDequeue(out var index))
                {
                    record.fileIdx = index;
                    m_Facade.SendMessage(NotiConst.UPDATE_EXTRACT, record);
                }

                if (!done)
                {
                    yield return null;
                }
            }
            while (!done);

            if (step.Result is { } failed)
            {
                InstallFailed(record, info, failed.Reason, deletePackage: failed.PackageAtFault);
                yield break;
            }
        }

        var proving = WorkerStep<string?>.Start(worker, () => versions.Count > 0 ? Attempt(UpdateProbation.Installed) : null);
        yield return proving.Wait();
        if (proving.Result is { } unproven)
        {
            InstallFailed(record, null, "the installed content cannot be put on probation: " + unproven, deletePackage: false);
            yield break;
        }

        record.state = NotiConst.UPDATE_STATE.EXTRACT_END;
        m_Facade.SendMessage(NotiConst.UPDATE_EXTRACT, record);
        yield return new WaitForSeconds(0.5f);
        m_OnUpdateFinished?.Invoke();
    }

    private bool InstallFailed(AppViewMsgData record, VersionInfo? info, string reason, bool deletePackage, string? reported = null)
    {
        if (info is not null)
        {
            Log.Error("解压文件:" + LocalPackage(info) + "失败！");
            InstallReports.Refused(info.version, reported ?? reason);
        }

        Log.Error("UpdateManager: " + reason);
        if (deletePackage && info is not null)
        {
            // A bad package is fetched again on the next start rather than refused for ever.
            var failure = Attempt(() =>
            {
                File.Delete(LocalPackage(info));
                if (Directory.Exists(UnpackFolder(info)))
                {
                    Directory.Delete(UnpackFolder(info), recursive: true);
                }
            });
            if (failure is not null)
            {
                Log.Warning("UpdateManager: the refused package could not be removed: " + failure);
            }
        }

        record.state = NotiConst.UPDATE_STATE.EXTRACT_FAILED;
        m_Facade.SendMessage(NotiConst.UPDATE_EXTRACT, record);
        return false;
    }

    private enum UpdateStage
    {
        Extract,
        Version,
        Download,
        Install,
    }

    // The stage the running routines are in, for the notice of a fault; set when a stage's routine starts.
    private UpdateStage m_Stage;
    private bool m_Faulted;

    /// <summary>Called at each step of the chain with its name; tests throw from it to fault each step in turn.</summary>
    internal static Action<string>? StepHook { get; set; }

    private static void Step(string name) => StepHook?.Invoke(name);

    /// <summary>
    /// Runs a stage's routine, nested routines included, so that any exception ends the update with the stage's
    /// notice (and so a failed run), never with a silent skip to the old content nor a view that waits for ever.
    /// </summary>
    private IEnumerator Guard(UpdateStage stage, IEnumerator body)
    {
        m_Stage = stage;
        try
        {
            while (!m_Faulted)
            {
                object? current;
                try
                {
                    if (!body.MoveNext())
                    {
                        yield break;
                    }

                    current = body.Current;
                }
                catch (Exception e)
                {
                    Fault(e);
                    yield break;
                }

                yield return current is IEnumerator nested ? Guard(m_Stage, nested) : current;
            }
        }
        finally
        {
            // A routine left part way (after a fault elsewhere) still closes what it holds open.
            (body as IDisposable)?.Dispose();
        }
    }

    private void Fault(Exception e)
    {
        m_Faulted = true;
        Log.Exception(e, "UpdateManager: the update failed in its " + m_Stage.ToString().ToLowerInvariant() + " stage");
        switch (m_Stage)
        {
            case UpdateStage.Extract:
                m_Facade.SendMessage(NotiConst.UPDATE_EXTRACT, new AppViewMsgData { state = NotiConst.UPDATE_STATE.EXTRACT_FAILED });
                break;
            case UpdateStage.Version:
                m_RequestVersionFailed = true;
                m_Facade.SendMessage(NotiConst.REQUEST_VERSION_FAILED, new AppViewMsgData { text = "" });
                break;
            case UpdateStage.Download:
                m_Facade.SendMessage(NotiConst.UPDATE_DOWNLOAD, new AppViewMsgData { state = NotiConst.UPDATE_STATE.DOWNLOAD_FAILED });
                break;
            default:
                m_Facade.SendMessage(NotiConst.UPDATE_EXTRACT, new AppViewMsgData { state = NotiConst.UPDATE_STATE.EXTRACT_FAILED });
                break;
        }
    }

    private void ExtractFailed(string reason)
    {
        Log.Error("UpdateManager: extraction failed: " + reason);
        m_Facade.SendMessage(NotiConst.UPDATE_EXTRACT, new AppViewMsgData { state = NotiConst.UPDATE_STATE.EXTRACT_FAILED });
    }

    private void DownloadFailed(AppViewMsgData record, string reason)
    {
        record.state = NotiConst.UPDATE_STATE.DOWNLOAD_FAILED;
        m_Facade.SendMessage(NotiConst.UPDATE_DOWNLOAD, record);
        Log.Error(reason);
    }

    internal string RemotePackage(VersionInfo info) => m_UpdateUrl + "/" + info.version + "/update_v" + info.version + ".zip";

    internal static string LocalPackage(VersionInfo info) => Util.UpdateDataPath + "/update_v" + info.version + ".zip";

    internal static string UnpackFolder(VersionInfo info) => Util.UpdateDataPath + "/update_v" + info.version;

    internal static string? ReadVersion(string path)
    {
        try
        {
            return File.Exists(path) ? AppConfig.ParseContent(File.ReadAllText(path)).GetValueOrDefault("Version") : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Runs a file-system step; null on success, else the error's message.</summary>
    internal static string? Attempt(Action step)
    {
        try
        {
            step();
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return e.Message;
        }
    }

    /// <summary>A request to the version or download server, with the time limits of the build settings: a hung server fails the stage.</summary>
    internal static WebRequest Limited(WebRequest request)
    {
        request.ConnectTimeout = (int)Math.Clamp(BuildSettingKeys.UpdateConnectTimeout.WholeNumber(BuildSettings.Loaded), 0, int.MaxValue);
        request.IdleTimeout = (int)Math.Clamp(BuildSettingKeys.UpdateReadTimeout.WholeNumber(BuildSettings.Loaded), 0, int.MaxValue);
        return request;
    }

    private Routine Run(IEnumerator routine) =>
        (runRoutine ?? throw new InvalidOperationException("UpdateManager: no routine runner is set."))(routine);

    [GeneratedRegex("[0-9]+")]
    private static partial Regex DigitRuns();

    [GeneratedRegex("^[0-9A-Za-z._-]+$")]
    private static partial Regex SafeVersion();
}
