using System.Text;
using Tessera.Platform.Settings;
using Tessera.Services;

namespace Tessera.Testing.Shell;

/// <summary>
/// The build settings of a test game, in one place: when the shell needs a new setting, it is added here once
/// for every test, benchmark and content source.
/// </summary>
public static class TestSettings
{
    public const string AesKey = "TesseraDemoKey#2026!";
    public const string AesVector = "54657373657261566563746f72213136";
    public const string ScrambleKey = "0f1e2d3c4b5a69788796a5b4c3d2e1f00112233f";

    /// <summary>A run in this process: the keys, hot update on, loose content and scripts; overrides applied last.</summary>
    public static Dictionary<string, string> Values(params (string Key, string Value)[] overrides)
    {
        var values = new Dictionary<string, string>(StringComparer.Ordinal)
        {
            [BuildSettingKeys.AESEncryptKey.Name] = AesKey,
            [BuildSettingKeys.AESVectorSource.Name] = AesVector,
            [BuildSettingKeys.BundleScrambleKey.Name] = ScrambleKey,
            [BuildSettingKeys.UpdateMode.Name] = "true",
            [BuildSettingKeys.AssetBundleMode.Name] = "false",
            [BuildSettingKeys.LuaBundleMode.Name] = "false",
        };
        foreach (var (key, value) in overrides)
        {
            values[key] = value;
        }

        return values;
    }

    /// <summary>Makes <see cref="Values"/> the process's current settings and returns them.</summary>
    public static BuildSettings Apply(params (string Key, string Value)[] overrides) =>
        BuildSettings.Current = BuildSettings.FromValues(Values(overrides));

    /// <summary>
    /// The settings file of a content source that builds into bundles and script bundles, as a game author's is:
    /// the same keys, a crash reporter id and a web address; overrides applied last.
    /// </summary>
    public static string SourceJson(params (string Key, string Value)[] overrides)
    {
        var values = Values([
            (BuildSettingKeys.AssetBundleMode.Name, "true"),
            (BuildSettingKeys.LuaBundleMode.Name, "true"),
            (ServiceSettingKeys.CrashReporterAppId.Name, "a1b2c3d4e5"),
            (BuildSettingKeys.WebUrl.Name, "http://127.0.0.1:1/"),
            .. overrides,
        ]);
        var json = new StringBuilder("{\n");
        foreach (var (key, value) in values)
        {
            // Switches as JSON booleans, as an author writes them.
            var literal = value is "true" or "false" ? value : "\"" + value + "\"";
            json.Append("  \"").Append(key).Append("\": ").Append(literal).Append(key == values.Keys.Last() ? "\n" : ",\n");
        }

        return json.Append("}\n").ToString();
    }
}
