/*
 * Runs the Python script as a child process and passes bundle files to and from it through the
 * unpack folder. One test scrambles a bundle made by BundleWriter and compares the script's JSON
 * dump with what went in. The other lets the script write four bundles from JSON specs and loads
 * them through a ResourceManager. Both directions use the fixture's scramble key, and python3 has
 * to be installed.
 */
using System.Diagnostics;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Shell.Tests.Resources;

/// <summary>
/// The Python reader and writer of docs/examples, written from docs/formats.md alone, against the shell: it reads
/// what the shell's writer makes, and the shell's loaders read what it writes.
/// </summary>
public sealed class PythonBundleTests : ResourceFixture
{
    /// <summary>
    /// Found from the place of this source file, so the source tree must be present where the tests
    /// run.
    /// </summary>
    private static readonly string s_script = Path.Combine(RepositoryRoot(), "docs", "examples", "tessera_bundle.py");

    /// <summary>
    /// One 35-character phrase eight times over, 280 characters, which compresses well; the first
    /// test expects its entry to be stored compressed.
    /// </summary>
    private static string LongText => string.Concat(Enumerable.Repeat("a text long enough to be deflated; ", 8));

    [Fact]
    public void Python_reads_a_bundle_the_shell_wrote()
    {
        var list = new BundleList();
        list.bundleDatas.Add(new BundleList.BundleData { resPath = "Assets/ResAB/ui/a.txt", bundlePath = "ui.korva3d" });
        var w = new BundleWriter("ui.korva3d");
        w.AddText("a.txt", System.Text.Encoding.UTF8.GetBytes(LongText));
        w.AddText("é.txt", "short"u8.ToArray());
        w.AddData("bundlelist", list);
        // The two halves differ and run in opposite directions, so swapped halves or reversed
        // bytes would show in the dumped hash.
        var hash = new Hash128(0x0123456789abcdef, 0xfedcba9876543210);
        w.AddManifest(AssetBundleManifest.Create([new("common.korva3d", [], hash), new("ui.korva3d", ["common.korva3d"], hash)]));
        var path = Util.UnpackPath + "ui.korva3d";
        // Written directly rather than with Bundle, because the manifest here is an entry of the
        // tested bundle itself.
        WriteScrambled(path, w.ToArray());

        using var dump = JsonDocument.Parse(Python("dump", path, "--key", ScrambleKey));

        var root = dump.RootElement;
        Assert.Equal("ui.korva3d", root.GetProperty("name").GetString());
        var entries = root.GetProperty("entries").EnumerateArray().ToDictionary(e => e.GetProperty("name").GetString()!);
        // The entries were added as a.txt, é.txt, bundlelist, AssetBundleManifest but are listed
        // in ordinal name order: upper case first, é after the ASCII letters.
        Assert.Equal(["AssetBundleManifest", "a.txt", "bundlelist", "é.txt"], entries.Keys);
        Assert.Equal(LongText, entries["a.txt"].GetProperty("text").GetString());
        Assert.Equal(1, entries["a.txt"].GetProperty("compression").GetInt32());
        Assert.Equal("short", entries["é.txt"].GetProperty("text").GetString());
        var data = entries["bundlelist"];
        Assert.Equal("Tessera.BundleList", data.GetProperty("type").GetString());
        var record = data.GetProperty("fields").GetProperty("bundleDatas")[0];
        Assert.Equal(("Assets/ResAB/ui/a.txt", "ui.korva3d"), (record.GetProperty("resPath").GetString(), record.GetProperty("bundlePath").GetString()));
        var bundles = entries["AssetBundleManifest"].GetProperty("bundles");
        Assert.Equal("0123456789abcdeffedcba9876543210", bundles[1].GetProperty("hash").GetString());
        Assert.Equal("common.korva3d", bundles[1].GetProperty("dependencies")[0].GetString());
    }

    [Fact]
    public void The_shell_loads_content_that_Python_wrote()
    {
        // Saves the spec as JSON and has the script turn it into a scrambled bundle. The script
        // prints the bundle's hash, and Trim drops the line end so that it can go into the
        // manifest spec.
        string Write(string name, object spec)
        {
            var file = Path.Combine(Util.UnpackPath, "spec-" + name + ".json");
            File.WriteAllText(file, JsonSerializer.Serialize(spec));
            return Python("write", file, Util.UnpackPath + name, "--key", ScrambleKey).Trim();
        }

        // The two content bundles come first because the manifest written last needs their hashes.
        var commonHash = Write("common.korva3d", new { name = "common.korva3d", entries = new object[] { new { name = "c.txt", kind = "text", text = "common" } } });
        var uiHash = Write("ui.korva3d", new
        {
            name = "ui.korva3d",
            entries = new object[] { new { name = "a.txt", kind = "text", text = LongText }, new { name = "b.txt", kind = "text", text = "bé" } },
        });
        Write(ABManifest.BundleListBundleName, new
        {
            name = ABManifest.BundleListBundleName,
            entries = new object[]
            {
                new
                {
                    name = "bundlelist", kind = "data", type = "Tessera.BundleList",
                    fields = new { bundleDatas = new[] { new { resPath = "Assets/ResAB/ui/a.txt", bundlePath = "ui.korva3d" }, new { resPath = "Assets/ResAB/ui/b.txt", bundlePath = "ui.korva3d" } } },
                },
            },
        });
        Write(ABManifest.ManifestBundleName, new
        {
            name = ABManifest.ManifestBundleName,
            entries = new object[]
            {
                new
                {
                    name = "AssetBundleManifest", kind = "manifest",
                    bundles = new object[]
                    {
                        new { name = "common.korva3d", hash = commonHash, dependencies = Array.Empty<string>() },
                        new { name = "ui.korva3d", hash = uiHash, dependencies = new[] { "common.korva3d" } },
                    },
                },
            },
        });

        Assert.NotEqual("TBUN"u8.ToArray(), File.ReadAllBytes(Util.UnpackPath + "ui.korva3d")[..4]); // scrambled on disk
        var manager = NewManager();
        manager.Initialize((Action?)null);
        Assert.Equal(LongText, manager.LoadAsset<TextAsset>("ui/a.txt", null)!.Text);
        EngineObject? b = null;
        // The callback comes in a later frame, so b stays null until RunUntil has run enough of
        // them.
        manager.LoadAssetAsync<TextAsset>("ui/b.txt", o => b = o, null);
        RunUntil(() => b is not null);

        Assert.Equal("bé", ((TextAsset)b!).Text);
        Assert.Equal(["common.korva3d"], manager.Manifest.GetAllDependencies("ui.korva3d"));
        // The hash went from the script's output through the manifest bundle and back to text, so
        // both sides must agree on byte order and on lower-case hex.
        Assert.Equal(uiHash, manager.Manifest.GetAssetBundleHash("ui.korva3d").ToString());
        Assert.NotNull(AssetBundle.GetLoaded("common.korva3d")); // the dependency came with it
        Assert.Empty(Errors);
    }

    /// <summary>
    /// Runs the script with the given arguments and returns its standard output; a non-zero exit
    /// code fails the test with the script's error text.
    /// </summary>
    private static string Python(params string[] args)
    {
        var start = new ProcessStartInfo("python3") { RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList passes each argument whole, so a path with spaces needs no quoting.
        start.ArgumentList.Add(s_script);
        foreach (var arg in args)
        {
            start.ArgumentList.Add(arg);
        }

        using var process = Process.Start(start) ?? throw new InvalidOperationException("python3 could not be started; the CI script installs it.");
        // Standard error is drained in the background while standard output is read. Reading them
        // one after the other could hang, with the child blocked on a full pipe.
        var error = process.StandardError.ReadToEndAsync();
        var output = process.StandardOutput.ReadToEnd();
        Assert.True(process.WaitForExit(60_000), "python3 did not finish within a minute.");
        Assert.True(process.ExitCode == 0, "python3 " + string.Join(' ', args) + " failed: " + error.Result);
        return output;
    }

    /// <summary>
    /// The compiler fills in the path of this file when the argument is left out, so call it
    /// without one. Three folders up from Resources lead through Tessera.Shell.Tests and tests to
    /// the root.
    /// </summary>
    private static string RepositoryRoot([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", ".."));
}
