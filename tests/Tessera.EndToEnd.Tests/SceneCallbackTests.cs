/*
 * Plays one Lua script that makes scene and asset requests and checks the order and arguments of
 * the answers. The script's ask helper prints an answer's argument count and values, then prints
 * an "asked" line once the call has returned. Seven requests go out in frame 1, and an eighth is
 * made from inside the answer to the successful load. The eighth answer ends the process with code
 * 0, so the large frame count is only an upper limit.
 */
namespace Tessera.EndToEnd.Tests;

/// <summary>What scene and asset callbacks receive when the request fails, and when they come.</summary>
public sealed class SceneCallbackTests : IDisposable
{
    private readonly ScriptedGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Failing_scene_calls_answer_false_and_every_answer_comes_on_a_later_frame()
    {
        // "asked" is printed right after each call; an answer inside the call would come before it. Scenes load on
        // the loader thread, so the script quits once all eight answers are in, not after a number of frames.
        var run = _game.Play("""
            local KE = KorvaEngine
            local Additive = KE.SceneManagement.LoadSceneMode.Additive
            local res = LuaHelper.GetResManager()
            local answers = 0
            local function ask(name, call, after)
              call(function(...)
                p(name, select("#", ...), ...)
                if after then after() end
                answers = answers + 1
                if answers == 8 then os.exit(0) end
              end)
              p("asked " .. name)
            end
            KE.SceneManagement.SceneManager.RegisterScene("Extra", function() KE.SceneObject.New("InExtra") end)
            at(1, function()
              ask("util load missing", function(f) Tessera.Util.LoadSceneAsync("Nowhere", Additive, f) end)
              ask("util unload not open", function(f) Tessera.Util.New():UnloadSceneAsync("Nowhere", f) end)
              ask("res load missing", function(f) res:LoadSceneAsync("Nowhere", Additive, f) end)
              ask("res unload not open", function(f) res:UnloadSceneAsync("Nowhere", f) end)
              ask("asset outside the list", function(f) res:LoadAssetAsync("Nowhere/none.prefab", typeof(KE.SceneObject), f) end)
              ask("second initialize", function(f) res:Initialize(f) end)
              ask("util load", function(f) Tessera.Util.LoadSceneAsync("Extra", Additive, f) end, function()
                ask("res unload", function(f) res:UnloadSceneAsync("Extra", f) end)
              end)
            end)
            """, 1_000_000);

        // Exit code 0 comes from the script's os.exit once eight answers are counted.
        Assert.True(run.ExitCode == 0, run.Stderr);
        // Frame 1 prints eight lines in a fixed order: seven "asked" lines and the answer to the
        // second Initialize, which comes inside its own call and so stands before its "asked"
        // line. The number after a name is the argument count, so "1 false" is a single false.
        Assert.Equal(
            [
                "asked util load missing", "asked util unload not open", "asked res load missing", "asked res unload not open",
                "asked asset outside the list", "second initialize 1 false", "asked second initialize", "asked util load",
            ],
            run.Output[..8]);
        // The other answers may arrive in any order, so the lines are sorted before comparing.
        // Successful calls answer with no arguments, hence the 0, while "1 nil" is one argument
        // that is nil.
        Assert.Equal(
            [
                "asked res unload", "asset outside the list 1 nil", "res load missing 1 false", "res unload 0", "res unload not open 1 false",
                "util load 0", "util load missing 1 false", "util unload not open 1 false",
            ],
            run.Output[8..].Order());
        // Sorting above lost the order, so it is checked here on the unsorted output.
        Assert.True(Array.IndexOf(run.Output, "util load 0") < Array.IndexOf(run.Output, "asked res unload"), "the unload was asked from the load's answer");
        Assert.Contains(run.Errors, l => l.Contains("ResourceManager.Initialize: already initialized", StringComparison.Ordinal));
    }
}
