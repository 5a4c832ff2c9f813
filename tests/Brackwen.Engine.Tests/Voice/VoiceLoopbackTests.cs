using System.Diagnostics;
using Brackwen.Engine.Raylib;
using Brackwen.Engine.Tests.Network;
using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Engine.Tests.Voice;

/// <summary>
/// The whole voice path from a capture device to a listener: a known signal served by ALSA's file
/// plugin is read by the OpenAL microphone, sent by the recorder over a network that loses one
/// packet in ten on each hop and delays them unevenly, and decoded by a listener's receiver, which
/// is then held against what was spoken. A machine without OpenAL or ALSA skips these, saying so.
/// </summary>
public sealed class VoiceLoopbackTests : IDisposable
{
    /// <summary>Envelopes are compared in 50 ms windows, about a syllable's parts, up to half a second apart.</summary>
    private const double Window = 0.05;
    private const int MaxLag = 10;

    private static readonly NetworkConditions Lossy = new() { Loss = 0.10, Delay = 0.03, Jitter = 0.04, Reorder = 0.05 };

    private sealed class Loopback : RoomFixture
    {
        public Loopback() : base(Lossy) { }

        public World TheWorld => World;

        /// <summary>Speaks through the microphone for <paramref name="seconds"/> and returns what the other player heard.</summary>
        public float[] SpeakAndHear(double seconds, out VoiceReceiver receiver)
        {
            JoinRoom();
            var listener = Peer("listener");
            var heard = new VoiceReceiver();
            receiver = heard;
            listener.VoiceReceived += (_, _, sequence, payload) => heard.Push(sequence, payload);
            var recorder = new GameObject("Talk").AddComponent<VoiceRecorder>();
            recorder.transmit = true;

            var output = new float[(int)((seconds + 0.5) * Speech.Rate)];
            int taken = 0;
            double time = 0;
            while (taken < output.Length)
            {
                Frames(1);
                time += Clock.FrameSeconds;
                int due = Math.Min(output.Length, (int)(time * Speech.Rate)) - taken;
                heard.Read(output.AsSpan(taken, due));
                taken += due;
            }
            Assert.True(recorder.framesSent >= seconds / VoiceFormat.FrameSeconds - 2, $"only {recorder.framesSent} frames were sent");
            return output;
        }
    }

    private readonly ITestOutputHelper output = TestContext.Current.TestOutputHelper!;
    private AlsaFileCapture? capture;
    private Loopback? loopback;
    private OpenAlMicrophone? microphone;

    public void Dispose()
    {
        microphone?.Dispose();
        loopback?.Dispose();
        capture?.Dispose();
    }

    /// <summary>Serves the signal as the capture device and opens the microphone on it, or skips the test.</summary>
    private Loopback Speaking(short[] signal)
    {
        capture = new AlsaFileCapture(signal);
        loopback = new Loopback();
        microphone = OpenAlMicrophone.TryStart(loopback.TheWorld);
        if (microphone == null)
            Assert.Skip("SKIPPED: no OpenAL capture device could be opened on the ALSA file plugin (install libopenal1)");
        return loopback;
    }

    [Fact]
    public void A_tone_sweep_spoken_into_the_microphone_is_heard_with_its_pitch_and_envelope_over_a_lossy_network()
    {
        const double seconds = 4;
        var spoken = Speech.Sweep(seconds);
        var heard = Speaking(spoken).SpeakAndHear(seconds, out var receiver);

        var (lag, envelope) = Speech.Align(Speech.Envelope(Speech.ToFloat(spoken), Window), Speech.Envelope(heard, Window), MaxLag);
        int delay = (int)(lag * Window * Speech.Rate);
        int windows = 0, matched = 0;
        int window = Speech.Rate / 10;
        for (int start = 0; start + window <= spoken.Length; start += window)
        {
            double expected = Speech.SweepFrequency((start + window / 2.0) / Speech.Rate, seconds);
            double found = Speech.DominantFrequency(heard.AsSpan(start + delay, window));
            windows++;
            if (Math.Abs(found - expected) <= Math.Max(60, expected * 0.06)) matched++;
        }
        output.WriteLine($"voice loopback: delay {lag * Window * 1000:F0} ms, envelope correlation {envelope:F3} (50 ms windows), dominant frequency matched in {matched}/{windows} windows of 100 ms; " +
            $"frames decoded {receiver.FramesDecoded}, rebuilt from the next {receiver.FramesRecovered}, concealed {receiver.FramesConcealed}, dropped {receiver.FramesDropped}");

        Assert.InRange(lag * Window, 0.05, 0.3);
        Assert.True(envelope > 0.75, $"envelope correlation {envelope:F3}");
        Assert.True(matched >= windows * 0.85, $"pitch matched in {matched}/{windows} windows");
        Assert.True(receiver.FramesRecovered + receiver.FramesConcealed > 0, "the network lost nothing: the test did not test loss");
    }

    [Fact]
    public void Speech_spoken_into_the_microphone_keeps_its_envelope_over_a_lossy_network()
    {
        var spoken = Espeak("The generator in the barn is broken, find the fuel before he finds us.");
        var heard = Speaking(spoken).SpeakAndHear(spoken.Length / (double)Speech.Rate, out _);

        var (lag, envelope) = Speech.Align(Speech.Envelope(Speech.ToFloat(spoken), Window), Speech.Envelope(heard, Window), MaxLag);
        output.WriteLine($"voice loopback of speech ({spoken.Length / (double)Speech.Rate:F2} s): delay {lag * Window * 1000:F0} ms, envelope correlation {envelope:F3} (50 ms windows)");
        Assert.True(envelope > 0.75, $"envelope correlation {envelope:F3}");
    }

    /// <summary>Speech made by espeak-ng at the voice rate, or a skip when it is not installed.</summary>
    private static short[] Espeak(string sentence)
    {
        var wav = Path.GetTempFileName();
        try
        {
            using var p = Process.Start(new ProcessStartInfo("espeak-ng", ["-v", "en", "-s", "150", "-w", wav, sentence]) { RedirectStandardError = true });
            p!.WaitForExit();
            if (p.ExitCode != 0) Assert.Skip("SKIPPED: espeak-ng failed to speak");
            return Resample(WavMono16(File.ReadAllBytes(wav), out int rate), rate, Speech.Rate);
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Assert.Skip("SKIPPED: espeak-ng is not installed");
            return [];
        }
        finally { File.Delete(wav); }
    }

    private static short[] WavMono16(byte[] wav, out int rate)
    {
        rate = BitConverter.ToInt32(wav, 24);
        int at = 12;
        while (at + 8 <= wav.Length)
        {
            var id = System.Text.Encoding.ASCII.GetString(wav, at, 4);
            int size = BitConverter.ToInt32(wav, at + 4);
            if (id == "data")
            {
                size = Math.Min(size, wav.Length - at - 8);
                var s = new short[size / 2];
                Buffer.BlockCopy(wav, at + 8, s, 0, s.Length * 2);
                return s;
            }
            at += 8 + size;
        }
        return [];
    }

    private static short[] Resample(short[] x, int from, int to)
    {
        var y = new short[(int)((long)x.Length * to / from)];
        for (int i = 0; i < y.Length; i++)
        {
            double pos = (double)i * from / to;
            int i0 = (int)pos;
            int i1 = Math.Min(i0 + 1, x.Length - 1);
            y[i] = (short)(x[i0] + (x[i1] - x[i0]) * (pos - i0));
        }
        return y;
    }
}
