/*
 * Checks how the app configuration is found, parsed, saved and replaced. The constructor writes a
 * plain packaged copy into the engine's folder, and WriteExtracted adds a newer copy with an
 * encrypted app_config in the unpack folder. Tests then load through AppConfig's static members or
 * call its parser directly. AppConfig keeps its state between tests, so it is reset before and
 * after each one, and the files have to exist before its first use.
 */
using Tessera.Platform.Diagnostics;
using Tessera.Testing;
using Tessera.Testing.Shell;

namespace Tessera.Shell.Tests.Config;

public sealed class AppConfigTests : IDisposable
{
    /// <summary>
    /// Must be the key in the applied settings as well as the one WriteExtracted encrypts with, or
    /// the extracted configuration could not be read back.
    /// </summary>
    private const string Key = "TesseraDemoKey#2026!";
    private readonly TestEngine _engine;
    private readonly string _packaged;

    public AppConfigTests()
    {
        // The order matters: the settings are in place before AppConst reloads, and AppConfig is
        // reset before the new engine and its files exist, so nothing read earlier survives into
        // the test.
        TestSettings.Apply((BuildSettingKeys.AESEncryptKey.Name, Key), (BuildSettingKeys.AssetBundleMode.Name, "true"));
        AppConst.Reload();
        AppConfig.ResetForNewRun();
        _engine = new TestEngine();
        _packaged = Path.Combine(_engine.Root, "data", "StreamingAssets", "Data");
        Directory.CreateDirectory(_packaged);
        // One key is written with a blank before its colon and a line ends in a carriage return,
        // so loading the version also exercises the tolerant parsing.
        File.WriteAllText(Path.Combine(_packaged, "version"), "BaseVersion: 1.0.0\nVersion : 1.0.5\r\n");
        // The packaged copy is plain outside the editor.
        File.WriteAllText(Path.Combine(_packaged, "app_config"), "Pid: 77\nVersionUrl : http://127.0.0.1:8086/version?x=1\nShared: packaged\nOnlyPackaged: yes\n");
    }

    public void Dispose()
    {
        // AppConfig is cleared while the engine still exists, so the next test does not see values
        // read from this one's files.
        AppConfig.ResetForNewRun();
        _engine.Dispose();
    }

    private string Unpacked(string name) => Path.Combine(Util.UnpackPath, "Data", name);

    /// <summary>
    /// The version file is written as plain text and only app_config is encrypted. Writing changes
    /// nothing already loaded: that takes LoadUpdateVersion and LoadUpdateAppConfig, or a first
    /// access after a reset.
    /// </summary>
    private void WriteExtracted(string version, string config)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Unpacked("version"))!);
        File.WriteAllText(Unpacked("version"), version);
        File.WriteAllText(Unpacked("app_config"), AESCypher.Encrypt(config, Key));
    }

    [Fact]
    public void Before_extraction_the_packaged_copy_answers_and_after_the_reload_the_extracted_one()
    {
        using var log = new LogCapture();
        Assert.Equal("1.0.5", AppConfig.Version);
        // As long as nothing is extracted, the current version is the packaged one.
        Assert.Equal(AppConfig.StreamingAssetVer, AppConfig.Version);
        Assert.Equal("1.0.0", AppConfig.BaseVersion);
        Assert.Equal("http://127.0.0.1:8086/version?x=1", AppConfig.VersionUrl); // later colons stay in the value
        Assert.Equal("77", AppConfig.Pid);
        Assert.Contains("LoadUpdateVersion!!!!!!!!", log.Entries.Select(e => e.Text));

        WriteExtracted("BaseVersion:1.0.0\nVersion:1.0.9\n", "Pid: 99\nShared: extracted\n");
        Assert.True(AppConfig.Instance.LoadUpdateVersion());
        Assert.True(AppConfig.Instance.LoadUpdateAppConfig());
        Assert.Contains("更新后的版本1.0.0|1.0.9", log.Entries.Select(e => e.Text));
        Assert.Equal("1.0.9", AppConfig.Version);
        // The extracted value wins where both copies have the key. A key found only in the
        // packaged copy still answers from there, and a key in neither gives the caller's default
        // along with a warning.
        Assert.Equal("extracted", AppConfig.Instance.Value("Shared", "d"));
        Assert.Equal("yes", AppConfig.Instance.Value("OnlyPackaged", "d"));
        Assert.Equal("77", AppConfig.Pid); // the extracted "Pid" is not consulted
        Assert.Equal("d", AppConfig.Instance.Value("Nowhere", "d"));
        Assert.Contains("AppConfig no value off key[Nowhere] return defaultValue: d", log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Text));
    }

    /// <summary>
    /// The key is the run of word characters right before the first usable colon, so "# comment
    /// Version: 1.2.3" gives Version and '#' starts no comment. Blanks around the colon and the
    /// carriage return are dropped, trailing blanks belong to the value, and the last of several
    /// equal keys wins.
    /// </summary>
    [Theory]
    [InlineData("Version:1.2.3", "Version", "1.2.3")]
    [InlineData("Version : 1.2.3", "Version", "1.2.3")]
    [InlineData("Version\t:\t1.2.3\r", "Version", "1.2.3")]
    [InlineData("# comment Version: 1.2.3", "Version", "1.2.3")]
    [InlineData("Url: http://h:80/p", "Url", "http://h:80/p")]
    [InlineData("Key: trailing  ", "Key", "trailing  ")]
    [InlineData("Key: first\nKey: second", "Key", "second")]
    [InlineData("名字: 值", "名字", "值")]
    public void Lines_parse_to_entries(string text, string key, string value) =>
        Assert.Equal(value, AppConfig.ParseContent(text)[key]);

    /// <summary>
    /// An entry needs a word before the colon and at least one character after it, so "Key:" gives
    /// no entry at all and not one with an empty value.
    /// </summary>
    [Theory]
    [InlineData("no colon here")]
    [InlineData(": value without key")]
    [InlineData("Key:")]
    [InlineData("")]
    public void Lines_without_an_entry_are_ignored(string text) => Assert.Empty(AppConfig.ParseContent(text));

    [Fact]
    public void Save_then_parse_gives_the_entries_back_except_leading_blanks()
    {
        var file = Path.Combine(_engine.Root, "saved");
        AppConfig.Instance.SaveConfig(file, new Dictionary<string, string> { ["A"] = "1", ["B"] = "x: y", ["C"] = "  padded" });
        // The separator is " : ", so the two blanks of "  padded" follow the separator's own one.
        // Parsing skips all blanks after the colon and cannot tell them apart, which is why they
        // are lost.
        Assert.Equal("A : 1\nB : x: y\nC :   padded\n", File.ReadAllText(file));
        var back = AppConfig.ParseContent(File.ReadAllText(file));
        Assert.Equal(("1", "x: y", "padded"), (back["A"], back["B"], back["C"]));
        // Saving no entries over the earlier file must leave it empty, which shows that saving
        // replaces the content and does not append.
        AppConfig.Instance.SaveConfig(file, []);
        Assert.Equal("", File.ReadAllText(file));
    }

    [Fact]
    public void A_configuration_that_fails_to_decrypt_is_set_aside_and_the_previous_one_stays()
    {
        WriteExtracted("BaseVersion:1.0.0\nVersion:1.0.9\n", "Shared: extracted\n");
        Assert.True(AppConfig.Instance.LoadUpdateAppConfig());
        using var log = new LogCapture();
        // The first text has the form of Base64 but is no ciphertext, the second is not even
        // Base64. Both must end the same way.
        foreach (var damaged in new[] { "bm90IGEgY2lwaGVydGV4dA==", "not base64 at all" })
        {
            File.WriteAllText(Unpacked("app_config"), damaged);
            Assert.False(AppConfig.Instance.LoadUpdateAppConfig());
            Assert.Equal("extracted", AppConfig.Instance.Value("Shared", "d"));
            Assert.False(File.Exists(Unpacked("app_config")));
            // The second round finds the .damaged file of the first still there and has to
            // overwrite it.
            Assert.Equal(damaged, File.ReadAllText(Unpacked("app_config") + ".damaged"));
        }

        Assert.Equal(2, log.Errors.Count(e => e.Contains("is damaged", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_version_file_without_its_keys_keeps_the_versions_known_before()
    {
        WriteExtracted("BaseVersion:1.0.0\nVersion:1.0.9\n", "Shared: extracted\n");
        // The constructor reset AppConfig, so this first access reads the extracted version
        // without an explicit load call.
        Assert.Equal("1.0.9", AppConfig.Version);
        File.WriteAllText(Unpacked("version"), "nothing useful\n");
        // A readable file without the expected keys still counts as loaded, and the versions
        // simply stay as they were.
        Assert.True(AppConfig.Instance.LoadUpdateVersion());
        Assert.Equal("1.0.9", AppConfig.Version);
        Assert.Equal("1.0.0", AppConfig.BaseVersion);
    }

    /// <summary>
    /// The time limit only works on an asynchronous test, and parsing is synchronous, so it runs on
    /// a pool thread while the test awaits it. The long line has 1 &lt;&lt; 20 = 1,048,576
    /// characters.
    /// </summary>
    [Fact(Timeout = 20_000)]
    public async Task A_megabyte_line_without_a_colon_parses_in_linear_time()
    {
        // The backtracking form of the pattern takes minutes here; this one answers at once.
        var entries = await Task.Run(() => AppConfig.ParseContent(new string('a', 1 << 20) + "\nKey: v"));
        // Single also proves that the long line itself produced no entry.
        Assert.Equal("v", Assert.Single(entries).Value);
    }

    [Fact]
    public void Lines_parse_as_the_first_match_of_the_entry_pattern()
    {
        // Seeded random lines over word characters of every kind, spaces, carriage returns and colons, against
        // the pattern the parser spells out.
        var pattern = new System.Text.RegularExpressions.Regex(@"(\w+)\s*:\s*([^\r]+)");
        // Colons and carriage returns are repeated to make them more frequent, so that enough of
        // the short lines contain an entry.
        const string alphabet = "aZ9_\u00e9\u4e2d\u0301\u0903\u200c\u200d\u203f:::  \t\r\r\u00a0\u2028\u3000\v\f-./#\u00bd\u2160";
        var random = new Random(14);
        for (var n = 0; n < 20_000; n++)
        {
            var chars = new char[random.Next(0, 12)];
            for (var i = 0; i < chars.Length; i++)
            {
                chars[i] = alphabet[random.Next(alphabet.Length)];
            }

            var line = new string(chars);
            var match = pattern.Match(line);
            // The parser must copy the pattern's backtracking too. For "a:" followed by two
            // blanks, the pattern gives one blank back so that the value is not empty, and the
            // value is a single blank. In "a:\rZ" the carriage return is skipped as a blank and
            // the value is Z.
            var parsed = AppConfig.TryParseEntry(line, out var key, out var value);
            // The line is printed escaped because many of its characters are invisible. With the
            // fixed seed its number is enough to find it again.
            Assert.True(match.Success == parsed, "line " + n + ": " + Uri.EscapeDataString(line));
            if (parsed)
            {
                Assert.True(match.Groups[1].Value == key && match.Groups[2].Value == value, "line " + n + ": " + Uri.EscapeDataString(line));
            }
        }
    }

    [Fact]
    public void Damaged_configuration_files_fail_with_the_cipher_errors_only()
    {
        // Bounded and seeded: random bytes, random Base64 and mutated real ciphertexts.
        var random = new Random(2026);
        var good = AESCypher.Encrypt("Pid: 1\nVersionUrl: http://h/\n", Key);
        var file = Path.Combine(_engine.Root, "fuzz_config");
        // The three kinds of input take turns, 500 rounds each.
        for (var i = 0; i < 1500; i++)
        {
            string text;
            switch (i % 3)
            {
                case 0:
                    var bytes = new byte[random.Next(0, 200)];
                    random.NextBytes(bytes);
                    // Invalid byte sequences turn into replacement characters, so the file is
                    // valid text with meaningless content.
                    text = System.Text.Encoding.UTF8.GetString(bytes);
                    break;
                case 1:
                    var raw = new byte[random.Next(0, 100)];
                    random.NextBytes(raw);
                    text = Convert.ToBase64String(raw);
                    break;
                default:
                    var chars = good.ToCharArray();
                    const string replacements = "ABCxyz019+/= \n";
                    // Changes one character of a real ciphertext. The replacement can equal the
                    // old character, so some rounds decrypt normally and the test must accept
                    // success as well.
                    chars[random.Next(chars.Length)] = replacements[random.Next(replacements.Length)];
                    text = new string(chars);
                    break;
            }

            File.WriteAllText(file, text);
            // Without decryption the parser has to cope with any text: it returns a result,
            // possibly with no entries, and does not throw.
            Assert.NotNull(AppConfig.ParseConfigFile(file, dontDecrypt: true));
            try
            {
                // The result does not matter here. An exception of another type than the two
                // caught below escapes and fails the test.
                AppConfig.ParseConfigFile(file, dontDecrypt: false);
            }
            catch (Exception e) when (e is FormatException or ArgumentNullException)
            {
                // The cipher's named errors: not Base64, or does not decrypt.
            }
        }
    }
}
