using System.Numerics;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Tessera.Platform.Tweening;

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
/// Drives one value of a target over a duration: a local position axis, a position, a scale or an alpha. The
/// start value is read when the tween begins (when it is made, or when its turn in a sequence comes); it lands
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
            From = AxisValue(Target, Axis);
            var start = From;
            return p => SetAxis(Target, Axis, p >= 1 ? To : start + ((To - start) * p));
        };
    }

    /// <summary>A tween of any value: <paramref name="begin"/> reads the start and returns what applies progress (0 to 1, eased).</summary>
    internal Tweener(Transform target, float duration, Func<Action<float>> begin)
    {
        Target = target;
        Duration = duration;
        _begin = begin;
    }

    public Transform Target { get; }

    /// <summary>For axis moves: the axis, start and end; other tweens leave them at their defaults.</summary>
    public TweenAxis Axis { get; }

    public float From { get; private set; }

    public float To { get; }

    public float Duration { get; }

    /// <summary>The default is <see cref="Tween.DefaultEase"/> (out-quad).</summary>
    public Ease Ease { get; private set; } = Tween.DefaultEase;

    /// <summary>When true the tween runs on unscaled time.</summary>
    public bool IgnoreTimeScale { get; private set; }

    /// <summary>True while the tween still moves its target.</summary>
    public bool IsActive { get; private set; } = true;

    public bool IsComplete => _done.IsComplete;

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

        _apply!(Tween.Evaluate(Ease, _elapsed / Duration));
        return true;
    }

    internal void Finish()
    {
        IsActive = false;
        Held = false;
        if (!Target.IsDestroyed)
        {
            (_apply ??= _begin())(1f);
        }

        _done.Complete("a tween on '" + Target.Name + "'");
    }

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

/// <summary>
/// Steps that run one after another: tweens (joined ones run beside the step before), pauses and callbacks.
/// It starts on the frame after it is made; tweens appended to it wait for their turn and read their start
/// value when it comes.
/// </summary>
public sealed class Sequence
{
    private readonly List<Step> _steps = [];
    private readonly Completion _done = new();
    private int _current = -1;
    private float _waited;

    internal Sequence() => TweenRunner.Ensure().Add(this);

    public bool IsActive { get; private set; } = true;

    public bool IsComplete => _done.IsComplete;

    public Sequence Append(Tweener tweener)
    {
        Hold(tweener);
        _steps.Add(new Step([tweener], 0, null));
        return this;
    }

    /// <summary>Runs <paramref name="tweener"/> together with the last appended step.</summary>
    public Sequence Join(Tweener tweener)
    {
        if (_steps.Count == 0 || _steps[^1].Tweens is not { } group)
        {
            return Append(tweener);
        }

        Hold(tweener);
        group.Add(tweener);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        _steps.Add(new Step(null, Math.Max(seconds, 0), null));
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _steps.Add(new Step(null, 0, callback));
        return this;
    }

    public Sequence OnComplete(Action callback)
    {
        _done.Add(callback);
        return this;
    }

    /// <summary>Stops here; with <paramref name="complete"/> every remaining step runs to its end first.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (complete)
        {
            for (var i = Math.Max(_current, 0); i < _steps.Count; i++)
            {
                FinishStep(_steps[i]);
            }

            Complete();
            return;
        }

        IsActive = false;
        foreach (var step in _steps)
        {
            step.Tweens?.ForEach(static t => t.Kill());
        }
    }

    /// <summary>Advances by a frame; false once the sequence is over.</summary>
    internal bool Advance(float delta)
    {
        if (!IsActive)
        {
            return false;
        }

        if (_current < 0)
        {
            _current = 0;
            StartStep();
            return IsActive;
        }

        while (_current < _steps.Count)
        {
            var step = _steps[_current];
            if (step.Tweens is { } group ? group.Exists(static t => t.IsActive) : (_waited += delta) < step.Seconds)
            {
                return true;
            }

            _current++;
            StartStep();
            delta = 0;
            if (!IsActive || (_current < _steps.Count && _steps[_current].Tweens is not null))
            {
                return IsActive;
            }
        }

        return IsActive;
    }

    private void StartStep()
    {
        while (_current < _steps.Count)
        {
            var step = _steps[_current];
            _waited = 0;
            if (step.Callback is { } callback)
            {
                Guard(callback, "a callback");
                _current++;
                continue;
            }

            if (step.Tweens is { } group)
            {
                foreach (var t in group)
                {
                    if (t.IsActive)
                    {
                        t.Begin();
                        t.Held = false;
                    }
                }
            }

            return;
        }

        Complete();
    }

    private static void FinishStep(Step step)
    {
        if (step.Callback is { } callback)
        {
            Guard(callback, "a callback");
        }

        step.Tweens?.ForEach(static t => t.Kill(complete: true));
    }

    private void Complete()
    {
        IsActive = false;
        _done.Complete("a tween sequence");
    }

    private static void Hold(Tweener tweener)
    {
        ArgumentNullException.ThrowIfNull(tweener);
        tweener.Held = true;
        if (!tweener.IsActive && !tweener.IsComplete)
        {
            throw new InvalidOperationException("A killed tween cannot join a sequence.");
        }
    }

    private static void Guard(Action callback, string what) => Completion.Run(callback, "Running " + what + " of a tween sequence");

    private sealed record Step(List<Tweener>? Tweens, float Seconds, Action? Callback);
}

/// <summary>The completion callbacks of a tween or a sequence: each runs once, and one added after completion runs at once.</summary>
internal sealed class Completion
{
    private readonly List<Action> _callbacks = [];

    public bool IsComplete { get; private set; }

    public void Add(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (IsComplete)
        {
            callback();
        }
        else
        {
            _callbacks.Add(callback);
        }
    }

    public void Complete(string owner)
    {
        IsComplete = true;
        foreach (var callback in _callbacks.ToArray())
        {
            Run(callback, "The completion callback of " + owner);
        }

        _callbacks.Clear();
    }

    /// <summary>A failing callback is logged, so the others still run.</summary>
    public static void Run(Action callback, string what)
    {
        try
        {
            callback();
        }
        catch (Exception e)
        {
            Log.Exception(e, what + " failed");
        }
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
        return Start(new Tweener(target, axis, 0, to, CheckDuration(target, duration)));
    }

    /// <summary>Moves the local position to <paramref name="to"/>.</summary>
    public static Tweener MoveLocal(Transform target, Vector3 to, float duration) =>
        Vector(target, duration, to, static t => t.LocalPosition, static (t, v) => t.LocalPosition = v);

    /// <summary>Moves the world position to <paramref name="to"/>.</summary>
    public static Tweener Move(Transform target, Vector3 to, float duration) =>
        Vector(target, duration, to, static t => t.Position, static (t, v) => t.Position = v);

    public static Tweener Scale(Transform target, Vector3 to, float duration) =>
        Vector(target, duration, to, static t => t.LocalScale, static (t, v) => t.LocalScale = v);

    /// <summary>Fades a graphic's colour alpha to <paramref name="to"/>.</summary>
    public static Tweener Fade(Graphic target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Float(target.Transform, duration, to, () => target.Color.A, a => target.Color = target.Color with { A = a });
    }

    /// <summary>Fades a group's alpha to <paramref name="to"/>.</summary>
    public static Tweener Fade(CanvasGroup target, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Float(target.Transform, duration, to, () => target.Alpha, a => target.Alpha = a);
    }

    /// <summary>An empty sequence; its steps run one after another.</summary>
    public static Sequence Sequence() => new();

    private static Tweener Vector(Transform target, float duration, Vector3 to, Func<Transform, Vector3> get, Action<Transform, Vector3> set)
    {
        ArgumentNullException.ThrowIfNull(target);
        return Start(new Tweener(target, CheckDuration(target, duration), () =>
        {
            var from = get(target);
            return p => set(target, p >= 1 ? to : Vector3.Lerp(from, to, p));
        }));
    }

    private static Tweener Float(Transform target, float duration, float to, Func<float> get, Action<float> set) =>
        Start(new Tweener(target, CheckDuration(target, duration), () =>
        {
            var from = get();
            return p => set(p >= 1 ? to : from + ((to - from) * p));
        }));

    private static float CheckDuration(Transform target, float duration)
    {
        target.ThrowIfDestroyed();
        if (!float.IsFinite(duration) || duration < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween lasts a finite, non-negative number of seconds.");
        }

        return duration;
    }

    private static Tweener Start(Tweener tweener)
    {
        tweener.Begin();
        if (tweener.Duration == 0)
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
    private readonly List<Sequence> _sequences = [];
    private bool _stepping;

    public static TweenRunner? Current => s_current is { IsDestroyed: false } r && EngineLoop.IsRunning && r.SceneObject.Scene is not null ? r : null;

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

    public void Add(Sequence sequence) => _sequences.Add(sequence);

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

        // Sequences made during this pass (by callbacks) start on the next frame.
        var count = _sequences.Count;
        for (var i = 0; i < count; i++)
        {
            _sequences[i].Advance(scaled);
        }

        _sequences.RemoveAll(static q => !q.IsActive);
    }
}
