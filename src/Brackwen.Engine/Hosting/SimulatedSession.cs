namespace Brackwen.Engine;

/// <summary>
/// A fresh world on simulated time with scripted input, an in-memory settings store, an empty
/// build table and template list, and a seeded random generator: how tests and benchmarks start.
/// </summary>
public sealed class SimulatedSession
{
    private SimulatedSession(SimulatedClock clock, GameHost host, ScriptedInput input)
    {
        Clock = clock;
        Host = host;
        Input = input;
    }

    public SimulatedClock Clock { get; }
    public GameHost Host { get; }
    public ScriptedInput Input { get; }
    public World World => Host.World;

    public static SimulatedSession Start(double frameSeconds = 1.0 / 60.0, int seed = 1234)
    {
        var clock = new SimulatedClock(frameSeconds);
        var host = new GameHost(clock);
        var input = new ScriptedInput();
        host.World.Input.Source = input;
        SettingsStore.Use(SettingsFile.InMemory());
        SceneBuildTable.Clear();
        Templates.Clear();
        Rng.InitState(seed);
        return new SimulatedSession(clock, host, input);
    }
}
