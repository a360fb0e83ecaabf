using Tessera.Platform.Diagnostics;
using Tessera.Platform.IO;
using Tessera.Platform.Settings;

namespace Tessera;

/// <summary>
/// Installs one verified package: unpacks it into its own folder, checks every member against the unpack folder
/// before anything there changes, then moves its files over the unpack folder, the version and configuration
/// files last, each through a temporary name, so that content never claims a version whose files it does not hold.
/// </summary>
internal sealed class PackageInstaller(Action<AppViewMsgData> progress)
{
    private const string VersionFile = "Data/version";
    private const string ConfigFile = "Data/app_config";
    private const string ViewBundleName = "views_update.korva3d";

    /// <summary>Why an installation failed, and whether the package itself is at fault (and so worth fetching again).</summary>
    public sealed record Failure(string Reason, bool PackageAtFault);

    /// <summary>Installs the package of <paramref name="info"/>, counting its files in <paramref name="record"/>; null on success.</summary>
    public Failure? Install(VersionInfo info, AppViewMsgData record)
    {
        var package = UpdateManager.LocalPackage(info);
        var folder = UpdateManager.UnpackFolder(info);
        Log.Info("解压版本：" + info.version);
        var failure = UpdateManager.Attempt(() =>
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        });
        Log.Info("解压资源:" + package);
        if (failure is not null)
        {
            return new Failure("its unpack folder '" + folder + "' cannot be cleared: " + failure, false);
        }

        long limit = 0;
        failure = UpdateManager.Attempt(() => limit = UnpackLimit(package));
        if (failure is not null)
        {
            return new Failure("the package file '" + package + "' cannot be read: " + failure, false);
        }

        var unzipped = ZipHelper.Unpack(package, folder, limit);
        if (unzipped != UnzipFault.None)
        {
            // The half-unpacked files are only a copy; removing them gives back the space a full disk needs.
            RemoveFolder(folder);
            return unzipped == UnzipFault.Archive
                ? new Failure("the package of version " + info.version + " cannot be unpacked", true)
                : new Failure("the package of version " + info.version + " cannot be unpacked on this machine; it is kept and installed on the next start", false);
        }

        var claimed = UpdateManager.ReadVersion(folder + "/" + VersionFile);
        if (claimed != info.version)
        {
            return new Failure("the package listed as version " + info.version + " holds " + VersionFile + " of version " + (claimed ?? "(none)"), true);
        }

        var unpack = Util.UnpackPath;
        var files = new List<(string File, string Relative, string Target)>();
        foreach (var file in Directory.GetFiles(folder, "*", SearchOption.AllDirectories))
        {
            // Computed once: the path checked is the path written.
            var relative = Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/');
            var target = MemberName.Resolve(unpack, relative, out var problem);
            if (target is null)
            {
                return new Failure("the package of version " + info.version + " names '" + relative + "': " + problem, true);
            }

            files.Add((file, relative, target));
        }

        files = [.. files.OrderBy(f => f.Relative == VersionFile ? 2 : f.Relative == ConfigFile ? 1 : 0).ThenBy(f => f.Relative, StringComparer.Ordinal)];
        // The unpack folder, not the package, is in the way: the package is kept for a start after it is cleared.
        if (KindConflict(unpack, files.Select(f => f.Target)) is { } conflict)
        {
            RemoveFolder(folder);
            return new Failure("the package of version " + info.version + " cannot be installed: " + conflict, false);
        }

        // Kept before the first file moves, so a failed start can put back the content this package replaces.
        failure = UpdateManager.Attempt(() => UpdateProbation.Keep(files.Where(f => !IsViewBundle(f.Relative)).Select(f => f.Relative), info.version));
        if (failure is not null)
        {
            return new Failure("the files that version " + info.version + " replaces cannot be kept: " + failure, false);
        }

        // Until this package's own version file lands, the unpack folder holds files of two versions. Without a
        // version file a start after a kill extracts and updates again instead of trusting the older version's claim.
        failure = UpdateManager.Attempt(() => File.Delete(unpack + VersionFile));
        if (failure is not null)
        {
            return new Failure("the installed " + VersionFile + " cannot be set aside: " + failure, false);
        }

        foreach (var (file, relative, target) in files)
        {
            record.fileIdx++;
            if (!IsViewBundle(relative))
            {
                failure = UpdateManager.Attempt(() => InstallFile(file, target));
                if (failure is not null)
                {
                    Log.Error("解压下载文件失败:" + file + " error:" + failure);

                    // Going on would install the version file over content that lacks this file.
                    return new Failure("the package of version " + info.version + " is left uninstalled at '" + relative
                        + "'; it is installed again on the next start", false);
                }
            }

            progress(record);
        }

        progress(record);
        failure = UpdateManager.Attempt(() =>
        {
            File.Delete(package);
            Directory.Delete(folder, recursive: true);
        });
        if (failure is not null)
        {
            Log.Warning("UpdateManager: the installed package's files could not all be removed: " + failure);
        }

        return null;
    }

    /// <summary>The number of files a package holds, or why its member list cannot be read.</summary>
    public static string? CountFiles(string package, out int count)
    {
        count = 0;
        try
        {
            using var zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(package);
            foreach (ICSharpCode.SharpZipLib.Zip.ZipEntry entry in zip)
            {
                if (!entry.IsDirectory)
                {
                    count++;
                }
            }

            return null;
        }
        catch (Exception e) when (e is ICSharpCode.SharpZipLib.SharpZipBaseException or IOException or UnauthorizedAccessException)
        {
            return "its member list cannot be read: " + e.Message;
        }
    }

    /// <summary>Removes what a failed installation unpacked; best effort, as it is only a copy of the package.</summary>
    public static void RemoveFolder(string folder)
    {
        if (UpdateManager.Attempt(() =>
            {
                if (Directory.Exists(folder))
                {
                    Directory.Delete(folder, recursive: true);
                }
            }) is { } failure)
        {
            Log.Warning("UpdateManager: the unpacked files in '" + folder + "' could not be removed: " + failure);
        }
    }

    private static bool IsViewBundle(string relative) => relative.Contains(ViewBundleName, StringComparison.Ordinal);

    /// <summary>
    /// The first target that is a folder in the unpack folder, or that lies under a file there: found before the
    /// first file moves, as a conflict found midway would leave the content of two versions behind.
    /// </summary>
    private static string? KindConflict(string unpack, IEnumerable<string> targets)
    {
        var root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(unpack));
        var checkedFolders = new HashSet<string>(StringComparer.Ordinal);
        foreach (var target in targets)
        {
            if (Directory.Exists(target))
            {
                return "'" + target + "' is a folder where the package has a file";
            }

            for (var folder = Path.GetDirectoryName(target)!; folder.Length > root.Length && checkedFolders.Add(folder); folder = Path.GetDirectoryName(folder)!)
            {
                if (File.Exists(folder))
                {
                    return "'" + folder + "' is a file where the package has a folder";
                }
            }
        }

        return null;
    }

    /// <summary>Moves an unpacked file to a temporary name beside its target, then renames it over the target.</summary>
    private static void InstallFile(string source, string target)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        var temp = target + AtomicFile.TempSuffix;
        File.Move(source, temp, overwrite: true);
        File.Move(temp, target, overwrite: true);
    }

    /// <summary>The unpack budget of a package: the build setting, and at most 100× its size.</summary>
    private static long UnpackLimit(string package)
    {
        var limit = BuildSettingKeys.UpdateUnpackLimit.WholeNumber(BuildSettings.Loaded);
        var length = new FileInfo(package).Length;
        return Math.Min(limit, length > long.MaxValue / UpdateManager.MaxUnpackRatio ? long.MaxValue : length * UpdateManager.MaxUnpackRatio);
    }
}
