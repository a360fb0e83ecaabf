/*
 * Records what is wrong with a packaged-content folder as lines in one list, so a single run
 * reports many problems. Check compares the files with the file list, opens the listed bundles
 * into a dictionary, and passes that dictionary to the entry, manifest, bundle-list and script
 * checks before it unloads them. A log listener is active throughout: while CheckEntries loads an
 * entry, an EntryLogCollector takes the warnings and errors logged, and at other times logged
 * errors go straight into the list. Decrypt serves both the configuration and the script check
 * with the key from the build settings.
 */
using System.Text;
using Tessera.Lua;
using Tessera.Platform.Content;
using Tessera.Platform.Content.Codecs;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Scenes;
using Tessera.Platform.Settings;

namespace Tessera.Tools.Build;

/// <summary>
/// Checks a packaged-content folder the way the shell will read it: every listed file with its MD5 and size,
/// every bundle through the scrambled stream (every entry loaded, templates, scenes and data assets assembled,
/// manifest hashes compared), the bundle list against the bundles, the configuration and the script index decrypted, and every
/// indexed script found in its bundle and compiled.
/// </summary>
public static class Verifier
{
    /// <summary>
    /// The order matters: the file list decides which bundles are opened, and the later checks look
    /// things up across the open bundles. Problems come back as lines in the report, but an
    /// exception that no check catches still reaches the caller, after the bundles are unloaded.
    /// </summary>
    public static VerifyReport Check(string folder, BuildSettings settings, IProgressSink? progress = null)
    {
        folder = Path.GetFullPath(folder);
        ShellContent.Register();
        var problems = new List<string>();
        var capture = new EntryLogCollector();
        // Subscribed before the first bundle is opened, so errors logged during the checks count
        // as problems. Outside an entry's capture, a warning or Info line is dropped.
        using var logged = Log.Listen(e =>
        {
            if (!capture.Take(e) && e.Level == LogLevel.Error)
            {
                lock (problems)
                {
                    problems.Add(e.Text);
                }
            }
        });

        var list = Path.Combine(folder, FileList.FileName);
        if (!File.Exists(list))
        {
            return new VerifyReport(["'" + folder + "' has no " + FileList.FileName], 0, 0, 0);
        }

        var files = FileList.Read(list);
        (progress ?? ProgressSinks.None).Run("verify", files.Count, step =>
        {
            foreach (var file in files)
            {
                var path = Path.Combine(folder, file.Path);
                // A listed file is either missing, or measured again and compared as a whole with
                // its listed record. The var pattern always matches and just names the measured
                // value for the message.
                if (!File.Exists(path))
                {
                    problems.Add(file.Path + ": listed but missing");
                }
                else if (FileList.Describe(folder, file.Path) is var actual && actual != file)
                {
                    problems.Add(file.Path + ": MD5 " + actual.Md5 + " and size " + actual.Size + " where files.txt says " + file.Md5 + " and " + file.Size);
                }

                step(file.Path);
            }
        });

        // Later checks work from files that are both listed and on disk: a missing one has already
        // been reported, and a bundle lying in the folder unlisted is not opened.
        var present = files.Where(f => File.Exists(Path.Combine(folder, f.Path))).Select(static f => f.Path).ToHashSet(StringComparer.Ordinal);
        var bundles = new Dictionary<string, AssetBundle>(StringComparer.Ordinal);
        try
        {
            foreach (var name in present.Where(IsBundle).Order(StringComparer.Ordinal))
            {
                if (OpenChecked(folder, name, problems) is { } bundle)
                {
                    // Keyed by the listed file name, not by the name the bundle gives itself, so a
                    // bundle with a wrong inner name is reported and still takes part in the later
                    // checks.
                    bundles[name] = bundle;
                }
            }

            // Entries are put together once every bundle is open, so references between bundles resolve as in the game.
            foreach (var (name, bundle) in bundles)
            {
                CheckEntries(name, bundle, capture, problems);
            }

            CheckManifest(folder, bundles, problems);
            CheckBundleList(bundles, problems);
            CheckConfig(folder, present, settings, problems);
            var scripts = CheckScripts(folder, present, bundles, settings, problems);
            // Copied under the same lock the log listener takes, so a line logged from another
            // thread cannot change the list during the copy.
            lock (problems)
            {
                return new VerifyReport([.. problems], files.Count, bundles.Count, scripts);
            }
        }
        finally
        {
            foreach (var bundle in bundles.Values)
            {
                bundle.Unload(true);
            }
        }
    }

    private static bool IsBundle(string path) => path == ABManifest.ManifestBundleName || path.EndsWith(AppConst.ExtName, StringComparison.Ordinal);

    /// <summary>
    /// Null means that the bundle could not be used and that the reason is already in the list. A
    /// name mismatch is reported too, but the bundle is still returned.
    /// </summary>
    private static AssetBundle? OpenChecked(string folder, string name, List<string> problems)
    {
        AssetBundle? bundle;
        try
        {
            bundle = BundleFiles.Open(Path.Combine(folder, name));
        }
        catch (IOException e)
        {
            problems.Add(name + ": " + e.Message);
            return null;
        }

        if (bundle is null)
        {
            problems.Add(name + ": not readable as a bundle through the scrambled stream (wrong scramble key, or a damaged file)");
            return null;
        }

        if (bundle.Name != name)
        {
            problems.Add(name + ": the bundle calls itself '" + bundle.Name + "'");
        }

        return bundle;
    }

    /// <summary>
    /// Loads every entry as the game's loaders would: templates and data assets assembled through the bundle, scenes
    /// decoded into their objects. A failure, or a warning while assembling (a reference left empty, a component of
    /// an unknown type left out), is one line naming the bundle and the entry.
    /// </summary>
    private static void CheckEntries(string name, AssetBundle bundle, EntryLogCollector capture, List<string> problems)
    {
        foreach (var entry in bundle.Entries)
        {
            // This is the collector's own list and it fills up while Load runs. Stop, in the
            // finally block, detaches it, so no later line is added while it is read.
            var messages = capture.Start();
            string? thrown = null;
            var loaded = false;
            try
            {
                loaded = Load(bundle, entry);
            }
            catch (IOException e)
            {
                thrown = e.Message;
            }
            finally
            {
                capture.Stop();
            }

            var reasons = new List<string>(messages);
            // && binds tighter than ||: an exception's message is added in any case, while the
            // bare "does not load" appears just when no logged line explains the failure. An entry
            // that loads but logged one warning still becomes a problem, through the messages
            // copied above.
            if (thrown is not null || !loaded && reasons.Count == 0)
            {
                reasons.Add(thrown ?? "does not load");
            }

            if (reasons.Count > 0)
            {
                lock (problems)
                {
                    problems.Add(name + ": " + AssetCodecs.For(entry.Kind).Label + " '" + entry.Name + "': " + string.Join("; ", reasons));
                }
            }
        }
    }

    // Each entry loads as its kind's codec says; a scene is not loaded as an asset but assembled whole.
    private static bool Load(AssetBundle bundle, BundleEntry entry)
    {
        var codec = AssetCodecs.For(entry.Kind);
        return codec.IsLoadable ? bundle.LoadAsset(entry.Name, codec.AssetType) is not null : SceneFiles.Assemble(bundle, entry.Name) is not null;
    }

    private static void CheckManifest(string folder, Dictionary<string, AssetBundle> bundles, List<string> problems)
    {
        if (!bundles.TryGetValue(ABManifest.ManifestBundleName, out var bundle))
        {
            problems.Add(ABManifest.ManifestBundleName + ": the manifest bundle is missing or unreadable");
            return;
        }

        var manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        if (manifest is null)
        {
            problems.Add(ABManifest.ManifestBundleName + ": holds no manifest");
            return;
        }

        foreach (var name in manifest.GetAllAssetBundles())
        {
            if (!bundles.ContainsKey(name))
            {
                problems.Add("the manifest lists '" + name + "', which is not a readable listed bundle");
                continue;
            }

            // The hash is taken over the bytes as this stream yields them, not over the bytes as
            // they lie on disk, so the file is opened anew here and read to its full length.
            using var stream = new EncryptAssetBundleStream(Path.Combine(folder, name), FileMode.Open, FileAccess.Read, FileShare.Read, 4096, false);
            var plain = new byte[stream.Length];
            stream.ReadExactly(plain);
            if (BundleWriter.ComputeHash(plain) != manifest.GetAssetBundleHash(name))
            {
                problems.Add(name + ": its hash differs from the manifest's");
            }
        }

        // The reverse direction: readable bundles that the manifest does not name, for which
        // IndexOf gives -1. The manifest's own bundle is left out of the test.
        foreach (var name in bundles.Keys.Where(n => n != ABManifest.ManifestBundleName && Array.IndexOf(manifest.GetAllAssetBundles(), n) < 0))
        {
            problems.Add(name + ": not in the manifest");
        }
    }

    private static void CheckBundleList(Dictionary<string, AssetBundle> bundles, List<string> problems)
    {
        if (!bundles.TryGetValue(ABManifest.BundleListBundleName, out var bundle))
        {
            problems.Add(ABManifest.BundleListBundleName + ": the bundle list is missing or unreadable");
            return;
        }

        if (bundle.LoadAsset<BundleList>(ABManifest.BundleListAssetName) is not { } list)
        {
            problems.Add(ABManifest.BundleListBundleName + ": holds no '" + ABManifest.BundleListAssetName + "'");
            return;
        }

        foreach (var record in list.bundleDatas)
        {
            // An entry goes by the last part of its path: "Assets/ResAB/ui/main.png" gives
            // "main.png". Without a "/" LastIndexOf gives -1, so the slice starts at 0 and keeps
            // the whole text.
            var entry = record.resPath[(record.resPath.LastIndexOf('/') + 1)..];
            if (!bundles.TryGetValue(record.bundlePath, out var holder))
            {
                problems.Add("the bundle list puts '" + record.resPath + "' in '" + record.bundlePath + "', which is not a readable listed bundle");
            }
            else if (!holder.Contains(entry))
            {
                problems.Add("the bundle list puts '" + record.resPath + "' in '" + record.bundlePath + "', which has no entry '" + entry + "'");
            }
        }
    }

    private static void CheckConfig(string folder, HashSet<string> present, BuildSettings settings, List<string> problems)
    {
        // Tests for files that are listed and exist, so a listed but missing one also ends the
        // check here, before the reads below.
        if (!present.Contains(SourceLayout.VersionFile) || !present.Contains(SourceLayout.ConfigFile))
        {
            problems.Add("files.txt must list " + SourceLayout.VersionFile + " and " + SourceLayout.ConfigFile);
            return;
        }

        var version = AppConfig.ParseContent(File.ReadAllText(Path.Combine(folder, SourceLayout.VersionFile), Encoding.UTF8));
        if (!version.ContainsKey("BaseVersion") || !version.ContainsKey("Version"))
        {
            problems.Add(SourceLayout.VersionFile + ": needs BaseVersion and Version");
        }

        // The version file is read as plain text, while this one is decrypted first. A null result
        // has already been reported, so the Pid test is skipped.
        if (Decrypt(folder, SourceLayout.ConfigFile, settings, problems) is { } config && !AppConfig.ParseContent(config).ContainsKey("Pid"))
        {
            problems.Add(SourceLayout.ConfigFile + ": has no Pid");
        }
    }

    /// <summary>
    /// Returns the number of index entries, counting duplicates and failing scripts, or 0 when the
    /// index is absent or does not decrypt.
    /// </summary>
    private static int CheckScripts(string folder, HashSet<string> present, Dictionary<string, AssetBundle> bundles, BuildSettings settings, List<string> problems)
    {
        if (!present.Contains(LuaLoader.IndexFile))
        {
            problems.Add("files.txt does not list the script index " + LuaLoader.IndexFile);
            return 0;
        }

        if (Decrypt(folder, LuaLoader.IndexFile, settings, problems) is not { } index)
        {
            return 0;
        }

        var count = 0;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        using var checker = new ScriptChecker();
        foreach (var (script, bundleName) in LuaLoader.ParseIndex(index))
        {
            count++;
            if (!seen.Add(script))
            {
                problems.Add(LuaLoader.IndexFile + ": '" + script + "' is listed twice (the shell would refuse the index)");
                continue;
            }

            var file = bundleName.ToLowerInvariant();
            var asset = LuaFileLoader.BundleLocation(script).Asset;
            // The tests build on each other: the bundle must be the one the runtime reads, then it
            // must hold the asset, and just then is the text compiled. So a script yields at most
            // one problem line here.
            if (LuaLoader.BundleFileFor(script) != file)
            {
                problems.Add(script + ": indexed in '" + bundleName + "', but the runtime reads it from '" + LuaLoader.BundleFileFor(script) + "'");
            }
            else if (!bundles.TryGetValue(file, out var bundle) || bundle.LoadAsset<TextAsset>(asset) is not { } text)
            {
                problems.Add(script + ": not found as '" + asset + "' in '" + file + "'");
            }
            else if (checker.Check(SourceLayout.ScriptsFolder + "/" + script, text.Bytes) is { } error)
            {
                problems.Add(error);
            }
        }

        return count;
    }

    private static string? Decrypt(string folder, string relative, BuildSettings settings, List<string> problems)
    {
        try
        {
            return AESCypher.Decrypt(File.ReadAllText(Path.Combine(folder, relative), Encoding.UTF8), BuildSettingKeys.AESEncryptKey.RequiredText(settings));
        }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            problems.Add(relative + ": does not decrypt with the settings' key (" + e.Message + ")");
            return null;
        }
    }
}

/// <summary>Collects the log lines written while one entry loads, so they become that entry's one problem line.</summary>
internal sealed class EntryLogCollector
{
    private readonly Lock _gate = new();
    /// <summary>
    /// Null while no entry is being loaded, which is how Take tells idle from capturing.
    /// </summary>
    private List<string>? _lines;

    /// <summary>
    /// Makes a fresh list each time, so messages of the previous entry cannot mix with this one's
    /// and a list handed out earlier stays as it was.
    /// </summary>
    public List<string> Start()
    {
        lock (_gate)
        {
            return _lines = [];
        }
    }

    public void Stop()
    {
        lock (_gate)
        {
            _lines = null;
        }
    }

    /// <summary>Keeps a warning or error while capturing; false when the line is not taken.</summary>
    public bool Take(LogEntry entry)
    {
        lock (_gate)
        {
            // False hands the line back to the listener in Check, which records it if it is an
            // error.
            if (_lines is null || entry.Level == LogLevel.Info)
            {
                return false;
            }

            _lines.Add(entry.Text);
            return true;
        }
    }
}
