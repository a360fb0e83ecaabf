using System.Collections.Concurrent;
using System.Reflection;
using Tessera.Platform.Content;
using Tessera.Platform.Diagnostics;
using Tessera.Platform.Engine;

namespace Tessera.Platform.Animation;

/// <summary>
/// Plays the clips of its controller on its object. As a clip's time passes an event's time, the event calls
/// its method on every enabled behaviour of the object that has one taking one string, or no argument.
/// </summary>
[StoredName("Tessera.Engine.Animator")]
public sealed class Animator : Behaviour
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> s_methods = new();
    private readonly Dictionary<string, float> _floats = [];
    private readonly Dictionary<string, int> _ints = [];
    private readonly Dictionary<string, bool> _bools = [];
    private AnimatorController? _controller;
    private AnimationClip? _clip;
    private float _time;
    private bool _firstStep;

    public AnimatorController? Controller
    {
        get => _controller;
        set
        {
            _controller = value;
            _floats.Clear();
            _ints.Clear();
            _bools.Clear();
            foreach (var p in value?.Parameters ?? [])
            {
                switch (p.Type)
                {
                    case AnimatorControllerParameterType.Float:
                        _floats[p.Name] = p.DefaultFloat;
                        break;
                    case AnimatorControllerParameterType.Int:
                        _ints[p.Name] = p.DefaultInt;
                        break;
                    default:
                        _bools[p.Name] = p.DefaultBool;
                        break;
                }
            }

            SetClip(value?.AnimationClips.FirstOrDefault());
        }
    }

    /// <summary>Playback speed; 0 pauses.</summary>
    public float Speed { get; set; } = 1f;

    public AnimationClip? CurrentClip => _clip;

    /// <summary>Seconds into the current clip.</summary>
    public float Time => _time;

    public AnimatorControllerParameter[] Parameters => [.. _controller?.Parameters ?? []];

    /// <summary>Starts the clip named <paramref name="stateName"/> from its beginning; an unknown name logs a warning and changes nothing.</summary>
    public void Play(string stateName)
    {
        var clip = _controller?.FindClip(stateName);
        if (clip is null)
        {
            Log.Warning("Animator on '" + SceneObject.Name + "' has no state '" + stateName + "'.");
            return;
        }

        SetClip(clip);
    }

    public float GetFloat(string name) => _floats.GetValueOrDefault(name);

    public void SetFloat(string name, float value) => Set(_floats, name, value);

    public int GetInteger(string name) => _ints.GetValueOrDefault(name);

    public void SetInteger(string name, int value) => Set(_ints, name, value);

    public bool GetBool(string name) => _bools.GetValueOrDefault(name);

    public void SetBool(string name, bool value) => Set(_bools, name, value);

    public void SetTrigger(string name) => Set(_bools, name, true);

    public void ResetTrigger(string name) => Set(_bools, name, false);

    protected override void Update() => Advance(global::Tessera.Platform.Engine.Time.DeltaTime * Speed);

    /// <summary>Moves the current clip on by <paramref name="seconds"/>, firing the events passed on the way.</summary>
    public void Advance(float seconds)
    {
        var clip = _clip;
        if (clip is null || seconds <= 0)
        {
            return;
        }

        var from = _time;
        var to = _time + seconds;
        var includeStart = _firstStep;
        _firstStep = false;
        if (!clip.IsLooping || clip.Length <= 0)
        {
            to = MathF.Min(to, clip.Length);
            Fire(clip, from, to, includeStart);
            _time = to;
            return;
        }

        // A long step may wrap several times; each pass fires the events it crosses.
        while (to > clip.Length && clip == _clip)
        {
            Fire(clip, from, clip.Length, includeStart);
            from = 0;
            to -= clip.Length;
            includeStart = true;
        }

        if (clip == _clip)
        {
            Fire(clip, from, to, includeStart);
            _time = to;
        }
    }

    private void SetClip(AnimationClip? clip)
    {
        _clip = clip;
        _time = 0;
        _firstStep = true;
    }

    private void Set<T>(Dictionary<string, T> values, string name, T value)
    {
        if (!values.ContainsKey(name))
        {
            Log.Warning("Animator on '" + SceneObject.Name + "' has no parameter '" + name + "' of that type.");
            return;
        }

        values[name] = value;
    }

    /// <summary>Fires the events with from &lt; time ≤ to (from ≤ time when the pass starts the clip).</summary>
    private void Fire(AnimationClip clip, float from, float to, bool includeStart)
    {
        foreach (var e in clip.Events)
        {
            var passed = includeStart ? e.Time >= from : e.Time > from;
            if (passed && e.Time <= to)
            {
                Dispatch(e);
                if (clip != _clip || IsDestroyed)
                {
                    return; // an event switched clips or removed the animator
                }
            }
        }
    }

    private void Dispatch(AnimationEvent e)
    {
        var found = false;
        foreach (var component in SceneObject.Components)
        {
            if (component is not Behaviour { IsActiveAndEnabled: true } behaviour)
            {
                continue;
            }

            var method = s_methods.GetOrAdd((component.GetType(), e.FunctionName), static key => FindMethod(key.Item1, key.Item2));
            if (method is null)
            {
                continue;
            }

            found = true;
            var args = method.GetParameters().Length == 1 ? new object?[] { e.StringParameter } : [];
            EngineLoop.Current.Invoke(behaviour, b => method.Invoke(b, args), "Animation event " + e.FunctionName);
        }

        if (!found)
        {
            Log.Warning("Animation event '" + e.FunctionName + "' on '" + SceneObject.Name + "' has no receiver.");
        }
    }

    private static MethodInfo? FindMethod(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        return type.GetMethod(name, flags, [typeof(string)]) ?? type.GetMethod(name, flags, Type.EmptyTypes);
    }
}
