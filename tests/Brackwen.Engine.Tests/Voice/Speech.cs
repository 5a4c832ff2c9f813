namespace Brackwen.Engine.Tests.Voice;

/// <summary>Signals to speak into the voice path, and the measures that compare what comes out with them.</summary>
internal static class Speech
{
    public const int Rate = VoiceFormat.SampleRate;

    /// <summary>
    /// A rising tone in syllables: the pitch climbs from 300 Hz to 2.4 kHz while the loudness swells
    /// and falls three times a second, so both the pitch and the envelope can be followed.
    /// </summary>
    public static short[] Sweep(double seconds)
    {
        var s = new short[(int)(seconds * Rate)];
        double phase = 0;
        for (int i = 0; i < s.Length; i++)
        {
            double t = (double)i / Rate;
            double f = 300 * Math.Pow(8, t / seconds);
            phase += 2 * Math.PI * f / Rate;
            double envelope = 0.15 + 0.85 * Math.Abs(Math.Sin(Math.PI * 1.5 * t));
            s[i] = (short)(Math.Sin(phase) * envelope * 12000);
        }
        return s;
    }

    /// <summary>The frequency the sweep has at time <paramref name="t"/>.</summary>
    public static double SweepFrequency(double t, double seconds) => 300 * Math.Pow(8, t / seconds);

    /// <summary>Loudness (RMS) per window of <paramref name="windowSeconds"/>.</summary>
    public static double[] Envelope(ReadOnlySpan<float> x, double windowSeconds = 0.02)
    {
        int w = (int)(windowSeconds * Rate);
        var e = new double[x.Length / w];
        for (int k = 0; k < e.Length; k++)
        {
            double sum = 0;
            for (int i = 0; i < w; i++) sum += x[k * w + i] * (double)x[k * w + i];
            e[k] = Math.Sqrt(sum / w);
        }
        return e;
    }

    public static float[] ToFloat(ReadOnlySpan<short> x)
    {
        var f = new float[x.Length];
        for (int i = 0; i < x.Length; i++) f[i] = x[i] / 32768f;
        return f;
    }

    /// <summary>Pearson correlation of two equally long series.</summary>
    public static double Correlation(ReadOnlySpan<double> a, ReadOnlySpan<double> b)
    {
        int n = Math.Min(a.Length, b.Length);
        double ma = 0, mb = 0;
        for (int i = 0; i < n; i++) { ma += a[i]; mb += b[i]; }
        ma /= n;
        mb /= n;
        double sab = 0, saa = 0, sbb = 0;
        for (int i = 0; i < n; i++)
        {
            sab += (a[i] - ma) * (b[i] - mb);
            saa += (a[i] - ma) * (a[i] - ma);
            sbb += (b[i] - mb) * (b[i] - mb);
        }
        return saa > 0 && sbb > 0 ? sab / Math.Sqrt(saa * sbb) : 0;
    }

    /// <summary>The delay, in envelope windows up to <paramref name="maxLag"/>, at which <paramref name="heard"/> best matches <paramref name="spoken"/>, and that match.</summary>
    public static (int Lag, double Correlation) Align(double[] spoken, double[] heard, int maxLag)
    {
        (int Lag, double Correlation) best = (0, double.MinValue);
        for (int lag = 0; lag <= maxLag && lag < heard.Length; lag++)
        {
            int n = Math.Min(spoken.Length, heard.Length - lag);
            double c = Correlation(spoken.AsSpan(0, n), heard.AsSpan(lag, n));
            if (c > best.Correlation) best = (lag, c);
        }
        return best;
    }

    /// <summary>The strongest frequency of a stretch, found by scanning 50 Hz steps with the Goertzel filter.</summary>
    public static double DominantFrequency(ReadOnlySpan<float> x, double from = 100, double to = 4000)
    {
        double bestF = 0, bestPower = -1;
        for (double f = from; f <= to; f += 50)
        {
            double w = 2 * Math.PI * f / Rate, c = 2 * Math.Cos(w), s1 = 0, s2 = 0;
            for (int i = 0; i < x.Length; i++)
            {
                double s0 = x[i] + c * s1 - s2;
                s2 = s1;
                s1 = s0;
            }
            double power = s1 * s1 + s2 * s2 - c * s1 * s2;
            if (power > bestPower) (bestF, bestPower) = (f, power);
        }
        return bestF;
    }
}
