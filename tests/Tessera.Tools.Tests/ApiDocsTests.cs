/*
 * Checks the script API reference in three ways: against the committed copy, against expected
 * fragments, and by reading it as its users would. One test runs the command as a process, while
 * the others call the generator directly and get a map from file name to text. The README is
 * checked as Markdown tables. The Lua files are compiled, and also parsed by a small nested reader
 * that resolves expressions to types through fields, calls and base classes.
 */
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
            // A leftover file that the generator does not produce. The comparison of names below
            // passes only if the command removes it from the output folder.
            File.WriteAllText(Path.Combine(written, "Removed.lua"), "-- a module the lists no longer give\n");
            var run = Processes.Tools("api-docs", "--out", written);
            Assert.True(run.ExitCode == 0, run.All);
            Assert.Contains("wrote the script API reference", run.Stdout, StringComparison.Ordinal);
            // Comparing the names first catches missing and surplus files, so the loop can read
            // the same name from both folders.
            Assert.Equal(Names(committed), Names(written));
            foreach (var name in Names(written))
            {
                // Compares with a plain equality so that a failure shows the command to run rather
                // than a long text difference.
                Assert.True(File.ReadAllText(Path.Combine(committed, name)) == File.ReadAllText(Path.Combine(written, name)),
                    "docs/api/" + name + " is out of date: run dotnet run --project src/Tessera.Tools -- api-docs");
            }
        }
        finally
        {
            Directory.Delete(written, recursive: true);
        }

        // The ordinal sort makes the comparison independent of the order in which the file system
        // lists files and of the culture.
        static string[] Names(string folder) => [.. Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal)!];
    }

    /// <summary>
    /// The cases cover what can follow or surround a member name in a cref: parameter lists, the
    /// arity marks ``1 and `2, braces with commas inside, and two links side by side. For example,
    /// M:Lumo.Ads.Token``1(System.Int32) must shrink to Token, although the parameter type has a
    /// dot of its own that a search for the last dot would hit. The final case has two sentences,
    /// of which the first must remain.
    /// </summary>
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
                    // In "Boolean) for callers" the bracket takes the depth from 0 to -1 and the
                    // assertion fails. An opening bracket left unclosed at the end of a line
                    // passes, since depth restarts at 0 on the next line.
                    depth += c == '(' ? 1 : c == ')' ? -1 : 0;
                    Assert.True(depth >= 0, name + ": " + line);
                }
            }
        }
    }

    /// <summary>
    /// Looks for one sample of each kind of entry rather than walking the export lists: class
    /// headings, access marks (r, rw, const, static), a method signature, and Lua declarations for
    /// a class, a method, a global table and an overload.
    /// </summary>
    [Fact]
    public void Every_exported_class_and_member_appears_with_its_access()
    {
        var docs = ApiDocs.Generate();
        var reference = docs["README.md"];
        Assert.Contains("### `Tessera.Util`", reference);
        Assert.Contains("| `UnpackPath` | r, static |", reference);
        Assert.Contains("| `UpdateMode` | rw, static |", reference);
        Assert.Contains("| `ExampleMode` | const |", reference);
        // The bar between the two parameter types would end the Markdown table cell, so the
        // reference must hold it escaped as "type: System.Type\|table". The Replace keeps the
        // expected text readable here.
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
            // The text is handed over as a global, so its quotes and line breaks need no escaping
            // inside the chunk below.
            lua.SetGlobal("source", text);
            // load compiles the text without running it. On success it returns a function alone,
            // so e is nil and arrives here as null; on a syntax error e is the message, which the
            // failed assertion then shows along with the file name.
            Assert.Null(lua.DoString("local _, e = load(source, '" + name + "') return e")[0]);
        }
    }

    // Expressions as an editor resolves them from the annotations alone: a class, then fields (.F) and calls
    // (:F(Class) passes a class table, :F() nothing), each step typed by what the annotation files declare.
    [Theory]
    [InlineData("KorvaEngine.UI.Button.Interactable", "boolean")]
    [InlineData("KorvaEngine.UI.Button:IsInteractable()", "boolean")]
    [InlineData("KorvaEngine.UI.Image.Transform.AnchoredPosition", "KorvaEngine.Vector2")]
    [InlineData("KorvaEngine.UI.Image.Transform.Forward", "KorvaEngine.Vector3")]
    [InlineData("KorvaEngine.SceneObject:GetComponent(KorvaEngine.UI.Image)", "KorvaEngine.UI.Image")]
    [InlineData("KorvaEngine.SceneObject:AddComponent(KorvaEngine.AudioSource).Volume", "number")]
    [InlineData("KorvaEngine.SceneObject:GetComponentsInChildren(KorvaEngine.UI.Text)", "KorvaEngine.UI.Text[]")]
    [InlineData("KorvaEngine.UI.Button:GetComponent(KorvaEngine.UI.Image).Sprite.Texture", "KorvaEngine.Texture")]
    [InlineData("KorvaEngine.Transform:GetComponentInParent(KorvaEngine.UI.Canvas).SortingOrder", "integer")]
    [InlineData("typeof(KorvaEngine.UI.Slider).Value", "number")]
    [InlineData("KorvaEngine.UI.Slider.SceneObject.Transform", "KorvaEngine.Transform")]
    public void Typical_calls_resolve_to_their_types(string expression, string expected) =>
        Assert.Equal(expected, new Annotations(ApiDocs.Generate()).Resolve(expression));

    [Theory]
    [InlineData("Tessera.ResourceManager", "LoadPrefab", "assetname,func?")]
    [InlineData("Tessera.ResourceManager", "LoadAsset", "resName,kind,func?")]
    [InlineData("Tessera.PanelManager", "CreatePanel", "name,func?")]
    [InlineData("KorvaEngine.Object", "Destroy", "obj,delay?")]
    [InlineData("KorvaEngine.Sprite", "Create", "texture,rect,pivot?")]
    public void Exactly_the_optional_parameters_are_marked(string owner, string function, string parameters) =>
        Assert.Equal(parameters, string.Join(",", new Annotations(ApiDocs.Generate()).Parameters(owner, function)));

    // What a first game uses: scene objects and transforms, UI controls, input, time, preferences, physics, sound,
    // saves, the managers, Util and tweens. Every member has a line saying what it is.
    [Theory]
    [InlineData("KorvaEngine.Object")]
    [InlineData("KorvaEngine.SceneObject")]
    [InlineData("KorvaEngine.Component")]
    [InlineData("KorvaEngine.Behaviour")]
    [InlineData("KorvaEngine.Transform")]
    [InlineData("KorvaEngine.RectTransform")]
    [InlineData("KorvaEngine.Time")]
    [InlineData("KorvaEngine.Input")]
    [InlineData("KorvaEngine.Prefs")]
    [InlineData("KorvaEngine.Physics")]
    [InlineData("KorvaEngine.AudioSource")]
    [InlineData("KorvaEngine.UI.")]
    [InlineData("ES3ToLua")]
    [InlineData("Tessera.ResourceManager")]
    [InlineData("Tessera.PanelManager")]
    [InlineData("Tessera.SoundManager")]
    [InlineData("Tessera.Util")]
    [InlineData("Tweening.")]
    public void Members_a_first_game_uses_are_described(string classOrModule)
    {
        // The class whose table is being read, or null while the rows belong to a class this case
        // does not ask about.
        string? current = null;
        var undescribed = new List<string>();
        var rows = 0;
        foreach (var line in ApiDocs.Generate()["README.md"].Split('\n'))
        {
            if (line.StartsWith("### `", StringComparison.Ordinal))
            {
                // Takes what stands between the backticks: "### `Tessera.Util`" gives
                // Tessera.Util, as the name starts at index 5.
                var name = line[5..line.LastIndexOf('`')];
                // An argument that ends in a dot stands for a whole module, so "KorvaEngine.UI."
                // selects KorvaEngine.UI.Button. Without the dot the name must match exactly, so
                // "KorvaEngine.Object" does not take in longer names.
                current = name == classOrModule || (classOrModule.EndsWith('.') && name.StartsWith(classOrModule, StringComparison.Ordinal)) ? name : null;
            }
            else if (current is not null && line.StartsWith("| `", StringComparison.Ordinal))
            {
                rows++;
                // Two blanks between the last bars are an empty description cell. TrimEnd removes
                // a carriage return that splitting on the line feed would leave behind.
                if (line.TrimEnd().EndsWith("|  |", StringComparison.Ordinal))
                {
                    undescribed.Add(current + "." + line[3..line.IndexOf('`', 3)]);
                }
            }
        }

        // Without this a misspelt or no longer exported class would match no rows and pass with
        // nothing checked.
        Assert.True(rows > 0, "no rows for " + classOrModule);
        Assert.True(undescribed.Count == 0, "undescribed: " + string.Join(", ", undescribed));
    }

    /// <summary>The classes, fields and functions the annotation files declare, read the way an editor reads them.</summary>
    private sealed class Annotations
    {
        /// <summary>
        /// Maps each declared class to its base, or to null when its line names none. Being a key
        /// here is what makes a name a class.
        /// </summary>
        private readonly Dictionary<string, string?> _bases = [];
        private readonly Dictionary<(string Class, string Name), string> _fields = [];
        /// <summary>
        /// Keyed by the owning class and the function name; a global function has the empty string
        /// as its class. A later declaration with the same key replaces the earlier one.
        /// </summary>
        private readonly Dictionary<(string Class, string Name), (bool Generic, string? Returns, List<string> Parameters)> _functions = [];

        public Annotations(IEnumerable<KeyValuePair<string, string>> files)
        {
            foreach (var (name, text) in files.Where(f => f.Key.EndsWith(".lua", StringComparison.Ordinal)))
            {
                string? current = null;
                // These three collect the annotation lines that stand above a function. They apply
                // to the next function line, which stores them and resets them.
                var generic = false;
                string? returns = null;
                var parameters = new List<string>();
                foreach (var line in text.Split('\n'))
                {
                    var words = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (line.StartsWith("---@class ", StringComparison.Ordinal))
                    {
                        current = words[1];
                        _bases[current] = words.Length > 3 && words[2] == ":" ? words[3] : null;
                    }
                    else if (line.StartsWith("---@field ", StringComparison.Ordinal) && current is not null)
                    {
                        // Keeps the first word of the type, so a description after it is dropped.
                        _fields[(current, words[1])] = words[2];
                    }
                    else if (line.StartsWith("---@generic", StringComparison.Ordinal))
                    {
                        generic = true;
                    }
                    else if (line.StartsWith("---@param ", StringComparison.Ordinal))
                    {
                        // The optional mark stays part of the name, as in "func?", because the
                        // parameter test compares it.
                        parameters.Add(words[1]);
                    }
                    else if (line.StartsWith("---@return ", StringComparison.Ordinal))
                    {
                        returns = words[1];
                    }
                    else if (line.StartsWith("function ", StringComparison.Ordinal))
                    {
                        var head = line["function ".Length..line.IndexOf('(', StringComparison.Ordinal)];
                        // The owner ends at the last colon or dot:
                        // "KorvaEngine.SceneObject:GetComponent" gives KorvaEngine.SceneObject and
                        // GetComponent. With neither, cut is -1, the owner is empty and the name
                        // starts at index 0, as for "typeof".
                        var cut = Math.Max(head.LastIndexOf(':'), head.LastIndexOf('.'));
                        // The list itself is stored, not a copy, so the reset below must assign a
                        // new list; clearing this one would empty the stored parameters.
                        _functions[(cut < 0 ? "" : head[..cut], head[(cut + 1)..])] = (generic, returns, parameters);
                        (generic, returns, parameters) = (false, null, []);
                    }
                }
            }
        }

        public List<string> Parameters(string owner, string function) => Function(owner, function).Parameters;

        /// <summary>
        /// Finds the starting type, then follows the remaining steps from left to right, each one
        /// looked up on the type the step before gave.
        /// "KorvaEngine.UI.Image.Transform.AnchoredPosition" starts at the class
        /// KorvaEngine.UI.Image, takes the type of its field Transform, and returns the type of
        /// AnchoredPosition on that.
        /// </summary>
        public string Resolve(string expression)
        {
            // "typeof(" is seven characters long, so the argument starts at index 7. The call is
            // resolved as a global function and what follows the closing bracket becomes the
            // steps.
            var (type, rest) = expression.StartsWith("typeof(", StringComparison.Ordinal)
                ? (Call("", "typeof", expression[7..expression.IndexOf(')', StringComparison.Ordinal)]), expression[(expression.IndexOf(')', StringComparison.Ordinal) + 1)..])
                : Start(expression);
            // The groups are the separator, the member name and the argument. The argument group
            // is empty both for "()" and for a step without brackets. A dot step is read as a
            // field and a colon step as a call.
            foreach (System.Text.RegularExpressions.Match step in System.Text.RegularExpressions.Regex.Matches(rest, @"([.:])(\w+)(?:\(([\w.]*)\))?"))
            {
                type = step.Groups[1].Value == "."
                    ? Field(type, step.Groups[2].Value)
                    : Call(type, step.Groups[2].Value, step.Groups[3].Value);
            }

            return type;
        }

        // The longest leading dotted name that is a class.
        private (string Type, string Tail) Start(string expression)
        {
            // A class name cannot reach past the first colon, so the search starts there, or at
            // the end when the expression has no call.
            var end = expression.IndexOf(':', StringComparison.Ordinal) is var colon and >= 0 ? colon : expression.Length;
            // Drops one dotted part at a time. For "KorvaEngine.UI.Button.Interactable" the full
            // text is no class, the next try "KorvaEngine.UI.Button" is one, and the tail is
            // ".Interactable". When no dot is left, cut becomes -1 and the loop ends.
            for (var cut = end; cut > 0; cut = expression.LastIndexOf('.', cut - 1))
            {
                if (_bases.ContainsKey(expression[..cut]))
                {
                    return (expression[..cut], expression[cut..]);
                }
            }

            throw new InvalidOperationException("no class starts " + expression);
        }

        private string Field(string type, string name)
        {
            // Tries the type itself before its bases, so a redeclared field hides the inherited
            // one. A base that no file declares yields null and ends the walk.
            for (var c = type; c is not null; c = _bases.GetValueOrDefault(c))
            {
                if (_fields.TryGetValue((c, name), out var t))
                {
                    // The mark for "may be nil" is removed because the result serves as a class
                    // name in the next lookup, where "Name?" would not be found.
                    return t.TrimEnd('?');
                }
            }

            throw new InvalidOperationException(type + " has no field " + name);
        }

        private (bool Generic, string? Returns, List<string> Parameters) Function(string type, string name)
        {
            // Goes up the bases in the same way as for fields. For a global function the type is
            // the empty string, which is not null, so it is looked up once under that key.
            for (var c = type; c is not null; c = _bases.GetValueOrDefault(c))
            {
                if (_functions.TryGetValue((c, name), out var f))
                {
                    return f;
                }
            }

            throw new InvalidOperationException(type + " has no function " + name);
        }

        private string Call(string type, string name, string argument)
        {
            var f = Function(type, name);
            var returns = (f.Returns ?? "nil").TrimEnd('?');
            // For a generic function the argument takes the place of T: a return type of T[] with
            // KorvaEngine.UI.Text becomes KorvaEngine.UI.Text[]. With no argument the declared
            // return type stands as it is.
            return f.Generic && argument.Length > 0 ? returns.Replace("T", argument, StringComparison.Ordinal) : returns;
        }
    }

    /// <summary>
    /// Walks up from the folder the tests run in until one holds the solution file, so the tests do
    /// not depend on the working directory or on the depth of the output folder.
    /// </summary>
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
