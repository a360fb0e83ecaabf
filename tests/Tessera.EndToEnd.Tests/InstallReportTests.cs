using System.Text.Json;
using System.Text.Json.Nodes;

namespace Tessera.EndToEnd.Tests;

/// <summary>
/// Install reports end to end: the real <c>tessera</c> posting to <c>tessera-tools serve --reports</c> through a
/// rollback, a refusal and a good installation, and <c>tessera-tools reports</c> summing them up.
/// </summary>
[Collection("update processes")]
public sealed class InstallReportTests : IDisposable
{
    private readonly PublishedGame _game = new("reports");

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_rollback_a_refusal_and_an_installation_reach_the_publishers_summary()
    {
        var reports = _game.P("reports.jsonl");
        _game.Release("1.0.1", "error(\"main of VERSION is broken\")");
        var address = _game.Serve("--reports", reports);
        string[] reporting = ["--setting", "UpdateReportUrl=" + address + "/reports"];
        Assert.NotEqual(0, _game.RunShell(reporting).Result.ExitCode);
        var (restored, _) = _game.RunShell(reporting);
        Assert.Contains("main of 1.0.0 ran with rules 1.0.0", restored.Stdout);

        // 1.0.2 is listed with another package's signature: the device refuses it and keeps 1.0.0.
        _game.Release("1.0.2", PublishedGame.StartingMain);
        var list = JsonNode.Parse(File.ReadAllText(Path.Combine(_game.Tree, "releases.json")))!;
        var packages = list["packages"]!.AsArray();
        var good = packages[1]!["signature"]!.GetValue<string>();
        packages[1]!["signature"] = packages[0]!["signature"]!.GetValue<string>();
        File.WriteAllText(Path.Combine(_game.Tree, "releases.json"), list.ToJsonString());
        var (refused, _) = _game.RunShell(reporting);
        Assert.NotEqual(0, refused.ExitCode);

        packages[1]!["signature"] = good;
        File.WriteAllText(Path.Combine(_game.Tree, "releases.json"), list.ToJsonString());
        var (installed, _) = _game.RunShell(reporting);
        Assert.True(installed.ExitCode == 0, installed.Stdout + installed.Stderr);
        Assert.Contains("main of 1.0.2 ran with rules 1.0.2", installed.Stdout);

        // What a run could not send goes with a later start.
        var (later, _) = _game.RunShell(reporting);
        Assert.True(later.ExitCode == 0, later.Stdout + later.Stderr);
        Assert.Empty(Directory.GetFiles(_game.P("persistent/install_reports"), "*.json"));

        var lines = File.ReadAllLines(reports).Select(static l => JsonDocument.Parse(l).RootElement).ToList();
        var rollback = Assert.Single(lines, static l => l.GetProperty("event").GetString() == "rolled back");
        Assert.Equal("1.0.1", rollback.GetProperty("version").GetString());
        Assert.Equal("1.0.0", rollback.GetProperty("fromVersion").GetString());
        Assert.Equal("7", rollback.GetProperty("pid").GetString());
        Assert.Matches("^[0-9a-f]{32}$", rollback.GetProperty("device").GetString());

        var summary = RunReports(reports);
        var table = summary.Split('\n');
        Assert.Equal("version     offered  installed  refused  rolled back  started", table[0]);
        Assert.Contains("1.0.1             1          1        0            1        0", table);
        Assert.Contains("1.0.2             1          1        1            0        1", table);
        Assert.Contains("  refused 1 x: its signature does not match its bytes", table);
    }

    private static string RunReports(string file)
    {
        using var process = System.Diagnostics.Process.Start(new System.Diagnostics.ProcessStartInfo("dotnet")
        {
            ArgumentList = { Path.Combine(AppContext.BaseDirectory, "tessera-tools.dll"), "reports", file },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        })!;
        var output = process.StandardOutput.ReadToEnd();
        var error = process.StandardError.ReadToEnd();
        process.WaitForExit();
        Assert.True(process.ExitCode == 0, output + error);
        return output;
    }
}
