using Xunit;

namespace Brackwen.Engine.Tests.Voice;

public sealed class VoiceRecorderTests : EngineFixture
{
    /// <summary>A sound card's microphone: samples come in real time into a buffer of half a second, whose oldest are lost when it is full.</summary>
    private sealed class Paced(Func<double> now) : IMicrophone
    {
        public const int Capacity = VoiceFormat.SampleRate / 2;
        private long read;

        private long Produced => (long)(now() * SampleRate);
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

    public VoiceRecorderTests()
    {
        double t = 0;
        mic = new Paced(() => t);
        World.Module<VoiceService>().Microphone = mic;
        Clock.FrameSeconds = 1.0 / 60;
        World.Hooks.FrameEnd += () => t += Clock.FrameSeconds;
    }

    [Fact]
    public void Sound_from_before_the_recorder_and_after_a_long_frame_is_dropped_so_the_delay_stays_short()
    {
        Frames(120);
        Assert.Equal(Paced.Capacity, mic.Available);

        var recorder = new GameObject("Talk").AddComponent<VoiceRecorder>();
        recorder.transmit = true;
        int worst = 0;
        for (int i = 0; i < 120; i++)
        {
            Frames(1);
            worst = Math.Max(worst, mic.Available);
        }
        Assert.InRange(worst, 0, (VoiceRecorder.MaxBacklogFrames + 1) * VoiceFormat.FrameSamples);

        // A frame of 0.4 s: the next one catches up a few frames and drops the rest.
        Clock.FrameSeconds = 0.4;
        Frames(1);
        Clock.FrameSeconds = 1.0 / 60;
        Frames(1);
        Assert.InRange(mic.Available, 0, (VoiceRecorder.MaxBacklogFrames + 1) * VoiceFormat.FrameSamples);
        Frames(30);
        Assert.InRange(mic.Available, 0, (VoiceRecorder.MaxBacklogFrames + 1) * VoiceFormat.FrameSamples);
    }
}
