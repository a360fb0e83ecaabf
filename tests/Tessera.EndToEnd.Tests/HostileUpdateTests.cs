using System.Diagnostics;
using System.Text.Json;
using Tessera.Testing.Shell;

namespace Tessera.EndToEnd.Tests;

/// <summary>
/// Update packages that are signed but hostile, built as another tool would build them (Python's own ZIP
/// writer), through the real <c>tessera</c>: nothing lands outside the unpack folder and the run fails visibly.
/// </summary>
[Collection("update processes")]
public sealed class HostileUpdateTests : IDisposable
{
    private readonly UpdateContent _content;

    public HostileUpdateTests()
    {
        UpdateContent.QuitAfterMain = true;
        _content = new UpdateContent();
    }

    public void Dispose() => _content.Dispose();

    private string[] Args(string log) =>
    [
        "--headless", "--data", _content.Data, "--persistent", _content.Persistent, "--log", log, "--auto-confirm",
        "--settings", WriteSettings(),
    ];

    private string WriteSettings()
    {
        var path = Path.Combine(_content.Root, "tessera.settings.json");
        File.WriteAllText(path, JsonSerializer.Serialize(_content.Settings()
            .ToDictionary(p => p.Key, p => p.Value is "true" or "false" ? (object)(p.Value == "true") : p.Value)));
        return path;
    }

    /// <summary>A ZIP written by Python's zipfile with the members in the order given, names exactly as given.</summary>
    private byte[] PythonZip(IEnumerable<KeyValuePair<string, string>> members)
    {
        var spec = Path.Combine(_content.Root, "members.json");
        var output = Path.Combine(_content.Root, "hostile.zip");
        File.WriteAllText(spec, JsonSerializer.Serialize(members.Select(m => new[] { m.Key, m.Value })));
        var start = new ProcessStartInfo("python3") { RedirectStandardError = true };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add("""
            import json, sys, zipfile
            with zipfile.ZipFile(sys.argv[2], "w", zipfile.ZIP_DEFLATED) as z:
                for name, data in json.load(open(sys.argv[1], encoding="utf-8")):
                    info = zipfile.ZipInfo(name, (2026, 1, 1, 0, 0, 0))
                    info.filename = name  # no cleaning: a hostile tool writes what it likes
                    z.writestr(info, data)
            """);
        start.ArgumentList.Add(spec);
        start.ArgumentList.Add(output);
        using var python = Process.Start(start) ?? throw new InvalidOperationException("python3 could not be started; the CI script installs it.");
        var error = python.StandardError.ReadToEnd();
        python.WaitForExit();
        Assert.True(python.ExitCode == 0, error);
        return File.ReadAllBytes(output);
    }

    public static TheoryData<string> HostileNames() =>
    [
        "..\\..\\..\\ESCAPED", // one name here; three folders up where "\" separates
        "lua\\..\\..\\..\\..\\ESCAPED",
        "lua/../../../ESCAPED",
        "C:ESCAPED",
        "ABSOLUTE", // the absolute path of a file in the test folder, filled in below
        "lua/CON",
        "lua/nul.lua",
    ];

    [Theory]
    [MemberData(nameof(HostileNames))]
    public void A_signed_package_with_a_member_name_some_system_reads_as_outside_is_refused_before_anything_is_written(string name)
    {
        _content.WritePackaged("1.0.0");
        var marker = "ESCAPED-" + Guid.NewGuid().ToString("N") + ".txt";
        name = name == "ABSOLUTE" ? Path.Combine(_content.Root, marker) : name.Replace("ESCAPED", marker, StringComparison.Ordinal);
        var members = _content.PackageFiles("1.0.1").ToList();
        members.Insert(1, new(name, "written by a hostile package"));
        _content.Publish("1.0.1", PythonZip(members));
        var log = Path.Combine(_content.Root, "hostile.log");

        var result = TesseraProcess.Run(Args(log));

        Assert.True(result.ExitCode == 1, "exit " + result.ExitCode + ": " + result.Stdout + result.Stderr);
        Assert.Contains("更新包解压失败，请检查手机存储空间是否充足", result.Stdout + result.Stderr);
        Assert.DoesNotContain("main.lua of", result.Stdout);
        // Anywhere in the test's folder, and in the folder above it, where three or four climbs from the unpack folder lead.
        Assert.Empty(Directory.EnumerateFiles(_content.Root, "*" + marker + "*", SearchOption.AllDirectories));
        Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(_content.Root)!, marker)));
        Assert.Equal("1.0.0", _content.UnpackedVersion());
        Assert.Contains(File.ReadAllLines(log), l => l.StartsWith("ERROR", StringComparison.Ordinal) && l.Contains("refused entry", StringComparison.Ordinal));

        // The package itself is at fault: it goes, so a mended one is fetched on the next start.
        Assert.False(File.Exists(Path.Combine(_content.UpdateFolder, "update_v1.0.1.zip")));
    }

    /// <summary>An exception inside the update chain is a failed run, not a start with the old content.</summary>
    [Fact]
    public void A_device_id_that_cannot_be_read_fails_the_run_with_the_version_notice()
    {
        _content.WritePackaged("1.0.0");
        _content.Package("1.0.1");
        Directory.CreateDirectory(Path.Combine(_content.Persistent, "device-id", "in-the-way"));

        var result = TesseraProcess.Run(Args(Path.Combine(_content.Root, "device.log")));

        Assert.True(result.ExitCode == 1, "exit " + result.ExitCode + ": " + result.Stdout + result.Stderr);
        Assert.Contains("请求版本信息失败，请检查您的网络是否畅通。", result.Stdout + result.Stderr);
        Assert.DoesNotContain("main.lua of", result.Stdout);
    }
}
