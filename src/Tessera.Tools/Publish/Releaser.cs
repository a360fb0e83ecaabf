using System.Text;
using Tessera.Platform.IO;
using Tessera.Tools.Build;

namespace Tessera.Tools.Publish;

/// <summary>Publishes a package into a download tree and its release list.</summary>
public static class Releaser
{
    public static Release Add(string tree, string package, string? publicKey = null)
    {
        if (!File.Exists(package))
        {
            throw new ToolException("no package at '" + package + "'");
        }

        var signatureFile = package + Signing.SignatureSuffix;
        if (!File.Exists(signatureFile))
        {
            throw new ToolException("no signature beside the package ('" + signatureFile + "'); make packages with the package command");
        }

        var signature = File.ReadAllText(signatureFile).Trim();
        if (publicKey is not null && !Signing.Verify(package, signature, publicKey))
        {
            throw new ToolException("the signature of '" + package + "' does not verify with the settings' " + BuildSettingKeys.UpdatePublicKey + "; devices would refuse it");
        }

        var (baseVersion, version) = PackageVersions(package);
        VersionText.CheckUsable(version, package);
        if (Path.GetFileName(package) != "update_v" + version + ".zip")
        {
            throw new ToolException("the package '" + package + "' holds version " + version + " but is not named update_v" + version + ".zip");
        }

        Directory.CreateDirectory(tree);
        var releases = ReleaseList.Load(tree);
        var target = Path.Combine(tree, ReleaseList.PackagePath(version));
        var size = new FileInfo(package).Length;
        if (releases.FirstOrDefault(r => r.Version == version) is { } published)
        {
            // Clients resume partial downloads without a check, so a published version never changes.
            if (!File.Exists(target) || FileList.Md5OfFile(target) != FileList.Md5OfFile(package))
            {
                throw new ToolException("version " + version + " is already released with other bytes; a published package must never change (release a new version)");
            }

            return published;
        }

        AtomicFile.Copy(package, target);
        var release = new Release(baseVersion, version, size, signature);
        ReleaseList.Save(tree, [.. releases, release]);
        return release;
    }

    /// <summary>The versions of the "Data/version" a package carries.</summary>
    private static (string BaseVersion, string Version) PackageVersions(string package)
    {
        try
        {
            using var zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(package);
            var entry = zip.GetEntry(SourceLayout.VersionFile) ?? throw new ToolException("the package '" + package + "' carries no " + SourceLayout.VersionFile);
            using var reader = new StreamReader(zip.GetInputStream(entry), Encoding.UTF8);
            return Packager.Versions(reader.ReadToEnd(), package + ":" + SourceLayout.VersionFile);
        }
        catch (ICSharpCode.SharpZipLib.SharpZipBaseException e)
        {
            throw new ToolException("'" + package + "' is not a readable ZIP archive: " + e.Message);
        }
    }
}
