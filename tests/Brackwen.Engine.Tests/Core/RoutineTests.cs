/*
 * Checks how coroutines and delayed calls advance with simulated frames, nest, wait for each other
 * and stop. The Countdown behaviour supplies the routine bodies and records progress in counters
 * and a log. Starting a routine runs it at once up to its first yield; Frames then resumes it, and
 * the tests compare the counters with the number of frames run. That first synchronous run
 * explains why many expected counts are one higher than the frames.
 */
using System.Collections;
using Xunit;

namespace Brackwen.Engine.Tests.Core;

public class RoutineTests : EngineFixture
{
    private sealed class Countdown : Behaviour
    {
        public int Remaining = 60;
        public int Ticks;
        public readonly List<string> Log = new();

        public IEnumerator CountDown()
        {
            while (Remaining > 0)
            {
                yield return new WaitForSeconds(1f);
                Remaining--;
            }
        }

        public IEnumerator Tick()
        {
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        public IEnumerator Outer()
        {
            Log.Add("outer start");
            yield return StartCoroutine(Inner());
            Log.Add("outer end");
        }

        private IEnumerator Inner()
        {
            Log.Add("inner start");
            yield return new WaitForSeconds(0.5f);
            Log.Add("inner end");
        }

        public IEnumerator EndOfFrame()
        {
            yield return new WaitForEndOfFrame();
            Log.Add("end of frame " + Time.frameCount);
        }

        public int Pings;
        public void Ping() => Pings++;

        /// <summary>Sequences yielded directly run inside the routine, innermost first, to any depth.</summary>
        public IEnumerator Nesting(bool failDeep)
        {
            Log.Add("a");
            yield return Level(1, failDeep);
            Log.Add("z");
        }

        /// <summary>
        /// Yields once before going deeper, so each level costs a frame: "in 1" is logged at the
        /// start, "in 2" in frame 1 and "in 3" in frame 2. The "out" lines appear only as the
        /// levels unwind, so a fault at depth 3 suppresses all of them and the final "z".
        /// </summary>
        private IEnumerator Level(int depth, bool failDeep)
        {
            Log.Add("in " + depth);
            yield return null;
            if (depth < 3) yield return Level(depth + 1, failDeep);
            else if (failDeep) throw new InvalidOperationException("deep fault");
            Log.Add("out " + depth);
        }
    }

    [Fact]
    public void A_sixty_second_countdown_runs_on_simulated_time()
    {
        var c = new GameObject("c").AddComponent<Countdown>();
        c.StartCoroutine(c.CountDown());
        // A wait ends on a frame boundary and may take 60 or 61 frames. After 3540 frames that
        // makes 59 or 58 finished waits, so 1 or 2 remain; at 61 frames each, all 60 waits need
        // 3660, within the 3720 run in total.
        Frames(59 * 60);
        Assert.True(c.Remaining is 1 or 2, $"remaining {c.Remaining}");
        Frames(3 * 60);
        Assert.Equal(0, c.Remaining);
    }

    [Fact]
    public void Stopping_by_name_stops_only_that_routine()
    {
        var c = new GameObject("c").AddComponent<Countdown>();
        c.StartCoroutine("Tick");
        c.StartCoroutine("CountDown");
        Assert.Equal(1, c.Ticks); // a routine runs to its first yield at once
        Frames(5);
        c.StopCoroutine("Tick");
        int ticks = c.Ticks;
        Frames(70);
        Assert.Equal(ticks, c.Ticks);
        // 75 frames are 1.25 s, enough for one wait of a second and not for two.
        Assert.Equal(59, c.Remaining);
        Assert.True(c.IsRoutineRunning("CountDown"));
    }

    [Fact]
    public void Deactivation_and_destruction_stop_routines_but_disabling_does_not()
    {
        var c = new GameObject("c").AddComponent<Countdown>();
        c.StartCoroutine(c.Tick());
        c.enabled = false;
        Frames(3);
        // One tick at the start and one for each of three frames, although the behaviour is
        // disabled.
        Assert.Equal(4, c.Ticks);

        c.gameObject.SetActive(false);
        Frames(3);
        c.gameObject.SetActive(true);
        Frames(3);
        // Reactivating does not resume a routine that deactivation stopped; it would have to be
        // started again.
        Assert.Equal(4, c.Ticks);

        var d = new GameObject("d").AddComponent<Countdown>();
        d.StartCoroutine(d.Tick());
        EngineObject.Destroy(d.gameObject);
        Frames(3);
        // Destruction waits for the end of the frame, so the routine still ticks once in frame 1,
        // after the tick at the start. The plain field stays readable on the destroyed component.
        Assert.Equal(2, d.Ticks);
    }

    [Theory]
    [InlineData(false, new[] { "a", "in 1", "in 2", "in 3", "out 3", "out 2", "out 1", "z" })]
    [InlineData(true, new[] { "a", "in 1", "in 2", "in 3" })]
    public void Yielded_sequences_nest_and_a_fault_deep_inside_ends_the_whole_routine(bool failDeep, string[] expected)
    {
        var c = new GameObject("c").AddComponent<Countdown>();
        var routine = c.StartCoroutine(c.Nesting(failDeep));
        Assert.Equal(["a", "in 1"], c.Log);
        Frames(1);
        Assert.Equal(["a", "in 1", "in 2"], c.Log);
        Frames(5);
        Assert.Equal(expected, c.Log);
        Assert.True(routine.IsFinished);
    }

    [Fact]
    public void A_routine_can_wait_for_another_and_for_the_end_of_the_frame()
    {
        var c = new GameObject("c").AddComponent<Countdown>();
        c.StartCoroutine(c.Outer());
        c.StartCoroutine(c.EndOfFrame());
        Frames(1);
        Assert.Equal(["outer start", "inner start", "end of frame 1"], c.Log);
        // 41 frames are about 0.68 s, past the inner wait of 0.5 s; the outer routine continues
        // only after the inner one has ended.
        Frames(40);
        Assert.Equal(["outer start", "inner start", "end of frame 1", "inner end", "outer end"], c.Log);
    }

    [Fact]
    public void Delayed_and_repeated_calls_follow_scaled_time_and_cancel()
    {
        var c = new GameObject("c").AddComponent<Countdown>();
        c.InvokeRepeating(nameof(Countdown.Ping), 0f, 3.5f);
        Frames(60 * 8);
        Assert.Equal(3, c.Pings); // at 0, 3.5 and 7 s
        c.CancelInvoke(nameof(Countdown.Ping));
        Frames(60 * 8);
        Assert.Equal(3, c.Pings);
        Assert.False(c.IsInvoking());

        c.Invoke(nameof(Countdown.Ping), 1f);
        // 59 frames are 0.983 s, just short of the delay; two more reach 1.017 s and the call
        // fires.
        Frames(59);
        Assert.Equal(3, c.Pings);
        Frames(2);
        Assert.Equal(4, c.Pings);
    }

    [Fact]
    public void Starting_a_routine_on_an_inactive_object_is_refused_without_throwing()
    {
        var c = new GameObject("c").AddComponent<Countdown>();
        c.gameObject.SetActive(false);
        var r = c.StartCoroutine(c.Tick());
        Assert.True(r.IsFinished);
        // A routine that had started would have ticked once already, so zero shows that its body
        // never ran.
        Assert.Equal(0, c.Ticks);
    }
}
