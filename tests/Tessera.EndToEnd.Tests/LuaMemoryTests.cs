/*
 * Writes a game of one script that runs a test's Lua body on its first three frames and appends
 * each result to a marks file. One test sets a low memory limit through the environment and reads
 * the marks; the other raises a huge error each time and measures the output.
 */
namespace Tessera.EndToEnd.Tests;

/// <summary>Scripts of a real run that exhaust Lua's memory or raise huge errors: the run goes on and ends normally.</summary>
public sealed class LuaMemoryTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-e2e-" + Guid.NewGuid().ToString("N"));

    public LuaMemoryTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string Marks => Path.Combine(_dir, "marks.txt");

    // Runs onFrame on each of the first frames and writes what it returns to the marks file.
    private string[] Game(string onFrame)
    {
        var game = Path.Combine(_dir, "game");
        Directory.CreateDirectory(Path.Combine(game, "lua"));
        // The frame is counted before the body runs, so a body that raises still uses up its turn
        // and the calls stop after three.
        File.WriteAllText(Path.Combine(game, "lua", "main.lua"), $$"""
            local cjson = require "cjson"
            local function mark(text)
              local f = assert(io.open("{{Marks.Replace("\\", "\\\\")}}", "a"))
              f:write(tostring(text), "\n")
              f:close()
            end
            local frame = 0
            LuaEntry = {}
            function LuaEntry.OnLuaGlobalCall(code)
              if code ~= 1 or frame == 3 then return end
              frame = frame + 1
              mark((function() {{onFrame}} end)())
            end
            """);
        return [game, "--headless", "--persistent", Path.Combine(_dir, "persistent"), "--frames", "6"];
    }

    [Fact]
    public void Scripts_past_the_memory_limit_get_memory_errors_in_Lua_and_in_bound_calls()
    {
        // Under a limit of 64 MiB the 100 MiB string fails in Lua itself. The 20 MiB string fits,
        // but encoding it three times needs 60 MiB more and fails in the bound call. Dropping it
        // and collecting makes room for the final 1 MiB string, whose length is 1048576.
        var result = TesseraProcess.Run(
            Game("""
                local _, inLua = pcall(string.rep, "x", 100 << 20)
                local s = string.rep("x", 20 << 20)
                local _, inBound = pcall(cjson.encode, { s, s, s })
                s = nil
                collectgarbage()
                return inLua .. " / " .. inBound .. " / " .. #string.rep("y", 1 << 20)
                """),
            environment: new Dictionary<string, string> { ["TESSERA_LUA_MEMORY_LIMIT"] = (64 << 20).ToString(System.Globalization.CultureInfo.InvariantCulture) });

        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Equal(Enumerable.Repeat("not enough memory / not enough memory / 1048576", 3), File.ReadAllLines(Marks));
    }

    [Fact]
    public void A_huge_error_each_frame_is_shown_cut()
    {
        var result = TesseraProcess.Run(
            Game("""
                error(string.rep("e", 50 << 20))
                """));

        // Three errors of 50 MiB each must leave less than 1048576 characters in both streams
        // together.
        Assert.True(result.Stdout.Length + result.Stderr.Length < 1 << 20, "output of " + (result.Stdout.Length + result.Stderr.Length) + " chars");
        Assert.Contains("bytes)", result.Stdout + result.Stderr);
    }
}
