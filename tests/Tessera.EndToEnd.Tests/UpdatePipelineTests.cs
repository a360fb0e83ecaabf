/*
 * Checks the whole way of an update, from release to running scripts, with real processes. Each
 * test releases 1.0.1, starts the tools' server, runs the shell and then reads its output and log.
 * In the first test that server also delivers the package; in the second it is pointed at an nginx
 * started by the test, whose access log shows how the package was fetched. The order matters: the
 * servers must listen before the shell runs.
 */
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
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one has its own game folder
    /// and servers, released by Dispose.
    /// </summary>
    private readonly PublishedGame _game = new("pipeline");

    public void Dispose() => _game.Dispose();

    private string P(string relative) => _game.P(relative);

    [Fact]
    public void A_released_update_is_served_by_the_tools_and_installed_by_the_shell()
    {
        _game.Release("1.0.1", PublishedGame.StartingMain);
        var address = _game.Serve();
        var (result, lines) = _game.RunShell();

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("main of 1.0.1 ran with rules 1.0.1", result.Stdout);
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith(" 解压版本：1.0.1", StringComparison.Ordinal));
        // The download address must begin with the address that the server printed, followed by
        // the version folder and the package name.
        Assert.Contains(lines, l => l.Contains(" DowloadUrl:" + address + "/1.0.1/update_v1.0.1.zip", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith(" AppConfig.Version:1.0.1", StringComparison.Ordinal));
    }

    /// <summary>The version service answers; the packages come from nginx serving the same tree, with its own HEAD and Range handling.</summary>
    [Fact]
    public void The_download_side_works_against_nginx_serving_the_same_tree()
    {
        var nginx = "/usr/sbin/nginx";
        // A machine without nginx fails the test instead of skipping it.
        Assert.True(File.Exists(nginx), "nginx is not installed (.ci/run installs it)");
        _game.Release("1.0.1", PublishedGame.StartingMain);
        var tree = _game.Tree;
        var nginxPort = ToolsProcess.FreePort();
        var conf = P("nginx.conf");
        Directory.CreateDirectory(P("nginx"));
        // With the doubled dollar sign, single braces are nginx syntax and double braces insert
        // values. The pid file, logs and temp folders all point into the game folder, so nginx
        // needs no write access to its system folders.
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
        // "daemon off" keeps nginx in the foreground, so this Process object stands for the server
        // itself and not for a launcher that exits at once.
        _game.Adopt(Process.Start(new ProcessStartInfo(nginx) { ArgumentList = { "-c", conf, "-p", P("nginx") }, UseShellExecute = false })!);
        WaitForPort(nginxPort);
        // Starts the version service with nginx as the base address for packages, which is why
        // nginxPort has to be known before this call.
        _game.Serve("--update-url", "http://127.0.0.1:" + nginxPort);

        // A partial package from an earlier run: nginx must continue it from its length.
        var package = File.ReadAllBytes(Path.Combine(tree, "1.0.1", "update_v1.0.1.zip"));
        Directory.CreateDirectory(P("persistent/update"));
        // The file carries the package's own name and is a true prefix of it. Integer division
        // keeps it shorter than the whole: 100 bytes would give 33.
        File.WriteAllBytes(P("persistent/update/update_v1.0.1.zip"), package[..(package.Length / 3)]);
        var (result, lines) = _game.RunShell();

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("main of 1.0.1 ran with rules 1.0.1", result.Stdout);
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
        var access = File.ReadAllText(P("nginx/access.log"));
        Assert.Contains("\"HEAD /1.0.1/update_v1.0.1.zip HTTP/1.1\" 200", access);
        // Status 206 means partial content: nginx sent the rest from the requested offset. A shell
        // that started over without a range would show 200 here.
        Assert.Contains("\"GET /1.0.1/update_v1.0.1.zip HTTP/1.1\" 206", access);
        // The question asks whether to continue the interrupted download. The text is matched up
        // to the remaining size, which is not checked here.
        Assert.Contains(lines, l => l.Contains("UpdateView TextTip: 是否继续上次中断的更新包下载(剩余", StringComparison.Ordinal));
    }

    /// <summary>
    /// Tries to connect every 50 ms for up to 20 s. A refused connection raises SocketException and
    /// leads to another try; any other exception ends the test. The successful connection is closed
    /// at once.
    /// </summary>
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
