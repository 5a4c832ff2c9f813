/*
 * Starts a simulated session for each test, since xUnit builds a new instance of the class every
 * time, and lets Frames advance it. Dispose empties the static scene and template tables, whose
 * entries would otherwise carry over into the next test.
 */
namespace Brackwen.Engine.Tests;

/// <summary>A fresh world on simulated time for each test.</summary>
public abstract class EngineFixture : IDisposable
{
    protected EngineFixture(double frameSeconds = 1.0 / 60.0)
    {
        var session = SimulatedSession.Start(frameSeconds);
        Clock = session.Clock;
        Host = session.Host;
        Input = session.Input;
    }

    protected SimulatedClock Clock { get; }
    protected GameHost Host { get; }
    protected World World => Host.World;
    protected ScriptedInput Input { get; }

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    public virtual void Dispose()
    {
        SceneBuildTable.Clear();
        Templates.Clear();
        GC.SuppressFinalize(this);
    }
}
