using System.Numerics;
using Tessera.Lua;

namespace Tessera.Shell.Tests.UI;

/// <summary>
/// A headless 800×600 engine with one canvas, an event system, a simulated mouse and keyboard, and a Lua runtime
/// with the shell's classes registered. Points are UI screen space (y up); the canvas centre is 400, 300.
/// </summary>
public abstract class UiScene : Tessera.Testing.UIFixture
{
    protected const int Width = ScreenWidth;
    protected const int Height = ScreenHeight;

    protected UiScene(double frameDelta = 1.0 / 60.0)
        : base(frameDelta)
    {
        Lua = new LuaRuntime();
        ScriptApi.Register(Lua);
    }

    protected LuaRuntime Lua { get; }

    protected override void OnDisposed() => Lua.Dispose();

    /// <summary>Presses at <paramref name="from"/>, moves by each of <paramref name="moves"/> in its own frame, releases where it ends.</summary>
    protected void DragBy(Vector2 from, params Vector2[] moves)
    {
        Press(from);
        var at = from;
        foreach (var move in moves)
        {
            at += move;
            MoveTo(at);
        }

        Release(at);
    }

    /// <summary>Runs a chunk and returns the global function <paramref name="name"/> it defined.</summary>
    protected LuaFunction Function(string name, string chunk)
    {
        Lua.DoString(chunk, name);
        return Lua.GetFunction(name) ?? throw new InvalidOperationException("The chunk defined no function " + name + ".");
    }
}
