using System.Numerics;
using Tessera.Platform.Backends;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;
using Tessera.Platform.UI;

namespace Tessera.Platform.Tweening;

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
    /// <summary>The ease a new tween starts with.</summary>
    public const Ease DefaultEase = Ease.OutQuad;

    /// <summary>Moves the local x position to <paramref name="to"/> over <paramref name="duration"/> seconds; 0 lands at once.</summary>
    public static Tweener MoveLocalX(Transform target, float to, float duration) => Move(target, TweenAxis.X, to, duration);

    /// <summary>Moves the local y position to <paramref name="to"/> over <paramref name="duration"/> seconds; 0 lands at once.</summary>
    public static Tweener MoveLocalY(Transform target, float to, float duration) => Move(target, TweenAxis.Y, to, duration);

    /// <summary>Moves target's local position on one axis to to over duration seconds.</summary>
    public static Tweener Move(Transform target, TweenAxis axis, float to, float duration)
    {
        ArgumentNullException.ThrowIfNull(target);
        Finite.Check(to, nameof(to));
        return Start(new Tweener(target, axis, 0, to, CheckDuration(target, duration)));
    }

    /// <summary>Moves the local position to <paramref name="to"/>.</summary>
    public static Tweener MoveLocal(Transform target, Vector3 to, float duration) =>
        Vector(target, duration, to, static t => t.LocalPosition, static (t, v) => t.LocalPosition = v);

    /// <summary>Moves the world position to <paramref name="to"/>.</summary>
    public static Tweener Move(Transform target, Vector3 to, float duration) =>
        Vector(target, duration, to, static t => t.Position, static (t, v) => t.Position = v);

    /// <summary>Scales target's local scale to to over duration seconds.</summary>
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

    /// <summary>
    /// Drives any value from what <paramref name="getter"/> reads when the tween begins to <paramref name="end"/>,
    /// handing each frame's value to <paramref name="setter"/>; the typed forms below do the same for their kinds.
    /// </summary>
    public static Tweener To(TweenGetter<float> getter, TweenSetter<float> setter, float end, float duration) =>
        Value(getter, setter, end, duration, static (a, b, p) => a + ((b - a) * p));

    /// <summary>Drives a double from getter's value to end over duration seconds, calling setter every frame.</summary>
    public static Tweener ToDouble(TweenGetter<double> getter, TweenSetter<double> setter, double end, float duration) =>
        Value(getter, setter, end, duration, static (a, b, p) => a + ((b - a) * p));

    /// <summary>Integral kinds step to the nearest whole value (midpoints away from zero).</summary>
    public static Tweener ToInt(TweenGetter<int> getter, TweenSetter<int> setter, int end, float duration) =>
        Value(getter, setter, end, duration, static (a, b, p) => (int)Whole(a, b, p));

    /// <summary>Drives an unsigned whole number to end, rounded, calling setter every frame.</summary>
    public static Tweener ToUInt(TweenGetter<uint> getter, TweenSetter<uint> setter, uint end, float duration) =>
        Value(getter, setter, end, duration, static (a, b, p) => (uint)Whole(a, b, p));

    /// <summary>Drives a 64-bit whole number to end, rounded, calling setter every frame.</summary>
    public static Tweener ToLong(TweenGetter<long> getter, TweenSetter<long> setter, long end, float duration) =>
        Value(getter, setter, end, duration, static (a, b, p) => (long)Whole(a, b, p));

    /// <summary>Drives an unsigned 64-bit whole number to end, rounded, calling setter every frame.</summary>
    public static Tweener ToULong(TweenGetter<ulong> getter, TweenSetter<ulong> setter, ulong end, float duration) =>
        Value(getter, setter, end, duration, static (a, b, p) => (ulong)Whole(a, b, p));

    /// <summary>Drives a 16-bit whole number to end, rounded, calling setter every frame.</summary>
    public static Tweener ToShort(TweenGetter<short> getter, TweenSetter<short> setter, short end, float duration) =>
        Value(getter, setter, end, duration, static (a, b, p) => (short)Whole(a, b, p));

    /// <summary>Drives an unsigned 16-bit whole number to end, rounded, calling setter every frame.</summary>
    public static Tweener ToUShort(TweenGetter<ushort> getter, TweenSetter<ushort> setter, ushort end, float duration) =>
        Value(getter, setter, end, duration, static (a, b, p) => (ushort)Whole(a, b, p));

    /// <summary>Drives a byte to end, rounded, calling setter every frame.</summary>
    public static Tweener ToByte(TweenGetter<byte> getter, TweenSetter<byte> setter, byte end, float duration) =>
        Value(getter, setter, end, duration, static (a, b, p) => (byte)Whole(a, b, p));

    /// <summary>Types <paramref name="end"/> over the start text: the first characters are the end's, the rest the start's.</summary>
    public static Tweener ToText(TweenGetter<string> getter, TweenSetter<string> setter, string end, float duration)
    {
        ArgumentNullException.ThrowIfNull(end);
        return Value(getter, setter, end, duration, static (a, b, p) =>
        {
            a ??= "";
            var n = (int)Math.Round(b.Length * p, MidpointRounding.AwayFromZero);
            return n >= a.Length ? b[..n] : string.Concat(b.AsSpan(0, n), a.AsSpan(n));
        });
    }

    /// <summary>Drives a Vector2 to end over duration seconds, calling setter every frame.</summary>
    public static Tweener ToVector2(TweenGetter<Vector2> getter, TweenSetter<Vector2> setter, Vector2 end, float duration) =>
        Value(getter, setter, end, duration, Vector2.Lerp);

    /// <summary>Drives a Vector3 to end over duration seconds, calling setter every frame.</summary>
    public static Tweener ToVector3(TweenGetter<Vector3> getter, TweenSetter<Vector3> setter, Vector3 end, float duration) =>
        Value(getter, setter, end, duration, Vector3.Lerp);

    /// <summary>Turns along the shorter arc.</summary>
    public static Tweener ToQuaternion(TweenGetter<Quaternion> getter, TweenSetter<Quaternion> setter, Quaternion end, float duration) =>
        Value(getter, setter, end, duration, Quaternion.Slerp);

    /// <summary>Drives a Color to end over duration seconds, calling setter every frame.</summary>
    public static Tweener ToColor(TweenGetter<Color> getter, TweenSetter<Color> setter, Color end, float duration) =>
        Value(getter, setter, end, duration, static (a, b, p) =>
            new Color(a.R + ((b.R - a.R) * p), a.G + ((b.G - a.G) * p), a.B + ((b.B - a.B) * p), a.A + ((b.A - a.A) * p)));

    /// <summary>Drives a signed byte to end, rounded, calling setter every frame.</summary>
    public static Tweener ToSByte(TweenGetter<sbyte> getter, TweenSetter<sbyte> setter, sbyte end, float duration) =>
        Value(getter, setter, end, duration, static (a, b, p) => (sbyte)Whole(a, b, p));

    /// <summary>An empty sequence; its steps run one after another.</summary>
    public static Sequence Sequence() => new();

    private static Tweener Vector(Transform target, float duration, Vector3 to, Func<Transform, Vector3> get, Action<Transform, Vector3> set)
    {
        ArgumentNullException.ThrowIfNull(target);
        Finite.Check(to, nameof(to)); // a transform takes no NaN: refused here rather than at the first frame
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

    private static Tweener Value<T>(TweenGetter<T> getter, TweenSetter<T> setter, T end, float duration, Func<T, T, float, T> lerp)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Start(new Tweener(null, CheckDuration(duration), () =>
        {
            var from = getter();
            return p => setter(p >= 1 ? end : lerp(from, end, p));
        }));
    }

    // Wide enough for the whole ulong and long ranges and their difference.
    private static Int128 Whole(Int128 from, Int128 to, float p) =>
        from + (Int128)Math.Round((double)(to - from) * p, MidpointRounding.AwayFromZero);

    private static float CheckDuration(Transform target, float duration)
    {
        target.ThrowIfDestroyed();
        return CheckDuration(duration);
    }

    private static float CheckDuration(float duration)
    {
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

    /// <summary>The eased fraction for a time fraction t from 0 to 1.</summary>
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
