/*
 * Starts the real process with the Android platform rules and a package file as its data, to check
 * that content is unpacked from assets/ and that unusable data is refused. UpdateContent supplies
 * the folders, the packaged files and the settings; each test builds or picks a data path and
 * passes it to Run, which writes the settings file and starts the process.
 */
using System.IO.Compression;
using System.Text.Json;
using Tessera.Testing.Shell;

namespace Tessera.EndToEnd.Tests;

/// <summary>The real <c>tessera</c> with the Android path rules: packaged content comes out of a package file.</summary>
[Collection("update processes")]
public sealed class AndroidPackageTests : IDisposable
{
    private readonly UpdateContent _content;

    public AndroidPackageTests()
    {
        // This switch belongs to the type and not to the instance, so it is shared with whatever
        // else uses UpdateContent in this test process.
        UpdateContent.QuitAfterMain = true;
        _content = new UpdateContent();
    }

    public void Dispose() => _content.Dispose();

    private TesseraProcess.Result Run(string data)
    {
        var settings = Path.Combine(_content.Root, "tessera.settings.json");
        // The settings come as strings, but boolean ones must be JSON booleans in the file. "true"
        // becomes true and "false" becomes false; other values stay strings.
        File.WriteAllText(settings, JsonSerializer.Serialize(_content.Settings()
            .ToDictionary(p => p.Key, p => p.Value is "true" or "false" ? (object)(p.Value == "true") : p.Value)));
        return TesseraProcess.Run(["--headless", "--platform", "android", "--data", data, "--persistent", _content.Persistent, "--settings", settings]);
    }

    [Fact]
    public void A_package_file_given_as_data_is_extracted_and_its_scripts_run()
    {
        _content.WritePackaged("1.0.0", extra: 3);
        var package = Path.Combine(_content.Root, "game.apk");
        // The zip's directory is written when the archive is disposed, so this block must end
        // before Run opens the file.
        using (var zip = ZipFile.Open(package, ZipArchiveMode.Create))
        {
            foreach (var file in Directory.EnumerateFiles(_content.Streaming, "*", SearchOption.AllDirectories))
            {
                // Zip entry names use forward slashes on every platform, and the package reader
                // looks below assets/. Data/version, for example, is stored as
                // assets/Data/version.
                zip.CreateEntryFromFile(file, "assets/" + Path.GetRelativePath(_content.Streaming, file).Replace('\\', '/'));
            }
        }

        var result = Run(package);

        Assert.True(result.ExitCode == 0, result.Stdout + result.Stderr);
        Assert.Contains("main.lua of 1.0.0", result.Stdout);
        // Looks at a data file as well, since a running main.lua alone would not show that the
        // other entries were unpacked.
        Assert.True(File.Exists(Path.Combine(_content.Unpack, "res", "f2.bin")));
    }

    [Theory]
    [InlineData("folder", "is a folder")]
    [InlineData("not a zip", "cannot be read as one")]
    [InlineData("no assets", "holds no assets/")]
    public void Data_that_is_no_package_file_is_refused_with_a_clear_line(string what, string reason)
    {
        _content.WritePackaged("1.0.0");
        // The "folder" row keeps this path, a real content folder that the Android rules must
        // still refuse. The other rows point it at a file.
        var data = _content.Data;
        if (what != "folder")
        {
            data = Path.Combine(_content.Root, "game.apk");
            if (what == "not a zip")
            {
                File.WriteAllText(data, "not a zip");
            }
            else
            {
                using var zip = ZipFile.Open(data, ZipArchiveMode.Create);
                // A valid zip whose one entry lies outside assets/, so opening it works and only
                // the content check can refuse it.
                zip.CreateEntry("lib/x.so");
            }
        }

        var result = Run(data);

        Assert.True(result.ExitCode == 2, result.Stdout + result.Stderr);
        Assert.Contains("--platform android reads packaged content from a package file", result.Stderr);
        Assert.Contains(reason, result.Stderr);
    }
}
