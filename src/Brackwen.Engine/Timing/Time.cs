namespace Brackwen.Engine;

/// <summary>The frame clock as scripts see it. Inside a physics step, deltaTime is the fixed step.</summary>
public static class Time
{
    internal static TimeState State => World.Current.Time;

    /// <summary>Scaled seconds since start (at the start of this frame, or of this physics step).</summary>
    public static float time => State.InFixedStep ? (float)State.FixedTime : (float)State.Time;
    public static double timeAsDouble => State.InFixedStep ? State.FixedTime : State.Time;
    public static float deltaTime => State.InFixedStep ? State.FixedDeltaTime : State.DeltaTime;
    public static float unscaledDeltaTime => State.UnscaledDeltaTime;
    public static float unscaledTime => (float)State.UnscaledTime;
    public static float fixedTime => (float)State.FixedTime;
    public static float fixedDeltaTime { get => State.FixedDeltaTime; set => State.FixedDeltaTime = Math.Max(0.0001f, value); }
    public static float maximumDeltaTime { get => State.MaximumDeltaTime; set => State.MaximumDeltaTime = Math.Max(0.0001f, value); }
    public static float timeScale { get => State.TimeScale; set => State.TimeScale = Math.Max(0f, value); }
    public static int frameCount => State.FrameCount;
    /// <summary>Host-clock seconds since start: real seconds on the real clock, simulated ones otherwise.</summary>
    public static float realtimeSinceStartup => (float)State.ClockNow;
    public static bool inFixedTimeStep => State.InFixedStep;
}

/// <summary>Mutable time of one world; the frame loop advances it.</summary>
internal sealed class TimeState
{
    public double Time;
    public double UnscaledTime;
    public double FixedTime;
    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float FixedDeltaTime = 0.02f;
    public float MaximumDeltaTime = 1f / 3f;
    public float TimeScale = 1f;
    public int FrameCount;
    public double ClockNow;
    public double FixedAccumulator;
    public bool InFixedStep;
}
