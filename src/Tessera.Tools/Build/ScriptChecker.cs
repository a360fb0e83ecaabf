/*
 * Compiles a script held in memory through Lua's own loadfile: Check puts the bytes into a loader,
 * calls a small Lua function and returns its error text. One instance handles one script at a
 * time, since the loader holds a single source.
 */
using Tessera.Lua;

namespace Tessera.Tools.Build;

/// <summary>Compiles scripts without running them; each failure reads "file:line: message".</summary>
public sealed class ScriptChecker : IDisposable
{
    private readonly MemoryLoader _loader = new();
    private readonly LuaRuntime _runtime;

    public ScriptChecker()
    {
        _runtime = new LuaRuntime { Loader = _loader };
        _runtime.DoString("""
            local loadfile = loadfile
            function tessera_check(name)
              local f, err = loadfile(name)
              if f then return nil end
              return err
            end
            """, "check");
    }

    /// <summary>The compile error of <paramref name="source"/> named <paramref name="name"/> (e.g. "lua/view/a.lua"), or null.</summary>
    public string? Check(string name, byte[] source)
    {
        // Stored with the extension because ReadFile compares names in that form; any other file
        // name gets null.
        _loader.Name = LuaFileLoader.WithLuaExtension(name);
        _loader.Bytes = source;
        try
        {
            var results = _runtime.CallFunction("tessera_check", name);
            // A script that compiles yields nil, which does not match the string pattern and so
            // becomes null.
            return results is [string error, ..] ? error : null;
        }
        finally
        {
            _loader.Bytes = null;
        }
    }

    public void Dispose() => _runtime.Dispose();

    private sealed class MemoryLoader : LuaFileLoader
    {
        public string Name { get; set; } = "";

        public byte[]? Bytes { get; set; }

        public override byte[]? ReadFile(string fileName) =>
            LuaFileLoader.WithLuaExtension(fileName) == Name ? Bytes : null;
    }
}
