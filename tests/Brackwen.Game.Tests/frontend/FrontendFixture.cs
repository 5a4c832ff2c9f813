namespace Brackwen.Game.Tests.frontend;

/// <summary>A fresh engine world on simulated time with an empty settings store.</summary>
public abstract class FrontendFixture : IDisposable
{
    protected FrontendFixture()
    {
        Host = new GameHost(new SimulatedClock(1.0 / 60.0));
        SettingsStore.Use(SettingsFile.InMemory());
        SceneBuildTable.Clear();
    }

    protected GameHost Host { get; }

    protected void Frames(int n)
    {
        for (int i = 0; i < n; i++) Host.RunFrame();
    }

    public virtual void Dispose()
    {
        SceneBuildTable.Clear();
        GC.SuppressFinalize(this);
    }
}
