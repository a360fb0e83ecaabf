/*
 * Checks the table of build setting keys: how key values are validated and read, how they reach
 * the static AppConst fields, and whether code and docs agree with the table. Settings flow from
 * BuildSettings.Current into AppConst only through Reload, so a test assigns Current first and
 * reloads after. The form checks call Problem directly and need no installed settings. The
 * agreement tests collect key names by reflection or from Markdown text, then compare them with
 * BuildSettingKeys.All.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Tessera.Framework;
using Tessera.Platform.Settings;
using Tessera.Services;

namespace Tessera.Shell.Tests.Config;

public sealed partial class BuildSettingKeysTests : IDisposable
{
    /// <summary>
    /// AppConst and BuildSettings.Current are static, so they outlive the test; clearing Current
    /// before reloading puts the defaults back for whatever runs next.
    /// </summary>
    public void Dispose()
    {
        BuildSettings.Current = null!;
        AppConst.Reload();
    }

    [Fact]
    public void Reload_reads_every_setting_again_including_the_web_address()
    {
        // LuaBundleMode is left out here and UpdateMode in the second set, so each round shows one
        // given switch and one default.
        BuildSettings.Current = BuildSettings.FromValues(new Dictionary<string, string>
        {
            ["WebUrl"] = "http://first.example/",
            ["AESEncryptKey"] = "aaaaaaaaaaaaaaaaaaaa",
            ["UpdateMode"] = "false",
        });
        AppConst.Reload();
        Assert.Equal(("http://first.example/", "aaaaaaaaaaaaaaaaaaaa", false, true), (AppConst.WebUrl, AppConst.AESEncryptKey, AppConst.UpdateMode, AppConst.LuaBundleMode));

        BuildSettings.Current = BuildSettings.FromValues(new Dictionary<string, string>
        {
            ["WebUrl"] = "http://second.example/",
            ["AESEncryptKey"] = "bbbbbbbbbbbbbbbbbbbb",
            ["LuaBundleMode"] = "false",
        });
        AppConst.Reload();
        // UpdateMode was false in the first round and is absent now, so true proves the default
        // was read again and the old value dropped.
        Assert.Equal(("http://second.example/", "bbbbbbbbbbbbbbbbbbbb", true, false), (AppConst.WebUrl, AppConst.AESEncryptKey, AppConst.UpdateMode, AppConst.LuaBundleMode));

        // Without settings every one falls back to its default, not to what the last settings said.
        BuildSettings.Current = null!;
        AppConst.Reload();
        Assert.Equal(("", "", true, true, true), (AppConst.WebUrl, AppConst.AESEncryptKey, AppConst.UpdateMode, AppConst.AssetBundleMode, AppConst.LuaBundleMode));
    }

    /// <summary>
    /// Problem returns null for a good value and the complaint otherwise. The vector value with
    /// "zz" has the right 32 characters and fails on its digits alone, while 4294967296 is 2^32 and
    /// passes only if whole numbers are wider than 32 bits.
    /// </summary>
    [Theory]
    [InlineData("UpdateMode", "true", null)]
    [InlineData("UpdateMode", "1", "must be true or false")]
    [InlineData("UpdateMode", "", "must be true or false")]
    [InlineData("AESEncryptKey", "short", "must be 20 characters, got 5")]
    [InlineData("AESEncryptKey", "", "must be 20 characters, got 0")]
    [InlineData("BundleScrambleKey", "3a7f19c4e2085bd6913ea4470cf2b85d61e09a3c", null)]
    [InlineData("BundleScrambleKey", "3a7f19c4", "must be 20 bytes as 40 hexadecimal digits")]
    [InlineData("AESVectorSource", "zz657373657261566563746f72213136", "must be 16 bytes as 32 hexadecimal digits")]
    [InlineData("WebUrl", "", null)]
    [InlineData("WebUrl", "not an address", "must be an absolute address")]
    [InlineData("UpdatePublicKey", "***", "must be Base64")]
    [InlineData("UpdateProbationStarts", "0", "must be a whole number, at least 1")]
    [InlineData("SocketMaxFrameBytes", "-5", "must be a whole number of bytes, at least 6")]
    [InlineData("UpdateUnpackLimit", "4294967296", null)]
    [InlineData("AdFillRate", "0.25", null)]
    [InlineData("AdFillRate", "most", "must be a number")]
    public void A_value_is_checked_by_the_form_its_key_declares(string key, string value, string? problem) =>
        Assert.Equal(problem, BuildSettingKeys.Find(key).Problem(value));

    [Fact]
    public void Unknown_keys_and_reads_of_the_wrong_form_fail_with_the_key_named()
    {
        var unknown = Assert.Throws<SettingsException>(() => BuildSettingKeys.Check("UpdateMod", "true", "in game.json"));
        // Only the start of the list is pinned, so keys added further down leave this test
        // passing.
        Assert.StartsWith("Unknown setting 'UpdateMod' in game.json. Known settings: AESEncryptKey, ", unknown.Message);

        var settings = BuildSettings.FromValues(new Dictionary<string, string> { ["UpdateMode"] = "true" });
        // WebUrl is absent from these settings too, yet the error is about the form: a wrong-form
        // read is a programming mistake and has its own exception type.
        var wrongForm = Assert.Throws<InvalidOperationException>(() => BuildSettingKeys.WebUrl.Switch(settings));
        Assert.Contains("'WebUrl' is Address, not Switch", wrongForm.Message);
        Assert.Contains("'BundleScrambleKey' is missing", Assert.Throws<SettingsException>(() => BuildSettingKeys.BundleScrambleKey.Bytes(settings)).Message);
        // The key is not set, so this is its default, 4294967296. The L matters: the same shift on
        // a 32-bit int would give 0.
        Assert.Equal(4L << 30, BuildSettingKeys.UpdateUnpackLimit.WholeNumber(settings));
    }

    [Fact]
    public void Every_default_passes_its_own_check_and_names_are_unique()
    {
        Assert.Equal(BuildSettingKeys.All.Count, BuildSettingKeys.All.Select(static k => k.Name).Distinct().Count());
        // Keys without a default are skipped, as there is no value to check.
        foreach (var key in BuildSettingKeys.All.Where(static k => k.Default is not null))
        {
            Assert.True(key.Problem(key.Default!) is null, key.Name + "'s default '" + key.Default + "' fails: " + key.Problem(key.Default!));
        }
    }

    [Theory]
    [InlineData(typeof(BuildSettingKeys))]
    [InlineData(typeof(FrameworkSettingKeys))]
    [InlineData(typeof(ServiceSettingKeys))]
    public void Every_key_a_layer_declares_is_in_the_table(Type holder)
    {
        // Only public static fields of exactly this type are found, so a key declared as a
        // property would go unseen.
        var declared = holder.GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(static f => f.FieldType == typeof(BuildSettingKey))
            .Select(static f => (BuildSettingKey)f.GetValue(null)!)
            .ToList();
        // An empty list would make the next assertion pass without checking anything.
        Assert.NotEmpty(declared);
        // One-way on purpose: the table may hold keys that another holder declares.
        Assert.Empty(declared.Except(BuildSettingKeys.All));
    }

    [Fact]
    public void The_readme_lists_exactly_the_keys_of_the_table()
    {
        var readme = File.ReadAllText(Path.Combine(RepositoryRoot(), "README.md"));
        var start = readme.IndexOf("### Build settings", StringComparison.Ordinal);
        // The section runs up to the next third-level heading; a "####" heading does not end it.
        // Both headings must exist, because an index of -1 makes the range throw.
        var section = readme[start..readme.IndexOf("\n### ", start + 1, StringComparison.Ordinal)];
        // A row opens with a bar, so Split leaves an empty string at index 0 and the key cell at
        // index 1. One cell may name several keys.
        var listed = section.Split('\n').Where(static l => l.StartsWith("| `", StringComparison.Ordinal))
            .SelectMany(static l => KeyInCell().Matches(l.Split('|')[1]).Select(static m => m.Groups[1].Value))
            .ToList();
        // Sorted lists are compared rather than sets, so a key listed twice in the readme fails as
        // well.
        Assert.Equal(BuildSettingKeys.All.Select(static k => k.Name).Order(StringComparer.Ordinal), listed.Order(StringComparer.Ordinal));
    }

    [Theory]
    [InlineData("README.md")]
    [InlineData("docs/content.md")]
    [InlineData("docs/benchmarks.md")]
    public void Keys_the_docs_name_in_commands_and_prose_are_in_the_table(string doc)
    {
        // Names come from two places: words given a value with "=", and whole words in backticks
        // on lines that contain "setting".
        var text = File.ReadAllText(Path.Combine(RepositoryRoot(), doc));
        // Key-like words only: capitalised, not all capitals (KEY in "KEY=VALUE" is a placeholder).
        var named = SettingInCommand().Matches(text).Select(static m => m.Groups[1].Value)
            .Concat(text.Split('\n').Where(static l => l.Contains("setting", StringComparison.Ordinal))
                .SelectMany(static l => KeyInCell().Matches(l).Select(static m => m.Groups[1].Value)))
            .Where(static w => char.IsUpper(w[0]) && w.Any(char.IsLower))
            .Distinct()
            .ToList();
        // Guards against a pattern that no longer matches, which would leave nothing to compare.
        Assert.NotEmpty(named);
        Assert.Empty(named.Except(BuildSettingKeys.All.Select(static k => k.Name)));
    }

    /// <summary>
    /// The closing backtick must follow the word directly: `UpdateMode` matches, `UpdateMode=false`
    /// does not.
    /// </summary>
    [GeneratedRegex(@"`([A-Za-z][A-Za-z0-9]*)`")]
    private static partial Regex KeyInCell();

    // A key given a value in a command or in prose: --setting LuaBundleMode=false, `UncappedFrameRate=true`.
    [GeneratedRegex(@"(?:--setting\s+|`)([A-Za-z0-9]+)=")]
    private static partial Regex SettingInCommand();

    /// <summary>
    /// Climbs from the test output folder to the first folder holding the solution file, so the
    /// docs are found whatever the build's output path.
    /// </summary>
    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tessera.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new DirectoryNotFoundException("no Tessera.slnx above " + AppContext.BaseDirectory);
    }
}
