using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;
using Tessera.Platform.UI.Events;

namespace Tessera.Platform.UI.Controls;

/// <summary>
/// Base of the controls: interactable switch, hover, press and selection states shown as a tint of the target
/// graphic, and arrow-key navigation to the nearest control in the pressed direction.
/// </summary>
[StoredName("Tessera.Engine.UI.Selectable")]
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
    /// <summary>
    /// Exposed live through AllSelectables, so enabling or disabling a control while looping over
    /// it changes the list and breaks the enumeration.
    /// </summary>
    private static readonly List<Selectable> s_all = [];

    [Serialized] private bool _interactable = true;
    [Serialized] private Graphic? _targetGraphic;
    private bool _hovered;
    private bool _pressed;
    private bool _selected;

    public ColorBlock Colors = ColorBlock.Default;

    public Transition Transition = Transition.ColorTint;

    /// <summary>Every enabled control.</summary>
    public static IReadOnlyList<Selectable> AllSelectables => s_all;

    /// <summary>Whether the control takes input; off, it shows its disabled colour.</summary>
    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value)
            {
                return;
            }

            _interactable = value;
            // Selection is given up when the control is switched off, so that move events do not
            // keep going to a control that cannot respond.
            if (!value && EventSystem.Current is { } es && es.CurrentSelectedObject == SceneObject)
            {
                es.SetSelectedGameObject(null);
            }

            UpdateState();
        }
    }

    /// <summary>The graphic tinted with the state colours; by default the graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        // The lookup is cached once it finds something; while there is no graphic it is repeated
        // on each read.
        get => _targetGraphic ??= GetComponent<Graphic>();
        set
        {
            _targetGraphic = value;
            UpdateState();
        }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    /// <summary>
    /// The order sets the priority: a control that is pressed, selected and hovered shows as
    /// pressed, and one that is not interactable shows as disabled whatever the flags say.
    /// </summary>
    public SelectionState CurrentState => !IsInteractable() ? SelectionState.Disabled
        : _pressed ? SelectionState.Pressed
        : _selected ? SelectionState.Selected
        : _hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Interactable itself and in every canvas group above it.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(SceneObject);

    /// <summary>Makes this control the selected one of the event system (keyboard and submit go to it).</summary>
    public virtual void Select()
    {
        // Does nothing without an event system, or while a selection change is already running, so
        // a select handler cannot start a nested one.
        if (EventSystem.Current is { AlreadySelecting: false } es)
        {
            es.SetSelectedGameObject(SceneObject);
        }
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        _hovered = true;
        UpdateState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        _hovered = false;
        UpdateState();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left)
        {
            return;
        }

        if (IsInteractable())
        {
            Select();
        }

        // Recorded even when the control is not interactable. Disabled outranks it in
        // CurrentState, and if interaction returns while the button is held, the next update shows
        // the press.
        _pressed = true;
        UpdateState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left)
        {
            return;
        }

        _pressed = false;
        UpdateState();
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        _selected = true;
        UpdateState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        _selected = false;
        UpdateState();
    }

    public virtual void OnMove(AxisEventData eventData)
    {
        var next = FindSelectable(eventData.MoveVector);
        // The event is marked used only when there is somewhere to go; otherwise it stays unused
        // and the selection stays put.
        if (next is not null && next.SceneObject.ActiveInHierarchy)
        {
            eventData.Use();
            next.Select();
        }
    }

    /// <summary>The nearest other interactable control whose centre lies in <paramref name="direction"/>.</summary>
    public Selectable? FindSelectable(Vector2 direction)
    {
        // A zero direction normalises to NaN, which fails the score comparison below, so the
        // result is null.
        direction = Vector2.Normalize(direction);
        var from = RectTransform.WorldRect.Center;
        Selectable? best = null;
        var bestScore = float.NegativeInfinity;
        foreach (var other in s_all)
        {
            if (other == this || !other.IsInteractable() || !other.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            var offset = other.RectTransform.WorldRect.Center - from;
            var along = Vector2.Dot(direction, offset);
            // Skips controls behind or exactly beside this one. It also skips one with the same
            // centre, where the score would divide by zero.
            if (along <= 0)
            {
                continue;
            }

            // Prefer close controls straight ahead: the same score the usual automatic navigation uses.
            var score = along / offset.LengthSquared();
            if (score > bestScore)
            {
                bestScore = score;
                best = other;
            }
        }

        return best;
    }

    protected override void OnEnable()
    {
        s_all.Add(this);
        UpdateState();
    }

    protected override void OnDisable()
    {
        s_all.Remove(this);
        // A disabled control may miss the exit and release events, so both flags are cleared here,
        // or it could come back looking pressed. _selected is left alone and changes only through
        // OnSelect and OnDeselect.
        _pressed = _hovered = false;
        if (TargetGraphic is { IsDestroyed: false } g)
        {
            // White takes the state tint off again, so the graphic is not left in a hover or press
            // colour.
            g.StateTint = Color.White;
        }
    }

    /// <summary>Shows the current state on the target graphic.</summary>
    protected void UpdateState()
    {
        var graphic = TargetGraphic;
        // Runs after each flag change and must cope with controls that have no graphic, or whose
        // graphic was destroyed before them.
        if (graphic is null || graphic.IsDestroyed || Transition != Transition.ColorTint)
        {
            return;
        }

        var c = CurrentState switch
        {
            SelectionState.Disabled => Colors.DisabledColor,
            SelectionState.Pressed => Colors.PressedColor,
            SelectionState.Selected => Colors.SelectedColor,
            SelectionState.Highlighted => Colors.HighlightedColor,
            _ => Colors.NormalColor,
        };
        var m = Colors.ColorMultiplier;
        // The multiplier can brighten a colour, but each channel stops at 1: 0.8 times 2 gives 1,
        // not 1.6. Alpha is scaled in the same way.
        graphic.StateTint = new Color(Math.Min(1, c.R * m), Math.Min(1, c.G * m), Math.Min(1, c.B * m), Math.Min(1, c.A * m));
    }
}
