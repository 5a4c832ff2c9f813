namespace Brackwen.Engine;

public sealed partial class World
{
    /// <summary>Physics steps at most per frame, so a stall cannot start a spiral of ever longer frames.</summary>
    public const int MaxPhysicsStepsPerFrame = 8;

    private double lastClock;

    /// <summary>Number of physics steps the last frame ran.</summary>
    public int LastFramePhysicsSteps { get; private set; }

    /// <summary>Wall-clock milliseconds the last frame spent in everything but drawing, and in drawing.</summary>
    public (double LogicMilliseconds, double DrawMilliseconds) LastFrameTimes { get; private set; }

    /// <summary>Runs one frame at host-clock time <paramref name="now"/> (seconds).</summary>
    public void RunFrame(double now)
    {
        var t = Time;
        double unscaled = Math.Max(0.0, now - lastClock);
        lastClock = now;
        t.ClockNow = now;
        float dt = (float)Math.Min(unscaled, t.MaximumDeltaTime);
        t.UnscaledDeltaTime = dt;
        t.UnscaledTime += dt;
        t.DeltaTime = dt * t.TimeScale;
        t.Time += t.DeltaTime;
        t.FrameCount++;
        long frameStart = System.Diagnostics.Stopwatch.GetTimestamp();

        Input.BeginFrame();
        Hooks.RunNetworkDelivery();
        RunPendingStarts();
        RunPhysicsSteps();
        RunPendingStarts();
        RunUpdate();
        Routines.RunUpdatePhase();
        RunLateUpdate();
        if (Hooks.GuiPasses != null) Hooks.GuiPasses(this);
        else RunGuiCallbacks();
        long drawStart = System.Diagnostics.Stopwatch.GetTimestamp();
        Hooks.RunRender();
        var drawing = System.Diagnostics.Stopwatch.GetElapsedTime(drawStart);
        Routines.RunEndOfFramePhase();
        ProcessDestroyQueue();
        Scenes.ProcessPendingLoads();
        if (SettingsStore.File.IsDirty) SettingsStore.Save();
        Hooks.RunFrameEnd();
        var frame = System.Diagnostics.Stopwatch.GetElapsedTime(frameStart);
        LastFrameTimes = ((frame - drawing).TotalMilliseconds, drawing.TotalMilliseconds);
    }

    private void RunPhysicsSteps()
    {
        var t = Time;
        t.FixedAccumulator += t.DeltaTime;
        int steps = 0;
        while (t.FixedAccumulator >= t.FixedDeltaTime - 1e-9 && steps < MaxPhysicsStepsPerFrame)
        {
            t.FixedAccumulator -= t.FixedDeltaTime;
            t.FixedTime += t.FixedDeltaTime;
            t.InFixedStep = true;
            try
            {
                RunFixedUpdate();
                Hooks.RunPhysicsStep();
                Routines.RunFixedPhase();
            }
            finally
            {
                t.InFixedStep = false;
            }
            steps++;
            if (steps < MaxPhysicsStepsPerFrame) RunPendingStarts();
        }
        // Time the cap could not catch up with is dropped rather than carried into later frames.
        if (steps == MaxPhysicsStepsPerFrame && t.FixedAccumulator > t.FixedDeltaTime)
            t.FixedAccumulator = 0.0;
        LastFramePhysicsSteps = steps;
    }

    /// <summary>Loads what is queued now, outside a frame (the host's start, tests).</summary>
    public void ApplyPendingSceneLoads()
    {
        while (Scenes.HasPendingLoads) Scenes.ProcessPendingLoads();
    }
}
