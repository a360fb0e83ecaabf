/*
 * Plays whole game starts against a content folder tree and a loopback version and package server,
 * both held by `_content`. A test prepares packaged files and packages, builds an `UpdateRun` and
 * runs it to its end, then checks the version mark, the notice, the shown texts, the log and the
 * server's requests. Folders and request list outlive a run, so a second `UpdateRun` in the same
 * test acts as the next start of the same installation. Several tests set static hooks or paths
 * and must clear them in `finally`.
 */
using System.Diagnostics;
using Tessera.Framework.Messaging;
using Tessera.Platform.Engine;
using Tessera.Testing;
using Tessera.Testing.Shell;

namespace Tessera.Shell.Tests.Update;

/// <summary>The whole hot update in this process, over real folders and a loopback server.</summary>
public sealed class UpdateChainTests : IDisposable
{
    /// <summary>
    /// xUnit creates the class anew for each test case, so a case begins with its own folders and
    /// server.
    /// </summary>
    private readonly UpdateContent _content = new();

    public void Dispose() => _content.Dispose();

    /// <summary>
    /// Gives a size as the dialogs show it: in units of 1024 bytes, at most two decimals, no
    /// trailing zeros and a point in any culture. 1536 bytes give "1.5", and 3174 bytes (3.0996)
    /// give "3.1".
    /// </summary>
    private static string KText(long bytes) =>
        Math.Round(bytes / 1024m, 2, MidpointRounding.ToEven).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void First_start_extracts_every_listed_file_then_runs_the_packaged_scripts()
    {
        // Five extra files bring the list to 10 entries, so each finished file moves the progress
        // by 10%.
        _content.WritePackaged("1.0.0", extra: 5);
        Directory.CreateDirectory(_content.Persistent);
        // A file of the player's own in the persistent folder, which extraction must leave alone.
        File.WriteAllText(Path.Combine(_content.Persistent, "save.dat"), "kept");
        using var run = new UpdateRun(_content);
        run.RunToEnd();

        Assert.Equal("1.0.0", run.Mark());
        Assert.Empty(run.Errors);
        var lines = run.Log.Select(e => e.Text).ToList();
        Assert.Contains("游戏还没解压", lines);
        Assert.Equal(10, lines.Count(l => l.StartsWith("解压文件完成：", StringComparison.Ordinal)));
        var shown = run.Shown;
        // Taking two texts from the first match on demands that they follow each other directly,
        // not just that both appear.
        Assert.Equal(
            ["TextMain: 正在解压资源，过程中不会消耗流量。", "TextSub: 准备开始解压..."],
            shown.SkipWhile(s => !s.StartsWith("TextMain: 正在解压", StringComparison.Ordinal)).Take(2));
        Assert.Contains("TextVersion: Ver 1.0.0", shown);
        Assert.Contains("TextSub: 解压进度:10%", shown); // 1 of 10
        Assert.Contains("TextSub: 解压进度:100%", shown);
        Assert.Contains("TextSub: 解压完毕", shown);
        Assert.Contains("TextSub: 正在获取最新版本信息，请稍候...", shown);
        Assert.True(File.Exists(Path.Combine(_content.Unpack, "res", "f4.bin")));
        Assert.True(File.Exists(Path.Combine(_content.Unpack, "files.txt")));
        Assert.False(Directory.Exists(Path.Combine(_content.Persistent, "temp")));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(_content.Persistent, "save.dat")));
        Assert.Null(run.View.LoadingScreen); // closed by "UpdateEnd"

        // The request carries the device, product and versions as they are.
        var query = _content.Server.Requests.Single(r => r.Path.StartsWith("/version", StringComparison.Ordinal)).Path;
        // Anchored at both ends, so a parameter added, dropped or moved fails. `Single` also
        // requires exactly one version request in the run.
        Assert.Matches(@"^/version\?imei=[^&]+&pid=1000&os=Android&version=1\.0\.0&baseVersion=1\.0\.0$", query);
    }

    [Fact]
    public void On_android_the_packaged_files_come_out_of_the_package_file()
    {
        _content.WritePackaged("1.0.0", extra: 4);
        var package = Path.Combine(_content.Root, "game.apk");
        System.IO.Compression.ZipFile.CreateFromDirectory(_content.Streaming, package);
        using (var zip = System.IO.Compression.ZipFile.Open(package, System.IO.Compression.ZipArchiveMode.Update))
        {
            // The package keeps packaged content under "assets/".
            foreach (var entry in zip.Entries.ToList())
            {
                // A zip entry cannot be renamed, so it is copied under its new name and then
                // deleted. The loop walks a `ToList` snapshot because both steps change `Entries`,
                // and the inner streams are closed first because an open entry cannot be deleted.
                var moved = zip.CreateEntry("assets/" + entry.FullName);
                using (var from = entry.Open())
                using (var to = moved.Open())
                {
                    from.CopyTo(to);
                }

                entry.Delete();
            }
        }

        // With the loose files gone, the package is the only place the content can come from.
        Directory.Delete(_content.Streaming, recursive: true);
        // Static, so the `finally` clears it; otherwise later tests would look into a package that
        // has been removed.
        Services.Android.JavaBridge.PackagePath = package;
        try
        {
            using var run = new UpdateRun(_content, Tessera.Platform.Engine.RuntimePlatform.Android, package);
            run.RunToEnd();
            Assert.Equal("1.0.0", run.Mark());
            Assert.Empty(run.Errors);
            // Checks that the file came out with its full 100 characters.
            Assert.Equal("100", File.ReadAllText(Path.Combine(_content.Unpack, "res", "f0.bin")).Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
            // Four extra files make 9 entries here, and the logged source must be a path inside
            // the package.
            Assert.Equal(9, run.Log.Count(e => e.Text.StartsWith("解压文件完成：jar:file://", StringComparison.Ordinal)));
        }
        finally
        {
            Services.Android.JavaBridge.PackagePath = null;
        }
    }

    /// <summary>A file listed twice is one copy: two jobs writing one temporary file fail each other.</summary>
    [Fact]
    public void A_file_listed_twice_is_extracted_once()
    {
        _content.WritePackaged("1.0.0", extra: 40);
        var list = Path.Combine(_content.Streaming, "files.txt");
        var lines = File.ReadAllLines(list);
        // A list of n lines becomes 2n + 1: each line twice, and the first path once more with
        // other text after the bar. Only the path may decide what counts as the same file.
        File.WriteAllLines(list, [.. lines, .. lines, lines[0].Split('|')[0] + "|other text after the bar"]);
        using var run = new UpdateRun(_content);
        run.RunToEnd();

        Assert.Equal("1.0.0", run.Mark());
        Assert.Empty(run.Errors);
        // Expects n copies, not 2n + 1; progress must still reach 100%, so its total has to leave
        // out the repeats as well.
        Assert.Equal(lines.Length, run.Log.Count(e => e.Text.StartsWith("解压文件完成：", StringComparison.Ordinal)));
        Assert.Contains("TextSub: 解压进度:100%", run.Shown);
    }

    [Fact]
    public void A_newer_application_extracts_again_and_drops_files_the_new_list_lacks()
    {
        _content.WritePackaged("1.0.0", extra: 3);
        // The block disposes the first run before the content changes, as if the game were closed
        // and a newer application installed.
        using (var first = new UpdateRun(_content))
        {
            first.RunToEnd();
        }

        File.WriteAllText(Path.Combine(_content.Unpack, "stale.txt"), "x");
        // Removed first, so that files packaged with 1.0.0 do not linger beside the new ones.
        Directory.Delete(_content.Streaming, recursive: true);
        _content.WritePackaged("1.0.5", extra: 1);
        using var second = new UpdateRun(_content);
        second.RunToEnd();

        Assert.Equal("1.0.5", second.Mark());
        Assert.Contains("安装了新版本，解压新版本资源old:1.0.0 new:1.0.5", second.Log.Select(e => e.Text));
        // "stale.txt" was in neither list, and "f2.bin" only in the old one (three extra files
        // then, one now). Both must go, so extraction replaces the folder's content instead of
        // writing over it.
        Assert.False(File.Exists(Path.Combine(_content.Unpack, "stale.txt")));
        Assert.False(File.Exists(Path.Combine(_content.Unpack, "res", "f2.bin")));
    }

    [Fact]
    public void One_update_is_asked_downloaded_verified_and_installed()
    {
        _content.WritePackaged("1.0.0");
        var package = _content.Package("1.0.1", padding: 3000);
        using var run = new UpdateRun(_content);
        run.RunToEnd();

        Assert.Equal("1.0.1", run.Mark());
        Assert.Equal("1.0.1", _content.UnpackedVersion());
        Assert.Empty(run.Errors);
        Assert.Contains("TextTip: 是否下载" + KText(package.Length) + "K更新包？", run.Shown);
        Assert.Contains("TextMain: 正在下载更新包...", run.Shown);
        Assert.Contains("TextSub: 100%", run.Shown);
        Assert.Contains("TextSub: 下载完毕", run.Shown);
        Assert.Contains("解压版本：1.0.1", run.Log.Select(e => e.Text));
        // The sizes come from HEAD requests, which the question needs before anything is
        // downloaded. The GET names the package length itself as the range's end; HTTP cuts an end
        // past the last byte back to that byte.
        Assert.Contains(_content.Server.Requests, r => r.Method == "HEAD" && r.Path == "/packages/1.0.1/update_v1.0.1.zip");
        Assert.Contains(_content.Server.Requests, r => r.Method == "GET" && r.Range == "bytes=0-" + package.Length);
        Assert.False(Directory.Exists(_content.UpdateFolder)); // removed at the end of start-up
        Assert.False(Directory.Exists(Path.Combine(_content.UpdateFolder, "update_v1.0.1")));
    }

    [Fact]
    public void A_package_whose_files_clash_with_folders_is_refused_before_anything_moves_and_kept()
    {
        _content.WritePackaged("1.0.0");
        _content.Package("1.0.1");
        using (var first = new UpdateRun(_content))
        {
            first.RunToEnd();
            Assert.Equal("1.0.1", first.Mark());
        }

        // A folder where 1.0.2 puts a file, and a file where it puts a folder.
        foreach (var clash in new[] { "folder", "file" })
        {
            // The first round puts a folder at this path, where 1.0.2 has a file. The second
            // removes it and puts a file named "sub" where 1.0.2 needs a folder for "sub/x.txt".
            var blocker = Path.Combine(_content.Unpack, "res", "blocked.txt");
            Directory.CreateDirectory(Path.GetDirectoryName(blocker)!);
            if (clash == "folder")
            {
                Directory.CreateDirectory(blocker);
            }
            else
            {
                Directory.Delete(blocker);
                File.WriteAllText(Path.Combine(_content.Unpack, "sub"), "a file");
            }

            // Clears the server's list before 1.0.2 is published again, so the answer does not
            // offer it twice.
            _content.Unlist();
            _content.Package("1.0.2", extra: [("res/", ""), ("res/blocked.txt", "of 1.0.2"), ("sub/x.txt", "x")]);
            using (var stopped = new UpdateRun(_content))
            {
                stopped.RunToEnd();
                Assert.Equal("更新包解压失败，请检查手机存储空间是否充足", stopped.Notice);
                Assert.Contains(stopped.Errors, e => e.Contains("is a " + clash + " where the package has a", StringComparison.Ordinal));
            }

            // The script and the version are still those of 1.0.1, so the clash was found before
            // any file was replaced. The downloaded package stays for the next start.
            Assert.Equal(UpdateContent.MainLua("1.0.1"), File.ReadAllText(Path.Combine(_content.Unpack, "lua", "main.lua")));
            Assert.Equal("1.0.1", _content.UnpackedVersion());
            Assert.True(File.Exists(Path.Combine(_content.UpdateFolder, "update_v1.0.2.zip")));
        }

        File.Delete(Path.Combine(_content.Unpack, "sub"));
        // Counted before the last start. The same count afterwards shows that the kept package was
        // installed without another download.
        var downloads = _content.Server.Requests.Count(r => r.Path.Contains("update_v1.0.2.zip", StringComparison.Ordinal) && r.Method == "GET");
        using var again = new UpdateRun(_content);
        again.RunToEnd();
        Assert.Equal("1.0.2", again.Mark());
        Assert.Equal("of 1.0.2", File.ReadAllText(Path.Combine(_content.Unpack, "res", "blocked.txt")));
        Assert.Equal(downloads, _content.Server.Requests.Count(r => r.Path.Contains("update_v1.0.2.zip", StringComparison.Ordinal) && r.Method == "GET"));
    }

    [Fact]
    public void Three_updates_install_in_order_and_a_too_new_base_version_stops_before_any_download()
    {
        _content.WritePackaged("1.0.0");
        _content.Package("1.0.1");
        // The package in the middle asks for a newer application than 1.0.0. The whole list is
        // judged first, so 1.0.1 is not fetched either, although it would fit.
        _content.Package("1.0.2", baseVersion: "1.1.0");
        _content.Package("1.0.3");
        using (var run = new UpdateRun(_content))
        {
            run.RunToEnd();
            Assert.Equal("游戏版本过低，请重新下载！", run.Notice);
            Assert.Contains("需要下载新母包。", run.Log.Select(e => e.Text));
            // The pattern `is "HEAD" or "GET"` binds tighter than `&&`, so the path condition
            // applies to both methods.
            Assert.DoesNotContain(_content.Server.Requests, r => r.Method is "HEAD" or "GET" && r.Path.StartsWith("/packages", StringComparison.Ordinal));
            Assert.Null(run.Mark());
        }

        // The server is emptied of packages and list, and 1.0.2 is then published with a base
        // version that fits.
        Directory.Delete(Path.Combine(_content.ServerRoot, "packages"), recursive: true);
        _content.Unlist();
        _content.Package("1.0.1");
        _content.Package("1.0.2");
        _content.Package("1.0.3");
        using var again = new UpdateRun(_content);
        again.RunToEnd();
        Assert.Equal("1.0.3", again.Mark());
        Assert.Equal(["解压版本：1.0.1", "解压版本：1.0.2", "解压版本：1.0.3"],
            again.Log.Select(e => e.Text).Where(t => t.StartsWith("解压版本：", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_dropped_connection_keeps_the_partial_package_and_the_next_start_resumes_it()
    {
        _content.WritePackaged("1.0.0");
        // The padding makes the second package larger than the 15,000 bytes after which the server
        // drops its connection, so the break falls inside it.
        var sizes = new[] { _content.Package("1.0.1", padding: 20_000).Length, _content.Package("1.0.2", padding: 40_000).Length, _content.Package("1.0.3", padding: 10_000).Length };
        _content.Server.DropPath = "update_v1.0.2";
        _content.Server.DropAfter = 15_000;
        using (var run = new UpdateRun(_content))
        {
            run.RunToEnd();
            Assert.Equal("更新包下载失败，请检查您的网络与存储空间", run.Notice);
            Assert.Null(run.Mark());
        }

        // The first package is complete, the second holds just the bytes that arrived, and the
        // third was not begun.
        Assert.Equal(sizes[0], new FileInfo(Path.Combine(_content.UpdateFolder, "update_v1.0.1.zip")).Length);
        Assert.Equal(15_000, new FileInfo(Path.Combine(_content.UpdateFolder, "update_v1.0.2.zip")).Length);
        Assert.False(File.Exists(Path.Combine(_content.UpdateFolder, "update_v1.0.3.zip")));

        // A negative value turns the dropping off, so the same server now answers in full.
        _content.Server.DropAfter = -1;
        using var resumed = new UpdateRun(_content);
        resumed.RunToEnd();
        Assert.Equal("1.0.3", resumed.Mark());
        // What is left is the second package without its first 15,000 bytes, plus the whole third.
        // The question must show this figure and speak of continuing.
        var remaining = sizes.Sum() - sizes[0] - 15_000;
        Assert.Contains("TextTip: 是否继续上次中断的更新包下载(剩余" + KText(remaining) + "K)？", resumed.Shown);
        // Resuming means asking from the length of the partial file on.
        Assert.Contains(_content.Server.Requests, r => r.Range == "bytes=15000-" + sizes[1]);
        Assert.DoesNotContain(_content.Server.Requests, r => r.Method == "GET" && r.Path.Contains("1.0.1", StringComparison.Ordinal) && r.Range != "bytes=0-" + sizes[0]);
    }

    [Fact]
    public void A_server_that_ignores_ranges_makes_the_package_start_again()
    {
        _content.WritePackaged("1.0.0");
        var package = _content.Package("1.0.1", padding: 5000);
        Directory.CreateDirectory(_content.UpdateFolder);
        // The first 300 bytes of the real package stand for an interrupted download. The server
        // then sends the whole package from byte 0: appending that to the partial file would spoil
        // it and the signature check would fail, so it has to be written from the start.
        File.WriteAllBytes(Path.Combine(_content.UpdateFolder, "update_v1.0.1.zip"), package[..300]);
        _content.Server.IgnoreRange = true;
        using var run = new UpdateRun(_content);
        run.RunToEnd();

        Assert.Equal("1.0.1", run.Mark());
        Assert.Contains(_content.Server.Requests, r => r.Range == "bytes=300-" + package.Length);
        Assert.Contains(run.Log, e => e.Text.Contains("ignored the range", StringComparison.Ordinal));
    }

    /// <summary>
    /// Each row holds the status, the body and the text that must follow the notice. A version text
    /// such as "../../x" is refused because versions become part of file names, as in
    /// "update_v1.0.1.zip". A 500 adds nothing.
    /// </summary>
    public static TheoryData<int, string, string> FailedAnswers() => new()
    {
        { 304, "{}", "[304]" },
        { 200, """{"errorCode":7,"message":"closed"}""", "(7)" },
        { 200, "null", "(not a JSON object)" },
        { 200, "[1,2]", "(not a JSON object)" },
        { 200, """{"errorCode":0,"newVersions":[{"version":"../../x","baseVersion":"1.0.0"}]}""", "(a package version is not a plain version text)" },
        { 500, "oops", "" },
    };

    [Theory]
    [MemberData(nameof(FailedAnswers))]
    public void A_failed_version_request_ends_in_a_notice_with_its_reason(int status, string body, string reason)
    {
        _content.WritePackaged("1.0.0");
        _content.Server.VersionStatus = status;
        _content.Server.VersionAnswer = body;
        using var run = new UpdateRun(_content);
        run.RunToEnd();

        Assert.Equal("请求版本信息失败，请检查您的网络是否畅通。" + reason, run.Notice);
        Assert.Null(run.Mark());
        var dialog = run.View.ConfirmDialog!;
        Assert.True(dialog.Transform.Find("ButtonLeft")!.SceneObject.ActiveSelf);
        Assert.False(dialog.Transform.Find("ButtonRight")!.SceneObject.ActiveSelf);
        Assert.Equal(0f, dialog.Transform.Find("ButtonLeft")!.LocalPosition.X); // one centred button

        // A second notice reuses the dialog and adds its quit listener to the first.
        run.View.ShowConfirm(1, "again", Tessera.Platform.Engine.Application.Quit, null);
        Assert.Same(dialog, run.View.ConfirmDialog);
        var left = dialog.Transform.Find("ButtonLeft")!.SceneObject.GetComponent<Tessera.Platform.UI.Controls.Button>()!;
        // Two listeners show that the second notice kept the first one's; a click then runs both.
        Assert.Equal(2, left.OnClick.ListenerCount);
        Assert.False(run.QuitRequested);
        left.OnClick.Invoke();
        Assert.True(run.QuitRequested);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_download_question_starts_the_download_or_quits(bool confirm)
    {
        _content.WritePackaged("1.0.0");
        _content.Package("1.0.1");
        // Without automatic confirmation the question stays open until the test presses a button
        // itself.
        using var run = new UpdateRun(_content, autoConfirm: false);
        run.RunUntil(() => run.Shown.Any(t => t.StartsWith("TextTip: 是否下载", StringComparison.Ordinal)));
        var question = run.FindDialog("是否下载");
        var button = question.Transform.Find(confirm ? "ButtonLeft" : "ButtonRight")!.SceneObject.GetComponent<Tessera.Platform.UI.Controls.Button>()!;
        button.OnClick.Invoke();
        if (confirm)
        {
            run.RunToEnd();
            Assert.Equal("1.0.1", run.Mark());
            Assert.True(question.IsDestroyed);
        }
        else
        {
            Assert.True(run.QuitRequested);
            // Only GET requests are excluded: the question shows the size, so a HEAD request has
            // already been made.
            Assert.DoesNotContain(_content.Server.Requests, r => r.Method == "GET" && r.Path.Contains("update_v", StringComparison.Ordinal));
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_view_bundle_in_the_unpack_folder_serves_the_templates(bool readable)
    {
        _content.WritePackaged("1.0.0");
        var bundle = Path.Combine(_content.Unpack, AppView.ViewBundleName);
        using (var first = new UpdateRun(_content))
        {
            first.RunToEnd();
            // No bundle exists in the unpack folder yet, so the first start takes the built-in
            // templates and logs it.
            Assert.Contains("加载Resource资源:view_update", first.Log.Select(e => e.Text));

            // Written while the first run is still open, because building the templates needs a
            // running engine.
            var writer = new Tessera.Platform.Content.BundleWriter(AppView.ViewBundleName);
            var screen = UpdateViewTemplates.BuildLoadingScreen();
            // The extra child marks the bundle's template, so the next run can tell it from the
            // built-in one.
            new Tessera.Platform.Engine.SceneObject("FromBundle").Transform.SetParent(screen.Transform, false);
            writer.AddTemplate(UpdateViewTemplates.LoadingScreen, screen);
            writer.AddTemplate(UpdateViewTemplates.Dialog, UpdateViewTemplates.BuildDialog());
            File.WriteAllBytes(bundle, readable ? writer.ToArray() : [1, 2, 3, 4]);
        }

        if (!readable)
        {
            // Forces a stage to fail, so that a dialog is needed as well and must also come from
            // the built-in templates.
            _content.Server.VersionStatus = 500;
        }

        using var run = new UpdateRun(_content);
        run.RunUntil(() => run.View.LoadingScreen is not null || run.Errors.Any());
        if (readable)
        {
            // Looked at before the run ends, because a start that succeeds closes the loading
            // screen.
            Assert.NotNull(run.View.LoadingScreen!.Transform.Find("FromBundle"));
            run.RunToEnd();
            Assert.DoesNotContain(run.Log, e => e.Text.StartsWith("加载Resource资源:", StringComparison.Ordinal));
            Assert.Empty(run.Errors);
        }
        else
        {
            // The built-in templates stand in, so a failing stage still shows its notice.
            run.RunToEnd();
            Assert.Contains("Failed to load update_view AssetBundle!", run.Errors);
            Assert.NotNull(run.View.LoadingScreen);
            Assert.Equal("请求版本信息失败，请检查您的网络是否畅通。", run.Notice);
            Assert.Contains("加载Resource资源:view_tips_nowifi", run.Log.Select(e => e.Text));
        }
    }

    [Fact]
    public void A_listed_file_that_cannot_be_copied_fails_extraction_and_keeps_the_old_content()
    {
        _content.WritePackaged("1.0.0");
        using (var first = new UpdateRun(_content))
        {
            first.RunToEnd();
        }

        Directory.Delete(_content.Streaming, recursive: true);
        _content.WritePackaged("1.0.5");
        // The list promises a file that does not exist, so one copy job fails while the others can
        // succeed.
        File.AppendAllText(Path.Combine(_content.Streaming, "files.txt"), "lua/missing.lua|1\n");
        using var run = new UpdateRun(_content);
        run.RunToEnd();

        Assert.Equal("更新包解压失败，请检查手机存储空间是否充足", run.Notice);
        Assert.Contains(run.Errors, e => e.Contains("missing.lua", StringComparison.Ordinal));
        // The old version is still in place, so unpacked content is replaced only after every
        // listed file has been copied.
        Assert.Equal("1.0.0", _content.UnpackedVersion());
    }

    /// <summary>A version server that hangs in any way ends in the notice once the read limit has passed.</summary>
    [Theory]
    [InlineData(StallMode.Silent)]
    [InlineData(StallMode.HeadersOnly)]
    [InlineData(StallMode.Trickle)]
    public void A_hung_version_server_fails_the_request_after_the_read_limit(StallMode stall)
    {
        _content.WritePackaged("1.0.0");
        _content.Package("1.0.1");
        _content.Server.Stall = stall;
        _content.Server.StallPath = "/version";
        // Only the read limit is lowered, to 1 s. The ways of stalling must all end in the same
        // notice and the same logged timeout.
        using var run = new UpdateRun(_content, settings: [(BuildSettingKeys.UpdateReadTimeout.Name, "1")]);
        var clock = System.Diagnostics.Stopwatch.StartNew();
        run.RunToEnd(60);

        Assert.Equal("请求版本信息失败，请检查您的网络是否畅通。", run.Notice);
        Assert.Contains(run.Errors, e => e.StartsWith("Request timeout: nothing was received for 1 s url:", StringComparison.Ordinal));
        // The limit's timer may fire a millisecond before the stopwatch reads 1 s.
        Assert.True(clock.Elapsed > TimeSpan.FromSeconds(0.9), "failed before the limit: " + clock.Elapsed);
    }

    /// <summary>A server whose queue of connections is full never completes a connection; the connect limit ends the wait.</summary>
    [Fact]
    public void A_version_server_that_never_accepts_fails_after_the_connect_limit()
    {
        // This socket listens with the smallest queue and never accepts, so once the queue is full
        // a connection attempt gets no answer.
        using var listener = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
        listener.Bind(new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 0));
        listener.Listen(0);
        var port = ((System.Net.IPEndPoint)listener.LocalEndPoint!).Port;
        var fillers = new List<System.Net.Sockets.Socket>();
        try
        {
            // Connections nobody accepts fill the queue; later ones get no answer at all.
            for (var i = 0; i < 4; i++)
            {
                var filler = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
                fillers.Add(filler);
                // Not awaited, since some of these attempts may never complete; the list lets
                // `finally` close them.
                _ = filler.ConnectAsync(System.Net.IPAddress.Loopback, port);
            }

            _content.WritePackaged("1.0.0");
            var config = Path.Combine(_content.Streaming, "Data", "app_config");
            // Replaces the config that `WritePackaged` wrote, so it must come after it. It is
            // encrypted with the content's key, as the client expects, and points the version
            // request at the silent listener.
            File.WriteAllText(config, AESCypher.Encrypt("Pid: 1000\nHostType: test\nVersionUrl: http://127.0.0.1:" + port + "/version\n", UpdateContent.AesKey));
            // The read limit is set far above the connect limit, so only the latter can end the
            // wait.
            using var run = new UpdateRun(_content, settings: [(BuildSettingKeys.UpdateConnectTimeout.Name, "1"), (BuildSettingKeys.UpdateReadTimeout.Name, "600")]);
            run.RunToEnd(60);

            Assert.Equal("请求版本信息失败，请检查您的网络是否畅通。", run.Notice);
            Assert.Contains(run.Errors, e => e.Contains("no connection to 127.0.0.1:" + port + " within 1 s", StringComparison.Ordinal));
        }
        finally
        {
            fillers.ForEach(f => f.Dispose());
        }
    }

    [Fact]
    public void A_stalled_download_fails_after_the_read_limit_and_the_next_start_resumes_it()
    {
        _content.WritePackaged("1.0.0");
        var size = _content.Package("1.0.1", padding: 40_000).Length;
        _content.Server.Stall = StallMode.Pause;
        _content.Server.StallPath = "update_v1.0.1";
        // The server sends 12,000 bytes and then pauses for five minutes, far past the 1 s read
        // limit, so the client has to give up by itself.
        _content.Server.PauseAfter = 12_000;
        _content.Server.PauseFor = TimeSpan.FromMinutes(5);
        using (var run = new UpdateRun(_content, settings: [(BuildSettingKeys.UpdateReadTimeout.Name, "1")]))
        {
            run.RunToEnd(60);
            Assert.Equal("更新包下载失败，请检查您的网络与存储空间", run.Notice);
        }

        // The bytes received before the stall must all be on disk, because the next start asks
        // from exactly this offset.
        Assert.Equal(12_000, new FileInfo(Path.Combine(_content.UpdateFolder, "update_v1.0.1.zip")).Length);
        _content.Server.Stall = StallMode.None;
        using var resumed = new UpdateRun(_content);
        resumed.RunToEnd();
        Assert.Equal("1.0.1", resumed.Mark());
        Assert.Contains(_content.Server.Requests, r => r.Range == "bytes=12000-" + size);
    }

    /// <summary>
    /// The requests carry no header but the host and the range, so a server with compression on still answers with
    /// lengths, and nothing is decompressed on the way.
    /// </summary>
    [Fact]
    public void Requests_carry_only_host_and_range_so_a_compressing_server_serves_the_update()
    {
        _content.WritePackaged("1.0.0");
        _content.Package("1.0.1", padding: 3000);
        _content.Server.GzipWhenAsked = true;
        using var run = new UpdateRun(_content);
        run.RunToEnd();

        Assert.Equal("1.0.1", run.Mark());
        // Expects "Range" only on package requests that have one, and "Host" alone otherwise. A
        // header added by the HTTP client by default, such as `Accept-Encoding`, would fail here
        // and could make this server compress.
        Assert.All(_content.Server.RequestHeaders, r => Assert.Equal(r.Path.Contains(".zip", StringComparison.Ordinal) && r.Headers.Contains("Range") ? ["Host", "Range"] : ["Host"], r.Headers));
    }

    /// <summary>An exception at any step of the chain ends in that stage's notice: never a silent skip to the old content, never a wait.</summary>
    [Theory]
    [InlineData("packaged version", "更新包解压失败，请检查手机存储空间是否充足")]
    [InlineData("extract", "更新包解压失败，请检查手机存储空间是否充足")]
    [InlineData("version request", "请求版本信息失败，请检查您的网络是否畅通。")]
    [InlineData("measure", "更新包下载失败，请检查您的网络与存储空间")]
    [InlineData("download", "更新包下载失败，请检查您的网络与存储空间")]
    [InlineData("install", "更新包解压失败，请检查手机存储空间是否充足")]
    [InlineData("verify", "更新包解压失败，请检查手机存储空间是否充足")]
    [InlineData("unpack", "更新包解压失败，请检查手机存储空间是否充足")]
    public void An_exception_at_any_step_ends_in_the_stage_s_notice(string step, string notice)
    {
        _content.WritePackaged("1.0.0");
        _content.Package("1.0.1");
        var steps = new List<string>();
        // The hook is called with each step's name. It records the names and throws at the chosen
        // one; being static, it is cleared in `finally`.
        UpdateManager.StepHook = name =>
        {
            steps.Add(name);
            if (name == step)
            {
                throw new InvalidOperationException("injected at " + name);
            }
        };
        try
        {
            using var run = new UpdateRun(_content);
            run.RunToEnd();
            Assert.Equal(notice, run.Notice);
            Assert.Null(run.Mark());
            Assert.Contains(run.Errors, e => e.Contains("injected at " + step, StringComparison.Ordinal));
            // The step that threw is the last one recorded, so no later step began after the
            // failure.
            Assert.Equal(step, steps[^1]);
        }
        finally
        {
            UpdateManager.StepHook = null;
        }
    }

    /// <summary>
    /// A package is verified and installed on the job worker while frames go on (the hook holds the unpacking until
    /// three more frames ran, which never happens if it runs on the main thread), and its progress still arrives file
    /// by file, in order: the count, each of its three files, then the package's end.
    /// </summary>
    [Fact]
    public void A_package_installs_while_frames_go_on_and_its_progress_arrives_in_order()
    {
        _content.WritePackaged("1.0.0");
        _content.Package("1.0.1");
        var framesWentOn = false;
        UpdateManager.StepHook = name =>
        {
            if (name == "unpack")
            {
                var engine = EngineLoop.Current!;
                var start = engine.FrameCount;
                var clock = Stopwatch.StartNew();
                // The time limit keeps the test from hanging: if the hook ran on the main thread,
                // the frame count would stand still, and after 10 s the flag would stay false and
                // the assertion fail.
                while (engine.FrameCount < start + 3 && clock.Elapsed < TimeSpan.FromSeconds(10))
                {
                    Thread.Sleep(1);
                }

                framesWentOn = engine.FrameCount >= start + 3;
            }
        };
        try
        {
            using var run = new UpdateRun(_content);
            var progress = new InstallProgress();
            // Registered before the run starts, so that no progress message is missed.
            AppFacade.Instance.RegisterViewCommand(progress, NotiConst.UPDATE_DOWNLOAD, NotiConst.UPDATE_EXTRACT);
            run.RunToEnd();

            Assert.Equal("1.0.1", run.Mark());
            Assert.True(framesWentOn, "the frames stopped while the package was unpacked");
            Assert.Equal([0, 1, 2, 3, 3], progress.Installed);
        }
        finally
        {
            UpdateManager.StepHook = null;
        }
    }

    /// <summary>The installed-file counts of the progress messages after the download ended.</summary>
    private sealed class InstallProgress : IView
    {
        /// <summary>
        /// Set once and never cleared. It keeps the counts of the first extraction of packaged
        /// files out of the list, as these come before the download ends.
        /// </summary>
        private bool _downloaded;

        public List<int> Installed { get; } = [];

        public void OnMessage(IMessage message)
        {
            if (message.Body is not AppViewMsgData data)
            {
                return;
            }

            // Updated before the check below, and `|=` holds it true for the messages that follow.
            _downloaded |= data.state == NotiConst.UPDATE_STATE.DOWNLOAD_END;
            if (_downloaded && message.Name == NotiConst.UPDATE_EXTRACT && data.state == NotiConst.UPDATE_STATE.EXTRACTING)
            {
                Installed.Add(data.fileIdx);
            }
        }
    }

    /// <summary>A device id that cannot be read is a failed version request, not a start with the old content.</summary>
    [Fact]
    public void A_device_id_that_cannot_be_read_fails_the_version_request()
    {
        _content.WritePackaged("1.0.0");
        _content.Package("1.0.1");
        // A non-empty folder under the name of the id file, so that the id can be neither read nor
        // written there.
        Directory.CreateDirectory(Path.Combine(_content.Persistent, "device-id", "in-the-way"));
        using var run = new UpdateRun(_content);
        run.RunToEnd();
        Assert.Equal("请求版本信息失败，请检查您的网络是否畅通。", run.Notice);
        Assert.Null(run.Mark());
    }

    [Fact]
    public void An_unreachable_version_server_fails_with_nothing_appended()
    {
        _content.WritePackaged("1.0.0");
        // Read before the server is disposed; the port is then closed and the request fails at the
        // connection.
        var url = _content.Server.BaseUrl;
        _content.Server.Dispose();
        using var run = new UpdateRun(_content);
        run.RunToEnd();
        Assert.Equal("请求版本信息失败，请检查您的网络是否畅通。", run.Notice);
        // Only the end of the message is compared, because its beginning is the system's own error
        // text. Unlike the failed answers above, the notice gets no reason added.
        Assert.Contains(run.Errors, e => e.EndsWith(" url:" + url + "/version?imei=" + Tessera.Platform.Engine.SystemInfo.DeviceUniqueIdentifier
            + "&pid=1000&os=Android&version=1.0.0&baseVersion=1.0.0", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> RefusedPackages() => new()
    {
        { "bad signature", "its signature does not match its bytes" },
        { "no signature", "the version answer gives no signature for it" },
        { "other version", "holds Data/version of version 9.9.9" },
        { "escaping entry", "cannot be unpacked" },
    };

    [Theory]
    [MemberData(nameof(RefusedPackages))]
    public void A_package_that_fails_verification_is_not_installed_and_is_fetched_again_next_time(string fault, string reason)
    {
        _content.WritePackaged("1.0.0");
        _content.Package("1.0.1");
        // Only the chosen arm runs, so 1.0.2 is published once, with one fault. The "bad
        // signature" is a real one made over other bytes.
        _ = fault switch
        {
            "bad signature" => _content.Package("1.0.2", signature: _content.Sign([1, 2, 3])),
            "no signature" => _content.Package("1.0.2", signature: ""),
            "other version" => _content.Package("1.0.2", claims: "9.9.9"),
            "escaping entry" => _content.Package("1.0.2", extra: [("../../evil.txt", "evil")]),
            _ => _content.Package("1.0.2"),
        };
        using var run = new UpdateRun(_content);
        run.RunToEnd();

        Assert.Equal("更新包解压失败，请检查手机存储空间是否充足", run.Notice);
        Assert.Contains(run.Errors, e => e.Contains(reason, StringComparison.Ordinal));
        Assert.Null(run.Mark());
        // Signatures are checked before anything is installed; what only unpacking shows stops after the packages before it.
        var verifiedFirst = fault is "bad signature" or "no signature";
        // With a signature fault 1.0.1 is not installed either, although it is sound, and its
        // package stays. With a fault found only while unpacking, 1.0.1 is already installed and
        // its package gone.
        Assert.Equal(verifiedFirst ? "1.0.0" : "1.0.1", _content.UnpackedVersion());
        Assert.Equal(verifiedFirst, File.Exists(Path.Combine(_content.UpdateFolder, "update_v1.0.1.zip")));
        // The entry tries to climb out of its folder, so the places above it are checked for the
        // file.
        Assert.False(File.Exists(Path.Combine(_content.Root, "evil.txt")));
        Assert.False(File.Exists(Path.Combine(_content.UpdateFolder, "evil.txt")));
        // The rejected package is deleted in all four cases; if it were kept, the next start would
        // fail on the same bytes.
        Assert.False(File.Exists(Path.Combine(_content.UpdateFolder, "update_v1.0.2.zip")));
    }

    /// <summary>Nothing could be verified, so nothing is fetched: the player is not asked and the game runs what it has.</summary>
    [Fact]
    public void Without_a_public_key_nothing_is_downloaded_and_the_game_runs_its_content()
    {
        _content.WritePackaged("1.0.0");
        _content.Package("1.0.1");
        // The build setting is overridden, so the client reports that no key is set. That is
        // logged as a warning and not shown as a notice, and the start goes on with 1.0.0.
        using var run = new UpdateRun(_content, true, ("UpdatePublicKey", ""));
        run.RunToEnd();

        Assert.Equal("1.0.0", run.Mark());
        Assert.Null(run.Notice);
        Assert.Contains(run.Log, e => e.Level == Tessera.Platform.Diagnostics.LogLevel.Warning && e.Text.Contains("UpdatePublicKey is not set", StringComparison.Ordinal));
        Assert.DoesNotContain(run.Shown, t => t.StartsWith("TextTip: 是否", StringComparison.Ordinal));
        Assert.DoesNotContain(_content.Server.Requests, r => r.Path.Contains(".zip", StringComparison.Ordinal));
    }
}
