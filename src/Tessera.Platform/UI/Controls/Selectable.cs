using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI.Events;

namespace Tessera.Platform.UI.Controls;

/// <summary>Tints of a control's target graphic in each state.</summary>
public record struct ColorBlock(Color NormalColor, Color HighlightedColor, Color PressedColor, Color SelectedColor, Color DisabledColor, float ColorMultiplier = 1f)
{
    public static readonly ColorBlock Default = new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));
}

/// <summary>How a control shows its state.</summary>
public enum Transition
{
    None,
    ColorTint,
}

/// <summary>The state a control shows.</summary>
public enum SelectionState
{
    Normal,
    Highlighted,
    Pressed,
    Selected,
    Disabled,
}

/// <summary>
/// Base of the controls: interactable switch, hover, press and selection states shown as a tint of the target
/// graphic, and arrow-key navigation to the nearest control in the pressed direction.
/// </summary>
[StoredName("Tessera.Engine.UI.Selectable")]
public class Selectable : Behaviour, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler, IMoveHandler
{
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
        get => _targetGraphic ??= GetComponent<Graphic>();
        set
        {
            _targetGraphic = value;
            UpdateState();
        }
    }

    public RectTransform RectTransform => (RectTransform)Transform;

    public SelectionState CurrentState => !IsInteractable() ? SelectionState.Disabled
        : _pressed ? SelectionState.Pressed
        : _selected ? SelectionState.Selected
        : _hovered ? SelectionState.Highlighted
        : SelectionState.Normal;

    /// <summary>Interactable itself and in every canvas group above it.</summary>
    public bool IsInteractable() => _interactable && CanvasGroup.AllowsInteraction(SceneObject);

    public virtual void Select()
    {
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
        if (next is not null && next.SceneObject.ActiveInHierarchy)
        {
            eventData.Use();
            next.Select();
        }
    }

    /// <summary>The nearest other interactable control whose centre lies in <paramref name="direction"/>.</summary>
    public Selectable? FindSelectable(Vector2 direction)
    {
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
        _pressed = _hovered = false;
        if (TargetGraphic is { IsDestroyed: false } g)
        {
            g.StateTint = Color.White;
        }
    }

    /// <summary>Shows the current state on the target graphic.</summary>
    protected void UpdateState()
    {
        var graphic = TargetGraphic;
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
        graphic.StateTint = new Color(Math.Min(1, c.R * m), Math.Min(1, c.G * m), Math.Min(1, c.B * m), Math.Min(1, c.A * m));
    }
}

/// <summary>A push button: a click or a submit calls <see cref="OnClick"/>.</summary>
[StoredName("Tessera.Engine.UI.Button")]
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UIEvent OnClick { get; } = new();

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
        {
            Press();
        }
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();

    private void Press()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            OnClick.Invoke();
        }
    }
}

/// <summary>An on/off switch; in a group, switching one on switches the others off.</summary>
[StoredName("Tessera.Engine.UI.Toggle")]
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Serialized] private bool _isOn;
    [Serialized] private ToggleGroup? _group;

    /// <summary>The graphic shown while the toggle is on (a check mark).</summary>
    public Graphic? Graphic;

    public UIEvent<bool> OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            if (value is not null && IsActiveAndEnabled)
            {
                value.Register(this);
                if (_isOn)
                {
                    value.NotifyToggleOn(this, notify: true);
                }
            }
        }
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
        {
            Flip();
        }
    }

    public void OnSubmit(BaseEventData eventData) => Flip();

    protected override void OnEnable()
    {
        base.OnEnable();
        _group?.Register(this);
        ShowGraphic();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        _group?.Unregister(this);
    }

    private void Flip()
    {
        if (IsActiveAndEnabled && IsInteractable())
        {
            IsOn = !_isOn;
        }
    }

    private void Set(bool value, bool notify)
    {
        if (_isOn == value)
        {
            return;
        }

        // A group that forbids switching off keeps its last toggle on.
        if (!value && _group is { AllowSwitchOff: false } g && g.IsActiveAndEnabled && g.OnCount() <= 1 && IsActiveAndEnabled)
        {
            return;
        }

        _isOn = value;
        if (value && _group is not null && _group.IsActiveAndEnabled && IsActiveAndEnabled)
        {
            _group.NotifyToggleOn(this, notify);
        }

        ShowGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    internal void ForceOff(bool notify)
    {
        if (!_isOn)
        {
            return;
        }

        _isOn = false;
        ShowGraphic();
        if (notify)
        {
            OnValueChanged.Invoke(false);
        }
    }

    private void ShowGraphic()
    {
        if (Graphic is { IsDestroyed: false } g)
        {
            g.StateTint = g.StateTint with { A = _isOn ? 1 : 0 };
        }
    }
}

/// <summary>Keeps at most one of its toggles on.</summary>
[StoredName("Tessera.Engine.UI.ToggleGroup")]
public sealed class ToggleGroup : Behaviour
{
    private readonly List<Toggle> _toggles = [];

    /// <summary>When false, the last toggle that is on cannot be switched off.</summary>
    public bool AllowSwitchOff;

    public IEnumerable<Toggle> ActiveToggles() => _toggles.Where(t => t.IsOn);

    internal int OnCount() => _toggles.Count(t => t.IsOn);

    internal void Register(Toggle toggle)
    {
        if (!_toggles.Contains(toggle))
        {
            _toggles.Add(toggle);
        }
    }

    internal void Unregister(Toggle toggle) => _toggles.Remove(toggle);

    internal void NotifyToggleOn(Toggle toggle, bool notify)
    {
        foreach (var other in _toggles.ToArray())
        {
            if (other != toggle)
            {
                other.ForceOff(notify);
            }
        }
    }
}
