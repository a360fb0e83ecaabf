/*
 * Checks the static functions behind the update screen and the two view templates it is built
 * from. The data-driven tests feed fixed rows to AppView and UpdateManager and compare the
 * results. The template test needs more: a running TestEngine and the source tree. It builds each
 * view, compares it byte for byte with the file on disk, then loads it as a resource and looks up
 * its nodes by path.
 */
using Tessera.Platform.Content;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Controls;
using Tessera.Platform.UI.Typography;
using Tessera.Testing;

namespace Tessera.Shell.Tests.Update;

/// <summary>The update view's texts and templates, and the version arithmetic behind them.</summary>
public sealed class UpdateViewTests
{
    /// <summary>
    /// A row holds the total bytes, the bytes already done, whether WIFI is on, and the text. Sizes
    /// from a megabyte up lose their fraction (3M + 900K gives 3M), while smaller ones keep up to
    /// two rounded decimals (1000 / 1024 = 0.977 gives 0.98K). A done count above zero selects the
    /// resume wording, even when nothing is left. Spacing is compared too.
    /// </summary>
    public static TheoryData<ulong, ulong, bool, string> Questions() => new()
    {
        { (3UL << 20) + (900 << 10), 0, true, "是否下载3M更新包？" },
        { 5UL << 20, 0, false, "当前为非WIFI网络，是否下载5M更新包？" },
        { 7UL << 20, 2UL << 20, false, "当前为非WIFI网络，是否继续上次中断的更新包下载(剩余 5M)？" },
        { 7UL << 20, 2UL << 20, true, "是否继续上次中断的更新包下载(剩余5M)？" },
        { 1536, 0, true, "是否下载1.5K更新包？" },
        { 2048, 0, false, "当前为非WIFI网络，是否下载2K更新包？" },
        { 1000, 0, true, "是否下载0.98K更新包？" },
        { 5000, 5000, true, "是否继续上次中断的更新包下载(剩余0K)？" },
        { 5000, 3976, false, "当前为非WIFI网络，是否继续上次中断的更新包下载(剩余1K)？" },
        { 1029, 0, true, "是否下载1K更新包？" }, // 1.0048828125 rounds down
        { 1044, 0, true, "是否下载1.02K更新包？" }, // 1.01953125 rounds up
    };

    [Theory]
    [MemberData(nameof(Questions))]
    public void The_download_question_names_the_remaining_size(ulong total, ulong done, bool wifi, string expected) =>
        Assert.Equal(expected, AppView.DownloadQuestion(total, done, wifi));

    /// <summary>
    /// 1 of 3 is 33.33 percent and must show as 33. The row 0 of 0 requires an empty total to give
    /// 0, not the NaN of a plain division.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 0.3333334f, 33)]
    [InlineData(0, 5000, 0f, 0)]
    [InlineData(5000, 5000, 1f, 100)]
    [InlineData(0, 0, 0f, 0)]
    public void Progress_is_the_floor_of_the_percentage(float done, float total, float fill, int percent)
    {
        var (f, p) = AppView.Progress(done, total);
        Assert.Equal(fill, f, 6);
        Assert.Equal(percent, p);
    }

    /// <summary>
    /// Missing parts count as 0, so "2" beats "1.9.9", and a leading v is ignored. 99999999999 does
    /// not fit an int, yet it must still rank above 5.
    /// </summary>
    [Theory]
    [InlineData("1.0.10", "1.0.9", 1)]
    [InlineData("2", "1.9.9", 1)]
    [InlineData("1.0", "1.0.0", 0)]
    [InlineData("v1.2", "1.2.0", 0)]
    [InlineData("1.0.3", "1.0.5", -1)]
    [InlineData("1.0.99999999999", "1.0.5", 1)]
    [InlineData("", "0.0.0", 0)]
    public void Versions_compare_by_their_three_numbers(string a, string b, int expected) =>
        Assert.Equal(expected, UpdateManager.CompareVersion(a, b));

    /// <summary>
    /// The second row has "unpack" inside "unpacker" as well: a plain text replacement would also
    /// turn that parent folder into "temper".
    /// </summary>
    [Theory]
    [InlineData("/home/u/.local/share/T/unpack/", "/home/u/.local/share/T/temp/")]
    [InlineData("/home/unpacker/T/unpack/", "/home/unpacker/T/temp/")]
    [InlineData("/data/unpack", "/data/temp/")]
    [InlineData("/games/demo/StreamingAssets/", "/games/demo/StreamingAssets.temp/")]
    public void The_temporary_folder_renames_only_the_last_component(string unpack, string temp) =>
        Assert.Equal(temp, UpdateManager.TempExtractPath(unpack));

    /// <summary>The shipped template files are what the builder makes; set TESSERA_WRITE_VIEW_TEMPLATES=1 to rewrite them.</summary>
    [Fact]
    public void The_shipped_templates_match_their_builder_and_carry_the_named_nodes()
    {
        using var test = new TestEngine();
        var folder = Path.Combine(SourceRoot(), "src", "Tessera.Shell", "update", "Resources", "Views", "update");
        foreach (var (name, build) in new (string, Func<SceneObject>)[]
        {
            (UpdateViewTemplates.LoadingScreen, UpdateViewTemplates.BuildLoadingScreen),
            (UpdateViewTemplates.Dialog, UpdateViewTemplates.BuildDialog),
        })
        {
            var bytes = ContentFiles.WriteTemplate(build());
            var file = Path.Combine(folder, name + ".prefab");
            // The rewrite comes before the checks, so one run both updates a template and verifies
            // it.
            if (Environment.GetEnvironmentVariable("TESSERA_WRITE_VIEW_TEMPLATES") == "1")
            {
                Directory.CreateDirectory(folder);
                File.WriteAllBytes(file, bytes);
            }

            Assert.True(File.Exists(file), file + " is missing");
            Assert.Equal(bytes, File.ReadAllBytes(file));
        }

        var screen = Tessera.Platform.Content.Resources.Load<SceneObject>(UpdateViewTemplates.ResourceFolder + UpdateViewTemplates.LoadingScreen)!;
        // Find goes by exact node names, so the spelling laodingPre has to stay the same here and
        // in the template.
        Assert.NotNull(screen.Transform.Find("NodeLoading/LoadingBar/laodingPre")!.SceneObject.GetComponent<Image>());
        foreach (var node in new[] { "NodeLoading/TextSub", "NodeLoading/TextMain", "NodeLoading/TextVersion" })
        {
            Assert.NotNull(screen.Transform.Find(node)!.SceneObject.GetComponent<Text>());
        }

        var dialog = Tessera.Platform.Content.Resources.Load<SceneObject>(UpdateViewTemplates.ResourceFolder + UpdateViewTemplates.Dialog)!;
        Assert.NotNull(dialog.Transform.Find("ButtonLeft")!.SceneObject.GetComponent<Button>());
        Assert.NotNull(dialog.Transform.Find("ButtonRight")!.SceneObject.GetComponent<Button>());
        Assert.NotNull(dialog.Transform.Find("TextTip")!.SceneObject.GetComponent<Text>());
    }

    /// <summary>
    /// Climbs from the test binaries' folder until a parent holds Tessera.slnx. At the root of the
    /// drive Parent is null, which ends the loop and leads to the exception.
    /// </summary>
    private static string SourceRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Tessera.slnx")))
        {
            dir = dir.Parent;
        }

        return dir?.FullName ?? throw new InvalidOperationException("The source tree is not above " + AppContext.BaseDirectory);
    }
}
