using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Tweening;

/// <summary>
/// Drives one value over a duration: a target's local position axis, position, scale or alpha, or any value
/// reached through a getter and a setter (then <see cref="Target"/> is null). The start value is read when the tween begins (when it is made, or when its turn in a sequence comes); it lands
/// exactly on the end value and calls its completion callbacks once.
/// </summary>
public sealed class Tweener
{
    private readonly Completion _done = new();
    private readonly Func<Action<float>> _begin;
    private Action<float>? _apply;
    private float _elapsed;

    internal Tweener(Transform target, TweenAxis axis, float from, float to, float duration)
        : this(target, duration, null!)
    {
        Axis = axis;
        From = from;
        To = to;
        _begin = () =>
        {
            From = AxisValue(target, Axis);
            var start = From;
            return p => SetAxis(target, Axis, p >= 1 ? To : start + ((To - start) * p));
        };
    }

    /// <summary>A tween of any value: <paramref name="begin"/> reads the start and returns what applies progress (0 to 1, eased).</summary>
    internal Tweener(Transform? target, float duration, Func<Action<float>> begin)
    {
        Target = target;
        Duration = duration;
        _begin = begin;
    }

    /// <summary>The transform moved, or null for a getter/setter tween.</summary>
    public Transform? Target { get; }

    /// <summary>For axis moves: the axis, start and end; other tweens leave them at their defaults.</summary>
    public TweenAxis Axis { get; }

    public float From { get; private set; }

    public float To { get; }

    /// <summary>The tween's length in seconds.</summary>
    public float Duration { get; }

    /// <summary>The default is <see cref="Tween.DefaultEase"/> (out-quad).</summary>
    public Ease Ease { get; private set; } = Tween.DefaultEase;

    /// <summary>When true the tween runs on unscaled time.</summary>
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>True while the tween still moves its target.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True once the tween has reached its end.</summary>
    public bool IsComplete => _done.IsComplete;

    /// <summary>Sets how the tween speeds up and slows down; returns the tween.</summary>
    public Tweener SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    /// <summary>With true the tween runs on unscaled time (on while the game is paused); returns the tween.</summary>
    public Tweener SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    /// <summary>Adds a completion callback; on a tween that already completed, it runs at once.</summary>
    public Tweener OnComplete(Action callback)
    {
        _done.Add(callback);
        return this;
    }

    /// <summary>Stops the tween where it is; with <paramref name="complete"/> it first jumps to the end and completes.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            Finish();
            return;
        }

        IsActive = false;
    }

    /// <summary>True while a sequence holds the tween until its turn.</summary>
    internal bool Held { get; set; }

    /// <summary>Reads the start value (again, for a sequence's step) and restarts the clock.</summary>
    internal void Begin()
    {
        _apply = _begin();
        _elapsed = 0;
    }

    /// <summary>Advances by a frame; false once the tween is over.</summary>
    internal bool Step(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive)
        {
            return false;
        }

        if (Held)
        {
            return true;
        }

        if (Target is { } target && (target.IsDestroyed || target.IsDestroyPending))
        {
            IsActive = false;
            return false;
        }

        _elapsed += IgnoreTimeScale ? unscaledDelta : scaledDelta;
        if (_elapsed >= Duration)
        {
            Finish();
            return false;
        }

        try
        {
            _apply!(Tween.Evaluate(Ease, _elapsed / Duration));
        }
        catch (Exception e)
        {
            // A failing setter would fail again every frame: log it once and stop this tween.
            Log.Exception(e, "The setter of " + Owner + " failed; the tween stops");
            IsActive = false;
            return false;
        }

        return true;
    }

    internal void Finish()
    {
        IsActive = false;
        Held = false;
        if (Target is not { IsDestroyed: true })
        {
            try
            {
                (_apply ??= _begin())(1f);
            }
            catch (Exception e)
            {
                Log.Exception(e, "The setter of " + Owner + " failed on its last frame");
            }
        }

        _done.Complete(Owner);
    }

    private string Owner => Target is { } t ? "a tween on '" + t.Name + "'" : "a value tween";

    private static float AxisValue(Transform t, TweenAxis axis) => axis switch
    {
        TweenAxis.X => t.LocalPosition.X,
        TweenAxis.Y => t.LocalPosition.Y,
        _ => t.LocalPosition.Z,
    };

    private static void SetAxis(Transform t, TweenAxis axis, float value)
    {
        var p = t.LocalPosition;
        t.LocalPosition = axis switch
        {
            TweenAxis.X => p with { X = value },
            TweenAxis.Y => p with { Y = value },
            _ => p with { Z = value },
        };
    }
}
