using Tessera.Platform.Settings;

namespace Tessera.Tools;

/// <summary>Loads the build settings the tools share with the application.</summary>
public static class ToolSettings
{
    /// <summary>
    /// Reads <paramref name="path"/> (or the settings file of <paramref name="folder"/>), makes it the process's
    /// settings so the shared ciphers and streams use its keys, and checks that the content keys are usable.
    /// </summary>
    public static BuildSettings Load(string? path, string folder)
    {
        path ??= Path.Combine(folder, BuildSettings.FileName);
        if (!File.Exists(path))
        {
            throw new ToolException("no build settings at '" + path + "' (give one with --settings)");
        }

        var settings = Read(path);
        Checked(() =>
        {
            _ = BuildSettingKeys.BundleScrambleKey.Bytes(settings);
            _ = BuildSettingKeys.AESVectorSource.Bytes(settings);
            return BuildSettingKeys.AESEncryptKey.RequiredText(settings).Length == 0
                ? throw new SettingsException("The setting '" + BuildSettingKeys.AESEncryptKey + "' is empty in " + path + ".")
                : 0;
        });

        BuildSettings.Current = settings;
        AppConst.Reload();
        return settings;
    }

    /// <summary>Reads a settings file and checks every key and value against the shell's table, as the shell will.</summary>
    public static BuildSettings Read(string path) => Checked(() =>
    {
        var settings = BuildSettings.Load(path);
        BuildSettingKeys.Check(settings, "in " + path);
        return settings;
    });

    /// <summary>Runs <paramref name="read"/>, turning a settings failure into the tools' own error.</summary>
    public static T Checked<T>(Func<T> read)
    {
        try
        {
            return read();
        }
        catch (SettingsException e)
        {
            throw new ToolException(e.Message);
        }
    }
}
