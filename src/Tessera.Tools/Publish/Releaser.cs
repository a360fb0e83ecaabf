using System.Text;
using Tessera.Platform.IO;
using Tessera.Tools.Build;

namespace Tessera.Tools.Publish;

/// <summary>
/// Publishes packages into a download tree and its release list, and changes what the list offers (rollout,
/// withdrawal, the site's address). Every change rewrites the static answers once the site's address is known.
/// </summary>
public static class Releaser
{
    public static Release Add(string tree, string package, string? publicKey = null, int rollout = 100)
    {
        CheckRollout(rollout);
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
        VersionText.CheckUsable(baseVersion, package + " (base version)");
        if (Path.GetFileName(package) != "update_v" + version + ".zip")
        {
            throw new ToolException("the package '" + package + "' holds version " + version + " but is not named update_v" + version + ".zip");
        }

        Directory.CreateDirectory(tree);
        var site = ReleaseList.LoadSite(tree);
        var releases = site.Releases;
        var target = Path.Combine(tree, ReleaseList.PackagePath(version));
        var size = new FileInfo(package).Length;
        if (releases.FirstOrDefault(r => r.Version == version) is { } published)
        {
            // Clients resume partial downloads without a check, so a published version never changes.
            if (!File.Exists(target) || FileList.Md5OfFile(target) != FileList.Md5OfFile(package))
            {
                throw new ToolException("version " + version + " is already released with other bytes; a published package must never change (release a new version)");
            }

            return rollout == published.Rollout ? published : SetRollout(tree, version, rollout);
        }

        AtomicFile.Copy(package, target);
        var release = new Release(baseVersion, version, size, signature, rollout);
        Save(tree, site with { Releases = [.. releases, release] });
        return release;
    }

    /// <summary>Offers a released version to <paramref name="rollout"/> % of devices (100 widens it to all).</summary>
    public static Release SetRollout(string tree, string version, int rollout)
    {
        CheckRollout(rollout);
        return Change(tree, version, r => r.Withdrawn
            ? throw new ToolException("version " + version + " is withdrawn; release a newer version instead")
            : r with { Rollout = rollout });
    }

    /// <summary>Stops offering a version, and the versions made against it, to devices that do not have it yet.</summary>
    public static Release Withdraw(string tree, string version) => Change(tree, version, static r => r with { Withdrawn = true });

    /// <summary>Remembers the site's public address, the updateUrl of its static answers.</summary>
    public static string SetUpdateUrl(string tree, string url)
    {
        var checkedUrl = CheckUpdateUrl(url);
        Directory.CreateDirectory(tree);
        Save(tree, ReleaseList.LoadSite(tree) with { UpdateUrl = checkedUrl });
        return checkedUrl;
    }

    /// <summary>An absolute http or https address without query or fragment, without its trailing "/".</summary>
    public static string CheckUpdateUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Query.Length > 0 || uri.Fragment.Length > 0)
        {
            throw new ToolException("--update-url must be an http or https address without a query, not '" + url + "'");
        }

        return url.TrimEnd('/');
    }

    /// <summary>The number of static answers the site has (null while it has no address for them).</summary>
    public static int? AnswerCount(string tree)
    {
        var folder = Path.Combine(tree, VersionAnswers.Folder);
        return ReleaseList.LoadSite(tree).UpdateUrl is null ? null
            : Directory.Exists(folder) ? Directory.EnumerateFiles(folder, "*.json", SearchOption.AllDirectories).Count() : 0;
    }

    private static Release Change(string tree, string version, Func<Release, Release> change)
    {
        var site = ReleaseList.LoadSite(tree);
        var found = site.Releases.FirstOrDefault(r => r.Version == version)
            ?? throw new ToolException("version " + version + " is not released in '" + Path.GetFullPath(tree) + "'");
        var changed = change(found);
        Save(tree, site with { Releases = [.. site.Releases.Select(r => ReferenceEquals(r, found) ? changed : r)] });
        return changed;
    }

    private static void Save(string tree, ReleaseSite site)
    {
        ReleaseList.Save(tree, site.Releases, site.UpdateUrl);
        if (site.UpdateUrl is not null)
        {
            VersionAnswers.WriteStatic(tree, site.UpdateUrl, site.Releases);
        }
    }

    private static void CheckRollout(int rollout)
    {
        if (rollout is < 0 or > 100)
        {
            throw new ToolException("--rollout must be a percentage from 0 to 100, not " + rollout);
        }
    }

    /// <summary>The versions of the "Data/version" a package carries.</summary>
    private static (string BaseVersion, string Version) PackageVersions(string package)
    {
        try
        {
            using var zip = new ICSharpCode.SharpZipLib.Zip.ZipFile(package);
            // This exception passes through the catch below, which only translates errors of the
            // ZIP library.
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
