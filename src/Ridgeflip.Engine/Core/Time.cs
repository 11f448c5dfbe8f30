namespace Ridgeflip.Engine.Core;

/// <summary>The clocks of one runtime. Scaled time stops at time scale 0; unscaled time never stops.</summary>
public sealed class TimeState
{
    /// <summary>Length of a fixed step in seconds; per-step tuning constants assume 0.02.</summary>
    public float FixedDeltaTime { get; set; } = 0.02f;

    /// <summary>A frame longer than this (a stall) counts as this long.</summary>
    public float MaximumDeltaTime { get; set; } = 0.1f;

    /// <summary>Multiplier of scaled time (1 normal, 0 frozen).</summary>
    public float TimeScale { get => timeScale; set => timeScale = value < 0 ? 0 : value; }
    private float timeScale = 1f;

    /// <summary>Scaled seconds of this frame (the fixed step inside fixed updates).</summary>
    public float DeltaTime => InFixedStep ? FixedDeltaTime : frameDelta;
    private float frameDelta;

    /// <summary>Real seconds of this frame, clamped after a stall.</summary>
    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Scaled seconds since the runtime started.</summary>
    public double Elapsed { get; private set; }

    /// <summary>Unscaled seconds since the runtime started (frame clock).</summary>
    public double UnscaledElapsed { get; private set; }

    /// <summary>Frames run so far.</summary>
    public long FrameCount { get; private set; }

    /// <summary>True while fixed updates and the physics step run.</summary>
    public bool InFixedStep { get; internal set; }

    /// <summary>Fraction of a fixed step accumulated but not yet simulated; used to interpolate drawn poses.</summary>
    public float FixedAlpha { get; internal set; }

    internal double FixedAccumulator;

    internal void BeginFrame(double realDelta)
    {
        float d = (float)Math.Clamp(realDelta, 0, MaximumDeltaTime);
        UnscaledDeltaTime = d;
        frameDelta = d * timeScale;
        Elapsed += frameDelta;
        UnscaledElapsed += d;
        FixedAccumulator += frameDelta;
    }

    internal void EndFrame() => FrameCount++;

    /// <summary>
    /// A new scene starts its fixed steps from an empty accumulator, so which of its frames run a physics step
    /// depends only on the scene's own frames, not on how the scenes before it ended.
    /// </summary>
    internal void SceneStarted()
    {
        FixedAccumulator = 0;
        FixedAlpha = 0;
    }
}

/// <summary>Shortcut to the clocks of <see cref="Runtime.Current"/>.</summary>
public static class Time
{
    private static TimeState S => Runtime.Current.Time;
    /// <summary>Scaled seconds of this frame (the fixed step inside fixed updates).</summary>
    public static float DeltaTime => S.DeltaTime;
    /// <summary>Real seconds of this frame.</summary>
    public static float UnscaledDeltaTime => S.UnscaledDeltaTime;
    /// <summary>Length of a fixed step.</summary>
    public static float FixedDeltaTime => S.FixedDeltaTime;
    /// <summary>Multiplier of scaled time.</summary>
    public static float TimeScale { get => S.TimeScale; set => S.TimeScale = value; }
    /// <summary>Scaled seconds since start.</summary>
    public static float Elapsed => (float)S.Elapsed;
    /// <summary>Unscaled seconds since start.</summary>
    public static float UnscaledElapsed => (float)S.UnscaledElapsed;
    /// <summary>Seconds since start-up, never scaled.</summary>
    public static float SinceStartup => (float)S.UnscaledElapsed;
    /// <summary>Frames run so far.</summary>
    public static long FrameCount => S.FrameCount;
}
