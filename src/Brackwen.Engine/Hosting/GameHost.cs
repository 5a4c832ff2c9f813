using System.Diagnostics;

namespace Brackwen.Engine;

/// <summary>
/// Runs a world's frames on a clock: the headless host for tests, bots and dedicated runs, and the
/// frame driver under the desktop window. On the real clock it paces frames to the target rate.
/// </summary>
public sealed class GameHost
{
    public GameHost(IHostClock clock, World? world = null)
    {
        Clock = clock;
        World = world ?? World.Reset();
        World.Current = World;
    }

    public IHostClock Clock { get; }
    public World World { get; }
    public bool StopRequested { get; private set; }

    public void Stop() => StopRequested = true;

    /// <summary>Loads the build table's scene at <paramref name="buildIndex"/> before the first frame.</summary>
    public void LoadStartScene(int buildIndex = 0)
    {
        if (SceneBuildTable.ByIndex(buildIndex) == null)
        {
            Log.Warning($"no scene with build index {buildIndex}; starting with an empty scene");
            return;
        }
        SceneManager.LoadScene(buildIndex);
        World.ApplyPendingSceneLoads();
    }

    public void RunFrame()
    {
        Clock.BeginFrame();
        World.RunFrame(Clock.Now);
    }

    /// <summary>Runs frames until the frame count is reached (null: for ever), Stop or Application.Quit.</summary>
    public void Run(int? frames = null, Func<bool>? keepRunning = null)
    {
        Application.isPlaying = true;
        var pace = Stopwatch.StartNew();
        double nextFrame = 0;
        try
        {
            for (int i = 0; frames == null || i < frames; i++)
            {
                if (StopRequested || Application.QuitRequested || (keepRunning != null && !keepRunning())) break;
                RunFrame();
                if (Clock is RealClock && Application.targetFrameRate > 0)
                {
                    nextFrame += 1.0 / Application.targetFrameRate;
                    double wait = nextFrame - pace.Elapsed.TotalSeconds;
                    if (wait > 0.001) Thread.Sleep(TimeSpan.FromSeconds(wait));
                    else if (wait < -0.25) nextFrame = pace.Elapsed.TotalSeconds;
                }
            }
        }
        finally
        {
            Application.RaiseQuitting();
            SettingsStore.SaveBeforeExit();
            Application.isPlaying = false;
        }
    }
}
