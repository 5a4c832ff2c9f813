using Xunit;

namespace Brackwen.Engine.Tests.Voice;

public sealed class VoiceRecorderTests : EngineFixture
{
    /// <summary>A sound card's microphone: samples come in real time into a buffer of half a second, whose oldest are lost when it is full.</summary>
    private sealed class Paced(Func<double> now, Func<double> speed) : IMicrophone
    {
        public const int Capacity = VoiceFormat.SampleRate / 2;
        private long read;

        private long Produced => (long)(now() * SampleRate * speed());
        public int SampleRate => VoiceFormat.SampleRate;
        public int Available
        {
            get
            {
                read = Math.Max(read, Produced - Capacity);
                return (int)(Produced - read);
            }
        }

        public int Read(Span<short> into)
        {
            int n = Math.Min(into.Length, Available);
            read += n;
            return n;
        }

        public void DropBacklog(int keep)
        {
            int waiting = Available;
            if (waiting > Capacity || waiting <= keep) return;
            read += waiting - keep;
        }
    }

    private readonly Paced mic;
    private double speed = 1;

    public VoiceRecorderTests()
    {
        // The device has what was said up to the start of the frame, as a sound card has by then.
        mic = new Paced(() => Clock.Now, () => speed);
        World.Module<VoiceService>().Microphone = mic;
        Clock.FrameSeconds = 1.0 / 60;
    }

    [Fact]
    public void Sound_from_before_the_recorder_after_a_long_frame_or_from_a_fast_clock_is_dropped_so_the_delay_stays_short()
    {
        Frames(120);
        Assert.Equal(Paced.Capacity, mic.Available);

        var recorder = new GameObject("Talk").AddComponent<VoiceRecorder>();
        recorder.transmit = true;
        Assert.InRange(Worst(60), 0, 2 * VoiceFormat.FrameSamples);

        // A frame of 0.4 s: the next one catches up a few frames and skips the rest.
        Clock.FrameSeconds = 0.4;
        Frames(1);
        Clock.FrameSeconds = 1.0 / 60;
        Frames(1);
        Assert.InRange(Worst(30), 0, 2 * VoiceFormat.FrameSamples);

        // A device whose clock runs 3 % fast would fill its buffer within 17 s.
        speed = 1.03;
        Assert.InRange(Worst(60 * 30), 0, (VoiceRecorder.MaxBacklogFrames + 1) * VoiceFormat.FrameSamples);
    }

    /// <summary>The most sound that waited in the device after any of the next <paramref name="frames"/> frames.</summary>
    private int Worst(int frames)
    {
        int worst = 0;
        for (int i = 0; i < frames; i++)
        {
            Frames(1);
            worst = Math.Max(worst, mic.Available);
        }
        return worst;
    }
}
