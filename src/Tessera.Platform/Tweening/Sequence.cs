namespace Tessera.Platform.Tweening;

/// <summary>
/// Steps that run one after another: tweens (joined ones run beside the step before), pauses and callbacks.
/// It starts on the frame after it is made; tweens appended to it wait for their turn and read their start
/// value when it comes.
/// </summary>
public sealed class Sequence
{
    private readonly List<Step> _steps = [];
    private readonly Completion _done = new();
    /// <summary>
    /// -1 until the first Advance; equal to the step count once the last step is over.
    /// </summary>
    private int _current = -1;
    private float _waited;

    internal Sequence() => TweenRunner.Ensure().Add(this);

    /// <summary>True until the sequence completes or is killed.</summary>
    public bool IsActive { get; private set; } = true;

    /// <summary>True once every step has run.</summary>
    public bool IsComplete => _done.IsComplete;

    /// <summary>Adds a tween that starts when the steps before it end; returns the sequence.</summary>
    public Sequence Append(Tweener tweener)
    {
        Hold(tweener);
        _steps.Add(new Step([tweener], 0, null));
        return this;
    }

    /// <summary>Runs <paramref name="tweener"/> together with the last appended step.</summary>
    public Sequence Join(Tweener tweener)
    {
        // After a pause or callback, or in an empty sequence, there is no group to join, so the
        // tween gets its own step.
        if (_steps.Count == 0 || _steps[^1].Tweens is not { } group)
        {
            return Append(tweener);
        }

        Hold(tweener);
        group.Add(tweener);
        return this;
    }

    /// <summary>Adds a pause of seconds; returns the sequence.</summary>
    public Sequence AppendInterval(float seconds)
    {
        _steps.Add(new Step(null, Math.Max(seconds, 0), null));
        return this;
    }

    /// <summary>Adds a function called when the steps before it end; returns the sequence.</summary>
    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        _steps.Add(new Step(null, 0, callback));
        return this;
    }

    /// <summary>Sets a function called when the whole sequence ends; returns the sequence.</summary>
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
            // Max covers a sequence that has not started. Count is read on each pass, so steps
            // appended by a callback here are finished too.
            for (var i = Math.Max(_current, 0); i < _steps.Count; i++)
            {
                FinishStep(_steps[i]);
            }

            Complete();
            return;
        }

        IsActive = false;
        // A held tween stays in the runner's list while active, so waiting tweens must be killed
        // as well.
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
            // A 0.5 s pause with 0.2 s frames reaches 0.2, 0.4, then 0.6 and ends; the extra 0.1
            // is dropped.
            if (step.Tweens is { } group ? group.Exists(static t => t.IsActive) : (_waited += delta) < step.Seconds)
            {
                return true;
            }

            _current++;
            StartStep();
            // This frame's time is already spent: a following pause starts from 0, while a
            // zero-length one passes at once.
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
                    // Tweens that completed or were killed while waiting are not restarted.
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
        // Cleared before the callbacks run, so a Kill from one of them returns at once.
        IsActive = false;
        _done.Complete("a tween sequence");
    }

    private static void Hold(Tweener tweener)
    {
        ArgumentNullException.ThrowIfNull(tweener);
        tweener.Held = true;
        // A completed tween, such as one of zero duration, is accepted and its step simply passes.
        if (!tweener.IsActive && !tweener.IsComplete)
        {
            throw new InvalidOperationException("A killed tween cannot join a sequence.");
        }
    }

    private static void Guard(Action callback, string what) => Completion.Run(callback, "Running " + what + " of a tween sequence");

    /// <summary>
    /// A pause has neither tweens nor a callback; Seconds matters only there.
    /// </summary>
    private sealed record Step(List<Tweener>? Tweens, float Seconds, Action? Callback);
}
