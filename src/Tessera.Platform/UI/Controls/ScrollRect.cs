/*
 * Scrolls a content rectangle by writing its AnchoredPosition. Drags work from where the press
 * began, the wheel adds steps, and LateUpdate applies spring or inertia when no drag is on; all
 * three take their edge correction from CalculateOffset. Scrollbars and scripts go through
 * SetNormalized instead. LateUpdate then compares bounds and position with those it stored last,
 * refreshes the scrollbars and calls OnValueChanged, so moves from different sources are reported
 * in one place. Scrollbar listeners are attached by the property setters and OnEnable, and removed
 * in OnDisable.
 */
using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Engine;
using Tessera.Platform.UI.Events;

namespace Tessera.Platform.UI.Controls;

/// <summary>
/// A scroll view: content larger than the viewport moves under the pointer, with inertia, a springy or hard
/// stop at the edges, the mouse wheel and optional scrollbars. The normalised position is (0,0) when the
/// content's lower left corner shows and (1,1) at its upper right.
/// </summary>
[StoredName("Tessera.Engine.UI.ScrollRect")]
public sealed class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    [Serialized] private RectTransform? _content;
    [Serialized] private RectTransform? _viewport;
    [Serialized] private Scrollbar? _horizontalScrollbar;
    [Serialized] private Scrollbar? _verticalScrollbar;
    /// <summary>
    /// Pointer and content positions at the start of the drag; OnDrag measures from these and not
    /// from the previous event.
    /// </summary>
    private Vector2 _pointerStart;
    private Vector2 _contentStart;
    /// <summary>
    /// The state at the last reported change, used to notice the next one and, during a drag, to
    /// measure speed.
    /// </summary>
    private Vector2 _previousPosition;
    private Rect _previousContentBounds;
    private Rect _previousViewBounds;
    private bool _dragging;
    /// <summary>
    /// False until the first LateUpdate after enabling, which fills the stored state without
    /// calling OnValueChanged.
    /// </summary>
    private bool _hasPrevious;

    /// <summary>Whether the content scrolls sideways.</summary>
    public bool Horizontal = true;

    /// <summary>Whether the content scrolls up and down.</summary>
    public bool Vertical = true;

    public MovementType MovementType = MovementType.Elastic;

    /// <summary>
    /// The smoothing time in seconds for the spring back to the edge; smaller values return faster.
    /// </summary>
    public float Elasticity = 0.1f;

    /// <summary>
    /// When off, LateUpdate clears the speed of an axis that is not springing back, so content
    /// stops on release.
    /// </summary>
    public bool Inertia = true;

    /// <summary>Fraction of the speed kept after one second.</summary>
    public float DecelerationRate = 0.135f;

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity = 20f;

    /// <summary>Called with the normalised position whenever the content moved or changed size.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>How fast the content moves after a drag, in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    /// <summary>The rectangle that scrolls inside the viewport.</summary>
    public RectTransform? Content
    {
        get => _content;
        set => _content = value;
    }

    /// <summary>The visible area; this object's own rectangle when none is set.</summary>
    public RectTransform? Viewport
    {
        get => _viewport;
        set => _viewport = value;
    }

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalScrollbar;
        set
        {
            // Detaching first means a replaced bar no longer moves this view, and setting the same
            // bar again does not attach it twice; OnEnable relies on that.
            _horizontalScrollbar?.OnValueChanged.RemoveListener(SetHorizontalFromBar);
            _horizontalScrollbar = value;
            value?.OnValueChanged.AddListener(SetHorizontalFromBar);
        }
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalScrollbar;
        set
        {
            _verticalScrollbar?.OnValueChanged.RemoveListener(SetVerticalFromBar);
            _verticalScrollbar = value;
            value?.OnValueChanged.AddListener(SetVerticalFromBar);
        }
    }

    public RectTransform ViewRect => _viewport ?? (RectTransform)Transform;

    /// <summary>The scroll position on both axes, 0 to 1 (0, 0 the lower left).</summary>
    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            SetNormalized(value.X, 0);
            SetNormalized(value.Y, 1);
        }
    }

    /// <summary>The scroll position sideways, 0 (left) to 1 (right).</summary>
    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(value, 0);
    }

    /// <summary>The scroll position up and down, 0 (bottom) to 1 (top).</summary>
    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(value, 1);
    }

    /// <summary>Stops the content where it is.</summary>
    public void StopMovement() => Velocity = Vector2.Zero;

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
        {
            // A press stops content that is still coasting, even if no drag follows.
            Velocity = Vector2.Zero;
        }
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != InputButton.Left || !IsActiveAndEnabled || _content is null)
        {
            return;
        }

        // From where the press began, so the content keeps up with the pointer over the drag threshold too.
        _pointerStart = ViewRect.ScreenToLocal(eventData.PressPosition);
        _contentStart = _content.AnchoredPosition;
        _dragging = true;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || eventData.Button != InputButton.Left || !IsActiveAndEnabled || _content is null)
        {
            return;
        }

        // The whole distance since the press, so corrections at the edges do not add up, and the
        // content meets the pointer again when it comes back.
        var delta = ViewRect.ScreenToLocal(eventData.Position) - _pointerStart;
        var position = _contentStart + delta;
        // CalculateOffset starts from the content's current place, so it is given the step from
        // there and not the absolute position.
        var offset = CalculateOffset(position - _content.AnchoredPosition);
        position += offset;
        // The offset has already put the content at the edge; taking the damped part away again
        // lets it overshoot a little. Clamped keeps the hard stop.
        if (MovementType == MovementType.Elastic)
        {
            var view = ViewBounds();
            if (offset.X != 0)
            {
                position.X -= RubberDelta(offset.X, view.Width);
            }

            if (offset.Y != 0)
            {
                position.Y -= RubberDelta(offset.Y, view.Height);
            }
        }

        SetContentPosition(position);
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (eventData.Button == InputButton.Left)
        {
            _dragging = false;
        }
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled || _content is null)
        {
            return;
        }

        var delta = eventData.ScrollDelta;
        // Flipped because a higher AnchoredPosition.Y lifts the content: a positive wheel delta
        // must lower it to show what is above.
        delta.Y *= -1;
        // A wheel on a view that scrolls one way only moves along that way.
        if (Vertical && !Horizontal)
        {
            // The stronger axis drives the only one that scrolls: in a vertical view, a flipped
            // delta of (3, -1) becomes (0, 3).
            if (MathF.Abs(delta.X) > MathF.Abs(delta.Y))
            {
                delta.Y = delta.X;
            }

            delta.X = 0;
        }

        if (Horizontal && !Vertical)
        {
            if (MathF.Abs(delta.Y) > MathF.Abs(delta.X))
            {
                delta.X = delta.Y;
            }

            delta.Y = 0;
        }

        var position = _content.AnchoredPosition + (delta * ScrollSensitivity);
        // Elastic content may go past the edge here, and LateUpdate springs it back.
        if (MovementType == MovementType.Clamped)
        {
            position += CalculateOffset(position - _content.AnchoredPosition);
        }

        SetContentPosition(position);
    }

    protected override void OnEnable()
    {
        // Assigning the stored bars to their own properties attaches the listeners again, for bars
        // loaded with the object as well as after a disable.
        HorizontalScrollbar = _horizontalScrollbar;
        VerticalScrollbar = _verticalScrollbar;
        _hasPrevious = false;
    }

    protected override void OnDisable()
    {
        // Only the listeners go; the bar references stay, so OnEnable can attach them again.
        _horizontalScrollbar?.OnValueChanged.RemoveListener(SetHorizontalFromBar);
        _verticalScrollbar?.OnValueChanged.RemoveListener(SetVerticalFromBar);
        _dragging = false;
        Velocity = Vector2.Zero;
    }

    protected override void LateUpdate()
    {
        if (_content is null)
        {
            return;
        }

        var dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        // During a drag OnDrag decides the position. The time test also skips frames in which no
        // time passed.
        if (!_dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero) && dt > 0)
        {
            var position = _content.AnchoredPosition;
            var velocity = Velocity;
            for (var axis = 0; axis < 2; axis++)
            {
                var off = axis == 0 ? offset.X : offset.Y;
                var v = axis == 0 ? velocity.X : velocity.Y;
                var p = axis == 0 ? position.X : position.Y;
                // Each axis is handled by itself, so one can spring back while the other still
                // coasts.
                if (MovementType == MovementType.Elastic && off != 0)
                {
                    var target = p + off;
                    p = SmoothDamp(p, target, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1)
                    {
                        v = 0;
                    }
                }
                else if (Inertia)
                {
                    // The power makes the decay independent of frame rate: 1000 units per second
                    // drops to about 367 after half a second and 135 after one.
                    v *= MathF.Pow(DecelerationRate, dt);
                    // Decay alone would never reach zero, so slow movement is cut off.
                    if (MathF.Abs(v) < 1)
                    {
                        v = 0;
                    }

                    p += v * dt;
                }
                else
                {
                    v = 0;
                }

                if (axis == 0)
                {
                    position.X = p;
                    velocity.X = v;
                }
                else
                {
                    position.Y = p;
                    velocity.Y = v;
                }
            }

            Velocity = velocity;
            if (MovementType == MovementType.Clamped)
            {
                // Coasting may have carried the content past an edge in this step, so it is put
                // back before it is written.
                position += CalculateOffset(position - _content.AnchoredPosition);
            }

            SetContentPosition(position);
        }

        if (_dragging && Inertia && dt > 0)
        {
            // Has to run before _previousPosition is updated below. Blending smooths uneven
            // pointer input: a 0.02 s frame takes 20% of the new speed.
            var current = (_content.AnchoredPosition - _previousPosition) / dt;
            Velocity = Vector2.Lerp(Velocity, current, Math.Min(1, dt * 10));
        }

        var contentBounds = ContentBounds();
        var viewBounds = ViewBounds();
        if (!_hasPrevious || contentBounds != _previousContentBounds || viewBounds != _previousViewBounds || _content.AnchoredPosition != _previousPosition)
        {
            // Done before the event, so listeners find the scrollbars already up to date.
            UpdateScrollbars(contentBounds, viewBounds);
            if (_hasPrevious)
            {
                OnValueChanged.Invoke(NormalizedPosition);
            }

            _previousContentBounds = contentBounds;
            _previousViewBounds = viewBounds;
            _previousPosition = _content.AnchoredPosition;
            _hasPrevious = true;
        }
    }

    /// <summary>
    /// Writes the position but keeps the current value on an axis that does not scroll, so callers
    /// need not check.
    /// </summary>
    private void SetContentPosition(Vector2 position)
    {
        if (_content is null)
        {
            return;
        }

        var current = _content.AnchoredPosition;
        if (!Horizontal)
        {
            position.X = current.X;
        }

        if (!Vertical)
        {
            position.Y = current.Y;
        }

        _content.AnchoredPosition = position;
    }

    /// <summary>The content's rectangle in the viewport's space.</summary>
    private Rect ContentBounds()
    {
        if (_content is null)
        {
            return default;
        }

        var view = ViewRect;
        var r = _content.Rect;
        var m = _content.LocalToWorld;
        Matrix4x4.Invert(view.LocalToWorld, out var toView);
        // System.Numerics matrices apply left to right: content space to world, then world to view
        // space.
        var toLocal = m * toView;
        var a = RectTransform.Project(r.Min, toLocal);
        var b = RectTransform.Project(r.Max, toLocal);
        // Rotation or negative scale can swap the corners, so minimum and maximum are sorted
        // again.
        return Rect.MinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private Rect ViewBounds() => ViewRect.Rect;

    /// <summary>How far the content must move (at <paramref name="delta"/> from where it is) to be back inside the edges.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted || _content is null)
        {
            return offset;
        }

        var content = AdjustedContentBounds();
        var view = ViewBounds();
        // For a view from 0 to 100 and content from 0 to 300, a step of +20 leaves a gap on the
        // left and gives -20; a step of -220 ends the content at 80 and gives +20.
        var min = content.Min + delta;
        var max = content.Max + delta;
        if (Horizontal)
        {
            var minOffset = view.X - min.X;
            var maxOffset = view.XMax - max.X;
            // The 0.001 tolerance keeps rounding errors from starting a correction. A gap on the
            // left is closed before one on the right.
            offset.X = minOffset < -0.001f ? minOffset : maxOffset > 0.001f ? maxOffset : 0;
        }

        if (Vertical)
        {
            // Vertically the top edge wins, so short content stays at the top.
            var minOffset = view.Y - min.Y;
            var maxOffset = view.YMax - max.Y;
            offset.Y = maxOffset > 0.001f ? maxOffset : minOffset < -0.001f ? minOffset : 0;
        }

        return offset;
    }

    /// <summary>The content bounds, grown to the view's size around the content's pivot where the content is smaller.</summary>
    private Rect AdjustedContentBounds()
    {
        // Content smaller than the view could not touch both edges, so it is treated as
        // view-sized. At width 60 in a view of 100 with pivot 0.5, the left edge moves out by 20.
        var content = ContentBounds();
        var view = ViewBounds();
        var pivot = _content?.Pivot ?? new Vector2(0.5f, 0.5f);
        var min = content.Min;
        var size = content.Size;
        if (size.X < view.Width)
        {
            min.X -= (view.Width - size.X) * pivot.X;
            size.X = view.Width;
        }

        if (size.Y < view.Height)
        {
            min.Y -= (view.Height - size.Y) * pivot.Y;
            size.Y = view.Height;
        }

        return new Rect(min.X, min.Y, size.X, size.Y);
    }

    private float GetNormalized(int axis)
    {
        var content = ContentBounds();
        var view = ViewBounds();
        var (cMin, cSize, vMin, vSize) = axis == 0
            ? (content.X, content.Width, view.X, view.Width)
            : (content.Y, content.Height, view.Y, view.Height);
        // Nothing is hidden, so the answer is just one end or the other; this also avoids dividing
        // by zero.
        if (cSize <= vSize)
        {
            return vMin > cMin ? 1 : 0;
        }

        // With a view from 0 to 100 and content 300 wide starting at -50, 50 of 200 hidden units
        // are passed, which gives 0.25.
        return (vMin - cMin) / (cSize - vSize);
    }

    private void SetNormalized(float value, int axis)
    {
        if (_content is null)
        {
            return;
        }

        var content = ContentBounds();
        var view = ViewBounds();
        var (cMin, cSize, vMin, vSize) = axis == 0
            ? (content.X, content.Width, view.X, view.Width)
            : (content.Y, content.Height, view.Y, view.Height);
        // The reverse of GetNormalized: 0.25 of 200 hidden units puts the content's lower edge 50
        // below the view's.
        var hidden = cSize - vSize;
        var wantedMin = vMin - (value * hidden);
        var move = wantedMin - cMin;
        // A negligible move returns early and so leaves the velocity alone.
        if (MathF.Abs(move) < 0.001f)
        {
            return;
        }

        var p = _content.AnchoredPosition;
        if (axis == 0)
        {
            p.X += move;
        }
        else
        {
            p.Y += move;
        }

        _content.AnchoredPosition = p;
        // Stops inertia on this axis only, or the content would drift away from the position just
        // set.
        Velocity = axis == 0 ? Velocity with { X = 0 } : Velocity with { Y = 0 };
    }

    private void UpdateScrollbars(Rect content, Rect view)
    {
        if (_horizontalScrollbar is { IsDestroyed: false } h)
        {
            // The handle covers the visible share: a view of 100 over content of 400 gives 0.25,
            // and empty content fills the bar.
            h.Size = content.Width > 0 ? Math.Clamp(view.Width / content.Width, 0, 1) : 1;
            // Set without notifying, or the bar would call SetHorizontalFromBar and move the
            // content in reply.
            h.SetValueWithoutNotify(HorizontalNormalizedPosition);
        }

        if (_verticalScrollbar is { IsDestroyed: false } v)
        {
            v.Size = content.Height > 0 ? Math.Clamp(view.Height / content.Height, 0, 1) : 1;
            v.SetValueWithoutNotify(VerticalNormalizedPosition);
        }
    }

    private void SetHorizontalFromBar(float value) => SetNormalized(value, 0);

    private void SetVerticalFromBar(float value) => SetNormalized(value, 1);

    /// <summary>
    /// Resistance grows with the pull, and the result stays below the view size. Pulling 50 past
    /// the edge of a view of 100 gives about 21.6, with the sign of the pull.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - (1 / ((MathF.Abs(overStretching) * 0.55f / viewSize) + 1))) * viewSize * MathF.Sign(overStretching);

    /// <summary>
    /// A damped spring step that also updates the velocity; exp approximates e to the power -x.
    /// From 10 towards 0 at rest, with smoothTime 0.1 and dt 0.02, it returns about 9.38 and a
    /// velocity of about -53.6.
    /// </summary>
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // The lower limit avoids dividing by zero when Elasticity is 0.
        smoothTime = Math.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + (0.48f * x * x) + (0.235f * x * x * x));
        var change = current - target;
        var temp = (velocity + (omega * change)) * dt;
        velocity = (velocity - (omega * temp)) * exp;
        return target + ((change + temp) * exp);
    }
}
