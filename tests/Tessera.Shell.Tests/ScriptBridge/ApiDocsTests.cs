/*
 * Holds docs/api to what ApiDocs.Generate returns, a map from file name to text. The first test
 * compares the folder with the map, after rewriting the folder if TESSERA_WRITE_API_DOCS is 1. The
 * others spot-check the generated text and compile the Lua annotation files.
 */
namespace Tessera.Shell.Tests.ScriptBridge;

/// <summary>docs/api is generated from the export lists; the committed copy must match what they give now.</summary>
public sealed class ApiDocsTests
{
    [Fact]
    public void The_committed_api_docs_match_the_export_lists()
    {
        var folder = Path.Combine(RepositoryRoot(), "docs", "api");
        var generated = ApiDocs.Generate();
        if (Environment.GetEnvironmentVariable("TESSERA_WRITE_API_DOCS") == "1")
        {
            Directory.CreateDirectory(folder);
            // Files that are no longer generated must go, or the comparison of names below would
            // still fail after a rewrite.
            foreach (var stale in Directory.GetFiles(folder).Where(f => !generated.ContainsKey(Path.GetFileName(f))))
            {
                File.Delete(stale);
            }

            foreach (var (name, text) in generated)
            {
                File.WriteAllText(Path.Combine(folder, name), text);
            }
        }

        // A missing folder counts as empty, so the test fails on the names and not with an
        // exception. The names are sorted ordinally, and the generated keys must come in that same
        // order.
        var committed = Directory.Exists(folder) ? Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray() : [];
        Assert.Equal(generated.Keys.ToArray(), committed);
        foreach (var (name, text) in generated)
        {
            Assert.True(File.ReadAllText(Path.Combine(folder, name)) == text,
                "docs/api/" + name + " is out of date: run TESSERA_WRITE_API_DOCS=1 dotnet test tests/Tessera.Shell.Tests --filter ApiDocsTests");
        }
    }

    [Fact]
    public void Every_exported_class_and_member_appears_with_its_access()
    {
        var docs = ApiDocs.Generate();
        var reference = docs["README.md"];
        Assert.Contains("### `Tessera.Util`", reference);
        Assert.Contains("| `UnpackPath` | r, static |", reference);
        Assert.Contains("| `UpdateMode` | rw, static |", reference);
        Assert.Contains("| `ExampleMode` | const |", reference);
        // A bare pipe would end a Markdown table cell, so the expected text has
        // 'System.Type\|table'.
        Assert.Contains("`GetComponent(type: System.Type|table): KorvaEngine.Component?`".Replace("|", "\\|", StringComparison.Ordinal), reference);
        Assert.Contains("---@class KorvaEngine.SceneObject", docs["KorvaEngine.lua"]);
        Assert.Contains("function KorvaEngine.SceneObject:GetComponent(type) end", docs["KorvaEngine.lua"]);
        Assert.Contains("function ES3ToLua.LoadInt(key) end", docs["globals.lua"]);
        Assert.Contains("---@overload fun(key: string, filePath: string): integer", docs["globals.lua"]);
    }

    [Fact]
    public void The_annotation_files_are_valid_lua()
    {
        using var lua = new Tessera.Lua.LuaRuntime();
        foreach (var (name, text) in ApiDocs.Generate().Where(f => f.Key.EndsWith(".lua", StringComparison.Ordinal)))
        {
            // Passing the text as a global avoids quoting it inside Lua source.
            lua.SetGlobal("source", text);
            // load only compiles the chunk and does not run it; its second result is the syntax
            // error, nil when there is none.
            Assert.Null(lua.DoString("local _, e = load(source, '" + name + "') return e")[0]);
        }
    }

    private static string RepositoryRoot()
    {
        // Climbs from the test output folder to the first parent that contains the solution file,
        // so the tests do not depend on the working directory.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Tessera.slnx")))
            {
                return dir.FullName;
            }
        }

        throw new InvalidOperationException("Tessera.slnx not found above " + AppContext.BaseDirectory);
    }
}
