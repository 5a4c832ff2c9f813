using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Brackwen.Engine;

namespace Brackwen.Bench.Voice;

/// <summary>
/// The voice codec's cost per speaker: processor time to encode and to decode one second of speech (a
/// voiced, syllabic signal with a gliding pitch), and the bytes a second a speaker sends. Decoding
/// runs through a speaker's receiver with one frame in ten lost, as a lossy network delivers them.
/// </summary>
internal static class VoiceBenchmark
{
    public static Command Command()
    {
        var seconds = new Option<double>("--seconds") { Description = "seconds of speech coded", DefaultValueFactory = _ => 60 };
        var speakers = new Option<int>("--room") { Description = "speakers of the room the last line prices", DefaultValueFactory = _ => 6 };
        var command = new Command("voice", "voice encode and decode CPU and bytes per speaker-second");
        command.Add(seconds);
        command.Add(speakers);
        command.SetAction(parse => Run(parse.GetValue(seconds), parse.GetValue(speakers)));
        return command;
    }

    private static int Run(double seconds, int room)
    {
        if (!(seconds >= 1) || room < 2)
        {
            Console.Error.WriteLine("error: need --seconds >= 1 and --room >= 2");
            return 2;
        }
        var speech = Speech(seconds);
        int frames = speech.Length / VoiceFormat.FrameSamples;
        // Warm-up: the codec's code is compiled and tiered up first.
        Measure(Speech(5), 250, out _, out _);
        var (encode, decode) = Measure(speech, frames, out long bytes, out var receiver);
        double perSecondEncode = encode.TotalMilliseconds / seconds, perSecondDecode = decode.TotalMilliseconds / seconds;
        double roomCore = (perSecondEncode + (room - 1) * perSecondDecode) / 10;
        Console.WriteLine(Invariant($"voice: encode {perSecondEncode:F1} ms/s decode {perSecondDecode:F1} ms/s {bytes / seconds / 1000:F1} KB/s per speaker"));
        Console.WriteLine(Invariant($"voice: a room of {room} speakers costs a client {roomCore:F2} % of one core (one encoder, {room - 1} decoders); {receiver.FramesDecoded} frames decoded, {receiver.FramesRecovered} rebuilt, {receiver.FramesConcealed} concealed of {frames}"));
        return 0;
    }

    private static (TimeSpan Encode, TimeSpan Decode) Measure(short[] speech, int frames, out long bytes, out VoiceReceiver receiver)
    {
        var encoder = new VoiceEncoder();
        var packets = new byte[frames][];
        var packet = new byte[VoiceFormat.MaxFrameBytes];
        bytes = 0;
        var started = ThreadCpu.Now;
        for (int f = 0; f < frames; f++)
        {
            int n = encoder.Encode(speech.AsSpan(f * VoiceFormat.FrameSamples, VoiceFormat.FrameSamples), packet);
            packets[f] = packet.AsSpan(0, n).ToArray();
            bytes += n;
        }
        var encode = ThreadCpu.Now - started;

        var random = new Random(7);
        receiver = new VoiceReceiver();
        var output = new float[VoiceFormat.FrameSamples];
        started = ThreadCpu.Now;
        for (int f = 0; f < frames; f++)
        {
            if (random.NextDouble() >= 0.1) receiver.Push((ushort)f, packets[f]);
            receiver.Read(output);
        }
        return (encode, ThreadCpu.Now - started);
    }

    /// <summary>A voice: a buzz of five harmonics whose pitch glides around 140 Hz, in syllables of four a second with pauses.</summary>
    private static short[] Speech(double seconds)
    {
        int rate = VoiceFormat.SampleRate;
        var s = new short[(int)(seconds * rate)];
        var random = new Random(3);
        double phase = 0, pitch = 140;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / rate;
            if (i % (rate / 4) == 0) pitch = 110 + random.NextDouble() * 70;
            phase += 2 * Math.PI * pitch * (1 + 0.05 * Math.Sin(2 * Math.PI * 3 * t)) / rate;
            double syllable = Math.Max(0, Math.Sin(Math.PI * 4 * t)) * (Math.Sin(2 * Math.PI * 0.3 * t) > -0.6 ? 1 : 0);
            double buzz = 0;
            for (int h = 1; h <= 5; h++) buzz += Math.Sin(h * phase) / h;
            s[i] = (short)(buzz * syllable * 7000 + (random.NextDouble() - 0.5) * 60);
        }
        return s;
    }

    /// <summary>
    /// The processor time of the calling thread: on a busy machine wall time counts other programs'
    /// turns, and the process's time the compiler's and collector's threads. Wall time where the
    /// system does not say.
    /// </summary>
    private static class ThreadCpu
    {
        private const int ClockThreadCpuTime = 3;
        private static readonly Stopwatch Wall = Stopwatch.StartNew();

        public static TimeSpan Now
        {
            get
            {
                try
                {
                    if (clock_gettime(ClockThreadCpuTime, out var t) == 0) return TimeSpan.FromTicks(t.Seconds * TimeSpan.TicksPerSecond + t.Nanoseconds / 100);
                }
                catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
                return Wall.Elapsed;
            }
        }

        [StructLayout(LayoutKind.Sequential)]
        private struct TimeSpec
        {
            public long Seconds;
            public long Nanoseconds;
        }

        [DllImport("libc")]
        private static extern int clock_gettime(int clock, out TimeSpec time);
    }

    private static string Invariant(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
}
