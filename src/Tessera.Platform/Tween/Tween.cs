namespace Tessera.Engine.Tweening;

/// <summary>Easing curves: map elapsed fraction t (0 to 1) to progress.</summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    OutCubic,
    InOutSine,
}

/// <summary>Which local axis a move tween drives.</summary>
public enum TweenAxis
{
    X,
    Y,
    Z,
}

/// <summary>
/// Moves a transform's local position along one axis over a duration. Starts from where the transform is
/// when the tween is made; lands exactly on the end value; calls its completion callbacks once.
/// </summary>
public sealed class Tweener
{
    private readonly List<Action> _onComplete = [];
    private float _elapsed;

    internal Tweener(Transform target, TweenAxis axis, float from, float to, float duration)
    {
        Target = target;
        Axis = axis;
        From = from;
        To = to;
        Duration = duration;
    }

    public Transform Target { get; }

    public TweenAxis Axis { get; }

    public float From { get; }

    public float To { get; }

    public float Duration { get; }

    /// <summary>The default is <see cref="Tween.DefaultEase"/> (out-quad).</summary>
    public Ease Ease { get; private set; } = Tween.DefaultEase;

    /// <summary>When true the tween runs on unscaled time.</summary>
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>True while the tween still moves its target.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete { get; private set; }

    public Tweener SetEase(Ease ease)
    {
        Ease = ease;
        return this;
    }

    public Tweener SetUpdate(bool ignoreTimeScale)
    {
        IgnoreTimeScale = ignoreTimeScale;
        return this;
    }

    /// <summary>Adds a completion callback; on a tween that already completed, it runs at once.</summary>
    public Tweener OnComplete(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (IsComplete)
        {
            callback();
        }
        else
        {
            _onComplete.Add(callback);
        }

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

    /// <summary>Advances by a frame; false once the tween is over.</summary>
    internal bool Step(float scaledDelta, float unscaledDelta)
    {
        if (!IsActive)
        {
            return false;
        }

        if (Target.IsDestroyed || Target.IsDestroyPending)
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

        Apply(From + ((To - From) * Tween.Evaluate(Ease, _elapsed / Duration)));
        return true;
    }

    internal void Finish()
    {
        IsActive = false;
        if (!Target.IsDestroyed)
        {
            Apply(To);
        }

        IsComplete = true;
        foreach (var callback in _onComplete.ToArray())
        {
            try
            {
                callback();
            }
            catch (Exception e)
            {
                Log.Exception(e, "The completion callback of a tween on '" + Target.Name + "' failed");
            }
        }

        _onComplete.Clear();
    }

    private void Apply(float value)
    {
        var p = Target.LocalPosition;
        Target.LocalPosition = Axis switch
        {
            TweenAxis.X => p with { X = value },
            TweenAxis.Y => p with { Y = value },
            _ => p with { Z = value },
        };
    }
}

/// <summary>Starts tweens; they advance once per frame, after the per-frame ticks of the behaviours made before the first tween.</summary>
public static class Tween
{
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>Moves the local x position to <paramref name="to"/> over <paramref name="duration"/> seconds; 0 lands at once.</summary>
    public static Tweener MoveLocalX(Transform target, float to, float duration) => Move(target, TweenAxis.X, to, duration);

    /// <summary>Moves the local y position to <paramref name="to"/> over <paramref name="duration"/> seconds; 0 lands at once.</summary>
    public static Tweener MoveLocalY(Transform target, float to, float duration) => Move(target, TweenAxis.Y, to, duration);

    public static Tweener Move(Transform target, TweenAxis axis, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        target.ThrowIfDestroyed();
        if (!float.IsFinite(duration) || duration < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween lasts a finite, non-negative number of seconds.");
        }

        var p = target.LocalPosition;
        var from = axis switch
        {
            TweenAxis.X => p.X,
            TweenAxis.Y => p.Y,
            _ => p.Z,
        };
        var tweener = new Tweener(target, axis, from, to, duration);
        if (duration == 0)
        {
            tweener.Finish();
            return tweener;
        }

        TweenRunner.Ensure().Add(tweener);
        return tweener;
    }

    /// <summary>Stops every running tween on <paramref name="target"/>; returns how many.</summary>
    public static int Kill(Transform target, bool complete = false) => TweenRunner.Current?.Kill(target, complete) ?? 0;

    /// <summary>Running tweens.</summary>
    public static int ActiveCount => TweenRunner.Current?.Count ?? 0;

    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        return ease switch
        {
            Ease.Linear => t,
            Ease.InQuad => t * t,
            Ease.OutQuad => t * (2 - t),
            Ease.InOutQuad => t < 0.5f ? 2 * t * t : -1 + ((4 - (2 * t)) * t),
            Ease.OutCubic => 1 - MathF.Pow(1 - t, 3),
            Ease.InOutSine => -(MathF.Cos(MathF.PI * t) - 1) / 2,
            _ => t,
        };
    }
}

/// <summary>Advances the running tweens every frame; lives on a hidden object that survives scene changes.</summary>
internal sealed class TweenRunner : Behaviour
{
    private static TweenRunner? s_current;
    private readonly List<Tweener> _tweens = [];
    private readonly List<Tweener> _added = [];
    private bool _stepping;

    public static TweenRunner? Current => s_current is { IsDestroyed: false } r && Engine.IsRunning && r.SceneObject.Scene is not null ? r : null;

    public int Count => _tweens.Count(t => t.IsActive) + _added.Count(t => t.IsActive);

    public static TweenRunner Ensure()
    {
        if (Current is { } current)
        {
            return current;
        }

        var obj = new SceneObject("[Tween]");
        SceneObject.MarkSurviveSceneChange(obj);
        s_current = obj.AddComponent<TweenRunner>();
        return s_current;
    }

    public void Add(Tweener tweener)
    {
        if (_stepping)
        {
            _added.Add(tweener);
        }
        else
        {
            _tweens.Add(tweener);
        }
    }

    public int Kill(Transform target, bool complete)
    {
        var count = 0;
        foreach (var t in _tweens.Concat(_added).ToArray())
        {
            if (t.Target == target && t.IsActive)
            {
                t.Kill(complete);
                count++;
            }
        }

        return count;
    }

    protected override void Update()
    {
        var scaled = Time.DeltaTime;
        var unscaled = Time.UnscaledDeltaTime;
        _stepping = true;
        try
        {
            // Callbacks may start new tweens; those begin stepping next frame.
            for (var i = 0; i < _tweens.Count; i++)
            {
                _tweens[i].Step(scaled, unscaled);
            }
        }
        finally
        {
            _stepping = false;
        }

        _tweens.RemoveAll(static t => !t.IsActive);
        _tweens.AddRange(_added);
        _added.Clear();
    }
}
