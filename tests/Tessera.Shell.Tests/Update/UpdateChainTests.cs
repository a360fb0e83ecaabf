using Tessera.Testing.Shell;

namespace Tessera.Shell.Tests.Update;

/// <summary>The whole hot update in this process, over real folders and a loopback server.</summary>
public sealed class UpdateChainTests : IDisposable
{
    private readonly UpdateContent _content = new();

    public void Dispose() => _content.Dispose();

    private static string KText(long bytes) =>
        Math.Round(bytes / 1024m, 2, MidpointRounding.ToEven).ToString("0.##", System.Globalization.CultureInfo.InvariantCulture);

    [Fact]
    public void First_start_extracts_every_listed_file_then_runs_the_packaged_scripts()
    {
        _content.WritePackaged("1.0.0", extra: 5);
        Directory.CreateDirectory(_content.Persistent);
        File.WriteAllText(Path.Combine(_content.Persistent, "save.dat"), "kept");
        using var run = new UpdateRun(_content);
        run.RunToEnd();

        Assert.Equal("1.0.0", run.Mark());
        Assert.Empty(run.Errors);
        var lines = run.Log.Select(e => e.Text).ToList();
        Assert.Contains("游戏还没解压", lines);
        Assert.Equal(10, lines.Count(l => l.StartsWith("解压文件完成：", StringComparison.Ordinal)));
        var shown = run.Shown;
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
                var moved = zip.CreateEntry("assets/" + entry.FullName);
                using (var from = entry.Open())
                using (var to = moved.Open())
                {
                    from.CopyTo(to);
                }

                entry.Delete();
            }
        }

        Directory.Delete(_content.Streaming, recursive: true);
        Services.Android.JavaBridge.PackagePath = package;
        try
        {
            using var run = new UpdateRun(_content, Tessera.Platform.Engine.RuntimePlatform.Android, package);
            run.RunToEnd();
            Assert.Equal("1.0.0", run.Mark());
            Assert.Empty(run.Errors);
            Assert.Equal("100", File.ReadAllText(Path.Combine(_content.Unpack, "res", "f0.bin")).Length.ToString(System.Globalization.CultureInfo.InvariantCulture));
            Assert.Equal(9, run.Log.Count(e => e.Text.StartsWith("解压文件完成：jar:file://", StringComparison.Ordinal)));
        }
        finally
        {
            Services.Android.JavaBridge.PackagePath = null;
        }
    }

    [Fact]
    public void A_newer_application_extracts_again_and_drops_files_the_new_list_lacks()
    {
        _content.WritePackaged("1.0.0", extra: 3);
        using (var first = new UpdateRun(_content))
        {
            first.RunToEnd();
        }

        File.WriteAllText(Path.Combine(_content.Unpack, "stale.txt"), "x");
        Directory.Delete(_content.Streaming, recursive: true);
        _content.WritePackaged("1.0.5", extra: 1);
        using var second = new UpdateRun(_content);
        second.RunToEnd();

        Assert.Equal("1.0.5", second.Mark());
        Assert.Contains("安装了新版本，解压新版本资源old:1.0.0 new:1.0.5", second.Log.Select(e => e.Text));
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
        Assert.Contains(_content.Server.Requests, r => r.Method == "HEAD" && r.Path == "/packages/1.0.1/update_v1.0.1.zip");
        Assert.Contains(_content.Server.Requests, r => r.Method == "GET" && r.Range == "bytes=0-" + package.Length);
        Assert.False(Directory.Exists(_content.UpdateFolder)); // removed at the end of start-up
        Assert.False(Directory.Exists(Path.Combine(_content.UpdateFolder, "update_v1.0.1")));
    }

    [Fact]
    public void A_package_stopped_halfway_leaves_no_version_claim_and_the_next_start_extracts_and_updates_again()
    {
        _content.WritePackaged("1.0.0");
        _content.Package("1.0.1");
        using (var first = new UpdateRun(_content))
        {
            first.RunToEnd();
            Assert.Equal("1.0.1", first.Mark());
        }

        // A directory where 1.0.2 puts a file: its lua/main.lua (sorted earlier) is already in when the move fails.
        var blocker = Path.Combine(_content.Unpack, "res", "blocked.txt");
        Directory.CreateDirectory(blocker);
        File.WriteAllText(Path.Combine(blocker, "keep"), "x");
        _content.Package("1.0.2", extra: [("res/", ""), ("res/blocked.txt", "of 1.0.2")]);
        using (var stopped = new UpdateRun(_content))
        {
            stopped.RunToEnd();
            Assert.Equal("更新包解压失败，请检查手机存储空间是否充足", stopped.Notice);
        }

        Assert.Equal(UpdateContent.MainLua("1.0.2"), File.ReadAllText(Path.Combine(_content.Unpack, "lua", "main.lua")));
        Assert.False(File.Exists(Path.Combine(_content.Unpack, "Data", "version")), "the unpack folder still claims 1.0.1 over 1.0.2's files");

        Directory.Delete(blocker, recursive: true);
        using var again = new UpdateRun(_content);
        again.RunToEnd();
        Assert.Contains(again.Log, e => e.Text.Contains("extracting again", StringComparison.Ordinal));
        Assert.Equal("1.0.2", again.Mark());
        Assert.Equal("1.0.2", _content.UnpackedVersion());
        Assert.Equal("of 1.0.2", File.ReadAllText(Path.Combine(_content.Unpack, "res", "blocked.txt")));
    }

    [Fact]
    public void Three_updates_install_in_order_and_a_too_new_base_version_stops_before_any_download()
    {
        _content.WritePackaged("1.0.0");
        _content.Package("1.0.1");
        _content.Package("1.0.2", baseVersion: "1.1.0");
        _content.Package("1.0.3");
        using (var run = new UpdateRun(_content))
        {
            run.RunToEnd();
            Assert.Equal("游戏版本过低，请重新下载！", run.Notice);
            Assert.Contains("需要下载新母包。", run.Log.Select(e => e.Text));
            Assert.DoesNotContain(_content.Server.Requests, r => r.Method is "HEAD" or "GET" && r.Path.StartsWith("/packages", StringComparison.Ordinal));
            Assert.Null(run.Mark());
        }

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
        var sizes = new[] { _content.Package("1.0.1", padding: 20_000).Length, _content.Package("1.0.2", padding: 40_000).Length, _content.Package("1.0.3", padding: 10_000).Length };
        _content.Server.DropPath = "update_v1.0.2";
        _content.Server.DropAfter = 15_000;
        using (var run = new UpdateRun(_content))
        {
            run.RunToEnd();
            Assert.Equal("更新包下载失败，请检查您的网络与存储空间", run.Notice);
            Assert.Null(run.Mark());
        }

        Assert.Equal(sizes[0], new FileInfo(Path.Combine(_content.UpdateFolder, "update_v1.0.1.zip")).Length);
        Assert.Equal(15_000, new FileInfo(Path.Combine(_content.UpdateFolder, "update_v1.0.2.zip")).Length);
        Assert.False(File.Exists(Path.Combine(_content.UpdateFolder, "update_v1.0.3.zip")));

        _content.Server.DropAfter = -1;
        using var resumed = new UpdateRun(_content);
        resumed.RunToEnd();
        Assert.Equal("1.0.3", resumed.Mark());
        var remaining = sizes.Sum() - sizes[0] - 15_000;
        Assert.Contains("TextTip: 是否继续上次中断的更新包下载(剩余" + KText(remaining) + "K)？", resumed.Shown);
        Assert.Contains(_content.Server.Requests, r => r.Range == "bytes=15000-" + sizes[1]);
        Assert.DoesNotContain(_content.Server.Requests, r => r.Method == "GET" && r.Path.Contains("1.0.1", StringComparison.Ordinal) && r.Range != "bytes=0-" + sizes[0]);
    }

    [Fact]
    public void A_server_that_ignores_ranges_makes_the_package_start_again()
    {
        _content.WritePackaged("1.0.0");
        var package = _content.Package("1.0.1", padding: 5000);
        Directory.CreateDirectory(_content.UpdateFolder);
        File.WriteAllBytes(Path.Combine(_content.UpdateFolder, "update_v1.0.1.zip"), package[..300]);
        _content.Server.IgnoreRange = true;
        using var run = new UpdateRun(_content);
        run.RunToEnd();

        Assert.Equal("1.0.1", run.Mark());
        Assert.Contains(_content.Server.Requests, r => r.Range == "bytes=300-" + package.Length);
        Assert.Contains(run.Log, e => e.Text.Contains("ignored the range", StringComparison.Ordinal));
    }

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
            Assert.Contains("加载Resource资源:view_update", first.Log.Select(e => e.Text));

            var writer = new Tessera.Platform.Content.BundleWriter(AppView.ViewBundleName);
            var screen = UpdateViewTemplates.BuildLoadingScreen();
            new Tessera.Platform.Engine.SceneObject("FromBundle").Transform.SetParent(screen.Transform, false);
            writer.AddTemplate(UpdateViewTemplates.LoadingScreen, screen);
            writer.AddTemplate(UpdateViewTemplates.Dialog, UpdateViewTemplates.BuildDialog());
            File.WriteAllBytes(bundle, readable ? writer.ToArray() : [1, 2, 3, 4]);
        }

        using var run = new UpdateRun(_content);
        run.RunUntil(() => run.View.LoadingScreen is not null || run.Errors.Any());
        if (readable)
        {
            Assert.NotNull(run.View.LoadingScreen!.Transform.Find("FromBundle"));
            run.RunToEnd();
            Assert.DoesNotContain(run.Log, e => e.Text.StartsWith("加载Resource资源:", StringComparison.Ordinal));
            Assert.Empty(run.Errors);
        }
        else
        {
            run.RunUntil(() => run.Errors.Contains("Failed to load update_view AssetBundle!"));
            run.RunToEnd();
            Assert.Equal("1.0.0", run.Mark()); // the update goes on without its screen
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
        File.AppendAllText(Path.Combine(_content.Streaming, "files.txt"), "lua/missing.lua|1\n");
        using var run = new UpdateRun(_content);
        run.RunToEnd();

        Assert.Equal("更新包解压失败，请检查手机存储空间是否充足", run.Notice);
        Assert.Contains(run.Errors, e => e.Contains("missing.lua", StringComparison.Ordinal));
        Assert.Equal("1.0.0", _content.UnpackedVersion());
    }

    [Fact]
    public void An_unreachable_version_server_fails_with_nothing_appended()
    {
        _content.WritePackaged("1.0.0");
        var url = _content.Server.BaseUrl;
        _content.Server.Dispose();
        using var run = new UpdateRun(_content);
        run.RunToEnd();
        Assert.Equal("请求版本信息失败，请检查您的网络是否畅通。", run.Notice);
        Assert.Contains(run.Errors, e => e.EndsWith(" url:" + url + "/version?imei=" + Tessera.Platform.Engine.SystemInfo.DeviceUniqueIdentifier
            + "&pid=1000&os=Android&version=1.0.0&baseVersion=1.0.0", StringComparison.Ordinal));
    }

    public static TheoryData<string, string> RefusedPackages() => new()
    {
        { "bad signature", "its signature does not match its bytes" },
        { "no signature", "the version answer gives no signature for it" },
        { "other version", "holds Data/version of version 9.9.9" },
        { "escaping entry", "cannot be unpacked" },
        { "no key", "UpdatePublicKey is not set" },
    };

    [Theory]
    [MemberData(nameof(RefusedPackages))]
    public void A_package_that_fails_verification_is_not_installed_and_is_fetched_again_next_time(string fault, string reason)
    {
        _content.WritePackaged("1.0.0");
        _content.Package("1.0.1");
        _ = fault switch
        {
            "bad signature" => _content.Package("1.0.2", signature: _content.Sign([1, 2, 3])),
            "no signature" => _content.Package("1.0.2", signature: ""),
            "other version" => _content.Package("1.0.2", claims: "9.9.9"),
            "escaping entry" => _content.Package("1.0.2", extra: [("../../evil.txt", "evil")]),
            _ => _content.Package("1.0.2"),
        };
        (string, string)[] settings = fault == "no key" ? [("UpdatePublicKey", "")] : [];
        using var run = new UpdateRun(_content, true, settings);
        run.RunToEnd();

        Assert.Equal("更新包解压失败，请检查手机存储空间是否充足", run.Notice);
        Assert.Contains(run.Errors, e => e.Contains(reason, StringComparison.Ordinal));
        Assert.Null(run.Mark());
        // Signatures are checked before anything is installed; what only unpacking shows stops after the packages before it.
        var verifiedFirst = fault is "bad signature" or "no signature" or "no key";
        Assert.Equal(verifiedFirst ? "1.0.0" : "1.0.1", _content.UnpackedVersion());
        Assert.Equal(verifiedFirst, File.Exists(Path.Combine(_content.UpdateFolder, "update_v1.0.1.zip")));
        Assert.False(File.Exists(Path.Combine(_content.Root, "evil.txt")));
        Assert.False(File.Exists(Path.Combine(_content.UpdateFolder, "evil.txt")));
        Assert.Equal(fault != "no key", !File.Exists(Path.Combine(_content.UpdateFolder, "update_v1.0.2.zip")));
    }
}
