/*
 * Writes the starting files of a new game: an entry script, version and configuration texts, a
 * bundle map, one sample asset, build settings with fresh random keys, and editor and git
 * settings. Create refuses a folder with content, composes every text in memory and only then
 * writes them. The private methods each return the text of one file or prepare a value for it.
 */
using System.Security.Cryptography;
using System.Text;
using Tessera.Platform.IO;
using Tessera.Platform.Settings;

namespace Tessera.Tools.Build;

/// <summary>A new game folder that runs as it is and builds with <c>build</c>.</summary>
public static class GameTemplate
{
    /// <summary>The shell's Lua annotation files, shipped beside the tools.</summary>
    public static string AnnotationsFolder => Path.Combine(AppContext.BaseDirectory, "lua-api");

    /// <summary>Writes the game folder <paramref name="folder"/>, which must not exist or be empty; returns the files written.</summary>
    public static List<string> Create(string folder, string name)
    {
        folder = Path.GetFullPath(folder);
        // An existing but empty folder is accepted. The test comes before the first write, so a
        // refused folder stays as it was.
        if (Directory.Exists(folder) && Directory.EnumerateFileSystemEntries(folder).Any())
        {
            throw new ToolException("'" + folder + "' already exists and is not empty; new writes only into a new or empty folder");
        }

        // Keyed by path below the game folder. The ordinal sort fixes both the order of writing
        // and the order of the returned list.
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal)
        {
            ["lua/main.lua"] = MainScript(name),
            [SourceLayout.VersionFile] = "BaseVersion: 1.0.0\nVersion: 1.0.0\n",
            [SourceLayout.ConfigFile] = "Pid: 1\nHostType: dev\nVersionUrl: http://127.0.0.1:8086/version\n",
            [SourceLayout.BundleMapFile] = """
                {
                  // Which folders of ResAB go into which bundle; an unmapped folder gets a bundle named after it.
                  "bundles": {
                    "ui.korva3d": { "folders": ["ui"], "dependencies": [] }
                  }
                }

                """,
            ["ResAB/ui/welcome.txt"] = "Assets under ResAB are packed into bundles by build.\n",
            [BuildSettings.FileName] = Settings(),
            [".luarc.json"] = LuaRc(),
            [".gitignore"] = ".keys/\nbuild/\n",
        };
        foreach (var (relative, text) in files)
        {
            AtomicFile.WriteAllText(Path.Combine(folder, relative), text);
        }

        return [.. files.Keys];
    }

    /// <summary>
    /// The line break before a closing raw-string delimiter is not part of the text, so the pieces
    /// join on one line: for the name My Game the script reads CreateText("Title", root, "My Game",
    /// V2.New(900, 90), and so on. The name lands inside a Lua string and must go through
    /// EscapeLua.
    /// </summary>
    private static string MainScript(string name) => """
        -- The game's entry script. The shell runs it once the content is in place, then calls
        -- LuaEntry.OnLuaGlobalCall with 1 every frame, 3 every fixed step, 5 after each frame and 4 at quit.
        local V2 = KorvaEngine.Vector2
        local Color = KorvaEngine.Color
        local UI = KorvaEngine.UI
        local Controls = UI.DefaultControls

        local canvas = Controls.CreateCanvas("GameCanvas", V2.New(1280, 720))
        Controls.EnsureEventSystem()
        local root = canvas.Transform
        Controls.CreateImage("Backdrop", root, V2.New(1280, 720), V2.New(0, 0), Color.New(0.08, 0.10, 0.16, 1))

        local title = Controls.CreateText("Title", root, "
        """ + EscapeLua(name) + """
        ", V2.New(900, 90), V2.New(0, 160), 56)
        title.Alignment = UI.TextAnchor.MiddleCenter
        title.Color = Color.white

        local clicks = 0
        local counter = Controls.CreateText("Counter", root, "clicks: 0", V2.New(600, 50), V2.New(0, 0), 32)
        counter.Alignment = UI.TextAnchor.MiddleCenter
        counter.Color = Color.white

        local button = Controls.CreateButton("Press", root, "Press me", V2.New(260, 64), V2.New(0, -120))
        button.OnClick:AddListener(function()
          clicks = clicks + 1
          counter.text = "clicks: " .. clicks
        end)

        LuaEntry = {}

        function LuaEntry.OnLuaGlobalCall(code)
          if code == 4 then
            print(string.format("game: quit after %d clicks", clicks))
          end
        end

        print("game: main.lua running, content version " .. tostring(AppConfig.Version))

        """;

    /// <summary>
    /// Backslashes go first; done later, the step would double the ones added for quotes. The name
    /// a"b becomes a\"b. A line feed becomes \n because a quoted Lua string cannot run over a line
    /// end.
    /// </summary>
    private static string EscapeLua(string text) =>
        text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);

    // Fresh keys per game: a copied development key would let every game read every other one's content.
    private static string Settings()
    {
        // Holds no quote or backslash, so the key can stand in the JSON text without escaping. The
        // look-alikes I, O, l, 0 and 1 are left out.
        const string letters = "ABCDEFGHJKLMNPQRSTUVWXYZabcdefghijkmnopqrstuvwxyz23456789#!";
        var key = new StringBuilder();
        for (var i = 0; i < 20; i++)
        {
            // The upper bound is exclusive, so each index is valid and each letter equally likely.
            key.Append(letters[RandomNumberGenerator.GetInt32(letters.Length)]);
        }

        // Joined like the Lua script, with each value landing between its quotes. Hex gives two
        // digits a byte, so 16, 20 and 5 random bytes become 32, 40 and 10 characters, none of
        // which need escaping.
        return """
            {
              // Build settings shared by the shell and tessera-tools. Keep them with the game's sources;
              // the signing key made by keygen stays in .keys/ and is never built or shipped.
              "AESEncryptKey": "
            """ + key + """
            ",
              "AESVectorSource": "
            """ + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(16)) + """
            ",
              "BundleScrambleKey": "
            """ + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20)) + """
            ",
              "CrashReporterAppId": "
            """ + Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(5)) + """
            ",
              "WebUrl": "http://127.0.0.1:8086/",
              "UpdateMode": true,
              "AssetBundleMode": true,
              "LuaBundleMode": true
            }

            """;
    }

    /// <summary>
    /// Built with a JSON writer because the annotations folder is a path of the running machine,
    /// and its backslashes on Windows must be escaped. The path is absolute, so the file fits only
    /// the place where these tools are installed.
    /// </summary>
    private static string LuaRc()
    {
        using var buffer = new MemoryStream();
        // The inner block disposes the writer, which flushes it into the buffer; reading the
        // buffer before that would give incomplete JSON.
        using (var json = new System.Text.Json.Utf8JsonWriter(buffer, new System.Text.Json.JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            json.WriteString("runtime.version", "Lua 5.4");
            json.WriteStartArray("workspace.library");
            json.WriteStringValue(AnnotationsFolder);
            json.WriteEndArray();
            json.WriteStartArray("diagnostics.globals");
            json.WriteStringValue("LuaEntry");
            json.WriteStringValue("NetEntry");
            json.WriteEndArray();
            json.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.ToArray()) + "\n";
    }
}
