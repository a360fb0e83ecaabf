using Tessera.Platform.Content;

namespace Tessera.Tools.Build;

/// <summary>Writes and reads bundle files through the shell's scrambled stream.</summary>
public static class BundleFiles
{
    /// <summary>
    /// Writes <paramref name="plain"/> scrambled to <paramref name="path"/> through a temporary name, so a killed build
    /// leaves the old file or the new one. Not flushed to the disk one by one: bundles can be built again, and the
    /// next build checks each file's size and time against its record. The bytes go in one write at position 0, as the stream requires, and
    /// straight to the file: a stream buffer would only be one more copy.
    /// </summary>
    public static void WriteScrambled(string path, byte[] plain)
    {
        var full = Path.GetFullPath(path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        var temp = full + Tessera.Platform.IO.AtomicFile.TempSuffix;
        try
        {
            using (var stream = new EncryptAssetBundleStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 0, false))
            {
                stream.Write(plain, 0, plain.Length);
            }

            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            File.Delete(temp);
            throw;
        }
    }

    /// <summary>Opens a bundle file as the shell does: through the scrambled stream, which the bundle keeps.</summary>
    public static AssetBundle? Open(string path)
    {
        var stream = new EncryptAssetBundleStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096, false);
        var bundle = AssetBundle.LoadFromStream(stream);
        if (bundle is null)
        {
            stream.Dispose();
        }

        return bundle;
    }
}
