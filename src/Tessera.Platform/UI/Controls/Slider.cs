/*
 * Keeps a number within a range, lets the pointer or arrow keys change it, and shows it by moving
 * the anchors of an optional fill and an optional handle. UpdateDrag converts a pointer position
 * to a fraction of the track and assigns NormalizedValue, which maps it onto the range; OnMove
 * steps Value directly. These paths, the range setters and OnEnable meet in Set, which clamps,
 * rounds if asked, stores, redraws and optionally notifies. Drawing works from NormalizedValue, so
 * it depends on the limits as well as the value.
 */
using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;
using Tessera.Platform.UI.Events;

namespace Tessera.Platform.UI.Controls;

/// <summary>A value between a minimum and a maximum, set by dragging a handle or by clicking the track.</summary>
[StoredName("Tessera.Engine.UI.Slider")]
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    [Serialized] private float _minValue;
    [Serialized] private float _maxValue = 1f;
    [Serialized] private bool _wholeNumbers;
    [Serialized] private float _value;
    [Serialized] private SliderDirection _direction;

    /// <summary>The rectangle stretched from the start of the track to the value.</summary>
    public RectTransform? FillRect;

    /// <summary>The rectangle placed at the value.</summary>
    public RectTransform? HandleRect;

    /// <summary>Called with the new value when Value changes.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>The value at the start of the track.</summary>
    public float MinValue
    {
        get => _minValue;
        set
        {
            _minValue = value;
            // Runs the stored value through the new limit, which can change it and raise the
            // event: raising the minimum to 5 while the value is 3 moves the value to 5.
            Set(_value, notify: true);
        }
    }

    /// <summary>The value at the end of the track.</summary>
    public float MaxValue
    {
        get => _maxValue;
        set
        {
            _maxValue = value;
            Set(_value, notify: true);
        }
    }

    /// <summary>Whether the value is rounded to whole numbers.</summary>
    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            _wholeNumbers = value;
            // Turning rounding on overwrites the stored value, so 2.6 becomes 3 and turning it off
            // again doesn't bring 2.6 back.
            Set(_value, notify: true);
        }
    }

    public SliderDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateVisuals();
        }
    }

    /// <summary>The current value, kept between MinValue and MaxValue.</summary>
    public float Value
    {
        // Rounds on reading too, since a loaded field can hold a fraction until Set has run.
        get => _wholeNumbers ? MathF.Round(_value) : _value;
        set => Set(value, notify: true);
    }

    /// <summary>The value as a fraction of the range, 0 to 1.</summary>
    public float NormalizedValue
    {
        // An empty range yields 0 instead of dividing by zero. A minimum above the maximum still
        // works: from 10 down to 0, the value 2.5 gives -7.5 / -10 = 0.75.
        get => _maxValue == _minValue ? 0 : Math.Clamp((Value - _minValue) / (_maxValue - _minValue), 0f, 1f);
        set => Value = _minValue + ((_maxValue - _minValue) * value);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // Unlike a scrollbar, the slider keeps no grab offset, so a press on the handle also moves
        // the value to the pointer.
        if (eventData.Button == InputButton.Left && IsActiveAndEnabled && IsInteractable())
        {
            UpdateDrag(eventData.Position);
        }
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left && IsActiveAndEnabled && IsInteractable())
        {
            UpdateDrag(eventData.Position);
        }
    }

    public override void OnMove(AxisEventData eventData)
    {
        if (!IsActiveAndEnabled || !IsInteractable())
        {
            base.OnMove(eventData);
            return;
        }

        var horizontal = _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var reversed = _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        var along = horizontal ? eventData.MoveVector.X : eventData.MoveVector.Y;
        // A move across the slider's axis doesn't touch the value and goes to the base class,
        // which looks for a neighbouring control to select.
        if (along == 0)
        {
            base.OnMove(eventData);
            return;
        }

        var step = _wholeNumbers ? 1f : (_maxValue - _minValue) * 0.1f;
        // Moving right or up adds a step unless the direction is reversed; with RightToLeft,
        // moving right subtracts one. The event is used even when the value is already at its
        // limit, so the selection stays here.
        Value += (along > 0) != reversed ? step : -step;
        eventData.Use();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        // Brings a loaded value into range without raising the event on enable.
        Set(_value, notify: false);
        UpdateVisuals();
    }

    private void UpdateDrag(Vector2 screenPoint)
    {
        // Measures against the parent of the fill, or of the handle if there is no fill parent,
        // and falls back to the slider's own rectangle.
        var track = (FillRect?.Parent ?? HandleRect?.Parent) as RectTransform ?? RectTransform;
        var local = track.ScreenToLocal(screenPoint);
        var r = track.Rect;
        // A pointer 50 into a 200 wide track gives 0.25, which RightToLeft turns into 0.75 below.
        // A track without length counts as 0 before that reversal, avoiding a division by zero.
        var t = _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft
            ? (r.Width > 0 ? (local.X - r.X) / r.Width : 0)
            : (r.Height > 0 ? (local.Y - r.Y) / r.Height : 0);
        t = Math.Clamp(t, 0f, 1f);
        if (_direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom)
        {
            t = 1 - t;
        }

        NormalizedValue = t;
    }

    private void Set(float value, bool notify)
    {
        var lo = Math.Min(_minValue, _maxValue);
        var hi = Math.Max(_minValue, _maxValue);
        var v = Math.Clamp(value, lo, hi);
        if (_wholeNumbers)
        {
            v = MathF.Round(v);
        }

        // An unchanged value raises no event but is still redrawn, because a changed limit moves
        // its fraction: value 1 goes from the end to the middle when the maximum rises from 1 to
        // 2.
        if (v == _value)
        {
            UpdateVisuals();
            return;
        }

        _value = v;
        UpdateVisuals();
        if (notify)
        {
            // Comes last, so listeners already see the new value and anchors.
            OnValueChanged.Invoke(v);
        }
    }

    private void UpdateVisuals()
    {
        var t = NormalizedValue;
        var horizontal = _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var reversed = _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        var axis = horizontal ? 0 : 1;
        if (FillRect is { IsDestroyed: false } fill)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            // The fill grows from the end where the track starts: at 0.25 it spans anchors 0 to
            // 0.25, or 0.75 to 1 when reversed.
            if (reversed)
            {
                SetAxis(ref min, axis, 1 - t);
            }
            else
            {
                SetAxis(ref max, axis, t);
            }

            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }

        if (HandleRect is { IsDestroyed: false } handle)
        {
            var min = Vector2.Zero;
            var max = Vector2.One;
            var at = reversed ? 1 - t : t;
            // Equal anchors along the axis pin the handle to a point without stretching it, while
            // across the axis it keeps the full 0 to 1 span.
            SetAxis(ref min, axis, at);
            SetAxis(ref max, axis, at);
            handle.AnchorMin = min;
            handle.AnchorMax = max;
        }
    }

    /// <summary>
    /// Scrollbar places its handle with this too; 0 selects X and any other axis selects Y.
    /// </summary>
    internal static void SetAxis(ref Vector2 v, int axis, float value)
    {
        if (axis == 0)
        {
            v.X = value;
        }
        else
        {
            v.Y = value;
        }
    }
}
