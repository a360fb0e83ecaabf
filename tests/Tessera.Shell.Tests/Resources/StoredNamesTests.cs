/*
 * Pins the names under which component and data asset types are stored in bundles. The static
 * constructor registers the test component types, then Written builds in memory the same content
 * that the fixture file holds. The first test reads the fixture and compares it byte for byte with
 * that output, the second scans assemblies by reflection for types without a stored name, and the
 * third round-trips a component whose stored name differs from its C# name.
 */
using Lumo;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Typography;
using Tessera.Shell.Tests.Config;

namespace Tessera.Shell.Tests.Resources;

/// <summary>
/// A bundle written by an earlier build (Fixtures/stored-names.korva3d: a template with engine and shell components,
/// and a data asset) must stay readable, and today's writer must give the same bytes for the same content.
/// </summary>
public sealed class StoredNamesTests : ResourceFixture
{
    /// <summary>
    /// Runs once before the first test instance exists, so both component types are registered
    /// before any test writes or reads a bundle.
    /// </summary>
    static StoredNamesTests()
    {
        ContentTypes.Register<TypewriterEffect>();
        ContentTypes.Register<Moved.Gauge>();
    }

    /// <summary>
    /// Has to reproduce the fixture's content: a value changed here no longer matches the stored
    /// bytes, even if reading still works.
    /// </summary>
    private static byte[] Written()
    {
        var root = SceneObject.CreateTemplate("Story", typeof(RectTransform));
        root.AddComponent<Text>().text = "stored names";
        root.AddComponent<TypewriterEffect>().charsPerSecond = 0.25f;
        var icon = SceneObject.CreateTemplate("Icon", typeof(RectTransform));
        // Makes the icon child 0 of the story, which is where the read test looks for its Image.
        icon.Transform.SetParent(root.Transform, false);
        icon.AddComponent<Image>().Color = new Color(1, 0, 0, 1);
        var w = new BundleWriter("names.korva3d");
        w.AddTemplate("story.prefab", root);
        var list = new BundleList();
        list.bundleDatas.Add(new BundleList.BundleData { resPath = "Assets/ResAB/story.prefab", bundlePath = "names.korva3d" });
        w.AddData("bundlelist", list);
        return w.ToArray();
    }

    [Fact]
    public void A_bundle_of_an_earlier_build_reads_and_writes_the_same()
    {
        var stored = File.ReadAllBytes(ScratchFolder.Fixture("stored-names.korva3d"));
        var bundle = AssetBundle.LoadFromStream(new MemoryStream(stored))!;

        var story = bundle.LoadAsset<SceneObject>("story.prefab")!;
        Assert.IsType<RectTransform>(story.Transform);
        Assert.Equal("stored names", story.GetComponent<Text>()!.text);
        Assert.Equal(0.25f, story.GetComponent<TypewriterEffect>()!.charsPerSecond);
        Assert.Equal(new Color(1, 0, 0, 1), story.Transform.GetChild(0).SceneObject.GetComponent<Image>()!.Color);
        var list = bundle.LoadAsset<BundleList>("bundlelist")!;
        Assert.Equal(("Assets/ResAB/story.prefab", "names.korva3d"), (list.bundleDatas[0].resPath, list.bundleDatas[0].bundlePath));
        Assert.Empty(Errors);

        // Compares the whole file, so a changed type name or layout fails here even when the reads
        // above pass.
        Assert.Equal(stored, Written());
    }

    [Fact]
    public void Every_storable_type_of_the_engine_and_the_shell_names_itself()
    {
        // Takes one known type from each assembly to reach the engine and the shell. Only
        // concrete, non-generic types with a public parameterless constructor count. The attribute
        // is looked up without inheritance, so a subclass relying on its base's name is reported.
        var unnamed = new[] { typeof(Component).Assembly, typeof(BundleList).Assembly }
            .SelectMany(a => a.GetExportedTypes())
            .Where(t => !t.IsAbstract && !t.IsGenericTypeDefinition && t.GetConstructor(Type.EmptyTypes) is not null
                && (typeof(Component).IsAssignableFrom(t) || typeof(DataAsset).IsAssignableFrom(t)))
            .Where(t => t.GetCustomAttributes(typeof(StoredNameAttribute), inherit: false).Length == 0)
            .Select(t => t.FullName);

        Assert.Empty(unnamed); // give each a [StoredName]: its full name, unless an earlier name is stored already
    }

    [Fact]
    public void A_type_moved_to_another_namespace_keeps_reading_what_was_stored_under_its_old_name()
    {
        // The name comes from the type's registration, not from its present namespace.
        Assert.Equal("Tests.Original.Gauge", ContentTypes.NameOf(typeof(Moved.Gauge)));
        var root = SceneObject.CreateTemplate("Dial");
        root.AddComponent<Moved.Gauge>().Level = 7;
        var w = new BundleWriter("moved.korva3d");
        w.AddTemplate("dial.prefab", root, null);
        var bytes = w.ToArray();

        var dial = AssetBundle.LoadFromStream(new MemoryStream(bytes))!.LoadAsset<SceneObject>("dial.prefab")!;

        Assert.Equal(7, dial.GetComponent<Moved.Gauge>()!.Level);
        Assert.Same(typeof(Moved.Gauge), ContentTypes.Resolve("Tests.Original.Gauge"));
        // The type answers to its stored name alone; its current full name resolves to nothing.
        Assert.Null(ContentTypes.Resolve(typeof(Moved.Gauge).FullName!));
    }
}
