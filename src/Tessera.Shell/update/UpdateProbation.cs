using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.IO;
using Tessera.Platform.Settings;
using Tessera.Services.Crash;

namespace Tessera;

/// <summary>
/// Keeps installed content on probation until the game has started with it. Before a package's files replace
/// the unpack folder's, the replaced files are kept (hard links where the file system allows, copies otherwise)
/// with the list of files the package adds; the game's first good start drops the copy, and a start that failed
/// makes the next start put the kept content back and refuse the failed version.
/// </summary>
public static partial class UpdateProbation
{
    private const string RecordFile = "backup.json";
    private const string VersionFile = "Data/version";
    private const string ConfigFile = "Data/app_config";

    /// <summary>The kept content: <c>files/</c> and the record, beside the unpack folder in the writable folder.</summary>
    public static string BackupPath => Application.PersistentDataPath + "/rollback/";

    /// <summary>The versions that failed to start here, one a line; not installed again until a newer one is listed.</summary>
    public static string RefusedPath => Application.PersistentDataPath + "/refused_versions";

    private static string RecordPath => BackupPath + RecordFile;

    private static string FilesPath => BackupPath + "files/";

    /// <summary>The most starts in a row that may end before the game has started.</summary>
    public static int AllowedStarts =>
        (int)Math.Min(int.MaxValue, BuildSettingKeys.UpdateProbationStarts.WholeNumber(BuildSettings.Loaded));

    /// <summary>
    /// Keeps the unpack folder's copy of every file in <paramref name="relatives"/> that nothing kept yet, and
    /// notes the ones that do not exist as added; the record is written last, so a kill leaves the earlier one.
    /// </summary>
    public static void Keep(IEnumerable<string> relatives, string toVersion)
    {
        var record = Load();
        if (record is null)
        {
            DeleteBackup();
            record = new BackupRecord { fromVersion = UpdateManager.ReadVersion(Util.UnpackPath + VersionFile) ?? "" };
        }

        var known = new HashSet<string>(record.replaced.Concat(record.added), StringComparer.Ordinal);
        foreach (var relative in relatives.Select(r => r.TrimStart('/')))
        {
            if (!known.Add(relative))
            {
                continue;
            }

            var current = Util.UnpackPath + relative;
            if (File.Exists(current))
            {
                LinkOrCopy(current, FilesPath + relative);
                record.replaced.Add(relative);
            }
            else
            {
                record.added.Add(relative);
            }
        }

        record.toVersion = toVersion;
        record.state = BackupState.Installing;
        record.starts = 0;
        Save(record);
    }

    /// <summary>Every package is installed: the new content is on probation.</summary>
    public static void Installed()
    {
        if (Load() is { } record)
        {
            record.state = BackupState.Probation;
            record.starts = 0;
            Save(record);
            Log.Info("UpdateManager: version " + record.toVersion + " is on probation until the game has started; version "
                + record.fromVersion + " is kept.");
            InstallReports.Installed(record.toVersion, record.fromVersion);
        }
    }

    /// <summary>The unpack folder was replaced whole by packaged content; nothing kept applies to it.</summary>
    public static void Discard() => DeleteBackup();

    /// <summary>
    /// Runs first at start-up: puts the kept content back when the content on probation failed its last start
    /// (or N starts in a row ended before the game started, or a restore was cut short); true when it did.
    /// </summary>
    public static bool CheckAtStart()
    {
        var record = Load();
        if (record is null)
        {
            return false;
        }

        switch (record.state)
        {
            case BackupState.Restoring:
                RestoreOrExtractAgain(record, record.refuse, record.reason);
                return true;
            case BackupState.Failed:
                RestoreOrExtractAgain(record, refuse: true, record.reason);
                return true;
            case BackupState.Probation when UpdateManager.ReadVersion(Util.UnpackPath + VersionFile) != record.toVersion:
                Log.Warning("UpdateManager: the content is no longer version " + record.toVersion + "; its kept files are dropped.");
                DeleteBackup();
                return false;
            case BackupState.Probation when record.starts >= AllowedStarts:
                RestoreOrExtractAgain(record, refuse: true, "it ended " + record.starts + " starts in a row before the game had started");
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// The update chain is over and the resources are about to load: an installation that was not completed
    /// (the version server no longer lists the rest) must not run half installed.
    /// </summary>
    public static void BeforeResources()
    {
        if (Load() is { state: BackupState.Installing } record)
        {
            Restore(record, refuse: false, "its installation was not completed");
        }
    }

    /// <summary>The Lua entry is about to run: the start counts against the content on probation.</summary>
    public static void EntryStarting()
    {
        if (Load() is { state: BackupState.Probation } record)
        {
            record.starts++;
            Save(record);
        }
    }

    /// <summary>The entry failed: the next start puts the kept content back.</summary>
    public static void StartFailed(string reason)
    {
        if (Load() is { state: BackupState.Probation } record)
        {
            record.state = BackupState.Failed;
            record.reason = reason;
            Save(record);
            Log.Error("UpdateManager: version " + record.toVersion + " failed to start; the next start restores version " + record.fromVersion + ".");
        }
    }

    /// <summary>The game started with the content on probation: the kept copy is dropped.</summary>
    public static void Started()
    {
        var record = Load();
        if (record is not { state: BackupState.Probation or BackupState.Failed })
        {
            return;
        }

        DeleteBackup();
        var version = UpdateManager.ReadVersion(Util.UnpackPath + VersionFile) ?? record.toVersion;
        var refused = ReadRefused();
        var kept = refused.Where(v => UpdateManager.CompareVersion(v, version) == 1).ToList();
        if (kept.Count != refused.Count)
        {
            WriteRefused(kept);
        }

        Log.Info("UpdateManager: version " + version + " started; the kept files of version " + record.fromVersion + " are dropped.");
        InstallReports.Started(version, record.fromVersion);
    }

    /// <summary>
    /// The packages to install of <paramref name="versions"/>: all when the newest is newer than every refused
    /// version, else those listed before the first refused one.
    /// </summary>
    public static List<VersionInfo> Filter(List<VersionInfo> versions)
    {
        var refused = ReadRefused();
        if (refused.Count == 0 || versions.Count == 0)
        {
            return versions;
        }

        var newest = versions.Select(v => v.version).Aggregate((a, b) => UpdateManager.CompareVersion(a, b) >= 0 ? a : b);
        if (refused.All(r => UpdateManager.CompareVersion(newest, r) == 1))
        {
            return versions;
        }

        var cut = versions.FindIndex(v => refused.Contains(v.version));
        if (cut < 0)
        {
            return versions;
        }

        Log.Warning("UpdateManager: version " + versions[cut].version + " failed to start here and is not installed again until a newer version is listed.");
        return versions[..cut];
    }

    /// <summary>
    /// Kept files that cannot be put back (one is missing or unreadable) must not leave a game that never starts:
    /// the unpack folder loses its version file, so this start extracts the packaged content again.
    /// </summary>
    private static void RestoreOrExtractAgain(BackupRecord record, bool refuse, string reason)
    {
        try
        {
            Restore(record, refuse, reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("UpdateManager: the kept files of version " + record.fromVersion + " cannot be put back (" + e.Message
                + "); version " + record.toVersion + " is replaced by the packaged content.");
            if (refuse)
            {
                Refuse(record.toVersion);
            }

            File.Delete(Util.UnpackPath + VersionFile);
            DeleteBackup();
        }
    }

    /// <summary>
    /// Puts the kept files back, each through a temporary name, the version file last, and deletes the added ones;
    /// the record says "restoring" throughout, so a kill makes the next start do it again from the kept files.
    /// </summary>
    private static void Restore(BackupRecord record, bool refuse, string reason)
    {
        record.state = BackupState.Restoring;
        record.refuse = refuse;
        record.reason = reason;
        Save(record);
        Log.Info("UpdateManager: restoring " + record.replaced.Count + " files of version " + record.fromVersion + "...");
        var replaced = record.replaced.ToHashSet(StringComparer.Ordinal);
        foreach (var relative in record.added.Where(r => !replaced.Contains(r)))
        {
            var path = Util.UnpackPath + relative;
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }

        foreach (var relative in record.replaced.OrderBy(r => r == VersionFile ? 2 : r == ConfigFile ? 1 : 0).ThenBy(r => r, StringComparer.Ordinal))
        {
            var target = Util.UnpackPath + relative;
            var temp = target + AtomicFile.TempSuffix;
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
            LinkOrCopy(FilesPath + relative, temp);
            File.Move(temp, target, overwrite: true);

            // A file an interrupted restore already put back is the same file as its link: renaming one link over
            // the other does nothing, so the temporary name would stay.
            if (File.Exists(temp))
            {
                File.Delete(temp);
            }
        }

        if (refuse)
        {
            Refuse(record.toVersion);
        }

        DeleteBackup();
        AppConfig.Instance.LoadUpdateVersion();
        AppConfig.Instance.LoadUpdateAppConfig();
        var firstLine = reason.Split('\n', 2)[0];
        if (!refuse)
        {
            Log.Warning("UpdateManager: version " + record.toVersion + " was not installed whole (" + firstLine + "); restored version " + record.fromVersion + ".");
            return;
        }

        var line = "UpdateManager: version " + record.toVersion + " failed to start (" + firstLine + "); restored version " + record.fromVersion
            + ", and version " + record.toVersion + " is not installed again.";
        Log.Error(line);
        InstallReports.RolledBack(record.toVersion, record.fromVersion, firstLine);
        CrashAgent.Report(new UpdateRolledBackException(line + (reason.Contains('\n', StringComparison.Ordinal) ? "\n" + reason : "")), "rollback", line);
    }

    private static BackupRecord? Load()
    {
        if (!File.Exists(RecordPath))
        {
            return null;
        }

        try
        {
            var record = JsonSerializer.Deserialize(File.ReadAllText(RecordPath), RecordJson.Default.BackupRecord);
            if (record is not null && record.replaced.Concat(record.added).All(r => MemberName.Problem(r) is null && !r.EndsWith('/')))
            {
                return record;
            }
        }
        catch (JsonException)
        {
        }

        // Written only through a rename, so this is not a half-written record; it can only be dropped.
        Log.Warning("UpdateManager: the kept-content record '" + RecordPath + "' is unreadable; it is dropped.");
        DeleteBackup();
        return null;
    }

    private static void Save(BackupRecord record) => AtomicFile.WriteAllText(RecordPath, JsonSerializer.Serialize(record, RecordJson.Default.BackupRecord));

    /// <summary>The record goes first, so a kill while deleting leaves files that no record claims.</summary>
    private static void DeleteBackup()
    {
        if (File.Exists(RecordPath))
        {
            File.Delete(RecordPath);
        }

        if (Directory.Exists(BackupPath))
        {
            Directory.Delete(BackupPath, recursive: true);
        }
    }

    private static void Refuse(string version)
    {
        var refused = ReadRefused();
        if (!refused.Contains(version))
        {
            WriteRefused([.. refused, version]);
        }
    }

    private static List<string> ReadRefused() =>
        File.Exists(RefusedPath) ? [.. File.ReadAllLines(RefusedPath).Select(l => l.Trim()).Where(l => l.Length > 0)] : [];

    private static void WriteRefused(List<string> versions)
    {
        if (versions.Count == 0)
        {
            File.Delete(RefusedPath);
            return;
        }

        AtomicFile.WriteAllText(RefusedPath, string.Join('\n', versions) + "\n");
    }

    /// <summary>A hard link where the file system has them (nothing is copied), else a copy through a temporary name.</summary>
    private static void LinkOrCopy(string source, string destination)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(destination))!);
        if (File.Exists(destination))
        {
            File.Delete(destination);
        }

        if (!OperatingSystem.IsWindows() && Link(source, destination) == 0)
        {
            return;
        }

        AtomicFile.Copy(source, destination);
    }

    [LibraryImport("libc", EntryPoint = "link", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    private static partial int Link(string existing, string created);

    private static class BackupState
    {
        public const string Installing = "installing";
        public const string Probation = "probation";
        public const string Failed = "failed";
        public const string Restoring = "restoring";
    }

    internal sealed class BackupRecord
    {
        public string state = BackupState.Installing;
        public string fromVersion = "";
        public string toVersion = "";
        public int starts;
        public bool refuse;
        public string reason = "";
        public List<string> replaced = [];
        public List<string> added = [];
    }

    /// <summary>The record's JSON contract, generated so that reading it needs no reflection; the record file keeps its form.</summary>
    [JsonSourceGenerationOptions(IncludeFields = true, WriteIndented = true)]
    [JsonSerializable(typeof(BackupRecord))]
    internal sealed partial class RecordJson : JsonSerializerContext;
}
