using System.Numerics;
using Tessera.Platform.Engine;

namespace Tessera.Platform.UI.Events;

/// <summary>
/// The state of one pointer (the mouse or one touch) as handlers see it. Positions are screen pixels with the
/// origin at the lower left and y up.
/// </summary>
public sealed class PointerEventData(EventSystem? eventSystem) : BaseEventData(eventSystem)
{
    /// <summary>-1 for the left mouse button, -2 right, -3 middle; a touch's id otherwise.</summary>
    public int PointerId { get; set; }

    public Vector2 Position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; set; }

    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    public InputButton Button { get; set; }

    public int ClickCount { get; set; }

    public float ClickTime { get; set; }

    /// <summary>True between the begin-drag and end-drag events.</summary>
    public bool Dragging { get; set; }

    /// <summary>When false, a drag begins with the first movement instead of after the threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    public bool EligibleForClick { get; set; }

    /// <summary>The object the pointer is over (the one that last received an enter event).</summary>
    public SceneObject? PointerEnter { get; set; }

    /// <summary>The object that received the pointer-down event (and will get up and click).</summary>
    public SceneObject? PointerPress { get; set; }

    /// <summary>The object hit when the pointer went down, whether or not it handled it.</summary>
    public SceneObject? RawPointerPress { get; set; }

    /// <summary>The object receiving the drag events.</summary>
    public SceneObject? PointerDrag { get; set; }

    public RaycastResult PointerCurrentRaycast { get; set; }

    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>Objects that received an enter event and no exit yet.</summary>
    public List<SceneObject> Hovered { get; } = [];

    public bool IsPointerMoving => Delta.LengthSquared() > 0;

    public override string ToString() => "pointer " + PointerId + " at " + Position + ", delta " + Delta + (Dragging ? ", dragging" : "");
}
