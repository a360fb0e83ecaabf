using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Backends.Headless;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;
using Tessera.Platform.UI.Controls;
using Tessera.Platform.UI.Events;

namespace Tessera.Testing;

/// <summary>A headless engine of 800×600 with one canvas and an event system, and a simulated mouse.</summary>
public abstract class UIFixture : IDisposable
{
    protected const int ScreenWidth = 800;
    protected const int ScreenHeight = 600;

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tessera-ui-" + Guid.NewGuid().ToString("N"));

    protected UIFixture(double frameDelta = 1.0 / 60.0)
    {
        Backend = new HeadlessBackend(frameDelta, ScreenWidth, ScreenHeight);
        Engine = Tessera.Platform.Engine.EngineLoop.Start(new EngineOptions { DataPath = _dir, PersistentDataPath = _dir }, Backend);
        Canvas = DefaultControls.CreateCanvas();
        EventSystem = DefaultControls.EnsureEventSystem();
        Frame();
    }

    protected HeadlessBackend Backend { get; }

    protected Tessera.Platform.Engine.EngineLoop Engine { get; }

    protected Canvas Canvas { get; }

    protected EventSystem EventSystem { get; }

    /// <summary>The canvas centre in screen pixels (y up): the origin of children's anchored positions.</summary>
    protected static Vector2 Centre => new(ScreenWidth / 2f, ScreenHeight / 2f);

    protected Transform Root => Canvas.Transform;

    public void Dispose()
    {
        Engine.Dispose();
        OnDisposed();
        GC.SuppressFinalize(this);
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Runs after the engine has shut down; derived fixtures release what they added.</summary>
    protected virtual void OnDisposed()
    {
    }

    protected void Frame(int count = 1)
    {
        for (var i = 0; i < count; i++)
        {
            Engine.RunFrame();
        }
    }

    /// <summary>Moves the mouse to a point given in UI screen space (y up) and runs a frame.</summary>
    protected void MoveTo(Vector2 point)
    {
        Backend.Input.PointerPosition = new Vector2(point.X, ScreenHeight - point.Y);
        Frame();
    }

    protected void Press(Vector2 point)
    {
        Backend.Input.PointerPosition = new Vector2(point.X, ScreenHeight - point.Y);
        Backend.Input.SetButton(PointerButton.Left, true);
        Frame();
    }

    protected void Release(Vector2 point)
    {
        Backend.Input.PointerPosition = new Vector2(point.X, ScreenHeight - point.Y);
        Backend.Input.SetButton(PointerButton.Left, false);
        Frame();
    }

    protected void Click(Vector2 point)
    {
        Press(point);
        Release(point);
    }

    /// <summary>Presses at <paramref name="from"/>, moves in <paramref name="steps"/> equal steps to <paramref name="to"/>, releases.</summary>
    protected void Drag(Vector2 from, Vector2 to, int steps = 4)
    {
        Press(from);
        for (var i = 1; i <= steps; i++)
        {
            MoveTo(Vector2.Lerp(from, to, i / (float)steps));
        }

        Release(to);
    }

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

    /// <summary>A panel image at a position relative to the canvas centre.</summary>
    protected Image Panel(string name, Vector2 position, Vector2 size, Transform? parent = null) =>
        DefaultControls.CreateImage(name, parent ?? Root, size, position);

    /// <summary>Records the kinds of event an object receives, in order.</summary>
    protected static List<EventTriggerType> Record(SceneObject obj, params EventTriggerType[] kinds)
    {
        var seen = new List<EventTriggerType>();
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
