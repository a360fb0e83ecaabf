/*
 * Runs real engine frames without a window, so that UI tests can send input and look at the
 * result. The constructor starts the engine on the headless backend, builds the canvas and event
 * system, then registers the Lua classes and runs one frame, so a derived test begins with a scene
 * that has already been through a frame. The input helpers set state on Backend.Input and then run
 * frames, so the engine has processed that input by the time they return.
 */
using System.Numerics;
using Tessera.Engine;
using Tessera.Engine.Backends;
using Tessera.Engine.Backends.Headless;
using Tessera.Engine.UI;
using Tessera.Lua;

namespace Tessera.Shell.Tests.ui;

/// <summary>
/// A headless 800×600 engine with one canvas, an event system, a simulated mouse and keyboard, and a Lua runtime
/// with the shell's classes registered. Points are UI screen space (y up); the canvas centre is 400, 300.
/// </summary>
public abstract class UiScene : IDisposable
{
    protected const int Width = 800;
    protected const int Height = 600;
    protected static readonly Vector2 Centre = new(Width / 2f, Height / 2f);

    /// <summary>
    /// The GUID gives each instance its own folder, so tests running side by side don't share files
    /// and Dispose deletes just this one's.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-shell-ui-" + Guid.NewGuid().ToString("N"));

    protected UiScene(double frameDelta = 1.0 / 60.0)
    {
        Backend = new HeadlessBackend(frameDelta, Width, Height);
        Engine = Tessera.Engine.Engine.Start(new EngineOptions { DataPath = _dir, PersistentDataPath = _dir }, Backend);
        Canvas = DefaultControls.CreateCanvas();
        EventSystem = DefaultControls.EnsureEventSystem();
        Lua = new LuaRuntime();
        ScriptApi.Register(Lua);
        Frame();
    }

    protected HeadlessBackend Backend { get; }

    protected Tessera.Engine.Engine Engine { get; }

    protected Canvas Canvas { get; }

    protected EventSystem EventSystem { get; }

    protected LuaRuntime Lua { get; }

    protected Transform Root => Canvas.Transform;

    public void Dispose()
    {
        // The engine shuts down while the Lua runtime and the data folder still exist; deleting
        // the folder comes last, and an IOException there, which includes a missing folder, does
        // not fail the test.
        Engine.Dispose();
        Lua.Dispose();
        GC.SuppressFinalize(this);
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    protected void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Engine.RunFrame();
        }
    }

    protected void MoveTo(Vector2 point)
    {
        // The backend measures y downward from the top, the tests upward from the bottom: y 450
        // here becomes 600 - 450 = 150 there.
        Backend.Input.PointerPosition = new Vector2(point.X, Height - point.Y);
        Frame();
    }

    /// <summary>
    /// Position and button change ahead of the same frame, and the button stays down until Release,
    /// which is what lets MoveTo act as a drag in between.
    /// </summary>
    protected void Press(Vector2 point)
    {
        Backend.Input.PointerPosition = new Vector2(point.X, Height - point.Y);
        Backend.Input.SetButton(PointerButton.Left, true);
        Frame();
    }

    protected void Release(Vector2 point)
    {
        Backend.Input.PointerPosition = new Vector2(point.X, Height - point.Y);
        Backend.Input.SetButton(PointerButton.Left, false);
        Frame();
    }

    protected void Click(Vector2 point)
    {
        Press(point);
        Release(point);
    }

    /// <summary>Presses at <paramref name="from"/>, moves by each of <paramref name="moves"/> in its own frame, releases where it ends.</summary>
    protected void DragBy(Vector2 from, params Vector2[] moves)
    {
        Press(from);
        var at = from;
        foreach (var move in moves)
        {
            // Moves are offsets that add up: from (400, 300), moves (10, 0) and (0, 5) end at
            // (410, 305), taking four frames with the press and the release.
            at += move;
            MoveTo(at);
        }

        Release(at);
    }

    /// <summary>
    /// The key is down for one frame and up for the next, so both changes fall in frames of their
    /// own.
    /// </summary>
    protected void PressKey(Key key)
    {
        Backend.Input.SetKey(key, true);
        Frame();
        Backend.Input.SetKey(key, false);
        Frame();
    }

    protected void Type(string text)
    {
        Backend.Input.Type(text);
        Frame();
    }

    protected Image Panel(string name, Vector2 offset, Vector2 size, Transform? parent = null) =>
        DefaultControls.CreateImage(name, parent ?? Root, size, offset);

    /// <summary>Runs a chunk and returns the global function <paramref name="name"/> it defined.</summary>
    protected LuaFunction Function(string name, string chunk)
    {
        // The name serves both as the chunk's name and as the global looked up afterwards, so the
        // chunk must define a global of exactly that name.
        Lua.DoString(chunk, name);
        return Lua.GetFunction(name) ?? throw new InvalidOperationException("The chunk defined no function " + name + ".");
    }

    /// <summary>Records the kinds of event an object receives, in order.</summary>
    protected static List<EventTriggerType> Record(SceneObject obj, params EventTriggerType[] kinds)
    {
        var seen = new List<EventTriggerType>();
        // An existing trigger is reused, so a second call on the same object adds entries beside
        // the earlier ones. The returned list starts empty and fills as later frames deliver
        // events.
        var trigger = obj.GetComponent<EventTrigger>() ?? obj.AddComponent<EventTrigger>();
        foreach (var kind in kinds)
        {
            var entry = new EventTrigger.Entry { EventId = kind };
            entry.Callback.AddListener(_ => seen.Add(kind));
            trigger.Triggers.Add(entry);
        }

        return seen;
    }
}
