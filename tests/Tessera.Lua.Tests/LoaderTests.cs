/*
 * Checks how a LuaRuntime finds and reads scripts through a LuaFileLoader, from directories on
 * disk or, once BundleMode is set, from bundles. The constructor attaches a fresh loader to a
 * fresh runtime; a test then adds search paths or bundles and asks for scripts from C# (Require,
 * DoFile, ReadFile) or from Lua (require, dofile, loadfile). Script files are written under a
 * temporary directory that Dispose deletes. Two tests swap in loaders derived from LuaFileLoader,
 * and small IScriptBundle classes serve bundle assets from memory.
 */
using System.Text;

namespace Tessera.Lua.Tests;

public sealed class LoaderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so directory, runtime and
    /// loader are not shared between tests.
    /// </summary>
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("tessera-loader-");
    private readonly LuaRuntime _lua = new();
    private readonly LuaFileLoader _loader = new();

    public LoaderTests()
    {
        _lua.Loader = _loader;
    }

    public void Dispose()
    {
        _lua.Dispose();
        _root.Delete(true);
    }

    private string Dir(string name) => Directory.CreateDirectory(Path.Combine(_root.FullName, name)).FullName;

    private static void Write(string dir, string file, string text)
    {
        var path = Path.Combine(dir, file);
        // The file argument may hold subdirectories, as in "common/util.lua", and WriteAllText
        // does not create missing ones.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    [Fact]
    public void Search_paths_are_tried_in_the_order_they_were_added()
    {
        var first = Dir("first");
        var second = Dir("second");
        // The second directory is filled first, and common/util.lua exists in both, so only the
        // order of the AddSearchPath calls can make 'first' win.
        Write(second, "common/util.lua", "return 'second'");
        Write(second, "only.lua", "return 'only in second'");
        Write(first, "common/util.lua", "return 'first'");
        _loader.AddSearchPath(first);
        _loader.AddSearchPath(second);

        Assert.Equal("first", _lua.Require("common.util"));
        // The first directory has no only.lua, so the search falls through to the second. The name
        // is given without its extension, while the dofile below gives it with one; both forms
        // find the file.
        Assert.Equal("only in second", _lua.DoFile("only")[0]);
        Assert.Equal("first", _lua.DoString("return dofile('common/util.lua')")[0]);
    }

    [Fact]
    public void A_missing_module_lists_every_place_tried()
    {
        _loader.AddSearchPath(Dir("a"));
        _loader.AddSearchPath(Dir("b"));
        var e = Assert.Throws<LuaScriptException>(() => _lua.Require("game.missing"));
        Assert.Contains("module 'game.missing' not found", e.LuaMessage);
        // Places tried are listed on lines that begin with a newline and a tab, so this sequence
        // would mean an entry with no text.
        Assert.DoesNotContain("\n\t\n", e.LuaMessage);
        // The dot in the module name becomes a forward slash. "game/missing.lua" is passed to
        // Path.Combine as one piece so that this slash stays as it is on Windows too.
        Assert.Contains("no file '" + Path.Combine(_root.FullName, "a", "game/missing.lua") + "'", e.LuaMessage);
        Assert.Contains("no file '" + Path.Combine(_root.FullName, "b", "game/missing.lua") + "'", e.LuaMessage);

        var f = Assert.Throws<LuaScriptException>(() => _lua.DoFile("nothing"));
        Assert.StartsWith("cannot open nothing", f.LuaMessage);
    }

    [Fact]
    public void Names_that_climb_out_of_the_search_paths_read_nothing()
    {
        var inner = Dir("inner");
        // The file really exists one level above the search path, so a null result means the name
        // was refused, not that there was nothing to read.
        Write(_root.FullName, "secret.lua", "return 'secret'");
        _loader.AddSearchPath(inner);
        Assert.Null(_loader.ReadFile("../secret"));
        // A rooted name needs its own case: Path.Combine drops the search path when its second
        // argument is rooted, with no ".." to notice.
        Assert.Null(_loader.ReadFile(Path.Combine(_root.FullName, "secret")));
    }

    [Fact]
    public void A_syntax_error_in_a_module_names_the_file()
    {
        var dir = Dir("bad");
        Write(dir, "broken.lua", "return +");
        _loader.AddSearchPath(dir);
        var e = Assert.Throws<LuaScriptException>(() => _lua.Require("broken"));
        Assert.Contains("broken.lua:1:", e.LuaMessage);
    }

    /// <summary>
    /// The key is "lua" plus the directories in lower case, joined by underscores; the asset keeps
    /// the case of the file name. "Common/Net/proto" gives "lua_common_net" and "proto.lua.bytes",
    /// and a ".lua" already present is not doubled.
    /// </summary>
    [Theory]
    [InlineData("main", "lua", "main.lua.bytes")]
    [InlineData("main.lua", "lua", "main.lua.bytes")]
    [InlineData("Common/Net/proto", "lua_common_net", "proto.lua.bytes")]
    [InlineData("logic/Battle.lua", "lua_logic", "Battle.lua.bytes")]
    public void Bundle_names_follow_the_directory_of_the_script(string file, string key, string asset)
    {
        Assert.Equal((key, asset), LuaFileLoader.BundleLocation(file));
    }

    [Fact]
    public void Bundle_mode_reads_from_the_search_bundle_of_the_directory()
    {
        _loader.BundleMode = true;
        _loader.AddSearchPath(Dir("ignored"));
        // One DoFile crosses two bundles: main sits in "lua", and its require of common.tool
        // becomes common/tool, which is looked up in "lua_common".
        _loader.AddSearchBundle("lua", new MemoryBundle(("main.lua.bytes", "return require('common.tool')")));
        _loader.AddSearchBundle("lua_common", new MemoryBundle(("tool.lua.bytes", "return 'tool from bundle'")));
        Assert.Equal("tool from bundle", _lua.DoFile("main")[0]);

        // The key is already in use. The list of loaded bundles checked below still names
        // lua_common once.
        _loader.AddSearchBundle("lua_common", new MemoryBundle(("other.lua.bytes", "return 1")));
        var e = Assert.Throws<LuaScriptException>(() => _lua.Require("common.absent"));
        Assert.Contains("no asset 'absent.lua.bytes' in bundle 'lua_common'", e.LuaMessage);
        // No bundle was added for the view directory, unlike common above, where the bundle is
        // there and only the asset is absent. The message has to tell these two cases apart.
        var g = Assert.Throws<LuaScriptException>(() => _lua.Require("view.panel"));
        Assert.Contains("no asset 'panel.lua.bytes' in bundle 'lua_view' (bundle not loaded; loaded: lua, lua_common)", g.LuaMessage);
    }

    [Fact]
    public void A_derived_loader_sees_every_read_and_can_add_bundles_on_a_miss()
    {
        var loader = new LazyLoader();
        _lua.Loader = loader;
        Assert.Equal("lazy", _lua.Require("lazy.mod"));
        // The retry inside LazyLoader calls the base method, so a miss followed by a hit still
        // counts as one read.
        Assert.Equal(["lazy/mod"], loader.Reads);
        Assert.Equal("lazy", _lua.Require("lazy.mod"));
        // The second require is answered from Lua's table of loaded modules and does not reach the
        // loader.
        Assert.Single(loader.Reads);
    }

    [Fact]
    public void Errors_thrown_by_a_loader_reach_the_script_as_Lua_errors()
    {
        _lua.Loader = new ThrowingLoader();
        var e = Assert.Throws<LuaScriptException>(() => _lua.Require("x"));
        Assert.Contains("Lua AddBundle, error:disk gone", e.LuaMessage);
    }

    [Fact]
    public void Loadfile_honours_mode_and_env()
    {
        var dir = Dir("env");
        Write(dir, "m.lua", "x = (x or 0) + 1 return x");
        _loader.AddSearchPath(dir);
        // The file adds 1 to its global x. With env as its environment, 41 becomes 42 there and
        // the real global x stays nil. Mode "b" refuses the text file, giving nil and a message.
        // An explicit nil environment differs from leaving the argument out: the chunk loads, but
        // fails on its first global access because _ENV is nil.
        var r = _lua.DoString("""
            local env = { x = 41 }
            local a = loadfile("m", "t", env)()
            local b, berr = loadfile("m", "b")
            local ok, nerr = pcall(loadfile("m", "t", nil))
            return a, env.x, x, b, berr, ok, nerr
            """);
        Assert.Equal(42L, r[0]);
        Assert.Equal(42L, r[1]);
        Assert.Null(r[2]);
        Assert.Null(r[3]);
        Assert.Contains("attempt to load a text chunk (mode is 'b')", (string)r[4]!);
        Assert.Equal(false, r[5]);
        Assert.Contains("_ENV", (string)r[6]!);
    }

    [Fact]
    public void Compiled_chunks_load_only_from_bundles_in_byte_mode()
    {
        var dir = Dir("compiled");
        _loader.AddSearchPath(dir);
        // The path is pasted into a quoted Lua string, where a backslash would start an escape
        // sequence.
        var path = Path.Combine(dir, "c.lua").Replace("\\", "/", StringComparison.Ordinal);
        // Writes a dumped function to c.lua, then tries to load the same bytes. A refused load
        // returns nil and a message, and select(2, ...) keeps the message.
        var compiled = (string)_lua.DoString($$"""
            local code = string.dump(load("return 'compiled ran'"))
            local f = assert(io.open("{{path}}", "wb")) f:write(code) f:close()
            return select(2, load(code))
            """)[0]!;
        Assert.Contains("attempt to load a binary chunk (mode is 't')", compiled);
        // Asking for mode 'bt' does not help: the refusal holds even when the script says that
        // binary chunks are welcome.
        foreach (var call in new[] { "require('c')", "dofile('c')", "assert(loadfile('c', 'bt'))()" })
        {
            var e = Assert.Throws<LuaScriptException>(() => _lua.DoString(call));
            Assert.Contains("binary chunk", e.LuaMessage);
        }

        Assert.Contains("binary chunk", Assert.Throws<LuaScriptException>(() => _lua.DoFile("c")).LuaMessage);

        // Byte mode takes them from the packaged bundles, and only there.
        var bytes = File.ReadAllBytes(path);
        // ByteMode alone is not enough. While BundleMode is off, the file on disk is still
        // refused, and so are the four ways of loading from a string or reader below.
        _loader.ByteMode = true;
        Assert.Contains("binary chunk", Assert.Throws<LuaScriptException>(() => _lua.DoFile("c")).LuaMessage);
        // Returns four values, one for each way of loading. The helper run gives the chunk's
        // result if it loaded, or else the error message, cut to one value by the parentheses. The
        // reader hands over the code once and then nil, which ends the chunk.
        var loads = $$"""
            local f = assert(io.open("{{path}}", "rb")) local code = f:read("a") f:close()
            local left = code
            local function reader() local c = left left = nil return c end
            local function run(fn, ...) if not fn then return (...) end return fn() end
            return run(load(code)), run(load(code, "=c", "b")), run(load(reader, "=c", "b")), run(loadstring(code))
            """;
        foreach (var refused in _lua.DoString(loads))
        {
            Assert.Contains("attempt to load a binary chunk", (string)refused!);
        }

        _loader.BundleMode = true;
        // A script with no directory belongs to the bundle "lua", so DoFile("c") now gets the same
        // bytes from there.
        _loader.AddSearchBundle("lua", new BytesBundle("c.lua.bytes", bytes));
        Assert.Equal("compiled ran", _lua.DoFile("c")[0]);
        // This is the script that was refused above, and it still reads its bytes from disk with
        // io.open. What has changed is that BundleMode is on as well and a bundle has been added.
        Assert.Equal(["compiled ran", "compiled ran", "compiled ran", "compiled ran"], _lua.DoString(loads));
    }

    [Fact]
    public void Bit_flipped_chunks_fail_to_load_or_run_without_a_crash()
    {
        var dir = Dir("fuzz");
        _loader.AddSearchPath(dir);
        var source = """
            local M = {}
            function M.sum(t) local s = 0 for i = 1, #t do s = s + t[i] end return s end
            function M.greet(name) return string.format("hello %s", name) end
            local ok = M.sum({ 1, 2, 3 }) == 6 and M.greet("x") == "hello x"
            return ok
            """;
        var path = Path.Combine(dir, "compiled.lua").Replace("\\", "/", StringComparison.Ordinal);
        // The source is pasted between [[ and ]], so it must not contain "]]" itself.
        _lua.DoString($$"""
            local f = assert(io.open("{{path}}", "wb")) f:write(string.dump(load([[{{source}}]]))) f:close()
            """);
        var chunks = new[] { ("compiled", File.ReadAllBytes(path)), ("text", Encoding.UTF8.GetBytes(source)) };
        // A fixed seed gives the same flips on each run, so a failing case can be repeated.
        var random = new Random(11);
        var refused = 0;
        foreach (var (kind, original) in chunks)
        {
            for (var i = 0; i < 150; i++)
            {
                var bytes = (byte[])original.Clone();
                // The upper bound is exclusive, so one to three bits are flipped. Two flips may
                // hit the same bit and cancel out.
                for (var flips = random.Next(1, 4); flips > 0; flips--)
                {
                    var at = random.Next(bytes.Length);
                    bytes[at] ^= (byte)(1 << random.Next(8));
                }

                File.WriteAllBytes(Path.Combine(dir, "case.lua"), bytes);

                // Runs under an instruction budget: a flipped text chunk may loop forever.
                var r = _lua.DoString("""
                    local f, err = loadfile("case")
                    if not f then return "refused", err end
                    debug.sethook(function() error("budget") end, "", 100000)
                    local ok, e = pcall(f)
                    debug.sethook()
                    return "ran", tostring(e)
                    """);
                // 0x1B is the first byte of Lua's binary chunk signature. If a flip changes it,
                // the file is read as text and need not fail with this message, so such cases are
                // left out of the count.
                if (kind == "compiled" && bytes[0] == 0x1B)
                {
                    Assert.Equal("refused", r[0]);
                    Assert.Contains("binary chunk", (string)r[1]!);
                    refused++;
                }
            }
        }

        // Guards against a loop that checks nothing: of 150 compiled cases, more than 100 must
        // have reached the assertions above.
        Assert.True(refused > 100, refused + " compiled chunks refused");
        Assert.Equal(2L, _lua.DoString("return 1 + 1")[0]);
    }

    private sealed class BytesBundle(string name, byte[] bytes) : IScriptBundle
    {
        public byte[]? ReadTextAsset(string assetName) => assetName == name ? bytes : null;
    }

    private sealed class MemoryBundle(params (string Name, string Text)[] assets) : IScriptBundle
    {
        /// <summary>
        /// An unknown name gives null, not an empty array, and the loader takes null as a miss.
        /// </summary>
        public byte[]? ReadTextAsset(string assetName) =>
            assets.Where(a => a.Name == assetName).Select(a => Encoding.UTF8.GetBytes(a.Text)).FirstOrDefault();
    }

    private sealed class LazyLoader : LuaFileLoader
    {
        public LazyLoader()
        {
            BundleMode = true;
        }

        public List<string> Reads { get; } = [];

        public override byte[]? ReadFile(string fileName)
        {
            Reads.Add(fileName);
            var bytes = base.ReadFile(fileName);
            // The key is what BundleLocation makes of "lazy/mod". Testing for it first means the
            // bundle is added once, and later misses return null without another attempt.
            if (bytes is null && !SearchBundles.ContainsKey("lua_lazy"))
            {
                AddSearchBundle("lua_lazy", new MemoryBundle(("mod.lua.bytes", "return 'lazy'")));
                bytes = base.ReadFile(fileName);
            }

            return bytes;
        }
    }

    private sealed class ThrowingLoader : LuaFileLoader
    {
        /// <summary>
        /// The exception starts in C# code that Lua has called, so its message must be carried over
        /// into a Lua error for the script to see it.
        /// </summary>
        public override byte[]? ReadFile(string fileName) => throw new IOException("Lua AddBundle, error:disk gone");
    }
}
