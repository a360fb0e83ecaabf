using System.Xml.Linq;
using Tessera.Tools.Docs;

namespace Tessera.Tools.Tests;

/// <summary>docs/api is generated from the export lists by <c>tessera-tools api-docs</c>; the committed copy must match what they give now.</summary>
public sealed class ApiDocsTests
{
    [Fact]
    public void The_command_writes_what_is_committed()
    {
        var committed = Path.Combine(RepositoryRoot(), "docs", "api");
        var written = Directory.CreateTempSubdirectory("tessera-api-docs-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(written, "Removed.lua"), "-- a module the lists no longer give\n");
            var run = Processes.Tools("api-docs", "--out", written);
            Assert.True(run.ExitCode == 0, run.All);
            Assert.Contains("wrote the script API reference", run.Stdout, StringComparison.Ordinal);
            Assert.Equal(Names(committed), Names(written));
            foreach (var name in Names(written))
            {
                Assert.True(File.ReadAllText(Path.Combine(committed, name)) == File.ReadAllText(Path.Combine(written, name)),
                    "docs/api/" + name + " is out of date: run dotnet run --project src/Tessera.Tools -- api-docs");
            }
        }
        finally
        {
            Directory.Delete(written, recursive: true);
        }

        static string[] Names(string folder) => [.. Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];
    }

    [Theory]
    [InlineData("Calls <see cref=\"M:Tessera.Util.CallMethod(System.String,System.Boolean)\"/> for callers.", "Calls CallMethod for callers.")]
    [InlineData("Sends the token that <see cref=\"M:Lumo.Ads.Token``1(System.Int32)\"/> returned.", "Sends the token that Token returned.")]
    [InlineData("Nested <see cref=\"M:A.Profiler.BeginSample(System.String)\"/>/<see cref=\"M:A.Profiler.EndSample\"/> pairs.", "Nested BeginSample/EndSample pairs.")]
    [InlineData("Keys of a <see cref=\"T:System.Collections.Generic.Dictionary`2\"/> by name.", "Keys of a Dictionary by name.")]
    [InlineData("Takes a <see cref=\"M:A.B.Set(System.Collections.Generic.List{System.Int32},System.Int32)\"/> list.", "Takes a Set list.")]
    [InlineData("True when <see cref=\"P:Tessera.AppConst.UpdateMode\"/> is on; <see langword=\"null\"/> otherwise.", "True when UpdateMode is on; null otherwise.")]
    [InlineData("Reads <paramref name=\"key\"/>. The rest is left out.", "Reads key.")]
    public void A_link_renders_as_the_name_it_points_at(string summary, string rendered) =>
        Assert.Equal(rendered, ApiDocs.FirstSentence(XElement.Parse("<summary>" + summary + "</summary>")));

    [Fact]
    public void No_rendered_line_holds_a_cut_signature()
    {
        // A link cut in the wrong place leaves the tail of a signature ("Boolean) for callers"): a closing
        // bracket with nothing open before it on its line.
        foreach (var (name, text) in ApiDocs.Generate())
        {
            foreach (var line in text.Split('\n'))
            {
                var depth = 0;
                foreach (var c in line)
                {
                    depth += c == '(' ? 1 : c == ')' ? -1 : 0;
                    Assert.True(depth >= 0, name + ": " + line);
                }
            }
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
            lua.SetGlobal("source", text);
            Assert.Null(lua.DoString("local _, e = load(source, '" + name + "') return e")[0]);
        }
    }

    private static string RepositoryRoot()
    {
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
