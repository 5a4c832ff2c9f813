using System.Diagnostics;

namespace Brackwen.Engine;

/// <summary>The source of frame time: real seconds, or a simulated fixed step per frame.</summary>
public interface IHostClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }

    /// <summary>Called by the frame loop at the start of every frame.</summary>
    void BeginFrame();
}

public sealed class RealClock : IHostClock
{
    private readonly Stopwatch watch = Stopwatch.StartNew();
    public double Now => watch.Elapsed.TotalSeconds;
    public void BeginFrame() { }
}

/// <summary>Advances by a fixed step at every frame, so minutes of game time run in milliseconds.</summary>
public sealed class SimulatedClock : IHostClock
{
    public SimulatedClock(double frameSeconds = 1.0 / 60.0)
    {
        if (frameSeconds <= 0) throw new ArgumentOutOfRangeException(nameof(frameSeconds));
        FrameSeconds = frameSeconds;
    }

    /// <summary>The step of the next frames; tests may change it to make a long or a short frame.</summary>
    public double FrameSeconds { get; set; }

    public double Now { get; private set; }

    public void BeginFrame() => Now += FrameSeconds;

    /// <summary>Moves the clock without a frame, e.g. to model a stall.</summary>
    public void Advance(double seconds) => Now += seconds;
}
