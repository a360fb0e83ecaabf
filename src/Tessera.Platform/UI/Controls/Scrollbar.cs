/*
 * Turns pointer presses and drags into a position between 0 and 1, and shows that position through
 * the anchors of HandleRect, whose parent serves as the track. A press records in _grabOffset
 * where the handle was caught, and later drags subtract it so the handle doesn't jump under the
 * pointer. Both go through UpdateDrag, which assigns Value. Value and SetValueWithoutNotify end in
 * Set, which clamps, stores, redraws and then raises the event if one is due.
 */
using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;
using Tessera.Platform.UI.Events;

namespace Tessera.Platform.UI.Controls;

/// <summary>A handle that slides along a track: value 0 to 1, handle size as a fraction of the track.</summary>
[StoredName("Tessera.Engine.UI.Scrollbar")]
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    /// <summary>
    /// Holds the clamped but unsnapped position; snapping to steps happens when Value is read, so
    /// code that needs the visible position must read Value.
    /// </summary>
    [Serialized] private float _value;
    [Serialized] private float _size = 0.2f;
    [Serialized] private int _numberOfSteps;
    [Serialized] private SliderDirection _direction;
    private Vector2 _grabOffset;

    public RectTransform? HandleRect;

    /// <summary>Called with the new value when Value changes.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    /// <summary>The handle's position, 0 to 1.</summary>
    public float Value
    {
        get
        {
            var v = _value;
            if (_numberOfSteps > 1)
            {
                // Dividing by one less than the step count puts a step at both ends: with 5 steps,
                // 0.6 becomes round(2.4) / 4 = 0.5. The check for more than one step also keeps
                // the divisor from being zero.
                v = MathF.Round(v * (_numberOfSteps - 1)) / (_numberOfSteps - 1);
            }

            return v;
        }

        set => Set(value, notify: true);
    }

    /// <summary>The handle's length as a fraction of the track, 0 to 1.</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = Math.Clamp(value, 0f, 1f);
            UpdateVisuals();
        }
    }

    /// <summary>With more than one step, the value snaps to that many evenly spaced positions.</summary>
    public int NumberOfSteps
    {
        get => _numberOfSteps;
        set
        {
            _numberOfSteps = value;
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

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        if (eventData.Button != InputButton.Left || !IsInteractable() || HandleRect is null)
        {
            return;
        }

        // A press on the handle grabs it where it was pressed; a press on the track moves the handle there.
        _grabOffset = HandleRect.ContainsScreenPoint(eventData.Position)
            ? HandleRect.ScreenToLocal(eventData.Position) - HandleRect.Rect.Center
            : Vector2.Zero;
        if (_grabOffset == Vector2.Zero)
        {
            UpdateDrag(eventData.Position);
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left && IsActiveAndEnabled && IsInteractable())
        {
            UpdateDrag(eventData.Position);
        }
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateDrag(Vector2 screenPoint)
    {
        if (HandleRect?.Parent is not RectTransform track)
        {
            return;
        }

        var r = track.Rect;
        var local = track.ScreenToLocal(screenPoint) - _grabOffset;
        var horizontal = _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var length = horizontal ? r.Width : r.Height;
        // The handle's centre can travel only the part of the track the handle doesn't cover. A
        // handle as long as the track leaves nothing to travel, and returning then avoids dividing
        // by zero.
        var free = length * (1 - _size);
        if (free <= 0)
        {
            return;
        }

        // Half the handle's length is taken off because the pointer stands for the handle's
        // centre. On a 200 wide track with size 0.2, a pointer 100 from the left edge gives (100 -
        // 20) / 160 = 0.5.
        var start = (horizontal ? local.X - r.X : local.Y - r.Y) - (length * _size / 2);
        var t = Math.Clamp(start / free, 0f, 1f);
        if (_direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom)
        {
            t = 1 - t;
        }

        Value = t;
    }

    private void Set(float value, bool notify)
    {
        var v = Math.Clamp(value, 0f, 1f);
        // Read before _value is overwritten, and through Value, so snapped positions are compared.
        // With 5 steps, going from 0.5 to 0.6 still reads 0.5 and raises no event.
        var before = Value;
        _value = v;
        UpdateVisuals();
        if (notify && Value != before)
        {
            OnValueChanged.Invoke(Value);
        }
    }

    private void UpdateVisuals()
    {
        if (HandleRect is not { IsDestroyed: false } handle)
        {
            return;
        }

        var horizontal = _direction is SliderDirection.LeftToRight or SliderDirection.RightToLeft;
        var reversed = _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
        var axis = horizontal ? 0 : 1;
        var v = Value;
        // Scaling by the free part keeps the handle inside the track: value 0.5 with size 0.2
        // spans anchors 0.4 to 0.6, and value 1 spans 0.8 to 1.
        var start = (reversed ? 1 - v : v) * (1 - _size);
        var min = Vector2.Zero;
        var max = Vector2.One;
        Slider.SetAxis(ref min, axis, start);
        Slider.SetAxis(ref max, axis, start + _size);
        handle.AnchorMin = min;
        handle.AnchorMax = max;
    }
}
