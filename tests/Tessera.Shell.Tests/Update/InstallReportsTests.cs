/*
 * Sends install reports to a real loopback endpoint and watches the folder where unsent ones wait
 * as JSON files. The first test queues reports while nothing listens, then opens a listener on the
 * same port and starts again, so the queue must drain in order. The second covers a missing
 * setting and a refused address. The settings are static: `Use` replaces them and `Dispose` clears
 * them.
 */
using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Tessera.Platform.Settings;
using Tessera.Testing;

namespace Tessera.Shell.Tests.Update;

public sealed class InstallReportsTests : IDisposable
{
    private readonly TestEngine _engine = new();
    private readonly int _port;

    public InstallReportsTests()
    {
        // Port 0 lets the system choose a free port. The probe closes when the constructor ends,
        // so connections to that port fail until a test listens on it.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        _port = ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    public void Dispose()
    {
        BuildSettings.Current = null!;
        _engine.Dispose();
    }

    private string Folder => Path.Combine(_engine.PersistentPath, InstallReports.FolderName);

    [Fact]
    public async Task Reports_wait_in_a_bounded_queue_until_the_endpoint_answers_then_go_oldest_first()
    {
        Use("http://127.0.0.1:" + _port + "/reports");
        InstallReports.Start();
        // Five reports more than the queue holds: 1.0.0 to 1.0.4 are dropped as the oldest, and
        // 1.0.5 becomes the first one waiting.
        for (var i = 0; i < InstallReports.QueueLimit + 5; i++)
        {
            InstallReports.Installed("1.0." + i, "1.0.0");
        }

        // `Upload` is the background sending; the folder is read only once it has given up.
        await InstallReports.Upload.WaitAsync(TimeSpan.FromSeconds(60));
        // File names sort by age in ordinal order, so the first is the oldest report.
        var waiting = Directory.GetFiles(Folder, "*.json").Order(StringComparer.Ordinal).ToList();
        Assert.Equal(InstallReports.QueueLimit, waiting.Count);
        Assert.Equal("1.0.5", Version(File.ReadAllBytes(waiting[0])));

        using var listener = new HttpListener();
        // `HttpListener` demands a prefix that ends in a slash, unlike the configured address.
        listener.Prefixes.Add("http://127.0.0.1:" + _port + "/reports/");
        listener.Start();
        // `GetContext` blocks, so the endpoint runs on a task of its own. It stops after
        // `QueueLimit` requests; a missing report shows as a timeout of the wait below.
        var received = Task.Run(() =>
        {
            var versions = new List<string>();
            while (versions.Count < InstallReports.QueueLimit)
            {
                var context = listener.GetContext();
                using var body = new MemoryStream();
                context.Request.InputStream.CopyTo(body);
                versions.Add(context.Request.HttpMethod + " " + Version(body.ToArray()));
                context.Response.StatusCode = 204;
                context.Response.Close();
            }

            return versions;
        });

        InstallReports.Start(); // a later start sends what earlier ones left
        var posted = await received.WaitAsync(TimeSpan.FromSeconds(60));
        await InstallReports.Upload.WaitAsync(TimeSpan.FromSeconds(60));
        // A report's file goes once it is answered, so the order is checked on what arrived and
        // the folder must be empty.
        Assert.Equal(Enumerable.Range(5, InstallReports.QueueLimit).Select(static i => "POST 1.0." + i), posted);
        Assert.Empty(Directory.GetFiles(Folder, "*.json"));
    }

    [Fact]
    public void Without_the_setting_nothing_is_kept_and_a_plain_http_address_elsewhere_is_refused()
    {
        Use("");
        InstallReports.Start();
        InstallReports.Refused("1.0.1", "its signature does not match its bytes");
        // Not even the folder may be created when reporting is off.
        Assert.False(Directory.Exists(Folder));

        // Plain http is accepted for the loopback address in the test above; for another host
        // `Start` throws and names the setting.
        Use("http://reports.example.com/in");
        var refused = Assert.Throws<SettingsException>(InstallReports.Start);
        Assert.Contains("UpdateReportUrl", refused.Message);
    }

    private static void Use(string url) =>
        BuildSettings.Current = BuildSettings.FromValues(new Dictionary<string, string> { ["UpdateReportUrl"] = url });

    /// <summary>
    /// Also asserts the event name, so a report of another kind cannot pass by its version alone.
    /// </summary>
    private static string Version(byte[] report)
    {
        using var json = JsonDocument.Parse(report);
        Assert.Equal("installed", json.RootElement.GetProperty("event").GetString());
        return json.RootElement.GetProperty("version").GetString()!;
    }
}
