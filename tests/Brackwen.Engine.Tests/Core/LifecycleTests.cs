/*
 * Checks the order in which a behaviour's callbacks run, how inactive objects and exceptions
 * affect them, and how frame time turns into physics steps and game time. The nested behaviours
 * append callback names to one static list; a test builds objects, advances the engine with Frames
 * and compares the list with the expected sequence. The list outlives a test instance, so the
 * constructor empties it, and tests clear it again to drop calls made during setup.
 */
using Xunit;

namespace Brackwen.Engine.Tests.Core;

public class LifecycleTests : EngineFixture
{
    internal static readonly List<string> Calls = new();

    private class Recorder : Behaviour
    {
        public string Id = "r";
        protected internal override void Awake() => Calls.Add(Id + ".Awake");
        protected internal override void OnEnable() => Calls.Add(Id + ".OnEnable");
        protected internal override void Start() => Calls.Add(Id + ".Start");
        protected internal override void FixedUpdate() => Calls.Add(Id + ".FixedUpdate");
        protected internal override void Update() => Calls.Add(Id + ".Update");
        protected internal override void LateUpdate() => Calls.Add(Id + ".LateUpdate");
        protected internal override void OnGUI() => Calls.Add(Id + ".OnGUI");
        protected internal override void OnDisable() => Calls.Add(Id + ".OnDisable");
        protected internal override void OnDestroy() => Calls.Add(Id + ".OnDestroy");
    }

    private sealed class LateRecorder : Recorder
    {
        /// <summary>
        /// The base initialiser sets Id to "r" before this body runs, and Awake needs a constructed
        /// object, so even the first entry reads "late.Awake".
        /// </summary>
        public LateRecorder() => Id = "late";
    }

    private sealed class Spawner : Behaviour
    {
        protected internal override void Update()
        {
            // Acts in frame 2 alone, so one LateRecorder is added, while that frame is already
            // under way.
            if (Time.frameCount != 2) return;
            gameObject.AddComponent<LateRecorder>();
        }
    }

    public LifecycleTests() => Calls.Clear();

    [Fact]
    public void A_frame_calls_the_moments_in_order_and_destruction_waits_for_the_end_of_the_frame()
    {
        var go = new GameObject("a");
        go.AddComponent<Recorder>();
        Assert.Equal(["r.Awake", "r.OnEnable"], Calls);

        Calls.Clear();
        Frames(2); // 1/60 s frames: the first frame runs no physics step, the second one does
        Assert.Equal(["r.Start", "r.Update", "r.LateUpdate", "r.OnGUI", "r.FixedUpdate", "r.Update", "r.LateUpdate", "r.OnGUI"], Calls);

        Calls.Clear();
        EngineObject.Destroy(go);
        Assert.True(go); // still alive until the end of the frame
        Frames(1);
        Assert.Equal("r.OnDisable", Calls[^2]);
        Assert.Equal("r.OnDestroy", Calls[^1]);
        // The variable still holds its reference; the engine's own equality makes a destroyed
        // object compare equal to null.
        Assert.True(go == null);
        Assert.Null(GameObject.Find("a"));
    }

    [Fact]
    public void A_component_added_during_a_frame_starts_before_its_first_update_in_the_next_frame()
    {
        var go = new GameObject("spawner");
        go.AddComponent<Spawner>();
        Frames(2);
        Assert.Equal(["late.Awake", "late.OnEnable"], Calls.Where(c => c.StartsWith("late")).ToArray());
        Frames(1);
        var late = Calls.Where(c => c.StartsWith("late")).ToList();
        // Entries 0 and 1 are the Awake and OnEnable of frame 2, so index 2 is the first call made
        // in frame 3.
        Assert.Equal("late.Start", late[2]);
        Assert.Contains("late.Update", late);
        Assert.True(late.IndexOf("late.Start") < late.IndexOf("late.Update"));
    }

    [Fact]
    public void Inactive_objects_wake_on_first_activation_and_disabled_behaviours_skip_frames()
    {
        var parent = new GameObject("p");
        parent.SetActive(false);
        var child = new GameObject("c");
        child.transform.SetParent(parent.transform);
        var r = child.AddComponent<Recorder>();
        Assert.Empty(Calls);
        Assert.False(child.activeInHierarchy);

        parent.SetActive(true);
        Assert.Equal(["r.Awake", "r.OnEnable"], Calls);

        r.enabled = false;
        // Disabling logs OnDisable, hence the clear after it. No frame has run so far, so Start is
        // still owed and comes only once the behaviour is enabled again.
        Calls.Clear();
        Frames(3);
        Assert.Empty(Calls);

        r.enabled = true;
        Frames(1);
        Assert.Equal(["r.OnEnable", "r.Start", "r.Update", "r.LateUpdate", "r.OnGUI"], Calls.Where(c => !c.EndsWith("FixedUpdate")).ToArray());
    }

    [Fact]
    public void An_exception_in_one_script_does_not_stop_the_others()
    {
        var go = new GameObject("x");
        go.AddComponent<Thrower>();
        go.AddComponent<Recorder>();
        Frames(2);
        Assert.Contains("r.Update", Calls);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => throw new InvalidOperationException("boom");
    }

    /// <summary>
    /// The counts fit a step of 0.02 s: 0.1 s holds 5 steps, 0.005 s holds none, and 2.0 s would
    /// hold 100 but stops at 8.
    /// </summary>
    [Theory]
    [InlineData(0.1, 5)]     // a long frame runs several steps
    [InlineData(0.005, 0)]   // a very short one runs none
    [InlineData(2.0, 8)]     // a stall is capped
    public void Physics_steps_follow_the_frame_time_with_an_accumulator(double frame, int expectedSteps)
    {
        Clock.FrameSeconds = frame;
        Frames(1);
        Assert.Equal(expectedSteps, World.LastFramePhysicsSteps);
    }

    [Fact]
    public void Short_frames_accumulate_into_a_step()
    {
        Clock.FrameSeconds = 0.008;
        var steps = new List<int>();
        for (int i = 0; i < 5; i++)
        {
            Frames(1);
            steps.Add(World.LastFramePhysicsSteps);
        }
        // With a step of 0.02 s the sum runs 0.008, 0.016, 0.024 (one step, 0.004 left), 0.012,
        // 0.020 (one step).
        Assert.Equal([0, 0, 1, 0, 1], steps);
    }

    [Fact]
    public void Time_scale_slows_game_time_but_not_the_host_clock()
    {
        Time.timeScale = 0.5f;
        // Sixty frames of 1/60 s make one host second, which the scale halves to 0.5 s of game
        // time.
        Frames(60);
        Assert.Equal(0.5f, Time.time, 3);
        Assert.Equal(1f, Time.realtimeSinceStartup, 3);
        Assert.Equal(60, Time.frameCount);
    }
}
