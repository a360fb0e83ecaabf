using Tessera.Lua;
using Tessera.Testing;

namespace Tessera.Shell.Tests.Gameplay;

/// <summary>
/// A headless engine, a Lua runtime with the script-visible classes, a log capture, and a Lua event function
/// that writes every call as "event|part|other" to a list.
/// </summary>
public abstract class GameplayScene : IDisposable
{
    protected GameplayScene(int width = 1280, int height = 720)
    {
        Test = new TestEngine();
        Test.Backend.Graphics.Width = width;
        Test.Backend.Graphics.Height = height;
        Lua = new LuaRuntime();
        EngineApi.Register(Lua);
        ScriptApi.Register(Lua);
        Log = new LogCapture();
        Lua.DoString("""
            calls = {}
            luaObj = { kind = 'model' }
            function events(event, contact, part)
              if event == 'GetLuaObj' then calls[#calls + 1] = 'GetLuaObj' return luaObj end
              local other = ''
              if type(contact) == 'string' then part = contact
              elseif contact ~= nil then other = contact.Collider and contact.Collider.Name or contact.Name end
              calls[#calls + 1] = event .. '|' .. tostring(part or '') .. '|' .. tostring(other)
            end
            """);
    }

    protected TestEngine Test { get; }

    protected LuaRuntime Lua { get; }

    protected LogCapture Log { get; }

    /// <summary>A fresh reference to the recording event function.</summary>
    protected LuaFunction Events => Lua.GetFunction("events")!;

    /// <summary>The recorded calls since the last take.</summary>
    protected string[] TakeCalls()
    {
        var joined = (string)Lua.DoString("local s = table.concat(calls, ';') calls = {} return s")[0]!;
        return joined.Length == 0 ? [] : joined.Split(';');
    }

    public void Dispose()
    {
        Log.Dispose();
        Lua.Dispose();
        Test.Dispose();
        GC.SuppressFinalize(this);
    }
}
