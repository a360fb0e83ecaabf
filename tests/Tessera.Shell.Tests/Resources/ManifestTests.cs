/*
 * Checks how an asset name becomes a bundle name, and what initialisation does with the manifest
 * bundle and the bundle-list bundle. Some tests hand Assets a list directly; others record bundles
 * and list lines through the fixture, which writes the two special bundles into the unpack folder
 * for a manager to read back. Recording has to come before Ready or WriteSpecialBundles, since
 * those write out what has been collected so far. The name map is static state on Assets, which
 * the fixture resets before and after a test.
 */
using Tessera.Platform.Content;

namespace Tessera.Shell.Tests.Resources;

public sealed class ManifestTests : ResourceFixture
{
    /// <summary>
    /// Ends in a full-width colon, so an ASCII one would not match the log; the tests append the
    /// full path of the missing bundle.
    /// </summary>
    private const string MissingLine = "Sync Load AssetBundleManifest Failed：";

    /// <summary>
    /// The extension check looks at the last "/" segment: "ui/a.b/login" still gets ".prefab". With
    /// backslashes the name is one segment at that point, so the dot in "a.b" counts as an
    /// extension and nothing is appended.
    /// </summary>
    [Theory]
    [InlineData("ui/login", "Assets/ResAB/ui/login.prefab")]
    [InlineData("ui/icon.png", "Assets/ResAB/ui/icon.png")]
    [InlineData("ui\\icon.png", "Assets/ResAB/ui/icon.png")]
    [InlineData("ui/a.b/login", "Assets/ResAB/ui/a.b/login.prefab")]
    [InlineData("sounds/click.ogg", "Assets/ResAB/sounds/click.ogg")]
    [InlineData("ui/login.", "Assets/ResAB/ui/login..prefab")] // a trailing dot is no extension
    [InlineData("/Other/root/panel", "/Other/root/panel.prefab")] // a leading "/" replaces the content root
    [InlineData("ui\\a.b\\login", "Assets/ResAB/ui/a.b/login")] // "\" is mapped after the extension check
    public void Asset_names_map_to_their_keys(string assetName, string key)
    {
        Assert.Equal(key, Assets.ToAssetKey(assetName));
        // The list holds this key alone, so a hit shows that IsABExist maps the name just as
        // ToAssetKey does.
        Assets.SetBundleList(List((key, "b.korva3d")));
        Assert.True(Assets.IsABExist(assetName, out var bundle));
        Assert.Equal("b.korva3d", bundle);
    }

    [Fact]
    public void Lookups_are_case_sensitive_and_later_records_win()
    {
        // A key repeated within one list must be accepted, and the second call adds to the map
        // rather than replacing it: "x" survives while "ui/login" moves on to "third".
        Assets.SetBundleList(List(("Assets/ResAB/ui/login.prefab", "first.korva3d"), ("Assets/ResAB/ui/login.prefab", "second.korva3d"), ("Assets/ResAB/x.prefab", "x.korva3d")));
        Assets.SetBundleList(List(("Assets/ResAB/ui/login.prefab", "third.korva3d")));

        Assert.True(Assets.IsABExist("ui/login", out var bundle));
        Assert.Equal("third.korva3d", bundle);
        Assert.True(Assets.IsABExist("x", out _)); // an earlier call's key stays
        // Differs from a stored name in case alone, so it misses, and a miss leaves the out value
        // null.
        Assert.False(Assets.IsABExist("UI/login", out var none));
        Assert.Null(none);
        // The name brings its own extension, so the key ends in "login.png" and the stored prefab
        // key does not match.
        Assert.False(Assets.IsABExist("ui/login.png", out _));
    }

    [Fact]
    public void Initialize_reads_the_manifest_and_the_bundle_list_through_the_scrambled_stream()
    {
        TextBundle("common.korva3d", ["a.txt"]);
        TextBundle("atlas.korva3d", ["b.txt"], "common.korva3d");
        TextBundle("ui/login.korva3d", ["login.prefab"], "atlas.korva3d");
        TextBundle("ui/login_old.korva3d", ["login.prefab"]);
        // Two records for one key, written in this order; the lookup below must give the later
        // bundle.
        ListEntry("Assets/ResAB/ui/login.prefab", "ui/login_old.korva3d");
        ListEntry("Assets/ResAB/ui/login.prefab", "ui/login.korva3d");
        var manager = Ready();
        var manifest = manager.Manifest;

        // Just atlas was recorded as a direct dependency of ui/login; common comes in through
        // atlas, so the answer is transitive. Sorting keeps the order of the result out of the
        // check.
        Assert.Equal(["atlas.korva3d", "common.korva3d"], manifest.GetAllDependencies("ui/login.korva3d").Order());
        Assert.Empty(manifest.GetAllDependencies("common.korva3d"));
        Assert.NotEqual(File.ReadAllBytes(Util.UnpackPath + "atlas.korva3d").AsSpan(0, 4).ToArray(), "TBUN"u8.ToArray()); // scrambled on disk
        Assert.True(manifest.GetAssetBundleHash("atlas.korva3d").IsValid);
        Assert.NotEqual(manifest.GetAssetBundleHash("atlas.korva3d"), manifest.GetAssetBundleHash("common.korva3d"));

        Assert.True(Assets.IsABExist("ui/login", out var bundle));
        Assert.Equal("ui/login.korva3d", bundle);
        Assert.Same(manager, manifest.Manager);

        // Both special bundles stay loaded.
        Assert.NotNull(AssetBundle.GetLoaded(ABManifest.ManifestBundleName));
        Assert.NotNull(AssetBundle.GetLoaded(ABManifest.BundleListBundleName));
        Assert.Empty(Errors);
    }

    [Fact]
    public void Real_bundle_paths_are_found_by_their_lower_cased_ending()
    {
        // Recorded before "ui/login.korva3d" because both end in the name searched for and the
        // first one wins; swapping these two lines changes the expected result.
        TextBundle("views/ui/login.korva3d", ["x"]);
        TextBundle("ui/login.korva3d", ["x"]);
        TextBundle("ui/shop.korva3d", ["x"]);
        var manifest = Ready().Manifest;

        Assert.Equal("views/ui/login.korva3d", manifest.GetRealABPath("UI/Login")); // the first match, in manifest order
        // An extension already present is not added twice, and the folder may be left out.
        Assert.Equal("ui/shop.korva3d", manifest.GetRealABPath("SHOP.korva3d"));
        // The manifest bundle's own name comes back as it is, neither lower-cased nor given an
        // extension.
        Assert.Equal("StreamingAssets", manifest.GetRealABPath("StreamingAssets"));
        Assert.Empty(Errors);

        Assert.Null(manifest.GetRealABPath("Bag"));
        // The error shows the name as it was searched for: "Bag" lower-cased and extended.
        Assert.Equal(["GetRealAssetPath Error:>>bag.korva3d"], Errors);
    }

    [Fact]
    public void Without_a_manifest_initialisation_completes_and_nothing_is_in_a_bundle()
    {
        TextBundle("ui.korva3d", ["login.prefab"]);
        ListEntry("Assets/ResAB/login.prefab", "ui.korva3d");
        // The bundle list is still written, so the failed lookup below means that it was skipped,
        // not that it was missing.
        WriteSpecialBundles(manifest: false);
        var manager = NewManager();
        var done = false;

        manager.Initialize(() => done = true);

        Assert.True(done);
        Assert.Equal([MissingLine + Util.UnpackPath + "StreamingAssets"], Errors);
        Assert.False(manager.Manifest.IsLoaded);
        Assert.False(Assets.IsABExist("login", out _)); // the bundle list is not read without a manifest
        Assert.False(manager.IsAssetExist("login"));
        Assert.Null(manager.Manifest.GetRealABPath("ui"));
    }

    [Fact]
    public void Without_a_bundle_list_the_manifest_is_loaded_and_the_map_stays_empty()
    {
        TextBundle("ui.korva3d", ["login.prefab"]);
        WriteSpecialBundles(bundleList: false);
        var manager = NewManager();
        var done = false;

        manager.Initialize(() => done = true);

        Assert.True(done);
        Assert.True(manager.Manifest.IsLoaded);
        Assert.Empty(Assets.mapResAb);
        // A missing list is logged and initialisation still completes, with the manifest usable.
        Assert.Equal([MissingLine + Util.UnpackPath + "bundlelist.korva3d"], Errors);
    }

    /// <summary>
    /// Ways to spoil the bundle-list file. The manifest bundle stays good, so initialisation gets
    /// past it and fails on the list.
    /// </summary>
    public enum BadFile
    {
        Truncated,
        WrongScrambleKey,
        Foreign,
        Empty,
    }

    [Theory]
    [InlineData(BadFile.Truncated)]
    [InlineData(BadFile.WrongScrambleKey)]
    [InlineData(BadFile.Foreign)]
    [InlineData(BadFile.Empty)]
    public void A_special_bundle_that_is_no_bundle_fails_initialisation_with_a_clear_error(BadFile bad)
    {
        TextBundle("ui.korva3d", ["x"]);
        WriteSpecialBundles();
        var path = Util.UnpackPath + ABManifest.BundleListBundleName;
        var plain = new BundleWriter(ABManifest.BundleListBundleName);
        plain.AddData(ABManifest.BundleListAssetName, new BundleList());
        var bytes = plain.ToArray();
        switch (bad)
        {
            case BadFile.Truncated:
                // Cut before scrambling, so the half that is left unscrambles properly and ends
                // too early.
                WriteScrambled(path, bytes[..(bytes.Length / 2)]);
                break;
            case BadFile.WrongScrambleKey:
                File.WriteAllBytes(path, bytes); // not scrambled: reads back as noise
                break;
            case BadFile.Foreign:
                File.WriteAllText(path, "PK\u0003\u0004 this is some other file, long enough to have a header of its own.");
                break;
            case BadFile.Empty:
                File.WriteAllBytes(path, []);
                break;
        }

        var manager = NewManager();
        var done = false;
        // Unlike a missing file, an unreadable one makes Initialize throw, and the completion
        // callback does not run.
        var error = Assert.Throws<InvalidDataException>(() => manager.Initialize(() => done = true));

        Assert.False(done);
        Assert.Contains(path, error.Message);
        Assert.Contains(Errors, e => e.StartsWith("Failed to load bundle", StringComparison.Ordinal));
    }

    private static BundleList List(params (string Res, string Bundle)[] records)
    {
        var list = new BundleList();
        list.bundleDatas.AddRange(records.Select(r => new BundleList.BundleData { resPath = r.Res, bundlePath = r.Bundle }));
        return list;
    }
}
