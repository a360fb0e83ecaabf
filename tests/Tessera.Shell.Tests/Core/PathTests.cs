/*
 * Checks the paths the shell derives from platform and mode switches, and the reading of packaged
 * files on Android. Tests start a TestEngine for a chosen platform and query the static Util,
 * LuaConst and JavaBridge members, so the engine must exist first. The path table also changes the
 * static AppConst modes and has to put them back.
 */
using System.IO.Compression;
using Tessera.Platform.Engine;
using Tessera.Services.Android;
using Tessera.Testing;

namespace Tessera.Shell.Tests.Core;

public sealed class PathTests
{
    /// <summary>
    /// "P/" stands for the engine's persistent path, known only at run time and filled in by
    /// Replace. In the last row both modes are off: the unpack path moves to StreamingAssets and
    /// the data path to ResAB.
    /// </summary>
    [Theory]
    // platform, update mode, bundle mode, unpack, update data, data, relative, content
    [InlineData(RuntimePlatform.Desktop, true, true, "P/unpack/", "P/update/", "/g/app/data/StreamingAssets", "file://P/unpack/", "/g/app/data/StreamingAssets/")]
    [InlineData(RuntimePlatform.Android, true, true, "P/unpack/", "P/update/", "jar:file:///g/app/data!/assets", "file:///P/unpack/", "jar:file:///g/app/data!/assets/")]
    [InlineData(RuntimePlatform.Ios, true, true, "P/unpack/", "P/update/", "/g/app/data/StreamingAssets", "file://P/unpack/", "/g/app/data/Raw/")]
    [InlineData(RuntimePlatform.Editor, true, true, "P/unpack/", "P/update/", "/g/app/data/StreamingAssets/", "file://P/unpack/", "/g/app/data/StreamingAssets/")]
    [InlineData(RuntimePlatform.Editor, false, false, "/g/app/data/StreamingAssets/", "P/update/", "/g/app/data/ResAB/", "file:///g/app/data/StreamingAssets/", "/g/app/data/StreamingAssets/")]
    public void Paths_follow_the_platform(RuntimePlatform platform, bool updateMode, bool bundleMode, string unpack, string update, string data, string relative, string content)
    {
        using var test = new TestEngine(platform: platform, dataPath: "/g/app/data");
        var persistent = test.PersistentPath;
        (AppConst.UpdateMode, AppConst.AssetBundleMode) = (updateMode, bundleMode);
        // The modes are static and outlive the test. The finally block sets both to true even when
        // an assertion fails, so the row with both off can't affect later tests.
        try
        {
            Assert.Equal(unpack.Replace("P/", persistent + "/"), Util.UnpackPath);
            Assert.Equal(update.Replace("P/", persistent + "/"), Util.UpdateDataPath);
            Assert.Equal(data, Util.DataPath);
            Assert.Equal(data, Util.GetRelativePathNoFile());
            Assert.Equal(relative.Replace("P/", persistent + "/"), Util.GetRelativePath());
            Assert.Equal(content, Util.AppContentPath());
            Assert.EndsWith("/", Util.UnpackPath);
            Assert.EndsWith("/", Util.UpdateDataPath);
        }
        finally
        {
            (AppConst.UpdateMode, AppConst.AssetBundleMode) = (true, true);
        }
    }

    [Fact]
    public void Lua_settings_use_the_android_folder_on_every_platform()
    {
        // Ios differs from the expected folder name, so "Android" can't have come from the running
        // platform.
        using var test = new TestEngine(platform: RuntimePlatform.Ios);
        Assert.Equal("Android", LuaConst.osDir);
        Assert.EndsWith("/Android/Lua", LuaConst.luaResDir);
        Assert.Equal(LuaConst.luaResDir + "/mobdebug/", LuaConst.zbsDir);
    }

    [Fact]
    public void Packaged_files_are_read_on_android_through_the_bridge_from_the_package()
    {
        using var test = new TestEngine(platform: RuntimePlatform.Android);
        var package = Path.Combine(test.Root, "game.apk");
        // Random bytes hardly compress, so the entry stays large inside the package, and a lost,
        // repeated or misplaced block would show in the comparison.
        var big = new byte[300_000];
        new Random(5).NextBytes(big);
        // The zip directory is written on dispose, so the archive must be closed before the bridge
        // reads it. In Create mode only one entry may be open at a time, hence the inner blocks.
        using (var zip = ZipFile.Open(package, ZipArchiveMode.Create))
        {
            using (var s = zip.CreateEntry("assets/files.txt").Open())
            {
                s.Write("a.txt|1\n"u8);
            }

            using (var s = zip.CreateEntry("assets/lua/big.bin").Open())
            {
                s.Write(big);
            }
        }

        JavaBridge.PackagePath = package;
        var player = JavaBridge.FindClass(JavaBridge.PlayerClassName);
        // Counted after the player handle was taken, so that handle is part of the baseline. It is
        // released only at the end.
        var before = JavaBridge.LiveHandles;
        // The path names x.apk while the package is game.apk, so the entry is chosen by the part
        // from "assets/" on.
        Assert.Equal("a.txt|1\n"u8.ToArray(), Util.AndroidSyncReadBytesFromStreamingAsset(player, "jar:file:///x.apk!/assets/files.txt"));
        Assert.Equal(big, Util.AndroidSyncReadBytesFromStreamingAsset(player, Util.DataPath + "/lua/big.bin"));
        Assert.Equal(before, JavaBridge.LiveHandles); // every handle it took was released
        Assert.Throws<JavaException>(() => Util.AndroidSyncReadBytesFromStreamingAsset(player, "assets/missing.txt"));
        // The count must also return to the baseline when the read throws.
        Assert.Equal(before, JavaBridge.LiveHandles);
        JavaBridge.DeleteLocalRef(player);
    }
}
