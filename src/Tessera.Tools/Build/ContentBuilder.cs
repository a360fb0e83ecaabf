/*
 * Turns a content source folder into a packaged output folder, rebuilding only the bundles whose
 * inputs or output changed. Build checks the folders, then plans asset bundles from the bundle map
 * and script bundles from the script folders, and compares each plan's fingerprint with the
 * recorded state. Stale bundles are written in parallel under pending names and renamed once all
 * succeeded. The bundle list and then the manifest follow, because the manifest needs the hashes
 * of the other bundles. The text files, the file list, the removal of old outputs and the state
 * record come after that, in this order.
 */
using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using System.Security.Cryptography;
using System.Text;
using Tessera.Lua;
using Tessera.Platform.Content;
using Tessera.Platform.Content.Codecs;
using Tessera.Platform.IO;
using Tessera.Platform.Scenes;
using Tessera.Platform.Settings;

namespace Tessera.Tools.Build;

/// <summary>
/// Builds a packaged-content folder from a content source folder. Every bundle is written through the scrambled
/// bundle stream, the index and the configuration through the text cipher, all with the build settings' keys, so
/// the shell reads what this writes. The same sources give the same bytes; a bundle whose inputs and output file
/// are unchanged since the last build is not built again.
/// </summary>
public sealed class ContentBuilder
{
    /// <summary>The build's own record of its outputs, in the output folder; never listed or shipped.</summary>
    public const string StateFile = ".tessera-build.json";

    /// <summary>
    /// Written first into an empty output folder and removed once its first build is recorded: a folder holding
    /// it and no record was written only by a first build that failed or was killed, so the next build may clear it.
    /// </summary>
    public const string StartedFile = ".tessera-build.started";

    /// <summary>
    /// Part of the settings fingerprint, and through it of every bundle's fingerprint: changing
    /// this text means no recorded bundle matches any more.
    /// </summary>
    private const string FormatTag = "tessera-build/1";
    /// <summary>
    /// Added to a bundle's file name until all bundles are built. CheckFolders deletes files ending
    /// in it, so no real output may have such a name.
    /// </summary>
    private const string PendingSuffix = ".pending";

    private readonly string _source;
    private readonly string _output;
    private readonly BuildSettings _settings;
    private readonly IProgressSink _progress;

    public ContentBuilder(string source, string output, BuildSettings settings, IProgressSink? progress = null)
    {
        // Made absolute here, because CheckFolders compares the two folders as text and a relative
        // path would not match.
        _source = Path.GetFullPath(source);
        _output = Path.GetFullPath(output);
        _settings = settings;
        _progress = progress ?? ProgressSinks.None;
    }

    public BuildReport Build()
    {
        // Templates and scenes may carry the shell's own components.
        ShellContent.Register();
        // Stays outside the try, so a folder that is refused here is not touched by the clean-up
        // below.
        CheckFolders();
        try
        {
            return BuildChecked();
        }
        catch
        {
            // A first build that failed before writing anything leaves the folder as empty as it found it.
            var started = Path.Combine(_output, StartedFile);
            // The mark goes only when it is the sole entry. With anything beside it, it must stay,
            // since it is what allows the next build to clear the folder.
            if (File.Exists(started) && Directory.EnumerateFileSystemEntries(_output).All(e => e == started))
            {
                File.Delete(started);
            }

            throw;
        }
    }

    private BuildReport BuildChecked()
    {
        var started = DateTime.UtcNow;
        var version = ReadSourceText(SourceLayout.VersionFile);
        var config = ReadSourceText(SourceLayout.ConfigFile);
        // Both texts are checked before any bundle is planned, so a missing key costs no build
        // time and leaves the earlier outputs as they were.
        CheckConfigText(version, SourceLayout.VersionFile, "BaseVersion", "Version");
        CheckConfigText(config, SourceLayout.ConfigFile, "Pid");

        var map = BundleMap.Load(Path.Combine(_source, SourceLayout.BundleMapFile));
        var assets = PlanAssets(map);
        var (scripts, index) = PlanScripts();
        var plans = assets.Concat(scripts).ToList();
        var statePath = Path.Combine(_output, StateFile);
        // Null when there is no record yet; kept because it also decides at the end whether the
        // record must be written.
        var stateBytes = File.Exists(statePath) ? File.ReadAllBytes(statePath) : null;
        var previous = BuildState.Parse(stateBytes);
        var sources = new SourceHashes(_source, previous.Sources, started);
        var settingsTag = SettingsFingerprint();

        // Only a bundle built before can be current; its inputs' hashes come from the record while the files are unchanged.
        var results = new ConcurrentDictionary<string, BuildState.Bundle>(StringComparer.Ordinal);
        // On a first build the record names no bundles, so nothing is hashed here and every plan
        // is stale.
        InParallel(plans.Where(p => previous.Bundles.ContainsKey(p.Name)), plan =>
        {
            // A match carries the recorded entry over, so the manifest and the file list can use
            // its hashes and size without the bundle being written again.
            if (previous.Current(plan.Name, Fingerprint(settingsTag, plan, e => sources.HashOf(e.SourcePath)), _output) is { } current)
            {
                results[plan.Name] = current;
            }
        });

        // Holds new bundles as well as changed ones. The bundle list and the manifest are not
        // planned yet and get their own check in WriteSpecial.
        var stale = plans.Where(p => !results.ContainsKey(p.Name)).ToList();
        // Only scripts of stale bundles are compiled, and before the first pending file is
        // written, so a syntax error leaves the old output untouched.
        CheckScripts(stale.Where(static p => p.IsScripts));

        // Largest first, each thread taking the next bundle as it gets free, so a big bundle does not finish last alone.
        var sizes = new ConcurrentDictionary<BundlePlan, long>();
        // Every plan at this point is made of source files, so each entry has a path to measure. A
        // start bundle without scripts sums to 0 and comes last.
        InParallel(stale, plan => sizes[plan] = plan.Entries.Sum(static e => new FileInfo(e.SourcePath).Length));
        var order = stale.OrderByDescending(p => sizes[p]).ThenBy(static p => p.Name, StringComparer.Ordinal).ToList();

        // New bundles go to pending names first and replace the old ones only once all were built, so a bad
        // asset leaves the previous output whole.
        var pending = new ConcurrentBag<string>();
        try
        {
            // NoBuffering hands out one bundle at a time. The default partitioner gives a thread
            // whole chunks, which could put several of the largest bundles on one thread.
            _progress.Run("build", stale.Count, step =>
                InParallel(Partitioner.Create(order, EnumerablePartitionerOptions.NoBuffering), plan =>
                {
                    results[plan.Name] = WriteBundle(plan, settingsTag, sources, pending);
                    step(plan.Name);
                }));
        }
        catch
        {
            DeletePending(pending);
            throw;
        }

        foreach (var path in pending)
        {
            // Cuts the suffix off again: "ui.korva3d.pending" replaces "ui.korva3d".
            File.Move(path, path[..^PendingSuffix.Length], overwrite: true);
        }

        var built = stale.Select(static p => p.Name).ToList();
        // Made from the asset plans alone, so it stays current while no asset is added, removed,
        // renamed or moved to another bundle, even if asset contents change.
        var bundleList = new BundlePlan(ABManifest.BundleListBundleName, false);
        bundleList.Entries.Add(new PlannedEntry(ABManifest.BundleListAssetName, AssetKind.Data, "", BundleListPayload(assets)));
        WriteSpecial(bundleList, settingsTag, previous, results, built);

        var manifest = new BundlePlan(ABManifest.ManifestBundleName, false);
        // Must come after every other bundle, the bundle list included, since it records their
        // hashes. The manifest is not in the results yet, so it does not list itself.
        var (manifestAsset, manifestText) = Manifest(map, results);
        manifest.Entries.Add(new PlannedEntry(AssetBundleManifest.AssetName, AssetKind.Manifest, "", manifestText) { Manifest = manifestAsset });
        WriteSpecial(manifest, settingsTag, previous, results, built);

        // The index and the configuration are small: made every time and written through the atomic writer when they changed.
        // Like the bundles, the outputs are left to the system's write-back: they can all be built again.
        WriteIfChanged(LuaLoader.IndexFile, Encoding.UTF8.GetBytes(AESCypher.Encrypt(LuaLoader.FormatIndex(index), BuildSettingKeys.AESEncryptKey.RequiredText(_settings))));
        // Copied byte for byte, unlike the index and the configuration, which are encrypted.
        WriteIfChanged(SourceLayout.VersionFile, File.ReadAllBytes(Path.Combine(_source, SourceLayout.VersionFile)));
        WriteIfChanged(SourceLayout.ConfigFile, Encoding.UTF8.GetBytes(AESCypher.Encrypt(config, BuildSettingKeys.AESEncryptKey.RequiredText(_settings))));

        CopyWindowSettings();

        // What this build ships and records. The state record, the window settings and the file
        // list itself are left out.
        var outputs = results.Keys.Concat([LuaLoader.IndexFile, SourceLayout.VersionFile, SourceLayout.ConfigFile]).ToHashSet(StringComparer.Ordinal);
        // Bundles reuse the MD5 and size from their record; the three text files are described
        // from the output folder, so they have to be written before this step.
        var files = outputs.Order(StringComparer.Ordinal)
            .Select(path => results.TryGetValue(path, out var b) ? new FileRecord(path, b.Md5, b.Size) : FileList.Describe(_output, path))
            .ToList();
        WriteIfChanged(FileList.FileName, Encoding.UTF8.GetBytes(FileList.Format(files)));

        // Files the last build recorded and this one no longer makes, such as the bundle of a
        // source folder that was removed.
        foreach (var old in previous.Files.Where(f => !outputs.Contains(f)))
        {
            var path = Path.GetFullPath(Path.Combine(_output, old));
            // An entry in the record such as "../x" resolves to a path outside the output folder
            // and is skipped.
            if (path.StartsWith(_output + Path.DirectorySeparatorChar, StringComparison.Ordinal) && File.Exists(path))
            {
                File.Delete(path);
            }
        }

        var bundles = new Dictionary<string, BuildState.Bundle>(StringComparer.Ordinal);
        // The concurrent dictionary has no fixed order, so the names are sorted to give the record
        // the same order on every build.
        foreach (var name in results.Keys.Order(StringComparer.Ordinal))
        {
            bundles[name] = results[name];
        }

        // A build that changed nothing leaves the record as it is, unwritten and not even serialised.
        var state = new BuildState(bundles, [.. outputs.Order(StringComparer.Ordinal)]) { Sources = sources.ToRecord() };
        if (stateBytes is null || !state.SameAs(previous))
        {
            AtomicFile.WriteAllBytes(statePath, state.ToBytes(), flushToDisk: false);
        }

        // Only after the record exists. A kill between the two steps leaves both files, and
        // CheckFolders ignores the mark when there is a record.
        File.Delete(Path.Combine(_output, StartedFile));
        built.Sort(StringComparer.Ordinal);
        var unchanged = results.Keys.Except(built).Order(StringComparer.Ordinal).ToList();
        return new BuildReport(built, unchanged, files, index.Count, assets.Sum(static a => a.Entries.Count));
    }

    /// <summary>Runs <paramref name="body"/> on every item across the machine's cores; a failure surfaces as itself, a tool message first.</summary>
    private static void InParallel<T>(IEnumerable<T> items, Action<T> body) => Unwrapped(() => Parallel.ForEach(items, Cores, body));

    private static void InParallel<T>(Partitioner<T> items, Action<T> body) => Unwrapped(() => Parallel.ForEach(items, Cores, body));

    private static void Unwrapped(Action run)
    {
        try
        {
            run();
        }
        catch (AggregateException e)
        {
            // Several workers can fail at once. If one hits an I/O error and another a bad asset,
            // the ToolException is chosen whichever came first; without one, the first failure is
            // used.
            var first = e.Flatten().InnerExceptions.OfType<ToolException>().FirstOrDefault() ?? e.Flatten().InnerExceptions[0];
            // Keeps the stack trace of the worker thread, which a plain throw of the exception
            // would replace.
            ExceptionDispatchInfo.Capture(first).Throw();
        }
    }

    private static ParallelOptions Cores => new() { MaxDegreeOfParallelism = Environment.ProcessorCount };

    private void CheckFolders()
    {
        if (!Directory.Exists(_source))
        {
            throw new ToolException("the source folder '" + _source + "' does not exist");
        }

        // With the source in /game, the output may be /game/build, but not /game itself nor
        // /game/Data/out. The empty entry stands for the source folder and is refused only when
        // equal; the others are refused for anything below them too. The added separator keeps
        // /game/Database from counting as inside /game/Data.
        foreach (var inside in new[] { "", SourceLayout.AssetsFolder, SourceLayout.ScriptsFolder, "Data" })
        {
            var folder = Path.GetFullPath(Path.Combine(_source, inside)).TrimEnd(Path.DirectorySeparatorChar);
            if (_output == folder || _output.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal) && inside.Length > 0)
            {
                throw new ToolException("the output folder '" + _output + "' lies inside the sources ('" + folder + "'); choose another");
            }
        }

        var started = Path.Combine(_output, StartedFile);
        // Without a record there are three cases: a folder with the mark is cleared, a folder with
        // foreign files is refused, and one that is empty or holds only a half-written mark is
        // used as it is.
        if (Directory.Exists(_output) && !File.Exists(Path.Combine(_output, StateFile)))
        {
            if (File.Exists(started))
            {
                // Only a first build of ours wrote here, and it never finished: start it again from nothing.
                foreach (var entry in new DirectoryInfo(_output).EnumerateFileSystemInfos().Where(e => e.Name != StartedFile))
                {
                    if (entry is DirectoryInfo folder)
                    {
                        folder.Delete(recursive: true);
                    }
                    else
                    {
                        entry.Delete();
                    }
                }
            }
            else if (Directory.EnumerateFileSystemEntries(_output).Any(e => !(e.StartsWith(started + ".", StringComparison.Ordinal) && e.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal)))) // a kill while the mark was written
            {
                throw new ToolException("the output folder '" + _output + "' is not empty and holds no earlier build; refusing to write into it");
            }
        }

        // The mark is written before any output, so that a build killed at any later point can be
        // told from a folder with somebody's files.
        if (!File.Exists(Path.Combine(_output, StateFile)))
        {
            Directory.CreateDirectory(_output);
            AtomicFile.WriteAllBytes(started, [], flushToDisk: false);
        }

        Directory.CreateDirectory(_output);

        // Leftovers of a build that was killed: never listed, so they can go.
        foreach (var leftover in Directory.EnumerateFiles(_output, "*", SearchOption.AllDirectories)
            .Where(static f => f.EndsWith(PendingSuffix, StringComparison.Ordinal) || f.EndsWith(AtomicFile.TempSuffix, StringComparison.Ordinal)))
        {
            File.Delete(leftover);
        }
    }

    private string ReadSourceText(string relative)
    {
        var path = Path.Combine(_source, relative);
        return File.Exists(path) ? File.ReadAllText(path, Encoding.UTF8) : throw new ToolException("the source folder has no '" + relative + "'");
    }

    /// <summary>
    /// Tests only that the keys are present, not their values, and names all missing ones in a
    /// single message: a version text with only "Version: 1.0.0" is reported as missing
    /// 'BaseVersion: …'.
    /// </summary>
    private static void CheckConfigText(string text, string file, params string[] keys)
    {
        var values = AppConfig.ParseContent(text);
        var missing = keys.Where(k => !values.ContainsKey(k)).ToList();
        if (missing.Count > 0)
        {
            throw new ToolException(file + ": missing " + string.Join(", ", missing.Select(static k => "'" + k + ": …'")));
        }
    }

    /// <summary>
    /// Groups the asset files by the bundle the map gives them. The sorted dictionary returns the
    /// plans in ordinal name order.
    /// </summary>
    private List<BundlePlan> PlanAssets(BundleMap map)
    {
        var root = Path.Combine(_source, SourceLayout.AssetsFolder);
        var plans = new SortedDictionary<string, BundlePlan>(StringComparer.Ordinal);
        // An asset is known in its bundle by file name alone, so "a/x.png" and "b/x.png" clash
        // when both folders go into one bundle. The value keeps the first path for the message.
        var seen = new Dictionary<(string Bundle, string Name, AssetKind Kind), string>();
        foreach (var relative in SourceLayout.ListFiles(root))
        {
            var bundle = map.BundleFor(relative);
            if (!plans.TryGetValue(bundle, out var plan))
            {
                plans[bundle] = plan = new BundlePlan(bundle, false);
            }

            // "ui/icons/a.png" gives "a.png". Without a slash LastIndexOf returns -1, so the slice
            // starts at 0 and keeps the whole name.
            var name = relative[(relative.LastIndexOf('/') + 1)..];
            var kind = KindOf(name);
            if (!seen.TryAdd((bundle, name, kind), relative))
            {
                throw new ToolException("ResAB/" + relative + " and ResAB/" + seen[(bundle, name, kind)] + " both become the asset '" + name + "' of the bundle '" + bundle + "'; rename one or map the folders to different bundles");
            }

            // The null payload tells WriteBundle to read the source file. The key keeps the whole
            // relative path, which the asset name has lost.
            plan.Entries.Add(new PlannedEntry(name, kind, Path.Combine(root, relative), null) { AssetKey = SourceLayout.AssetKeyPrefix + relative });
        }

        return [.. plans.Values];
    }

    private (List<BundlePlan> Plans, Dictionary<string, string> Index) PlanScripts()
    {
        var root = Path.Combine(_source, SourceLayout.ScriptsFolder);
        var plans = new SortedDictionary<string, BundlePlan>(StringComparer.Ordinal);
        // Planned before any script is seen, so these bundles are built even when no script falls
        // into them.
        foreach (var start in LuaLoader.StartBundles)
        {
            plans[start] = new BundlePlan(start, true);
        }

        var index = new Dictionary<string, string>(StringComparer.Ordinal);
        var folders = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var relative in SourceLayout.ListFiles(root).Where(static f => f.EndsWith(".lua", StringComparison.Ordinal)))
        {
            if (relative.Contains('|', StringComparison.Ordinal))
            {
                throw new ToolException("lua/" + relative + ": a script name cannot hold '|'");
            }

            var bundle = LuaLoader.BundleFileFor(relative);
            var slash = relative.LastIndexOf('/');
            // "view/a.lua" gives "view", and a script at the top gives the empty folder name.
            var folder = slash < 0 ? "" : relative[..slash];
            // Each script bundle holds the scripts of one folder only. Different folders can come
            // out as the same bundle name, which is refused here instead of mixing them.
            if (folders.TryGetValue(bundle, out var other) && other != folder)
            {
                throw new ToolException("the script folders 'lua/" + other + "' and 'lua/" + folder + "' both map to the bundle '" + bundle + "'; rename one");
            }

            folders[bundle] = folder;
            if (!plans.TryGetValue(bundle, out var plan))
            {
                plans[bundle] = plan = new BundlePlan(bundle, true);
            }

            plan.Entries.Add(new PlannedEntry(LuaFileLoader.BundleLocation(relative).Asset, AssetKind.Text, Path.Combine(root, relative), null) { AssetKey = relative });
            index[relative] = bundle;
        }

        return ([.. plans.Values], index);
    }

    private static void CheckScripts(IEnumerable<BundlePlan> plans)
    {
        var entries = plans.SelectMany(static p => p.Entries).ToList();
        // One slot per script, so threads never write to the same place and errors are reported in
        // plan order, not in the order the threads finish.
        var results = new string?[entries.Count];

        // A checker per thread: a Lua state is used only on the thread that made it.
        Unwrapped(() => Parallel.For(0, entries.Count, Cores, static () => new ScriptChecker(), (i, _, checker) =>
        {
            results[i] = checker.Check(SourceLayout.ScriptsFolder + "/" + entries[i].AssetKey, File.ReadAllBytes(entries[i].SourcePath));
            return checker;
        }, static checker => checker.Dispose()));

        // A script that compiled left null in its slot, which OfType drops. All failures are
        // gathered before throwing, so one run shows every broken script.
        var errors = results.OfType<string>().ToList();
        if (errors.Count > 0)
        {
            throw new ToolException(string.Join("\n", errors) + "\n" + errors.Count + (errors.Count == 1 ? " script has" : " scripts have") + " syntax errors; nothing was written");
        }
    }

    /// <summary>
    /// The extension is lowered first, so "A.PNG" and "a.png" get the same kind.
    /// </summary>
    private static AssetKind KindOf(string name) => AssetCodecs.ForSourceFile(Path.GetExtension(name).ToLowerInvariant()).Kind;

    /// <summary>
    /// Source bundles pass both optional arguments. WriteSpecial passes null sources, which works
    /// because its entries carry their payload, and no pending bag, which writes straight to the
    /// final name.
    /// </summary>
    private BuildState.Bundle WriteBundle(BundlePlan plan, string settingsTag, SourceHashes? sources, ConcurrentBag<string>? pending = null)
    {
        var writer = new BundleWriter(plan.Name);
        // Keyed by reference because PlannedEntry is a record and would otherwise be compared by
        // its values. Entries with a payload get no hash here; Fingerprint hashes the payload
        // itself.
        var hashes = new Dictionary<PlannedEntry, byte[]>(ReferenceEqualityComparer.Instance);
        foreach (var entry in plan.Entries)
        {
            // The name used in error messages: the path below the source folder with forward
            // slashes, or the entry's name when it has no source file.
            var what = entry.SourcePath.Length > 0 ? Path.GetRelativePath(_source, entry.SourcePath).Replace('\\', '/') : entry.Name;
            // Only format errors are turned into tool messages; others, such as a failed read,
            // pass through unchanged.
            try
            {
                byte[] bytes;
                if (entry.Payload is { } payload)
                {
                    bytes = payload;
                }
                else
                {
                    (bytes, hashes[entry]) = sources!.Read(entry.SourcePath);
                }

                switch (entry.Kind)
                {
                    case AssetKind.Texture:
                        writer.AddTexture(entry.Name, bytes);
                        break;
                    case AssetKind.Audio:
                        writer.AddAudio(entry.Name, bytes);
                        break;
                    case AssetKind.Manifest:
                        writer.AddManifest(entry.Manifest!);
                        break;
                    // The null test picks templates read from source, which still need converting.
                    // A ready payload falls to the default case and is stored as it is; the same
                    // split applies to data below.
                    case AssetKind.Template when entry.Payload is null:
                        var template = ContentFiles.TemplatePayload(bytes, what);
                        if (SceneFiles.CheckHierarchy(template, what) != 1)
                        {
                            throw new ContentFormatException("a template has exactly one root");
                        }

                        writer.Add(entry.Name, AssetKind.Template, template);
                        break;
                    case AssetKind.Scene:
                        var scene = SceneFiles.ScenePayload(bytes, what);
                        // Called only for the checks it makes: unlike a template, a scene may have
                        // any number of roots, so the result is dropped.
                        _ = SceneFiles.CheckHierarchy(scene, what);
                        writer.Add(entry.Name, AssetKind.Scene, scene);
                        break;
                    case AssetKind.Data when entry.Payload is null:
                        writer.Add(entry.Name, AssetKind.Data, ContentFiles.DataPayload(bytes, what));
                        break;
                    default:
                        writer.Add(entry.Name, entry.Kind, bytes);
                        break;
                }
            }
            catch (Exception e) when (e is ContentFormatException or InvalidDataException)
            {
                // Codec messages that already name the file are not prefixed twice.
                throw new ToolException(e.Message.StartsWith(what + ":", StringComparison.Ordinal) ? e.Message : what + ": " + e.Message);
            }
        }

        // The fingerprint of the bytes read here, so the record describes exactly what went into the bundle.
        var fingerprint = Fingerprint(settingsTag, plan, e => hashes[e]);
        var plain = writer.ToArray();
        var path = Path.Combine(_output, plan.Name) + (pending is null ? "" : PendingSuffix);
        BundleFiles.WriteScrambled(path, plain);
        // Added only after the write finished. A file cut short under a pending name is not in the
        // bag and is removed by CheckFolders in the next build.
        pending?.Add(path);
        // The MD5 and the write time are those of the scrambled file, while the hash and the
        // length come from the plain bytes. Renaming a pending file keeps its write time, so the
        // recorded one still holds.
        return new BuildState.Bundle(fingerprint, BundleWriter.ComputeHash(plain).ToString(), FileList.Md5OfFile(path), plain.LongLength, File.GetLastWriteTimeUtc(path).Ticks);
    }

    /// <summary>
    /// For bundles made from generated payloads. The hash callback throws because Fingerprint must
    /// not ask for a source file here. Runs on the calling thread after the parallel part, so the
    /// plain list can be changed without a lock.
    /// </summary>
    private void WriteSpecial(BundlePlan plan, string settingsTag, BuildState previous, ConcurrentDictionary<string, BuildState.Bundle> results, List<string> built)
    {
        if (previous.Current(plan.Name, Fingerprint(settingsTag, plan, static _ => throw new InvalidOperationException("no source file")), _output) is { } current)
        {
            results[plan.Name] = current;
            return;
        }

        results[plan.Name] = WriteBundle(plan, settingsTag, null);
        built.Add(plan.Name);
    }

    private static byte[] BundleListPayload(List<BundlePlan> assets)
    {
        var list = new BundleList();
        // Sorted by asset key, so the order of the bundles does not show in the bytes.
        foreach (var entry in assets.SelectMany(static p => p.Entries.Select(e => (e.AssetKey, p.Name))).OrderBy(static e => e.AssetKey, StringComparer.Ordinal))
        {
            list.bundleDatas.Add(new BundleList.BundleData { resPath = entry.AssetKey, bundlePath = entry.Name });
        }

        // Passes the same conversion as a data file from the sources, so WriteBundle can store it
        // unchanged.
        return ContentFiles.DataPayload(ContentFiles.WriteData(list), "bundle list");
    }

    /// <summary>The manifest of every bundle built, and a text of what it holds for the fingerprint.</summary>
    private static (AssetBundleManifest Manifest, byte[] Description) Manifest(BundleMap map, ConcurrentDictionary<string, BuildState.Bundle> results)
    {
        var infos = results.Keys.Order(StringComparer.Ordinal)
            .Select(name => new AssetBundleManifest.BundleInfo(name, map.DependenciesOf(name), Hash128.Parse(results[name].Hash)))
            .ToList();
        // One line per bundle, "name|hash|dependencies", so a change in any of the three changes
        // the manifest's fingerprint and has it written again.
        var description = string.Join("\n", infos.Select(static i => i.Name + "|" + i.Hash + "|" + string.Join(",", i.Dependencies)));
        try
        {
            return (AssetBundleManifest.Create(infos), Encoding.UTF8.GetBytes(description));
        }
        catch (ArgumentException e)
        {
            // The dependencies come from the bundle map, so a set that Create rejects is reported
            // against that file.
            throw new ToolException(SourceLayout.BundleMapFile + ": " + e.Message);
        }
    }

    private static void DeletePending(IEnumerable<string> pending)
    {
        foreach (var path in pending)
        {
            File.Delete(path);
        }
    }

    // The shell reads the window's settings from the packaged folder before anything is extracted, so they stay
    // out of the file list and are copied as they are, checked first.
    private void CopyWindowSettings()
    {
        var source = Path.Combine(_source, WindowSettings.FileName);
        var target = Path.Combine(_output, WindowSettings.FileName);
        if (!File.Exists(source))
        {
            // The window settings are not among the recorded outputs, so the removal of old files
            // would miss a copy from an earlier build; it is deleted here.
            File.Delete(target);
            return;
        }

        var bytes = File.ReadAllBytes(source);
        try
        {
            // The result is not used; parsing only makes a faulty file fail the build before it is
            // copied.
            WindowSettings.Parse(Encoding.UTF8.GetString(bytes), WindowSettings.FileName);
        }
        catch (SettingsException e)
        {
            throw new ToolException(e.Message);
        }

        WriteIfChanged(WindowSettings.FileName, bytes);
    }

    /// <summary>
    /// Compares whole contents and leaves an equal file alone, so its write time does not move when
    /// nothing changed.
    /// </summary>
    private void WriteIfChanged(string relative, byte[] bytes)
    {
        var path = Path.Combine(_output, relative);
        if (!File.Exists(path) || !File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            AtomicFile.WriteAllBytes(path, bytes, flushToDisk: false);
        }
    }

    /// <summary>
    /// Goes into every bundle's fingerprint, so changing any of these three settings makes all
    /// bundles stale.
    /// </summary>
    private string SettingsFingerprint() => Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(FormatTag + "\n"
        + BuildSettingKeys.BundleScrambleKey.RequiredText(_settings) + "\n" + BuildSettingKeys.AESVectorSource.RequiredText(_settings) + "\n"
        + BuildSettingKeys.AESEncryptKey.RequiredText(_settings))));

    /// <summary>The hash of a bundle's name, entries and their contents; <paramref name="hashOfFile"/> gives a source file's SHA-256.</summary>
    private static string Fingerprint(string settingsTag, BundlePlan plan, Func<PlannedEntry, byte[]> hashOfFile)
    {
        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(settingsTag + "\n" + plan.Name + "\n"));
        // Sorted by name and then kind, so the order in which entries were planned does not
        // matter.
        foreach (var entry in plan.Entries.OrderBy(static e => e.Name, StringComparer.Ordinal).ThenBy(static e => e.Kind))
        {
            hash.AppendData(Encoding.UTF8.GetBytes(entry.Name + "\0" + (int)entry.Kind + "\0"));
            // Contents enter as hashes of fixed length, so the end of one entry cannot be confused
            // with the start of the next.
            hash.AppendData(entry.Payload is { } payload ? SHA256.HashData(payload) : hashOfFile(entry));
        }

        return Convert.ToHexStringLower(hash.GetHashAndReset());
    }

    private sealed class BundlePlan(string name, bool isScripts)
    {
        public string Name { get; } = name;

        public bool IsScripts { get; } = isScripts;

        public List<PlannedEntry> Entries { get; } = [];
    }

    /// <summary>
    /// Either SourcePath names a file and Payload is null, or Payload holds the bytes and
    /// SourcePath is empty. WriteBundle and Fingerprint both choose by Payload.
    /// </summary>
    private sealed record PlannedEntry(string Name, AssetKind Kind, string SourcePath, byte[]? Payload)
    {
        /// <summary>The bundle-list key of an asset, or the script's path below "lua".</summary>
        public string AssetKey { get; init; } = "";

        /// <summary>
        /// Set only on the manifest's entry. WriteBundle stores this object, while that entry's
        /// payload is just the description used for the fingerprint.
        /// </summary>
        public AssetBundleManifest? Manifest { get; init; }
    }
}
