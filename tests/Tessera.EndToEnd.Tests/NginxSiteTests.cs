using System.Globalization;
using Tessera.Testing;

namespace Tessera.EndToEnd.Tests;

/// <summary>
/// A site published for real traffic: the static answers and packages that <c>tessera-tools release</c> writes,
/// served by Debian's nginx alone on the configuration <c>tessera-tools web-config</c> generates (no serve process),
/// and the real <c>tessera</c> updating from it.
/// </summary>
[Collection("update processes")]
public sealed class NginxSiteTests : IDisposable
{
    private readonly List<IDisposable> _servers = [];

    public void Dispose()
    {
        foreach (var server in _servers)
        {
            server.Dispose();
        }
    }

    [Fact]
    public void A_first_start_resumes_a_cut_download_from_nginx_and_a_later_start_is_up_to_date()
    {
        using var game = new PublishedGame("nginx");
        var site = Publish(game, "http");
        var nginx = StartNginx(game, site);

        // The first start finds the prefix a cut download left, and nginx continues it from its length.
        var package = File.ReadAllBytes(Path.Combine(game.Tree, "1.0.1", "update_v1.0.1.zip"));
        Directory.CreateDirectory(game.P("persistent/update"));
        File.WriteAllBytes(game.P("persistent/update/update_v1.0.1.zip"), package[..(package.Length / 3)]);
        var (first, lines) = game.RunShell();

        Assert.True(first.ExitCode == 0, first.Stdout + first.Stderr);
        Assert.Contains("main of 1.0.1 ran with rules 1.0.1", first.Stdout);
        Assert.DoesNotContain(lines, l => l.StartsWith("ERROR", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("UpdateView TextTip: 是否继续上次中断的更新包下载(剩余", StringComparison.Ordinal));
        var access = nginx.AccessLog;
        Assert.Contains("\"GET /version?imei=", access);
        Assert.Contains("\"HEAD /1.0.1/update_v1.0.1.zip HTTP/1.1\" 200", access);
        Assert.Contains("\"GET /1.0.1/update_v1.0.1.zip HTTP/1.1\" 206", access);

        // Up to date: the answer for 1.0.1 offers nothing, and nothing is downloaded.
        var before = nginx.AccessLog.Length;
        var (second, _) = game.RunShell();
        Assert.True(second.ExitCode == 0, second.Stdout + second.Stderr);
        Assert.Contains("main of 1.0.1 ran with rules 1.0.1", second.Stdout);
        var later = nginx.AccessLog[before..];
        Assert.Contains("\"GET /version?imei=", later);
        Assert.Contains("version=1.0.1", later);
        Assert.DoesNotContain("update_v", later);
    }

    [Fact]
    public void The_tls_form_serves_the_update_over_https()
    {
        using var game = new PublishedGame("nginx-tls") { Scheme = "https" };
        var cert = game.P("tls/cert.pem");
        NginxServer.MakeSelfSigned(cert, game.P("tls/key.pem"));
        var site = Publish(game, "https", "--tls-cert", cert, "--tls-key", game.P("tls/key.pem"));
        var nginx = StartNginx(game, site);

        // The test's own certificate is the only one the process trusts.
        var (result, lines) = game.RunShellWith(new Dictionary<string, string> { ["SSL_CERT_FILE"] = cert, ["SSL_CERT_DIR"] = game.P("tls") });
        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("main of 1.0.1 ran with rules 1.0.1", result.Stdout);
        Assert.Contains(lines, l => l.Contains(" DowloadUrl:https://127.0.0.1:" + game.Port + "/1.0.1/update_v1.0.1.zip", StringComparison.Ordinal));
        Assert.Contains("\"GET /1.0.1/update_v1.0.1.zip HTTP/1.1\" 206", nginx.AccessLog);
    }

    /// <summary>The documented fix for a bad release: withdraw it, then publish the content before it again as a newer version.</summary>
    [Fact]
    public void A_withdrawn_version_is_undone_by_the_previous_content_released_again()
    {
        using var game = new PublishedGame("withdraw");
        Publish(game, "http");
        game.Release("1.0.2", "print(\"bad main of VERSION\")\nKorvaEngine.Application.Quit()\n");
        StartNginx(game, game.P("nginx.conf"));
        Assert.Contains("bad main of 1.0.2", game.RunShell().Result.Stdout);

        ToolsProcess.Run("release", game.Tree, "--withdraw", "1.0.2");
        game.Release("1.0.3", PublishedGame.StartingMain); // made against 1.0.2, with the content of 1.0.1
        var (back, _) = game.RunShell();
        Assert.True(back.ExitCode == 0, back.Stdout + back.Stderr);
        Assert.Contains("main of 1.0.3 ran with rules 1.0.3", back.Stdout);

        // A device that never took 1.0.2 stops before it.
        game.Device = "fresh-device";
        var (fresh, _) = game.RunShell();
        Assert.True(fresh.ExitCode == 0, fresh.Stdout + fresh.Stderr);
        Assert.Contains("main of 1.0.1 ran with rules 1.0.1", fresh.Stdout);
    }

    /// <summary>Releases 1.0.1 with the site's public address and writes the standalone configuration; returns its path.</summary>
    private static string Publish(PublishedGame game, string scheme, params string[] tls)
    {
        var port = game.Port.ToString(CultureInfo.InvariantCulture);
        ToolsProcess.Run("release", game.Tree, "--update-url", scheme + "://127.0.0.1:" + port);
        game.Release("1.0.1", PublishedGame.StartingMain);
        var config = game.P("nginx.conf");
        ToolsProcess.Run(["web-config", game.Tree, "--server-name", "127.0.0.1", "--listen", "127.0.0.1:" + port, "--standalone", "--out", config, .. tls]);
        return config;
    }

    private NginxServer StartNginx(PublishedGame game, string config)
    {
        var nginx = NginxServer.Start(config, game.P("nginx"), game.Port);
        _servers.Add(nginx);
        return nginx;
    }
}
