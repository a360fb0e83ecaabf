/*
 * Times the update's extraction, unpacking and download against command-line tools and prints the
 * results as Markdown table rows. Report builds a file tree, then a zip of it, and hands them to
 * the three stages in that order, because the later stages need what the earlier steps wrote. A
 * stage gathers one duration per round for both sides and passes the lists to Row, which prints
 * their medians. DownloadReport reuses only the download stage, with a package of random bytes; it
 * first sets the static window flag and signing key, which RunDownload reads to choose its backend
 * and whether to install. RunDownload also fills two static frame lists, which DownloadReport
 * prints last.
 */
using System.Diagnostics;
using System.Globalization;
using ICSharpCode.SharpZipLib.Zip;
using Tessera.Framework;
using Tessera.Framework.Jobs;
using Tessera.Framework.Messaging;
using Tessera.Platform.Backends.Headless;
using Tessera.Platform.Engine;
using Tessera.Testing.Shell;

namespace Tessera.Benchmarks.Update;

/// <summary>
/// The hot update's three heavy stages against the command-line tools that do the same work, in alternating
/// rounds of one process (ABBA), with the main thread's frame times while the shell's side runs:
/// extraction of 2,000 files / 256 MiB against <c>cp -r</c>, unpacking a 256 MiB package against <c>unzip</c>,
/// and a 256 MiB download from nginx on loopback against <c>curl</c>.
/// </summary>
internal static class UpdatePaired
{
    /// <summary>
    /// The extraction row's title spells the total size as fixed text, so a change to Files or
    /// FileSize needs that text changed too.
    /// </summary>
    private const int Files = 2000;
    private const int FileSize = 128 * 1024;
    /// <summary>
    /// An even count lets both sides go first equally often: with 4 rounds the shell leads in
    /// rounds 0 and 2, the peer in 1 and 3.
    /// </summary>
    private const int Rounds = 4;

    public static void Report()
    {
        // The process id keeps the folders of two runs at the same time apart.
        var root = Path.Combine(Path.GetTempPath(), "tessera-update-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        try
        {
            // The tree has to lie in StreamingAssets under "data", because RunExtraction gives
            // "data" to the engine as its DataPath.
            var source = Path.Combine(root, "data", "StreamingAssets");
            WriteTree(source);
            Console.WriteLine("| Stage | Shell (median) | Peer (median) | Ratio of medians | Shell frame time p50 / p99 / max |");
            Console.WriteLine("|---|---:|---:|---:|---:|");
            Extraction(root, source);
            var package = Path.Combine(root, "package.zip");
            WritePackage(source, package);
            Unpacking(root, package);
            Download(root, package);
        }
        finally
        {
            // Runs after a failed stage too. Download has stopped nginx by then, so no server
            // still works in this folder.
            Directory.Delete(root, recursive: true);
        }
    }

    // Whether the download stage runs in a window (frames paced by the display) instead of headless.
    private static bool s_window;

    /// <summary>
    /// The download and installation of one signed package of incompressible files of the size given, headless or
    /// in a window: each frame's main-thread work and the interval between frames, per stage.
    /// </summary>
    public static void DownloadReport(int megabytes, bool window)
    {
        // Must be set before Download, which creates the backends; it keeps its value after the
        // report.
        s_window = window;
        var root = Path.Combine(Path.GetTempPath(), "tessera-download-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(root);
        try
        {
            var package = Path.Combine(root, "package.zip");
            WriteNoisePackage(package, megabytes);
            Directory.CreateDirectory(Path.Combine(root, "data", "StreamingAssets"));
            using var key = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256);
            // A non-null key is what switches RunDownload from downloading only to downloading and
            // installing.
            s_key = key;
            Console.WriteLine("| Stage | Shell (median) | Peer (median) | Ratio of medians | Shell frame time p50 / p99 / max |");
            Console.WriteLine("|---|---:|---:|---:|---:|");
            Download(root, package);
            Console.WriteLine();
            Console.WriteLine("| Stage, all rounds | frames | work p50 / p99 / max | interval p50 / p99 / max |");
            Console.WriteLine("|---|---:|---:|---:|");
            StageRow("Download", s_downloadFrames);
            StageRow("Installation", s_installFrames);
        }
        finally
        {
            // The using declaration has already disposed the key when this runs, so the field must
            // not keep pointing at it.
            s_key = null;
            Directory.Delete(root, recursive: true);
        }
    }

    // Set for the download-and-install rounds: the package is signed with it and installed after the download.
    private static System.Security.Cryptography.ECDsa? s_key;
    /// <summary>
    /// Both lists collect the frames of all rounds and are not emptied, so their rows describe the
    /// rounds together, not one by one.
    /// </summary>
    private static readonly List<(double Work, double Interval)> s_downloadFrames = [];
    private static readonly List<(double Work, double Interval)> s_installFrames = [];

    /// <summary>A package of the shell's layout: its version file and 256 KiB files of random bytes up to the size asked for.</summary>
    private static void WriteNoisePackage(string package, int megabytes)
    {
        // The fixed seed gives the same bytes on repeated runs. Random bytes hardly compress, so
        // the zip comes out close to the size asked for.
        var random = new Random(75);
        var buffer = new byte[256 * 1024];
        using var zip = new ZipOutputStream(File.Create(package));
        zip.SetLevel(1);
        zip.PutNextEntry(new ZipEntry("Data/"));
        zip.PutNextEntry(new ZipEntry("Data/version"));
        zip.Write(System.Text.Encoding.UTF8.GetBytes("BaseVersion: 1.0.0\nVersion: 1\n"));
        zip.PutNextEntry(new ZipEntry("res/"));
        // Four files of 256 KiB make one MiB: 64 megabytes give 256 files. With 0 the package
        // holds only its folders and the version file.
        for (var i = 0; i < megabytes * 4; i++)
        {
            random.NextBytes(buffer);
            zip.PutNextEntry(new ZipEntry("res/noise" + i + ".bin"));
            zip.Write(buffer);
        }
    }

    private static void StageRow(string stage, List<(double Work, double Interval)> frames)
    {
        var inv = CultureInfo.InvariantCulture;
        var work = frames.Select(f => f.Work).ToList();
        // An interval of 0 means that WaitEnded did not advance between two frames. Such frames
        // are left out of the interval spread but still count in the frames column and the work
        // spread.
        var intervals = frames.Where(f => f.Interval > 0).Select(f => f.Interval).ToList();
        // The check for an empty list is needed: Max throws on one, and Percentile would index at
        // -1.
        string Spread(List<double> values) => values.Count == 0 ? "—" : string.Format(inv, "{0:0.0} / {1:0.0} / {2:0.0} ms", Percentile(values, 0.5), Percentile(values, 0.99), values.Max());
        Console.WriteLine(string.Format(inv, "| {0} | {1} | {2} | {3} |", stage, frames.Count, Spread(work), Spread(intervals)));
    }

    private static void Extraction(string root, string source)
    {
        var persistent = Path.Combine(root, "persistent");
        var copy = Path.Combine(root, "copy");
        var ours = new List<double>();
        var peer = new List<double>();
        var frames = new List<double>();
        for (var round = 0; round < Rounds; round++)
        {
            void Shell()
            {
                // Removes the previous round's result before the clock starts, so that the shell
                // extracts the whole tree again and the deletion is not timed.
                DeleteIfExists(Path.Combine(persistent, "unpack"));
                ours.Add(RunExtraction(root, persistent, frames));
            }

            void Copy()
            {
                // The target must not exist: cp -r into an existing folder would create
                // StreamingAssets inside it instead of copying to that name.
                DeleteIfExists(copy);
                peer.Add(Time(() => RunTool("cp", "-r", source, copy)));
            }

            Alternate(round, Shell, Copy);
        }

        Row("Extraction, " + Files + " files / 256 MiB, against cp -r", ours, peer, frames);
    }

    /// <summary>
    /// Starts a new engine, runs the extraction routine to its end by running frames, and returns
    /// the elapsed milliseconds. Starting the engine lies outside the measured time.
    /// </summary>
    private static double RunExtraction(string root, string persistent, List<double> frames)
    {
        TestSettings.Apply((BuildSettingKeys.UpdateMode.Name, "false"), (BuildSettingKeys.AssetBundleMode.Name, "true"));
        using var engine = global::Tessera.Platform.Engine.EngineLoop.Start(new EngineOptions { DataPath = Path.Combine(root, "data"), PersistentDataPath = persistent }, new HeadlessBackend());
        Boot.Configure();
        var host = new SceneObject(Facade.ManagerObjectName);
        AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        var runner = host.AddComponent<RoutineHost>();
        var finished = false;
        var manager = new UpdateManager { runRoutine = runner.StartRoutine, m_SteamingAssetVer = "1.0.0" };
        // The event only sets a flag, which the loop below checks between frames; it has to be
        // attached before the routine starts.
        manager.m_OnUpdateFinished += () => finished = true;
        // Started before the routine, so work done inside StartRoutine is counted as well.
        var clock = Stopwatch.StartNew();
        runner.StartRoutine(manager.OnExtractResource());
        while (!finished)
        {
            // A frame's time here is the whole RunFrame call, whereas RunDownload counts only the
            // part after the pacing wait.
            var frame = Stopwatch.GetTimestamp();
            engine.RunFrame();
            frames.Add(Stopwatch.GetElapsedTime(frame).TotalMilliseconds);
        }

        // The last 0.1 s of the chain is a wait of fixed frames, not work.
        return clock.Elapsed.TotalMilliseconds;
    }

    private static void Unpacking(string root, string package)
    {
        var ours = new List<double>();
        var peer = new List<double>();
        var target = Path.Combine(root, "unzipped");
        for (var round = 0; round < Rounds; round++)
        {
            void Shell()
            {
                // Both sides unpack into the same folder, so each clears it first, outside the
                // timed action.
                DeleteIfExists(target);
                ours.Add(Time(() =>
                {
                    // A false result must throw, or a failed unpacking would enter the median as a
                    // fast round.
                    if (!ZipHelper.UnzipFile(package, target, null, null))
                    {
                        throw new InvalidOperationException("unpacking failed");
                    }
                }));
            }

            void Unzip()
            {
                DeleteIfExists(target);
                peer.Add(Time(() => RunTool("unzip", "-q", "-o", package, "-d", target)));
            }

            Alternate(round, Shell, Unzip);
        }

        // The shift by 20 divides the length by 1,048,576 and rounds down to whole MiB. The empty
        // frame list makes Row print a dash, since no engine runs in this stage.
        Row("Unpacking a " + (new FileInfo(package).Length >> 20) + " MiB package (" + Files + " files), against unzip", ours, peer, []);
    }

    private static void Download(string root, string package)
    {
        // The folder "1" and the name update_v1.zip belong to version "1", which RunDownload
        // offers to the update manager; the curl address uses the same path. All three have to
        // change together.
        var tree = Path.Combine(root, "tree", "1");
        Directory.CreateDirectory(tree);
        File.Copy(package, Path.Combine(tree, "update_v1.zip"));
        var port = FreePort();
        var conf = Path.Combine(root, "nginx.conf");
        var logs = Path.Combine(root, "nginx");
        Directory.CreateDirectory(logs);
        // With "daemon off" nginx stays the child process started here, so the finally block can
        // stop it. The pid file, error log and temporary folders are directed into the benchmark's
        // own folder, which is deleted at the end.
        File.WriteAllText(conf, "daemon off; pid " + logs + "/pid; error_log " + logs + "/error.log; events { worker_connections 64; }\n"
            + "http { access_log off; client_body_temp_path " + logs + "; proxy_temp_path " + logs + "; fastcgi_temp_path " + logs + "; uwsgi_temp_path "
            + logs + "; scgi_temp_path " + logs + "; sendfile on; server { listen 127.0.0.1:" + port + "; root " + Path.Combine(root, "tree") + "; } }\n");
        using var nginx = Process.Start(new ProcessStartInfo("/usr/sbin/nginx") { ArgumentList = { "-c", conf, "-p", logs }, UseShellExecute = false })!;
        try
        {
            // Gives nginx time to open its port before the first request.
            Thread.Sleep(500);
            var url = "http://127.0.0.1:" + port;
            var ours = new List<double>();
            var peer = new List<double>();
            var frames = new List<double>();
            var persistent = Path.Combine(root, "dl");
            for (var round = 0; round < Rounds; round++)
            {
                // Neither side needs a deletion here: RunDownload clears its own folders before
                // its clock starts, and curl overwrites its output file.
                Alternate(round, () => ours.Add(RunDownload(root, persistent, url, new FileInfo(package).Length, frames)),
                    () => peer.Add(Time(() => RunTool("curl", "-s", "-o", Path.Combine(root, "curl.zip"), url + "/1/update_v1.zip"))));
            }

            Row("Download of the package from nginx on loopback, against curl", ours, peer, frames);
        }
        finally
        {
            // Nginx serves from worker processes, so the whole tree is ended. Waiting for the exit
            // comes before the caller deletes the folder nginx works in.
            nginx.Kill(entireProcessTree: true);
            nginx.WaitForExit();
        }
    }

    /// <summary>
    /// Runs one update in a new engine and returns the milliseconds until the download ended. With
    /// a key set it goes on through the installation, whose time is not in the result but whose
    /// frames go to s_installFrames. Throws if either step fails.
    /// </summary>
    private static double RunDownload(string root, string persistent, string url, long size, List<double> frames)
    {
        var install = s_key is not null;
        // The signature covers the bytes of the very file nginx serves, and is made before the
        // clock starts. It has to come from the same key whose public half goes into the settings
        // below.
        var signature = install ? Convert.ToBase64String(s_key!.SignData(File.ReadAllBytes(Path.Combine(root, "tree", "1", "update_v1.zip")),
            System.Security.Cryptography.HashAlgorithmName.SHA256, System.Security.Cryptography.DSASignatureFormat.Rfc3279DerSequence)) : null;
        if (install)
        {
            TestSettings.Apply((BuildSettingKeys.UpdatePublicKey.Name, Convert.ToBase64String(s_key!.ExportSubjectPublicKeyInfo())),
                (BuildSettingKeys.AssetBundleMode.Name, "true"));
        }

        // The wrapper notes when a frame's pacing wait ends; without it the loop below could not
        // tell waiting from work.
        var backend = new PacedBackend(s_window ? new Platform.Raylib.RaylibBackend(1280, 720, "Tessera download benchmark", audio: false) : new HeadlessBackend());
        using var engine = global::Tessera.Platform.Engine.EngineLoop.Start(new EngineOptions
        {
            DataPath = Path.Combine(root, "data"),
            PersistentDataPath = persistent,
            Platform = install ? RuntimePlatform.Desktop : RuntimePlatform.Android,
        }, backend);
        Boot.Configure();
        // Clears what the previous round downloaded and unpacked, so that rounds begin from the
        // same state.
        DeleteIfExists(Path.Combine(persistent, "update"));
        DeleteIfExists(Path.Combine(persistent, "unpack"));
        if (install)
        {
            // The content the package is installed over.
            foreach (var data in new[] { Path.Combine(root, "data", "StreamingAssets", "Data"), Path.Combine(persistent, "unpack", "Data") })
            {
                // The unpack folder was deleted just above, so its version file has to be written
                // anew in each round.
                Directory.CreateDirectory(data);
                File.WriteAllText(Path.Combine(data, "version"), "BaseVersion: 1.0.0\nVersion: 1.0.0\n");
            }
        }

        var host = new SceneObject(Facade.ManagerObjectName);
        AppFacade.Instance.AddManager<ThreadManager>(ManagerName.Thread);
        var runner = host.AddComponent<RoutineHost>();
        var end = new EndProbe();
        // Registered before the routine starts, so no end message is missed. The second name is
        // needed because a failed installation is recognised by an extraction state.
        AppFacade.Instance.RegisterViewCommand(end, NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_EXTRACT);
        var manager = new UpdateManager
        {
            runRoutine = runner.StartRoutine,
            m_UpdateUrl = url,
            m_NewVersions = [new VersionInfo { version = "1", downloadSize = (ulong)size, signature = signature }],
            m_DownloadTotalSize = (ulong)size,
        };
        var finished = false;
        manager.m_OnUpdateFinished += () => finished = true;

        // The window has drawn the update view for a while before a download starts: its first frames are not the download's.
        for (var i = 0; i < 30; i++)
        {
            engine.RunFrame();
        }

        var clock = Stopwatch.StartNew();
        runner.StartRoutine(manager.OnDownloadStart());
        // This is the end of the wait in the last warm-up frame, so the first interval also covers
        // the start of the routine.
        var previous = backend.WaitEnded;
        double downloaded = 0;
        // With installation the loop runs until the finished event or a failure; without it, the
        // end of the download is enough, whether it succeeded or not.
        while (!(install ? finished || end.Failed : end.Ended))
        {
            // Read before the frame runs, so the frame in which the download ends still counts as
            // a download frame.
            var installing = end.Ended;
            engine.RunFrame();
            // The time from the end of the pacing wait to the return of RunFrame, which leaves the
            // wait itself out.
            var work = Stopwatch.GetElapsedTime(backend.WaitEnded).TotalMilliseconds;
            var interval = Stopwatch.GetElapsedTime(previous, backend.WaitEnded).TotalMilliseconds;
            previous = backend.WaitEnded;
            // Only download frames reach the list behind the comparison row; installation frames
            // would distort its percentiles.
            if (!installing)
            {
                frames.Add(work);
            }

            (installing ? s_installFrames : s_downloadFrames).Add((work, interval));
            // Zero stands for "not noted yet", so the time is taken once, in the frame that ended
            // the download, and later installation frames leave it alone.
            if (end.Ended && downloaded == 0)
            {
                downloaded = clock.Elapsed.TotalMilliseconds;
            }

            // Setting this variable prints a line per frame to standard error, apart from the
            // table on standard output. The printing comes after the frame's work was measured,
            // but it falls into the next frame's interval.
            if (Environment.GetEnvironmentVariable("TESSERA_BENCH_FRAMES") is not null)
            {
                Console.Error.WriteLine(string.Format(CultureInfo.InvariantCulture, "{0} work {1:0.0} interval {2:0.0} at {3:0}", installing ? "install" : "download", work, interval, clock.Elapsed.TotalMilliseconds));
            }
        }

        // Checking Succeeded as well catches a finished event that came without a successful
        // download.
        if (!end.Succeeded || end.Failed)
        {
            throw new InvalidOperationException("the update failed");
        }

        return downloaded;
    }

    /// <summary>
    /// Turns the update's messages into flags that RunDownload polls between frames. Failed stays
    /// set once it is true, while Ended and Succeeded come from download messages alone.
    /// </summary>
    private sealed class EndProbe : IView
    {
        public bool Ended { get; private set; }

        public bool Succeeded { get; private set; }

        public bool Failed { get; private set; }

        public void OnMessage(IMessage message)
        {
            switch (message.Body)
            {
                // Matches on the body's type and state together, so other messages, such as
                // progress, change nothing.
                case AppViewMsgData { state: NotiConst.UPDATE_STATE.DOWNLOAD_END or NotiConst.UPDATE_STATE.DOWNLOAD_FAILED } data:
                    Ended = true;
                    Succeeded = data.state == NotiConst.UPDATE_STATE.DOWNLOAD_END;
                    // The |= keeps an earlier failure even if a later download message reports
                    // success.
                    Failed |= !Succeeded;
                    break;
                // Leaves Ended alone, so this state ends the loop only when an installation is
                // awaited; the check after the loop rejects it in both modes.
                case AppViewMsgData { state: NotiConst.UPDATE_STATE.EXTRACT_FAILED }:
                    Failed = true;
                    break;
            }
        }
    }

    /// <summary>
    /// Adds nothing to Behaviour; it is there as a component type to attach, whose StartRoutine
    /// runs the update's routines.
    /// </summary>
    private sealed class RoutineHost : Behaviour
    {
    }

    private static void WriteTree(string source)
    {
        // Text-like content: bytes from a small alphabet, so deflate has work to do, seeded for the same tree every run.
        var random = new Random(2000);
        var list = new System.Text.StringBuilder();
        var buffer = new byte[FileSize];
        for (var i = 0; i < Files; i++)
        {
            for (var b = 0; b < buffer.Length; b++)
            {
                // Sixteen equally likely letters, a to p, carry 4 bits per byte, so deflate can
                // shrink the content to about half.
                buffer[b] = (byte)('a' + random.Next(16));
            }

            // Spreads the files over 40 folders of 50 each; file 83 becomes res/d3/f83.bin,
            // because 83 % 40 is 3.
            var relative = "res/d" + (i % 40) + "/f" + i + ".bin";
            var path = Path.Combine(source, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, buffer);
            // Adds one line of path and size per file, for example "res/d3/f83.bin|131072".
            list.Append(relative).Append('|').Append(FileSize).Append('\n');
        }

        // Lies directly in the source folder, so extraction handles it, but WritePackage, which
        // visits only subfolders, leaves it out.
        File.WriteAllText(Path.Combine(source, "files.txt"), list.ToString());
    }

    private static void WritePackage(string source, string package)
    {
        // Disposing the stream on return writes the zip's central directory; until then the
        // package cannot be read.
        using var zip = new ZipOutputStream(File.Create(package));
        zip.SetLevel(6);
        // Ordinal sorting makes the order independent of the file system and puts a folder before
        // its subfolders: "res" comes before "res/d0".
        foreach (var dir in Directory.GetDirectories(source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            // Zip names use forward slashes, and the trailing one marks the entry as a folder.
            zip.PutNextEntry(new ZipEntry(Path.GetRelativePath(source, dir).Replace('\\', '/') + "/"));
            foreach (var file in Directory.GetFiles(dir).Order(StringComparer.Ordinal))
            {
                zip.PutNextEntry(new ZipEntry(Path.GetRelativePath(source, file).Replace('\\', '/')));
                zip.Write(File.ReadAllBytes(file));
            }
        }
    }

    /// <summary>
    /// Swapping the order in odd rounds spreads slow drift, such as a warming file cache, over both
    /// sides instead of favouring the one that runs second.
    /// </summary>
    private static void Alternate(int round, Action first, Action second)
    {
        if ((round & 1) == 0)
        {
            first();
            second();
        }
        else
        {
            second();
            first();
        }
    }

    /// <summary>
    /// Measures wall-clock time, which for RunTool includes starting the process. If the action
    /// throws, no sample is returned.
    /// </summary>
    private static double Time(Action action)
    {
        var clock = Stopwatch.StartNew();
        action();
        return clock.Elapsed.TotalMilliseconds;
    }

    private static void RunTool(string tool, params string[] args)
    {
        var start = new ProcessStartInfo(tool) { UseShellExecute = false };
        foreach (var arg in args)
        {
            // ArgumentList passes an argument on as it is, so paths with spaces need no quoting.
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        process.WaitForExit();
        // A failed tool must stop the benchmark, or its short run would count as a good time.
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException(tool + " failed with " + process.ExitCode);
        }
    }

    private static void DeleteIfExists(string path)
    {
        // The check is needed for the first round, when the folder does not exist yet and
        // Directory.Delete would throw.
        if (Directory.Exists(path))
        {
            Directory.Delete(path, recursive: true);
        }
    }

    private static int FreePort()
    {
        // Port 0 asks the system to pick an unused port, which can be read only after Start.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var port = ((System.Net.IPEndPoint)listener.LocalEndpoint).Port;
        // The listener has to release the port before nginx can bind it.
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Prints the medians and their ratio, shell over peer: 300 ms against 200 ms gives 1.50, so
    /// values above 1 mean a slower shell. Both duration lists need at least one value; only the
    /// frame list may be empty.
    /// </summary>
    private static void Row(string stage, List<double> ours, List<double> peer, List<double> frames)
    {
        var inv = CultureInfo.InvariantCulture;
        var o = Median(ours);
        var p = Median(peer);
        var frameText = frames.Count == 0 ? "—" : string.Format(inv, "{0:0.0} / {1:0.0} / {2:0.0} ms", Percentile(frames, 0.5), Percentile(frames, 0.99), frames.Max());
        Console.WriteLine(string.Format(inv, "| {0} | {1:0} ms | {2:0} ms | {3:0.00} | {4} |", stage, o, p, o / p, frameText));
    }

    private static double Median(List<double> values) => Percentile(values, 0.5);

    /// <summary>
    /// Takes the sorted value at index q times count, rounded down, without averaging neighbours.
    /// For 10, 20, 30, 40 and q = 0.5 the index is 2 and the result 30, the upper of the two middle
    /// values. Math.Min keeps q = 1 on the last element. The list must not be empty.
    /// </summary>
    private static double Percentile(List<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }
}
