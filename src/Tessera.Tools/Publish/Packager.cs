/*
 * Builds an update package by comparing the files.txt lists of two build folders. Make picks the
 * paths whose record is new or different, checks each against the disk, copies them into a staging
 * folder, zips that to a temporary name, renames it into place and writes the signature beside it.
 * The Versions overloads parse the version file and also serve callers that hold its text from
 * elsewhere, such as Releaser reading it out of a ZIP. FixedTimes is called back during zipping,
 * to pin entry times and report progress.
 */
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Tessera.Platform.IO;
using Tessera.Tools.Build;

namespace Tessera.Tools.Publish;

/// <summary>
/// Makes a signed update package from two builds: the files of the new build that the old one lacks or holds
/// with other bytes, laid out like the unpack folder, folder entries ahead of their files.
/// </summary>
public static class Packager
{
    // Entry times are fixed so that the same two builds give the same package bytes.
    private static readonly DateTime s_entryTime = new(2000, 1, 1, 0, 0, 0, DateTimeKind.Unspecified);

    public static PackageReport Make(string oldBuild, string newBuild, string outFolder, string keyPath, IProgressSink? progress = null)
    {
        // Checked before anything else, so a missing key stops the run before either build is read
        // or a package is written.
        if (!File.Exists(keyPath))
        {
            throw new ToolException("no signing key at '" + keyPath + "' (make one with keygen)");
        }

        var pem = File.ReadAllText(keyPath);
        var oldFiles = ReadBuild(oldBuild);
        var newFiles = ReadBuild(newBuild);
        var (_, oldVersion) = Versions(oldBuild);
        var (baseVersion, version) = Versions(newBuild);
        // The version becomes part of the package's file name, so it is checked before any path is
        // built from it.
        VersionText.CheckUsable(version, Path.Combine(newBuild, SourceLayout.VersionFile));
        // The comparison is numeric, run by run: 1.10.0 counts as newer than 1.9.0. An equal
        // version is refused too, since Compare then gives 0.
        if (VersionText.Compare(version, oldVersion) != 1)
        {
            throw new ToolException("the new build's version " + version + " is not newer than the old build's " + oldVersion);
        }

        // Paths are matched by exact case. A path listed twice in the old build makes ToDictionary
        // throw.
        var old = oldFiles.ToDictionary(static f => f.Path, StringComparer.Ordinal);
        var changed = newFiles.Where(f => !old.TryGetValue(f.Path, out var o) || o.Md5 != f.Md5 || o.Size != f.Size).Select(static f => f.Path).ToList();
        foreach (var path in changed)
        {
            var record = newFiles.First(f => f.Path == path);
            var actual = FileList.Describe(newBuild, path);
            // Describing the file again from disk catches a change made after files.txt was
            // written. Otherwise the package would carry bytes that its own list contradicts.
            // Unchanged files are not checked, as they are not packed.
            if (actual != record)
            {
                throw new ToolException(Path.Combine(newBuild, path) + " does not match its line in files.txt; build again");
            }
        }

        // The new list is packed on every run, whatever the comparison found. It must not also be
        // among the changed records, because the second copy into staging would fail on the
        // existing target.
        changed.Add(FileList.FileName);
        changed.Sort(StringComparer.Ordinal);
        // Removed paths only go into the report. The package holds no entry for them; the new
        // files.txt simply no longer lists them.
        var removed = oldFiles.Select(static f => f.Path).Except(newFiles.Select(static f => f.Path)).Order(StringComparer.Ordinal).ToList();

        Directory.CreateDirectory(outFolder);
        var package = Path.Combine(outFolder, "update_v" + version + ".zip");
        // The random name gives each run a staging folder of its own, so leftovers of a killed run
        // cannot end up in the package.
        var staging = Path.Combine(outFolder, ".staging-" + Guid.NewGuid().ToString("N"));
        var temp = package + AtomicFile.TempSuffix;
        try
        {
            foreach (var path in changed)
            {
                var target = Path.Combine(staging, path);
                Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                File.Copy(Path.Combine(newBuild, path), target);
            }

            // Sorted because the file system may list entries in any order, which would change the
            // package bytes between runs.
            var top = Directory.GetFiles(staging).Concat(Directory.GetDirectories(staging)).Order(StringComparer.Ordinal).ToArray();
            var written = true;
            (progress ?? ProgressSinks.None).Run("package", changed.Count, step => written = ZipHelper.Zip(top, temp, null, new FixedTimes(step), 9));
            // Zip reports failure through its return value, so it is turned into an exception
            // here, before a broken file can be moved to the final name.
            if (!written)
            {
                throw new ToolException("writing the package '" + package + "' failed");
            }

            File.Move(temp, package, overwrite: true);
        }
        finally
        {
            // The folder does not exist yet if the first step of the loop failed.
            if (Directory.Exists(staging))
            {
                Directory.Delete(staging, recursive: true);
            }

            // After a successful move there is nothing left under this name, and File.Delete
            // accepts a missing file.
            File.Delete(temp);
        }

        // Signs the file under its final name, after the move, so the signature covers exactly the
        // bytes that Releaser later reads.
        var signature = Signing.Sign(package, pem);
        AtomicFile.WriteAllText(package + Signing.SignatureSuffix, signature + "\n");
        return new PackageReport(package, baseVersion, version, new FileInfo(package).Length, signature, changed, removed);
    }

    /// <summary>The base version and version of a build folder's (or unpack folder's) "Data/version".</summary>
    public static (string BaseVersion, string Version) Versions(string folder)
    {
        var path = Path.Combine(folder, SourceLayout.VersionFile);
        if (!File.Exists(path))
        {
            throw new ToolException("'" + folder + "' has no " + SourceLayout.VersionFile);
        }

        return Versions(File.ReadAllText(path, Encoding.UTF8), path);
    }

    public static (string BaseVersion, string Version) Versions(string text, string what)
    {
        var values = AppConfig.ParseContent(text);
        return values.TryGetValue("BaseVersion", out var b) && values.TryGetValue("Version", out var v)
            ? (b, v)
            : throw new ToolException(what + ": needs both BaseVersion and Version");
    }

    private static List<FileRecord> ReadBuild(string folder)
    {
        var list = Path.Combine(folder, FileList.FileName);
        return File.Exists(list) ? FileList.Read(list) : throw new ToolException("'" + folder + "' is not a build output (it has no files.txt)");
    }

    private sealed class FixedTimes(Action<string> step) : ZipHelper.ZipCallback
    {
        public bool OnPreZip(ZipEntry entry)
        {
            entry.DateTime = s_entryTime;
            return true;
        }

        /// <summary>
        /// Steps count files only, because the progress total is the number of packed paths and
        /// folder entries would push it past that.
        /// </summary>
        public void OnPostZip(ZipEntry entry)
        {
            if (entry.IsFile)
            {
                step(entry.Name);
            }
        }

        public void OnFinished(bool result)
        {
        }
    }
}
