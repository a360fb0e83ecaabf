using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.Settings;
using Tessera.Platform.UI;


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

        BuildSettings settings;
        try
        {
            settings = BuildSettings.Load(path);
            _ = settings.GetHexBytes(EncryptAssetBundleStream.KeySetting, EncryptAssetBundleStream.KeyLength);
            _ = settings.GetHexBytes(AESCypher.VectorSourceSetting, 16);
            if (settings.GetString("AESEncryptKey").Length == 0)
            {
                throw new SettingsException("The setting 'AESEncryptKey' is empty in " + path + ".");
            }
        }
        catch (SettingsException e)
        {
            throw new ToolException(e.Message);
        }

        BuildSettings.Current = settings;
        AppConst.Reload();
        return settings;
    }
}
