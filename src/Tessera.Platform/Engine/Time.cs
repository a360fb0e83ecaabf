using System.Diagnostics;

namespace Tessera.Platform.Engine;

/// <summary>The clock state the frame loop advances; <see cref="Time"/> reads it.</summary>
internal sealed class TimeState
{
    private readonly Stopwatch _real = Stopwatch.StartNew();

    public double Time;
    public double UnscaledTime;
    public double FixedTime;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float FrameDeltaTime;
    public float TimeScale = 1f;
    public float FixedDeltaTime = 0.02f;
    public float MaximumDeltaTime = 1f / 3f;
    public double Accumulator;
    public bool InFixedStep;

    public double Realtime => _real.Elapsed.TotalSeconds;
}

/// <summary>Frame time, scaled game time and the fixed step.</summary>
public static class Time
{
    private static TimeState State => EngineLoop.Current.TimeState;

    /// <summary>Scaled seconds of the current frame; inside a fixed tick, the fixed step.</summary>
    public static float DeltaTime => State.DeltaTime;

    /// <summary>Seconds of the current frame, ignoring the time scale.</summary>
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    /// <summary>Scaled seconds since start, at the beginning of this frame; inside a fixed tick, the fixed time.</summary>
    public static float TimeSinceStart => (float)(State.InFixedStep ? State.FixedTime : State.Time);

    /// <summary>Unscaled seconds since start, at the beginning of this frame.</summary>
    public static float UnscaledTime => (float)State.UnscaledTime;

    /// <summary>Scaled seconds of fixed steps run so far.</summary>
    public static float FixedTime => (float)State.FixedTime;

    /// <summary>Speed of game time: 1 is normal, 0 stops scaled time and the fixed steps.</summary>
    public static float TimeScale
    {
        get => State.TimeScale;
        set
        {
            if (!float.IsFinite(value) || value < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is a finite number of at least 0.");
            }

            State.TimeScale = value;
        }
    }

    /// <summary>The shortest fixed step, in seconds.</summary>
    public const float MinimumFixedDeltaTime = 0.001f;

    /// <summary>The most fixed steps one frame runs; a frame that is further behind drops the rest of its time.</summary>
    public const int MaximumFixedStepsPerFrame = 50;

    /// <summary>Length of a fixed step in seconds (0.02 by default, at least <see cref="MinimumFixedDeltaTime"/>).</summary>
    public static float FixedDeltaTime
    {
        get => State.FixedDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value < MinimumFixedDeltaTime)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step is a number of seconds of at least " + MinimumFixedDeltaTime + ".");
            }

            State.FixedDeltaTime = value;
        }
    }

    /// <summary>Upper bound of one frame's delta, which also bounds how many fixed steps a slow frame catches up.</summary>
    public static float MaximumDeltaTime
    {
        get => State.MaximumDeltaTime;
        set
        {
            if (!float.IsFinite(value) || value <= 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The maximum delta is a positive number of seconds.");
            }

            State.MaximumDeltaTime = value;
        }
    }

    /// <summary>Frames begun since start; 1 during the first frame.</summary>
    public static int FrameCount => (int)EngineLoop.Current.FrameCount;

    /// <summary>Real seconds since the engine started, read now.</summary>
    public static float RealtimeSinceStartup => (float)State.Realtime;
}
