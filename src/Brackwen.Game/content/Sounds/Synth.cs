namespace Brackwen.Game;

/// <summary>
/// Small building blocks for making sounds in code: a mono sample buffer with oscillators, noise,
/// envelopes and one-pole filters. Everything is deterministic for a given seed.
/// </summary>
internal sealed class Synth
{
    public const int Rate = 22050;

    private uint noiseState;

    public Synth(double seconds, uint seed)
    {
        Samples = new float[Math.Max(1, (int)(seconds * Rate))];
        noiseState = seed == 0 ? 0x9E3779B9u : seed;
    }

    public float[] Samples { get; private set; }
    public int Length => Samples.Length;

    public static double T(int i) => (double)i / Rate;

    /// <summary>Uniform white noise in -1..1 (xorshift).</summary>
    public float Noise()
    {
        noiseState ^= noiseState << 13;
        noiseState ^= noiseState >> 17;
        noiseState ^= noiseState << 5;
        return noiseState / (float)uint.MaxValue * 2f - 1f;
    }

    /// <summary>Adds a generator's output from <paramref name="start"/> seconds for <paramref name="seconds"/>.</summary>
    public Synth Add(double start, double seconds, Func<double, float> gen)
    {
        int from = Math.Max(0, (int)(start * Rate));
        int to = Math.Min(Length, from + (int)(seconds * Rate));
        for (int i = from; i < to; i++) Samples[i] += gen(T(i - from));
        return this;
    }

    /// <summary>Adds a sine whose frequency glides exponentially from <paramref name="f0"/> to <paramref name="f1"/>, shaped by an envelope.</summary>
    public Synth Tone(double start, double seconds, double f0, double f1, Func<double, double> envelope, double amp = 1, double vibratoHz = 0, double vibratoDepth = 0) =>
        Voice(start, seconds, f0, f1, envelope, amp, 1, vibratoHz, vibratoDepth);

    /// <summary>Adds a buzzy voice (the first harmonics of a sawtooth) gliding between two pitches.</summary>
    public Synth Buzz(double start, double seconds, double f0, double f1, Func<double, double> envelope, double amp = 1, int harmonics = 8, double vibratoHz = 0, double vibratoDepth = 0) =>
        Voice(start, seconds, f0, f1, envelope, amp * 0.6, harmonics, vibratoHz, vibratoDepth);

    private Synth Voice(double start, double seconds, double f0, double f1, Func<double, double> envelope, double amp, int harmonics, double vibratoHz, double vibratoDepth)
    {
        double phase = 0, f = f0;
        // The glide is exponential: one constant factor per sample.
        double glide = Math.Pow(f1 / f0, 1.0 / Math.Max(1, seconds * Rate));
        return Add(start, seconds, t =>
        {
            double fi = vibratoHz > 0 ? f * (1 + vibratoDepth * Math.Sin(2 * Math.PI * vibratoHz * t)) : f;
            f *= glide;
            phase += 2 * Math.PI * fi / Rate;
            if (phase > 2 * Math.PI) phase -= 2 * Math.PI;
            // sin(h x) by the recurrence sin(h x) = 2 cos x sin((h-1) x) - sin((h-2) x).
            double s1 = Math.Sin(phase), twoCos = 2 * Math.Cos(phase), prev = 0, cur = s1, sum = s1;
            for (int h = 2; h <= harmonics; h++)
            {
                double next = twoCos * cur - prev;
                prev = cur;
                cur = next;
                sum += cur / h;
            }
            return (float)(sum * envelope(t) * amp);
        });
    }

    /// <summary>Adds noise shaped by an envelope.</summary>
    public Synth Hiss(double start, double seconds, Func<double, double> envelope, double amp = 1) =>
        Add(start, seconds, t => (float)(Noise() * envelope(t) * amp));

    /// <summary>Adds another buffer (made with its own filters) from <paramref name="start"/> seconds.</summary>
    public Synth Mix(Synth other, double gain = 1, double start = 0)
    {
        int from = (int)(start * Rate);
        for (int i = 0; i < other.Length && from + i < Length; i++) Samples[from + i] += (float)(other.Samples[i] * gain);
        return this;
    }

    /// <summary>One-pole low-pass over the whole buffer.</summary>
    public Synth LowPass(double cutoffHz)
    {
        float a = Coefficient(cutoffHz), y = 0f;
        for (int i = 0; i < Length; i++) Samples[i] = y += a * (Samples[i] - y);
        return this;
    }

    /// <summary>One-pole high-pass over the whole buffer.</summary>
    public Synth HighPass(double cutoffHz)
    {
        float a = Coefficient(cutoffHz), low = 0f;
        for (int i = 0; i < Length; i++)
        {
            low += a * (Samples[i] - low);
            Samples[i] -= low;
        }
        return this;
    }

    /// <summary>Scales the buffer so its loudest sample is <paramref name="peak"/>.</summary>
    public Synth Normalize(float peak = 0.9f)
    {
        float max = 0f;
        foreach (var s in Samples) max = Math.Max(max, Math.Abs(s));
        if (max <= 0f) return this;
        float k = peak / max;
        for (int i = 0; i < Length; i++) Samples[i] *= k;
        return this;
    }

    /// <summary>Folds the last <paramref name="fadeSeconds"/> into the start with a cross-fade and drops them, so the clip loops without a seam.</summary>
    public Synth MakeLoop(double fadeSeconds)
    {
        int fade = Math.Min(Length / 2, (int)(fadeSeconds * Rate));
        int keep = Length - fade;
        for (int i = 0; i < fade; i++)
        {
            float w = (float)i / fade;
            Samples[i] = Samples[i] * w + Samples[keep + i] * (1 - w);
        }
        Samples = Samples[..keep];
        return this;
    }

    public AudioClip Clip(string name) => AudioClip.Create(name, Samples, 1, Rate);

    // Envelopes (t in seconds).
    public static Func<double, double> Decay(double tau, double attack = 0.002) =>
        t => (t < attack ? t / attack : 1) * Math.Exp(-t / tau);

    public static Func<double, double> Swell(double seconds) => t => Math.Sin(Math.PI * Math.Clamp(t / seconds, 0, 1));

    public static Func<double, double> Hold(double seconds, double release = 0.01) =>
        t => Math.Clamp(Math.Min(t / release, (seconds - t) / release), 0, 1);

    private static float Coefficient(double cutoffHz) => (float)(1 - Math.Exp(-2 * Math.PI * cutoffHz / Rate));
}
