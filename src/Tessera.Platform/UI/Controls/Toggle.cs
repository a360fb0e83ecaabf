using Tessera.Platform.Content;
using Tessera.Platform.Engine;
using Tessera.Platform.UI.Events;

namespace Tessera.Platform.UI.Controls;

/// <summary>An on/off switch; in a group, switching one on switches the others off.</summary>
[StoredName("Tessera.Engine.UI.Toggle")]
public sealed class Toggle : Selectable, IPointerClickHandler, ISubmitHandler
{
    [Serialized] private bool _isOn;
    [Serialized] private ToggleGroup? _group;

    /// <summary>The graphic shown while the toggle is on (a check mark).</summary>
    public Graphic? Graphic;

    /// <summary>Called with the new state when IsOn changes.</summary>
    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>Whether the toggle is on; setting it calls OnValueChanged.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    /// <summary>The group in which at most one toggle is on, or nil.</summary>
    public ToggleGroup? Group
    {
        get => _group;
        set
        {
            _group?.Unregister(this);
            _group = value;
            // An inactive toggle is not registered here; OnEnable does that later.
            if (value is not null && IsActiveAndEnabled)
            {
                value.Register(this);
                if (_isOn)
                {
                    // A toggle that joins while on switches off the group's other toggles.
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

        // Stored before the group is told. With notify, the others' listeners hear false before
        // this toggle's listeners hear true.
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

    /// <summary>
    /// Called by the group. It skips the rule about the last toggle and does not call the group
    /// back, so the exchange ends here.
    /// </summary>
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
            // Only the tint's alpha changes, so the graphic's object stays active.
            g.StateTint = g.StateTint with { A = _isOn ? 1 : 0 };
        }
    }
}
