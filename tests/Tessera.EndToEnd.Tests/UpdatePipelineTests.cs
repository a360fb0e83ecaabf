using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Tessera.EndToEnd.Tests;

/// <summary>
/// The publisher's tools and the shell together: a game built twice with <c>tessera-tools build</c>, the
/// difference packaged, signed and released, served by <c>tessera-tools serve</c> (or its download tree by nginx),
/// and the real <c>tessera</c> updating itself from it with scripts from script bundles.
/// </summary>
[Collection("update processes")]
public sealed class UpdatePipelineTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tessera-pipeline-" + Guid.NewGuid().ToString("N"));
    private readonly int _port = FreePort();
    private readonly List<Process> _servers = [];

    public UpdatePipelineTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        foreach (var server in _servers)
        {
            try
            {
                server.Kill(entireProcessTree: true);
                server.WaitForExit();
            }
            catch (InvalidOperationException)
            {
            }

            server.Dispose();
        }

        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private string P(string relative) => Path.Combine(_root, relative);

    [Fact]
    public void A_released_update_is_served_by_the_tools_and_installed_by_the_shell()
    {
        var tree = Publish();
        var address = Serve("serve", tree, "--port", _port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var (result, lines) = RunShell();

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("main of 1.0.1 ran with rules 1.0.1", result.Stdout);
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith(" 解压版本：1.0.1", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains(" DowloadUrl:" + address + "/1.0.1/update_v1.0.1.zip", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith(" AppConfig.Version:1.0.1", StringComparison.Ordinal));
    }

    /// <summary>The version service answers; the packages come from nginx serving the same tree, with its own HEAD and Range handling.</summary>
    [Fact]
    public void The_download_side_works_against_nginx_serving_the_same_tree()
    {
        var nginx = "/usr/sbin/nginx";
        Assert.True(File.Exists(nginx), "nginx is not installed (.ci/run installs it)");
        var tree = Publish();
        var nginxPort = FreePort();
        var conf = P("nginx.conf");
        Directory.CreateDirectory(P("nginx"));
        File.WriteAllText(conf, $$"""
            daemon off;
            pid {{P("nginx/nginx.pid")}};
            error_log {{P("nginx/error.log")}};
            events { worker_connections 64; }
            http {
              access_log {{P("nginx/access.log")}};
              client_body_temp_path {{P("nginx")}};
              proxy_temp_path {{P("nginx")}};
              fastcgi_temp_path {{P("nginx")}};
              uwsgi_temp_path {{P("nginx")}};
              scgi_temp_path {{P("nginx")}};
              server { listen 127.0.0.1:{{nginxPort}}; root {{tree}}; }
            }
            """);
        var server = Process.Start(new ProcessStartInfo(nginx) { ArgumentList = { "-c", conf, "-p", P("nginx") }, UseShellExecute = false })!;
        _servers.Add(server);
        WaitForPort(nginxPort);
        Serve("serve", tree, "--port", _port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--update-url", "http://127.0.0.1:" + nginxPort);

        // A partial package from an earlier run: nginx must continue it from its length.
        var package = File.ReadAllBytes(Path.Combine(tree, "1.0.1", "update_v1.0.1.zip"));
        Directory.CreateDirectory(P("persistent/update"));
        File.WriteAllBytes(P("persistent/update/update_v1.0.1.zip"), package[..(package.Length / 3)]);
        var (result, lines) = RunShell();

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("main of 1.0.1 ran with rules 1.0.1", result.Stdout);
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
        var access = File.ReadAllText(P("nginx/access.log"));
        Assert.Contains("\"HEAD /1.0.1/update_v1.0.1.zip HTTP/1.1\" 200", access);
        Assert.Contains("\"GET /1.0.1/update_v1.0.1.zip HTTP/1.1\" 206", access);
        Assert.Contains(lines, l => l.Contains("UpdateView TextTip: 是否继续上次中断的更新包下载(剩余", StringComparison.Ordinal));
    }

    /// <summary>Builds 1.0.0 and 1.0.1 of a small game, signs the difference and releases it; returns the download tree.</summary>
    private string Publish()
    {
        WriteSource("1.0.0");
        Tools("keygen", P("src"));
        Tools("build", P("src"), P("data/StreamingAssets"));
        WriteSource("1.0.1");
        Tools("build", P("src"), P("build101"));
        Tools("package", P("data/StreamingAssets"), P("build101"), P("packages"), "--key", Path.Combine(P("src"), ".keys", "update-signing.pem"));
        Tools("release", P("tree"), P("packages/update_v1.0.1.zip"));
        return P("tree");
    }

    private void WriteSource(string version)
    {
        Write("src/Data/version", "BaseVersion: 1.0.0\nVersion: " + version + "\n");
        Write("src/Data/app_config", "Pid: 7\nVersionUrl: http://127.0.0.1:" + _port + "/version\nHostType: test\n");
        Write("src/lua/main.lua", """
            local rules = require("game.rules")
            print("main of VERSION ran with rules " .. rules.version)
            KorvaEngine.Application.Quit()
            """.Replace("VERSION", version, StringComparison.Ordinal));
        Write("src/lua/game/rules.lua", "return { version = '" + version + "' }\n");
        Write("src/ResAB/ui/readme.txt", "readme of " + version);
        Write("src/bundles.json", """{ "bundles": { "ui.korva3d": { "folders": ["ui"] } } }""");
        if (!File.Exists(P("src/tessera.settings.json")))
        {
            Write("src/tessera.settings.json", """
                {
                  "AESEncryptKey": "PipelineTestKey#2026",
                  "AESVectorSource": "000102030405060708090a0b0c0d0e0f",
                  "BundleScrambleKey": "3a7f19c4e2085bd6913ea4470cf2b85d61e09a3c",
                  "CrashReporterAppId": "a1b2c3d4e5",
                  "WebUrl": "http://127.0.0.1:1/",
                  "UpdateMode": true,
                  "AssetBundleMode": true,
                  "LuaBundleMode": true
                }
                """);
        }
    }

    private (TesseraProcess.Result Result, string[] Lines) RunShell()
    {
        var log = P("run.log");
        var result = TesseraProcess.Run(["--headless", "--data", P("data"), "--persistent", P("persistent"), "--settings", P("src/tessera.settings.json"),
            "--auto-confirm", "--log", log]);
        return (result, File.Exists(log) ? File.ReadAllLines(log) : []);
    }

    private void Write(string relative, string text)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(P(relative))!);
        File.WriteAllText(P(relative), text);
    }

    private static void Tools(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tessera-tools.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(TimeSpan.FromSeconds(120)), "tessera-tools " + args[0] + " did not finish");
        Assert.True(process.ExitCode == 0, "tessera-tools " + string.Join(' ', args) + ": " + output.Result + error.Result);
    }

    /// <summary>Starts <c>tessera-tools serve</c> and returns its address once it listens.</summary>
    private string Serve(params string[] args)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "tessera-tools.dll"));
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        var process = Process.Start(start)!;
        _servers.Add(process);
        var errors = process.StandardError.ReadToEndAsync();
        var first = process.StandardOutput.ReadLine();
        if (first is null || !first.StartsWith("serving ", StringComparison.Ordinal))
        {
            process.WaitForExit(TimeSpan.FromSeconds(10));
            Assert.Fail("serve said: " + first + (errors.IsCompleted ? errors.Result : ""));
        }

        _ = process.StandardOutput.BaseStream.CopyToAsync(Stream.Null);
        return first.Split(' ')[3];
    }

    internal static int FreePort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    private static void WaitForPort(int port)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            try
            {
                using var client = new TcpClient();
                client.Connect(IPAddress.Loopback, port);
                return;
            }
            catch (SocketException)
            {
                Thread.Sleep(50);
            }
        }

        Assert.Fail("nothing listens on port " + port);
    }
}
