/*
 * Exercises ZipHelper in both directions against real files in a scratch folder. Archives are
 * built in memory with ArchiveWith, then often damaged, renamed or patched byte by byte to get
 * content the writer would not produce. Each archive goes to UnzipFile, to Unpack, or to both,
 * because the two read archives differently but must refuse the same bad input. The results are
 * judged in three ways: the files left on disk, the callback order kept by Recorder, and the error
 * entries collected from Log.
 */
using System.Diagnostics;
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Tessera.Platform.Diagnostics;
using Tessera.Shell.Tests.Config;

namespace Tessera.Shell.Tests.Update;

/// <summary>
/// The test framework makes a new instance for each test case, so the folder, the log list and the
/// listener are never shared between cases.
/// </summary>
public sealed class ZipHelperTests : IDisposable
{
    private readonly ScratchFolder _folder = new();
    /// <summary>
    /// Filled by the log listener, which may run on another thread; the listener and Errors both
    /// lock this list.
    /// </summary>
    private readonly List<LogEntry> _log = [];
    private readonly IDisposable _listener;

    public ZipHelperTests()
    {
        _listener = Log.Listen(entry =>
        {
            lock (_log)
            {
                _log.Add(entry);
            }
        });
    }

    /// <summary>
    /// Listening stops before the scratch folder goes, so entries logged afterwards no longer reach
    /// this instance.
    /// </summary>
    public void Dispose()
    {
        _listener.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Only a path: nothing creates the folder here, which lets tests check whether ZipHelper did.
    /// </summary>
    private string Out => _folder["out"];

    [Fact]
    public void Folder_entries_make_the_folders_their_files_go_into()
    {
        var calls = new Recorder();
        var ok = ZipHelper.UnzipFile(Archive(("a/", null), ("a/b.txt", "bee"), ("a/c/", null), ("a/c/d.txt", "dee")), Out, null, calls);

        Assert.True(ok);
        Assert.Equal("bee", File.ReadAllText(Path.Combine(Out, "a", "b.txt")));
        Assert.Equal("dee", File.ReadAllText(Path.Combine(Out, "a", "c", "d.txt")));
        // When unpacking, a folder entry gets a pre call but no post call; only files get both.
        // OnFinished comes once, at the end.
        Assert.Equal(["pre a/", "pre a/b.txt", "post a/b.txt", "pre a/c/", "pre a/c/d.txt", "post a/c/d.txt", "finished True"], calls.Calls);
    }

    /// <summary>Many tools write no folder entries; the folders their files need are made on the way.</summary>
    [Fact]
    public void Files_without_folder_entries_get_their_folders()
    {
        // This archive has no entry for a/ or a/b/, so each reader has to derive both folders from
        // the file's name.
        var archive = Archive(("top.txt", "1"), ("a/b/c.txt", "see"));
        Assert.True(ZipHelper.UnzipFile(archive, Out, null, new Recorder()));
        Assert.Equal("see", File.ReadAllText(Path.Combine(Out, "a", "b", "c.txt")));
        Assert.Equal(UnzipFault.None, ZipHelper.Unpack(Write("flat.zip", archive), _folder["runtime"], long.MaxValue));
        Assert.Equal("see", File.ReadAllText(Path.Combine(_folder["runtime"], "a", "b", "c.txt")));
    }

    /// <summary>An archive that makes a file and then a folder of one name (or the reverse) is at fault itself.</summary>
    [Theory]
    [InlineData("a", "a/b.txt")]
    [InlineData("a/", "a")]
    public void A_member_whose_kind_conflicts_with_an_earlier_one_is_the_archive_s_fault(string first, string second)
    {
        // A first name ending in a slash becomes a folder entry, otherwise a file. The rows thus
        // cover file a followed by a/b.txt, and folder a/ followed by file a.
        var archive = Archive((first, first.EndsWith('/') ? null : "1"), (second, "2"));
        Assert.Equal(UnzipFault.Archive, ZipHelper.Unpack(Write("kinds.zip", archive), Out, long.MaxValue));
        Assert.False(ZipHelper.UnzipFile(archive, _folder["stream"], null, new Recorder()));
    }

    /// <summary>Data that differs from its entry's record (length or checksum) is never installed, by either reader.</summary>
    [Theory]
    [InlineData("checksum")]
    [InlineData("length")]
    public void A_member_whose_data_does_not_match_its_record_is_refused(string lie)
    {
        // Stored, not deflated, so that the text stands in the archive as plain bytes that Renamed
        // can find and change.
        var archive = ArchiveWith(true, null, ("a.txt", "hello world"));
        if (lie == "checksum")
        {
            // Only the data changes; the recorded checksum still belongs to the lower-case text,
            // and the length stays at 11.
            archive = Renamed(archive, "hello world", "HELLO world");
        }
        else
        {
            // Both headers claim 5 bytes of the 11 stored: a reader that trusts them installs a cut file.
            archive = Renamed(archive, "hello world", "hello world");
            // In the ZIP format the uncompressed size lies 22 bytes into a local header and 24
            // bytes into a central directory header. The compressed size, a separate field, still
            // says 11, so the record contradicts itself.
            Patch(archive, 0x04034b50, 22, 5);
            Patch(archive, 0x02014b50, 24, 5);
        }

        Assert.False(ZipHelper.UnzipFile(archive, Out, null, new Recorder()));
        Assert.False(File.Exists(Path.Combine(Out, "a.txt")));
        Assert.Equal(UnzipFault.Archive, ZipHelper.Unpack(Write("lie.zip", archive), _folder["runtime"], long.MaxValue));
        Assert.False(File.Exists(Path.Combine(_folder["runtime"], "a.txt")));
    }

    /// <summary>Writes a 32-bit value at <paramref name="offset"/> after the first header with <paramref name="signature"/>.</summary>
    private static void Patch(byte[] archive, uint signature, int offset, uint value)
    {
        // Finds the first match only, so in an archive of several entries just the first one is
        // patched. The array is changed in place.
        var at = archive.AsSpan().IndexOf(BitConverter.GetBytes(signature));
        Assert.True(at >= 0);
        BitConverter.GetBytes(value).CopyTo(archive, at + offset);
    }

    [Fact]
    public void Unpacking_replaces_files_of_the_same_name_and_keeps_the_others()
    {
        Directory.CreateDirectory(Out);
        // The old text is longer than the new one on purpose: overwriting without cutting the file
        // would leave its tail behind "new".
        File.WriteAllText(Path.Combine(Out, "same.txt"), "an older and longer text");
        File.WriteAllText(Path.Combine(Out, "other.txt"), "kept");
        var zipPath = _folder["update.zip"];
        File.WriteAllBytes(zipPath, Archive(("same.txt", "new")));

        Assert.True(ZipHelper.UnzipFile(zipPath, Out, null, null));
        Assert.Equal("new", File.ReadAllText(Path.Combine(Out, "same.txt")));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(Out, "other.txt")));
    }

    [Fact]
    public void An_empty_archive_creates_the_folder_and_succeeds()
    {
        var calls = new Recorder();
        Assert.True(ZipHelper.UnzipFile(new MemoryStream(Archive()), Out, null, calls));
        Assert.True(Directory.Exists(Out));
        Assert.Empty(Directory.EnumerateFileSystemEntries(Out));
        Assert.Equal(["finished True"], calls.Calls);
    }

    [Fact]
    public void Entries_refused_by_the_callback_are_skipped()
    {
        // Refusing a/ does not skip what is in it: a/b.txt is still offered and has to be refused
        // by itself. Packing differs, since there a refused folder takes its content with it.
        var calls = new Recorder { Accept = false };
        Assert.True(ZipHelper.UnzipFile(Archive(("a/", null), ("a/b.txt", "bee"), ("c.txt", "see")), Out, null, calls));
        Assert.Empty(Directory.EnumerateFileSystemEntries(Out));
        Assert.Equal(["pre a/", "pre a/b.txt", "pre c.txt", "finished True"], calls.Calls);
    }

    /// <summary>
    /// The flag says whether the entry is meant as a folder. The list mixes climbs, absolute paths,
    /// drive and stream names, reserved device names and characters that some systems reject, and
    /// all are refused whatever system the test runs on.
    /// </summary>
    public static TheoryData<string, bool> EscapingNames() => new()
    {
        { "../evil.txt", false },
        { "a/../../evil.txt", false },
        { "../", true },
        { "a/../../", true },
        { "..", false },
        { "a/..", false },
        { "a/../b.txt", false }, // inside, but no system needs to climb to name a member
        { "/tmp/tessera-absolute-evil.txt", false },
        { "//server/share/evil.txt", false },
        { "..\\..\\..\\ESCAPED.txt", false }, // one plain name here, a climb where "\\" separates
        { "a\\b.txt", false },
        { "C:evil.txt", false },
        { "c:/evil.txt", false },
        { "a.txt:stream", false },
        { "nul\0byte.txt", false },
        { "a/CON", false },
        { "aux.txt", false },
        { "Lpt1.log", false },
        { "COM\u00b9", false },
        { ".. /evil.txt", false },
        { "evil.", false },
        { "what?.txt", false },
    };

    /// <summary>Update packages come from the network: no entry name may place a file outside the folder.</summary>
    [Theory]
    [MemberData(nameof(EscapingNames))]
    public void Entries_leaving_the_folder_are_refused(string name, bool folder)
    {
        var calls = new Recorder();
        // Taken before unpacking, to compare the surroundings of the output folder afterwards.
        var before = Listing(_folder.Path);
        // The writer cleans names ("/" at the start, "\\" turned to "/"), so the name goes in as a placeholder of the same length.
        var placeholder = new string('q', Encoding.UTF8.GetByteCount(name));
        // The length is counted in UTF-8 bytes, not characters: COM followed by a superscript one
        // has 4 characters but needs a placeholder of 5 bytes. Names such as "../" become folder
        // entries only through the renaming, so their placeholder is written with no data.
        var archive = Renamed(Archive(("first.txt", "1"), (placeholder, folder ? null : "evil"), ("last.txt", "never")), placeholder, name);

        Assert.False(ZipHelper.UnzipFile(archive, Out, null, calls));

        // The refused name still gets its pre call but no post call, and last.txt is never
        // reached. Here entries are handled one by one, so first.txt is already in place when the
        // bad name turns up.
        Assert.Equal(["pre first.txt", "post first.txt", "pre " + name, "finished False"], calls.Calls);
        // Outside the output folder nothing may be new except that folder itself. This has to run
        // before named.zip is written into the same scratch folder below.
        Assert.Equal(before.Append(Path.Combine(_folder.Path, "out")).Order(), Listing(_folder.Path).Where(p => !p.StartsWith(Out + "/", StringComparison.Ordinal)).Order());
        Assert.Equal(["first.txt"], Directory.EnumerateFileSystemEntries(Out).Select(Path.GetFileName));
        Assert.False(File.Exists("/tmp/tessera-absolute-evil.txt"));
        var error = Assert.Single(Errors());
        Assert.StartsWith("[UnzipFile]: ", error, StringComparison.Ordinal);
        Assert.Contains(name, error, StringComparison.Ordinal);

        // The runtime reader, used for packages, reads every name first: it writes nothing and says the archive is at fault.
        _log.Clear();
        Assert.Equal(UnzipFault.Archive, ZipHelper.Unpack(Write("named.zip", archive), _folder["runtime"], long.MaxValue));
        // Enumerating throws if the folder is missing, so this also requires Unpack to have
        // created it, though empty.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_folder["runtime"]));
    }

    [Fact]
    public void Single_dot_segments_and_a_folder_entry_for_the_folder_itself_are_allowed()
    {
        // The entry "./" resolves to the output folder itself, which is the edge of what counts as
        // inside.
        Assert.True(ZipHelper.UnzipFile(Archive(("a/", null), ("./", null), ("a/./c.txt", "see")), Out, null, null));
        Assert.Equal("see", File.ReadAllText(Path.Combine(Out, "a", "c.txt")));
    }

    [Fact]
    public void Missing_arguments_give_false_and_tell_the_callback()
    {
        var calls = new Recorder();
        // The casts choose between the path, byte array and stream overloads, which a bare null
        // would leave ambiguous.
        Assert.False(ZipHelper.UnzipFile((string)null!, Out, null, calls));
        Assert.False(ZipHelper.UnzipFile("", Out, null, calls));
        Assert.False(ZipHelper.UnzipFile(_folder["x.zip"], "", null, calls));
        Assert.False(ZipHelper.UnzipFile((byte[])null!, Out, null, calls));
        Assert.False(ZipHelper.UnzipFile(Archive(), null!, null, calls));
        Assert.False(ZipHelper.UnzipFile((Stream)null!, Out, null, calls));
        Assert.False(ZipHelper.UnzipFile(new MemoryStream(Archive()), "", null, calls));
        Assert.False(ZipHelper.Zip(null!, _folder["x.zip"], null, calls, 5));
        Assert.False(ZipHelper.Zip([], "", null, calls, 5));
        // One result for each of the nine calls above: a rejected argument must still end in
        // OnFinished, so a caller waiting for the callback is not left hanging.
        Assert.Equal(Enumerable.Repeat("finished False", 9), calls.Calls);
        Assert.False(Directory.Exists(Out));
    }

    [Fact]
    public void Packing_names_folder_entries_then_their_files()
    {
        var res = Directory.CreateDirectory(_folder["src/res"]).FullName;
        File.WriteAllText(Path.Combine(res, "x.txt"), "ex");
        Directory.CreateDirectory(Path.Combine(res, "sub"));
        File.WriteAllText(Path.Combine(res, "sub", "y.txt"), "why");
        var single = _folder["src/single.txt"];
        File.WriteAllText(single, "one");
        var calls = new Recorder();
        var zipPath = _folder["packed.zip"];

        // The trailing slash on the first path checks that the folder name is still found as res,
        // and not taken as empty.
        Assert.True(ZipHelper.Zip([res + "/", single], zipPath, null, calls, 9));

        Assert.Equal(["res/", "res/x.txt", "res/sub/", "res/sub/y.txt", "single.txt"], EntryNames(zipPath));
        // When packing, a folder gets a post call too, and only after everything in it: "post
        // res/" follows "post res/sub/".
        Assert.Equal(
            ["pre res/", "pre res/x.txt", "post res/x.txt", "pre res/sub/", "pre res/sub/y.txt", "post res/sub/y.txt", "post res/sub/", "post res/", "pre single.txt", "post single.txt", "finished True"],
            calls.Calls);
        Assert.True(ZipHelper.UnzipFile(zipPath, Out, null, null));
        Assert.Equal("why", File.ReadAllText(Path.Combine(Out, "res", "sub", "y.txt")));
        Assert.Equal("one", File.ReadAllText(Path.Combine(Out, "single.txt")));
    }

    [Fact]
    public void A_folder_refused_by_the_callback_is_skipped_with_everything_in_it()
    {
        var res = Directory.CreateDirectory(_folder["src/res"]).FullName;
        File.WriteAllText(Path.Combine(res, "x.txt"), "ex");
        Directory.CreateDirectory(Path.Combine(res, "skip"));
        File.WriteAllText(Path.Combine(res, "skip", "y.txt"), "why");
        // Folder entries carry a trailing slash, and Recorder compares whole names, so "res/skip"
        // without it would refuse nothing.
        var calls = new Recorder { Refuse = "res/skip/" };

        Assert.True(ZipHelper.Zip([res], _folder["packed.zip"], null, calls, 5));
        Assert.Equal(["res/", "res/x.txt"], EntryNames(_folder["packed.zip"]));
    }

    [Fact]
    public void A_password_protects_the_archive_with_the_traditional_scheme()
    {
        var file = _folder["secret.txt"];
        File.WriteAllText(file, "the secret content");
        var zipPath = _folder["secret.zip"];
        Assert.True(ZipHelper.Zip([file], zipPath, "pass word", null, 6));

        using (var reader = new ICSharpCode.SharpZipLib.Zip.ZipFile(zipPath))
        {
            var entry = reader.GetEntry("secret.txt");
            // Encrypted with an AES key size of 0 means the traditional ZIP cipher.
            Assert.True(entry.IsCrypted);
            Assert.Equal(0, entry.AESKeySize);
        }

        Assert.True(ZipHelper.UnzipFile(zipPath, Out, "pass word", null));
        Assert.Equal("the secret content", File.ReadAllText(Path.Combine(Out, "secret.txt")));

        // A wrong or missing password fails like a damaged archive, and leaves no file under the entry's name.
        var calls = new Recorder();
        Assert.False(ZipHelper.UnzipFile(zipPath, _folder["wrong"], "bad", calls));
        Assert.False(ZipHelper.UnzipFile(zipPath, _folder["none"], null, calls));
        Assert.Equal(2, calls.Calls.Count(c => c == "finished False"));
        // The target folders exist by now but must be empty, so no partly written or temporary
        // file may remain either.
        Assert.Empty(Directory.EnumerateFiles(_folder["wrong"]));
        Assert.Empty(Directory.EnumerateFiles(_folder["none"]));
    }

    [Fact]
    public void The_level_chooses_how_hard_deflate_works()
    {
        var file = _folder["text.txt"];
        // The lines repeat every 17, so deflate shrinks the text far below a fifth, while level 0
        // leaves it uncompressed. That makes the comparison below insensitive to small differences
        // in output.
        File.WriteAllText(file, string.Concat(Enumerable.Range(0, 2000).Select(i => "line " + (i % 17) + "\n")));
        Assert.True(ZipHelper.Zip([file], _folder["0.zip"], null, null, 0));
        Assert.True(ZipHelper.Zip([file], _folder["9.zip"], null, null, 9));
        Assert.True(new FileInfo(_folder["9.zip"]).Length * 5 < new FileInfo(_folder["0.zip"]).Length);
        // A level outside the range is raised as an exception, unlike bad paths, which give false.
        // It must happen before the archive file is created.
        Assert.Throws<ArgumentOutOfRangeException>(() => ZipHelper.Zip([file], _folder["bad.zip"], null, null, 10));
        Assert.False(File.Exists(_folder["bad.zip"]));
    }

    [Fact]
    public void Packing_a_missing_path_fails_and_leaves_no_truncated_archive()
    {
        var file = _folder["there.txt"];
        File.WriteAllText(file, "x");
        var calls = new Recorder();
        Assert.False(ZipHelper.Zip([file, _folder["not-there.txt"]], _folder["p.zip"], null, calls, 5));
        // The missing path fails before its pre call. By then there.txt is already packed, so the
        // unfinished archive has to be deleted.
        Assert.Equal(["pre there.txt", "post there.txt", "finished False"], calls.Calls);
        Assert.False(File.Exists(_folder["p.zip"]));
    }

    [Fact]
    public void Pack_errors_are_logged_with_their_prefixes()
    {
        using var zip = new ZipOutputStream(new MemoryStream());
        var folder = Directory.CreateDirectory(_folder["folder"]).FullName;

        // These two helpers are called directly with an open zip stream, so each failure logs
        // under its own prefix.
        Assert.False(ZipHelper.ZipFile(folder, "", zip, null)); // a folder cannot be read as a file
        Assert.False(ZipHelper.ZipDirectory(_folder["gone"], "", zip, null));

        // Collection demands exactly two errors in this order, so an extra log entry fails the
        // test as well.
        Assert.Collection(
            Errors(),
            e => Assert.StartsWith("[ZipUtility.ZipFile]: ", e, StringComparison.Ordinal),
            e => Assert.StartsWith("[ZipDirectory]: ", e, StringComparison.Ordinal));
    }

    [Fact]
    public void Folder_names_ignore_a_trailing_separator()
    {
        var res = Directory.CreateDirectory(_folder["a/res"]).FullName;
        Assert.Equal("res/", ZipHelper.GetDirName(res));
        Assert.Equal("res/", ZipHelper.GetDirName(res + "/"));
        // The name comes back only for a folder that exists on disk; otherwise the result is
        // empty, with or without the separator.
        Assert.Equal("", ZipHelper.GetDirName(_folder["a/missing"]));
        Assert.Equal("", ZipHelper.GetDirName(_folder["a/missing"] + "/"));
    }

    [Fact]
    public void A_damaged_archive_gives_false_and_keeps_the_old_file_under_its_name()
    {
        // Random characters hardly compress, so cutting the archive in half lands inside the data
        // of b.txt and not in a header. The fixed seed repeats the same content on each run.
        var random = new Random(7);
        var content = new string([.. Enumerable.Range(0, 5000).Select(_ => (char)random.Next(33, 127))]);
        var good = Archive(("a/", null), ("a/b.txt", content));
        var truncated = good[..(good.Length / 2)];
        Directory.CreateDirectory(Path.Combine(Out, "a"));
        File.WriteAllText(Path.Combine(Out, "a", "b.txt"), "old");
        var calls = new Recorder();

        Assert.False(ZipHelper.UnzipFile(truncated, Out, null, calls));
        Assert.Equal("finished False", calls.Calls[^1]);
        Assert.Equal(["b.txt"], Directory.EnumerateFiles(Path.Combine(Out, "a")).Select(Path.GetFileName)); // no temporary left
        // The old text survives only if new data goes to another file first and takes the name
        // once it is complete.
        Assert.Equal("old", File.ReadAllText(Path.Combine(Out, "a", "b.txt")));
        Assert.Contains(Errors(), e => e.StartsWith("[UnzipFile]: ", StringComparison.Ordinal));

        Assert.True(ZipHelper.UnzipFile(good, Out, null, null));
        Assert.Equal(content, File.ReadAllText(Path.Combine(Out, "a", "b.txt")));
    }

    /// <summary>A file without password or callbacks goes through the runtime's reader; it must behave the same.</summary>
    [Theory]
    [InlineData("escaping")]
    [InlineData("absolute")]
    [InlineData("damaged")]
    [InlineData("file as folder")]
    public void Files_unpacked_without_password_or_callbacks_fail_the_same_way(string fault)
    {
        // "#tmp/b.txt" has the same length as "/tmp/b.txt", as Renamed requires. Cutting 60 bytes
        // removes the end record of 22 bytes and part of the central directory, which a reader
        // that starts from the directory depends on. The last case uses a.txt both as a file and
        // as a folder.
        var archive = fault switch
        {
            "escaping" => Archive(("a.txt", "1"), ("../b.txt", "2")),
            "absolute" => Renamed(Archive(("a.txt", "1"), ("#tmp/b.txt", "2")), "#tmp/b.txt", "/tmp/b.txt"),
            "damaged" => Archive(("a.txt", "1"), ("b.txt", new string('b', 4000)))[..^60],
            _ => Archive(("a.txt", "1"), ("a.txt/b.txt", "2")),
        };
        Assert.False(ZipHelper.UnzipFile(Write("f.zip", archive), Out, null, null));
        // "../b.txt" seen from the output folder would land exactly here.
        Assert.False(File.Exists(_folder["b.txt"]));
        Assert.DoesNotContain(Directory.EnumerateFiles(_folder.Path, "*", SearchOption.AllDirectories), f => f.EndsWith(ZipHelper.TempSuffix, StringComparison.Ordinal));
        Assert.Contains(Errors(), e => e.StartsWith("[UnzipFile]: ", StringComparison.Ordinal));
    }

    [Fact]
    public void Files_unpacked_by_the_runtime_reader_keep_folders_order_and_content()
    {
        var archive = Archive(("a/", null), ("a/b.txt", "bee"), ("a/c/", null), ("a/c/d.txt", new string('d', 10000)));
        Assert.True(ZipHelper.UnzipFile(Write("g.zip", archive), Out, null, null));
        Assert.Equal("bee", File.ReadAllText(Path.Combine(Out, "a", "b.txt")));
        Assert.Equal(new string('d', 10000), File.ReadAllText(Path.Combine(Out, "a", "c", "d.txt")));
    }

    [Fact]
    public void An_archive_that_unpacks_past_the_limit_is_refused()
    {
        var archive = Archive(("a.txt", new string('a', 3000)), ("b.txt", new string('b', 3000)));
        // The limit covers the whole archive, not one file: a.txt takes 3000 of 5000 bytes and
        // stays on disk, then b.txt would reach 6000 and is refused. A limit of exactly 6000
        // passes.
        Assert.False(ZipHelper.UnzipFile(Write("big.zip", archive), Out, null, null, 5000));
        Assert.Equal(["a.txt"], Directory.EnumerateFiles(Out).Select(Path.GetFileName));
        Assert.Contains(Errors(), e => e.Contains("more than 5000 bytes", StringComparison.Ordinal));
        Assert.True(ZipHelper.UnzipFile(Write("big.zip", archive), Out, null, null, 6000));
    }

    /// <summary>
    /// Random bytes and mutations of real archives (plain, encrypted, stored): each run ends in a result within a
    /// time limit, never raises, and never writes outside the folder.
    /// </summary>
    [Fact]
    public async Task Random_and_mutated_archives_fail_cleanly()
    {
        // With a fixed seed the case number in a failure message leads to the same input on the
        // next run.
        var random = new Random(3700);
        var seeds = new[]
        {
            Archive(("a/", null), ("a/b.txt", "bee bee bee bee"), ("c.txt", new string('c', 3000))),
            Archive(("d/", null), ("d/e/", null), ("d/e/f.txt", string.Concat(Enumerable.Range(0, 300).Select(n => n * 7919 % 1000)))),
            ArchiveWith(true, null, ("x.txt", "stored content that is not compressed"), ("y/", null)),
            ArchiveWith(false, "pw", ("s.txt", "encrypted content")),
        };
        var clock = Stopwatch.StartNew();
        int succeeded = 0, failed = 0;
        for (var i = 0; i < 1500; i++)
        {
            var seed = seeds[i % seeds.Length];
            // Every fifth case is random bytes; the others mutate the seed chosen by i % 4. The
            // password is given when i % 4 is 3, which matches the encrypted seed, the fourth in
            // the list.
            var input = i % 5 == 0 ? RandomBytes(random, random.Next(0, 400)) : Mutate(random, seed);
            var target = Path.Combine(_folder.Path, "fuzz", "out");
            var run = Task.Run(() => ZipHelper.UnzipFile(input, target, i % 4 == 3 ? "pw" : null, null));
            // The work runs in a task so that an endless loop in the reader shows up as a failed
            // case after 10 seconds instead of blocking the test run.
            Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(10))) == run, $"case {i} did not finish");
            Assert.False(run.IsFaulted, $"case {i}: {run.Exception}");
            if (await run)
            {
                succeeded++;
            }
            else
            {
                failed++;
            }

            // A file that climbed one level would appear beside out. The check also needs out to
            // exist after failed runs, and deleting it gives the next case an empty start.
            Assert.Equal(["out"], Directory.EnumerateFileSystemEntries(Path.Combine(_folder.Path, "fuzz")).Select(Path.GetFileName));
            Directory.Delete(target, recursive: true);
        }

        // If one of the two outcomes never occurred, the inputs would be covering only one side of
        // the reader.
        Assert.True(succeeded > 0 && failed > 0, $"succeeded {succeeded}, failed {failed}");
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), "fuzzing took " + clock.Elapsed);
    }

    /// <summary>
    /// Makes 1 to 5 edits on a copy, so the seed stays intact for later cases. An edit overwrites a
    /// byte, flips one bit, removes a byte, inserts one, or cuts the tail. A cut at position 0
    /// empties the list, and the count check then ends the loop.
    /// </summary>
    private static byte[] Mutate(Random random, byte[] seed)
    {
        var bytes = new List<byte>(seed);
        for (var n = random.Next(1, 6); n > 0 && bytes.Count > 0; n--)
        {
            var at = random.Next(bytes.Count);
            switch (random.Next(5))
            {
                case 0: bytes[at] = (byte)random.Next(256); break;
                case 1: bytes[at] ^= (byte)(1 << random.Next(8)); break;
                case 2: bytes.RemoveAt(at); break;
                case 3: bytes.Insert(at, (byte)random.Next(256)); break;
                default: bytes.RemoveRange(at, bytes.Count - at); break;
            }
        }

        return [.. bytes];
    }

    private static byte[] RandomBytes(Random random, int length)
    {
        var bytes = new byte[length];
        random.NextBytes(bytes);
        // About half of the inputs that are long enough get a valid start; the length test comes
        // first, as shorter arrays have no room for four bytes.
        if (length >= 4 && random.Next(2) == 0)
        {
            bytes[0] = 0x50; // a local header signature, so the reader goes past the first check
            bytes[1] = 0x4B;
            bytes[2] = 0x03;
            bytes[3] = 0x04;
        }

        return bytes;
    }

    /// <summary>An archive with the entries in the order given; a null content makes a folder entry.</summary>
    private static byte[] Archive(params (string Name, string? Content)[] entries) => ArchiveWith(false, null, entries);

    private string Write(string name, byte[] bytes)
    {
        File.WriteAllBytes(_folder[name], bytes);
        return _folder[name];
    }

    private static byte[] ArchiveWith(bool stored, string? password, params (string Name, string? Content)[] entries)
    {
        var memory = new MemoryStream();
        // Disposing the zip stream writes the central directory, so ToArray has to wait until this
        // block ends. IsStreamOwner is false to keep the memory stream open past it.
        using (var zip = new ZipOutputStream(memory) { IsStreamOwner = false, Password = password })
        {
            foreach (var (name, content) in entries)
            {
                var bytes = content is null ? [] : Encoding.UTF8.GetBytes(content);
                // The fixed date makes the headers independent of the clock.
                var entry = new ZipEntry(name) { DateTime = new DateTime(2026, 1, 1), Size = bytes.Length };
                if (stored)
                {
                    // Stored data is written as it is, so its size and checksum are given up front
                    // for the header.
                    entry.CompressionMethod = CompressionMethod.Stored;
                    entry.Crc = Crc(bytes);
                    entry.CompressedSize = bytes.Length;
                }

                zip.PutNextEntry(entry);
                zip.Write(bytes, 0, bytes.Length);
            }
        }

        return memory.ToArray();
    }

    /// <summary>Replaces an entry name in the headers of an archive by another of the same length.</summary>
    private static byte[] Renamed(byte[] archive, string from, string to)
    {
        // The equal length keeps the offsets and name lengths recorded in the archive valid.
        byte[] a = Encoding.UTF8.GetBytes(from), b = Encoding.UTF8.GetBytes(to);
        Assert.Equal(a.Length, b.Length);
        // Replaces each match, since a name stands in both the local header and the central
        // directory. The inner search is relative to at, so i is added back; after a match at 30
        // of a 3-byte name it goes on from 33. Matches in stored data change too, which the
        // checksum test relies on. The array passed in is modified and returned.
        for (var at = 0; (at = archive.AsSpan(at).IndexOf(a) is var i and >= 0 ? at + i : -1) >= 0; at += a.Length)
        {
            b.CopyTo(archive, at);
        }

        return archive;
    }

    private static long Crc(byte[] bytes)
    {
        var crc = new ICSharpCode.SharpZipLib.Checksum.Crc32();
        crc.Update(bytes);
        return crc.Value;
    }

    private static List<string> EntryNames(string zipPath)
    {
        var names = new List<string>();
        // Reads the entries in the order they lie in the archive, which the packing tests compare.
        using var zip = new ZipInputStream(File.OpenRead(zipPath));
        while (zip.GetNextEntry() is { } entry)
        {
            names.Add(entry.Name);
        }

        return names;
    }

    /// <summary>
    /// ToList takes the snapshot at the call; a lazy listing would be read later and include the
    /// files made meanwhile.
    /// </summary>
    private static IEnumerable<string> Listing(string root) =>
        Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories).ToList();

    /// <summary>
    /// Returns a copy made under the lock, so callers can go through it while new entries arrive.
    /// </summary>
    private List<string> Errors()
    {
        lock (_log)
        {
            return [.. _log.Where(e => e.Level == LogLevel.Error).Select(e => e.Text)];
        }
    }

    /// <summary>
    /// Serves as callback for both unpacking and packing, and writes the calls to one list in
    /// order. Accept set to false refuses every entry; Refuse picks out a single entry by its exact
    /// name.
    /// </summary>
    private sealed class Recorder : ZipHelper.UnzipCallback, ZipHelper.ZipCallback
    {
        public List<string> Calls { get; } = [];

        public bool Accept { get; init; } = true;

        public string? Refuse { get; init; }

        public bool OnPreUnzip(ZipEntry entry) => Pre(entry);

        public void OnPostUnzip(ZipEntry entry) => Calls.Add("post " + entry.Name);

        public bool OnPreZip(ZipEntry entry) => Pre(entry);

        public void OnPostZip(ZipEntry entry) => Calls.Add("post " + entry.Name);

        public void OnFinished(bool result) => Calls.Add("finished " + result);

        private bool Pre(ZipEntry entry)
        {
            // Recorded before the decision, so refused entries appear in Calls as well.
            Calls.Add("pre " + entry.Name);
            return Accept && entry.Name != Refuse;
        }
    }
}
