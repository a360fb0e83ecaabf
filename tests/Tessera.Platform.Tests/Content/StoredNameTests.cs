/*
 * Guards the names under which types are stored, by loading a saved bundle next to a text list of
 * what it holds. The test resolves each listed name to a type, then looks for that component in
 * the "All" template or for that data asset in the bundle. Write produces both files from the
 * types that are storable at the time, and they belong together, so replace them as a pair.
 */
using Tessera.Platform.Content;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Tests.Content;

/// <summary>
/// A bundle written by an earlier build holds one template child per storable engine component and one data asset
/// per storable data type; renaming a type or its namespace must not stop it from loading.
/// </summary>
public sealed class StoredNameTests : ContentFixture
{
    private const string BundleFile = "stored-names.bundle";
    private const string ListFile = "stored-names.txt";

    /// <summary>
    /// Sorting by stored name, without regard to culture, keeps the written files in the same order
    /// on each machine.
    /// </summary>
    private static IEnumerable<Type> StorableEngineTypes() =>
        typeof(SceneObject).Assembly.GetExportedTypes().Where(ContentTypes.IsStorable).OrderBy(ContentTypes.NameOf, StringComparer.Ordinal);

    [Fact]
    public void A_bundle_written_before_the_renames_still_loads_every_type()
    {
        // With the variable set, a new pair is written to that folder first. The checks below
        // still read the fixtures beside the test assembly, not the new files.
        if (Environment.GetEnvironmentVariable("TESSERA_WRITE_STORED_NAMES") is { Length: > 0 } folder)
        {
            Write(folder);
        }

        var expected = File.ReadAllLines(FixturePath(ListFile)).Where(l => l.Length > 0).ToArray();
        // Guards against an empty or cut-off list, with which the loop below would pass while
        // checking next to nothing.
        Assert.True(expected.Length > 30, "the fixture lists " + expected.Length + " types");
        var bundle = AssetBundle.LoadFromFile(FixturePath(BundleFile))!;
        try
        {
            var root = bundle.LoadAsset<SceneObject>("All.prefab")!;
            // Misses are gathered and asserted once at the end, so a single run names each type
            // that failed.
            var missing = new List<string>();
            foreach (var line in expected)
            {
                var parts = line.Split('\t');
                var (kind, storedName) = (parts[0], parts[1]);
                var type = ContentTypes.Resolve(storedName);
                if (type is null)
                {
                    missing.Add(storedName + " (no type)");
                    continue;
                }

                if (kind == "component")
                {
                    // Each child is named after the stored type name. A UI component also needs
                    // its child to have come back with a RectTransform; the prefix tested is that
                    // of the stored name, which differs from the current namespace.
                    var child = root.Transform.Find(storedName);
                    if (child is null || child.SceneObject.GetComponent(type) is null || (storedName.StartsWith("Tessera.Engine.UI.", StringComparison.Ordinal) && child is not Tessera.Platform.UI.RectTransform))
                    {
                        missing.Add(storedName);
                    }
                }
                else if (bundle.LoadAsset(storedName + ".asset", type) is null)
                {
                    missing.Add(storedName + ".asset");
                }
            }

            Assert.Empty(missing);
            Assert.Empty(Errors());
        }
        finally
        {
            bundle.Unload(true);
        }
    }

    private static bool IsUI(Type type) => type.Namespace!.EndsWith(".UI", StringComparison.Ordinal);

    private static void Write(string folder)
    {
        var w = new BundleWriter("stored");
        var root = SceneObject.CreateTemplate("All");
        var lines = new List<string>();
        foreach (var type in StorableEngineTypes())
        {
            var name = ContentTypes.NameOf(type);
            if (typeof(DataAsset).IsAssignableFrom(type))
            {
                w.AddData(name + ".asset", (DataAsset)Activator.CreateInstance(type)!);
                lines.Add("data\t" + name);
                continue;
            }

            // UI components sit on rectangle transforms, so the bundle stores that transform type as well.
            var child = SceneObject.CreateTemplate(name, IsUI(type) ? typeof(Tessera.Platform.UI.RectTransform) : null);
            child.Transform.SetParent(root.Transform, false);
            try
            {
                child.AddComponent(type);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                // A type that refuses to be added this way is left out of the list, so the test
                // does not look for it; its bare child stays in the template.
                continue;
            }

            lines.Add("component\t" + name);
        }

        // The template is added after the loop, when the root has all its children.
        w.AddTemplate("All.prefab", root);
        File.WriteAllBytes(Path.Combine(folder, BundleFile), w.ToArray());
        File.WriteAllLines(Path.Combine(folder, ListFile), lines);
    }
}
