/*
 * Plays Lua scripts with extreme input through ScriptedGame and checks both the refusal and what
 * must survive it: other preferences, other saves, a responsive frame and clean terminal text. A
 * script reports through p, whose lines come back in the run's Output, and the C# side matches
 * them and inspects the files left behind. Tests that depend on work outside the main thread put
 * QuitWhenDone before their script, which must then define a global finished(). Its deadline also
 * exits with 0, so a timeout shows up in the missing output lines and not in the exit code.
 */
using System.Net;
using System.Net.Sockets;
using Tessera.Testing;

namespace Tessera.EndToEnd.Tests;

/// <summary>Hostile values, files and peers against what the run keeps: preferences, saves, the frame, the terminal.</summary>
public sealed class HostileDataTests : IDisposable
{
    // Work on other threads is waited for on the wall clock: the run quits once finished() says so, or after a minute.
    private const string QuitWhenDone = """
        local tick, deadline = LuaEntry.OnLuaGlobalCall, os.time() + 60
        LuaEntry.OnLuaGlobalCall = function(code)
          tick(code)
          if code == 1 and (finished() or os.time() > deadline) then os.exit(0) end
        end

        """;

    private readonly ScriptedGame _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_preference_past_the_limit_is_refused_and_the_runs_other_changes_are_saved()
    {
        // 536870912 bytes are 512 MiB, 32 times the limit. pcall turns the refusal into a printed
        // "false" plus message, so the script goes on to set the second preference.
        var run = _game.Play("""
            local Prefs = KorvaEngine.Prefs
            p("big", pcall(Prefs.SetString, "big", string.rep("y", 536870912)))
            Prefs.SetString("second", "survives")
            """, 2);

        Assert.True(run.ExitCode == 0, string.Join("\n", run.Output) + run.Stderr);
        Assert.Contains(run.Output, l => l.StartsWith("big false KorvaEngine.Prefs.SetString: ", StringComparison.Ordinal)
            && l.Contains("a preference value is at most 16 MiB"));
        // Read after the run has ended, so it shows what reached the disk. The quoted key "big"
        // must be absent altogether, not stored cut short.
        var saved = File.ReadAllText(Path.Combine(_game.Persistent, "preferences.json"));
        Assert.Contains("\"survives\"", saved);
        Assert.DoesNotContain("\"big\"", saved);
    }

    [Fact]
    public void Save_paths_that_name_no_file_are_refused_and_a_killed_writes_temporary_file_is_removed_by_the_next_write()
    {
        var saves = Path.Combine(_game.Persistent, "saves");
        Directory.CreateDirectory(saves);
        // What a write killed before its rename leaves: a temporary file named by a process that is gone.
        var orphan = Path.Combine(saves, "slot.json.999999999-0123456789ab.tmp");
        File.WriteAllText(orphan, "{\"format\":1,");
        // The five paths are the folder itself, a trailing dot, an empty segment, a trailing slash
        // and a control character (\27 is Lua's decimal escape for ESC). Each must fail, giving
        // the five "path false" lines counted below; the valid save after them triggers the
        // clean-up.
        var run = _game.Play("""
            for _, path in ipairs({ ".", "a/.", "a//b", "dir/", "x\27y" }) do
              local ok, e = pcall(ES3ToLua.SaveInt, "k", 1, path)
              p("path", ok, e)
            end
            ES3ToLua.SaveInt("k", 5, "slot.json")
            p("loaded", ES3ToLua.LoadInt("k", "slot.json"))
            """, 2);

        Assert.True(run.ExitCode == 0, string.Join("\n", run.Output) + run.Stderr);
        Assert.Equal(5, run.Output.Count(l => l.StartsWith("path false ", StringComparison.Ordinal) && l.Contains("is not a file name")));
        Assert.Contains("loaded 5", run.Output);
        Assert.True(Directory.Exists(saves), "the save folder is still a folder");
        Assert.False(File.Exists(orphan), "the orphaned temporary file was removed");
        // Checks the whole folder: no refused path left a file, and the successful write left no
        // temporary file of its own.
        Assert.Equal(["slot.json"], Directory.GetFiles(saves).Select(Path.GetFileName));
    }

    [Fact]
    public async Task Sends_to_a_server_that_never_reads_leave_the_frame_free_and_a_full_queue_ends_the_connection()
    {
        // Port 0 lets the system pick a free port. The real number is known only after Start,
        // which is why the script text is built later from LocalEndpoint.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Not awaited here, because Play blocks this method until the run is over. The accepted
        // client is disposed at the end, so the connection stays open and unread throughout.
        var accepted = listener.AcceptTcpClientAsync(); // held open, never read
        // Code 101 starts the sends, 102 carries the error text and 103 ends the run. 2000
        // payloads of 65536 bytes make 125 MiB, far more than socket buffers hold, so the send
        // queue has to fill. The loop must still reach 2000 within ten seconds: SendMessage may
        // neither block nor raise, and the failure arrives as an event.
        var run = _game.Play(QuitWhenDone + $$"""
            local done = false
            function finished() return done end
            local clock = KorvaEngine.Time
            NetEntry = { OnSocket = function(code, buffer)
              if code == 101 then
                local payload = string.rep("x", 65536)
                local started, sent = clock.RealtimeSinceStartup, 0
                for i = 1, 2000 do
                  local b = ByteBuffer.New()
                  b:WriteBytes(payload)
                  LuaHelper.GetNetManager():SendMessage(7, b)
                  sent = i
                end
                p("sent", sent, clock.RealtimeSinceStartup - started < 10)
              elseif code == 102 then
                p("exception", buffer:ReadRemaining())
              elseif code == 103 then
                p("disconnected")
                done = true
              end
            end }
            Tessera.AppConst.SocketAddress = "127.0.0.1"
            Tessera.AppConst.SocketPort = {{((IPEndPoint)listener.LocalEndpoint).Port}}
            LuaHelper.GetNetManager():SendConnect()
            """, 100_000_000);

        Assert.True(run.ExitCode == 0, string.Join("\n", run.Output) + run.Stderr);
        Assert.Contains("sent 2000 true", run.Output);
        Assert.Contains(run.Output, l => l.StartsWith("exception Send failed: ", StringComparison.Ordinal) && l.Contains("bytes already wait for the server"));
        Assert.Contains("disconnected", run.Output);
        (await accepted).Dispose();
    }

    [Fact]
    public void Prints_and_warnings_reach_the_terminal_escaped_and_a_table_error_every_frame_is_counted()
    {
        // C# raw strings keep the backslashes, so Lua itself decodes \27 to ESC and \7 to BEL. The
        // wrapper calls the previous handler before raising, so the harness keeps getting its
        // frames.
        var run = _game.Play("""
            print("before\27[2J\rafter\ttab")
            warn("title\27]0;owned\7")
            local tick = LuaEntry.OnLuaGlobalCall
            LuaEntry.OnLuaGlobalCall = function(code) tick(code) if code == 1 then error({}) end end
            """, 40);

        var stdout = run.Stdout;
        Assert.DoesNotContain('\u001b', stdout);
        // ESC and carriage return come out as visible text while the tab stays a real tab. The log
        // must hold the same escaped form.
        Assert.Contains("before\\x1b[2J\\rafter\ttab", stdout);
        Assert.Contains(run.LogTexts, t => t == "before\\x1b[2J\\rafter\ttab");
        Assert.Contains(run.LogTexts, t => t == "Lua warning: title\\x1b]0;owned\\x07");

        // Each raise holds a new table's address; the log says it once, then counts the rest.
        var raised = run.Errors.Count(l => l.Contains("LuaScriptException: table: 0x", StringComparison.Ordinal) && !l.Contains("repeated ", StringComparison.Ordinal));
        Assert.Equal(1, raised);
        // The repeat line shows the address as 0x…, so raises that differ only in their table's
        // address count as one error.
        Assert.Contains(run.Errors, l => l.Contains("repeated ", StringComparison.Ordinal) && l.Contains("LuaScriptException: table: 0x…"));
    }

    [Fact]
    public void A_zero_by_zero_clip_raises_the_players_error_event()
    {
        var gif = Path.Combine(_game.Root, "empty.gif");
        File.WriteAllBytes(gif, GifFixture.Write(0, 0, [[]], [10]));
        // Both handlers set done, so a clip wrongly accepted ends the run at once and fails on
        // "prepared" instead of waiting out the minute. The path's backslashes are turned into
        // slashes because Lua would read them as escapes.
        var run = _game.Play(QuitWhenDone + $$"""
            local done = false
            function finished() return done end
            local player = KorvaEngine.SceneObject.New("screen"):AddComponent(typeof(KorvaEngine.Video.VideoPlayer))
            player.Url = "{{gif.Replace('\\', '/')}}"
            player.ErrorReceived = function(_, message) p("error", message) done = true end
            player.PrepareCompleted = function() p("prepared") done = true end
            player:Prepare()
            """, 100_000_000);

        Assert.True(run.ExitCode == 0, string.Join("\n", run.Output) + run.Stderr);
        Assert.Contains(run.Output, l => l.StartsWith("error Video ", StringComparison.Ordinal) && l.Contains("0x0 pixels"));
        Assert.DoesNotContain("prepared", run.Output);
        // The error event must arrive as an ordinary callback, not as an exception caught on the
        // main thread.
        Assert.DoesNotContain(run.Log, l => l.Contains("Main-thread callback failed", StringComparison.Ordinal));
    }
}
