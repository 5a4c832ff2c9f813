namespace Brackwen.Engine;

/// <summary>
/// A sound in memory: interleaved PCM float samples (-1..1) with a channel count (1 or 2) and a
/// sample rate. Clips are plain data, shared freely between sources and worlds.
/// </summary>
public sealed class AudioClip
{
    public const int MinFrequency = 1000;
    public const int MaxFrequency = 192000;

    private readonly float[] data;

    private AudioClip(string name, float[] data, int channels, int frequency)
    {
        this.name = name;
        this.data = data;
        this.channels = channels;
        this.frequency = frequency;
    }

    public string name { get; }
    public int channels { get; }
    public int frequency { get; }

    /// <summary>Length in sample frames (one frame holds one sample per channel).</summary>
    public int samples => data.Length / channels;

    /// <summary>Length in seconds.</summary>
    public float length => (float)samples / frequency;

    internal ReadOnlySpan<float> Data => data;

    /// <summary>Makes a clip from interleaved samples; the array is copied, values outside -1..1 are clipped.</summary>
    public static AudioClip Create(string name, ReadOnlySpan<float> interleaved, int channels, int frequency)
    {
        if (channels is < 1 or > 2) throw new ArgumentOutOfRangeException(nameof(channels), "clips have 1 or 2 channels");
        if (frequency is < MinFrequency or > MaxFrequency)
            throw new ArgumentOutOfRangeException(nameof(frequency), $"sample rate must be {MinFrequency}..{MaxFrequency} Hz");
        if (interleaved.Length == 0 || interleaved.Length % channels != 0)
            throw new ArgumentException("sample count must be a positive multiple of the channel count", nameof(interleaved));
        var copy = new float[interleaved.Length];
        for (int i = 0; i < copy.Length; i++)
        {
            float v = interleaved[i];
            copy[i] = float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;
        }
        return new AudioClip(name, copy, channels, frequency);
    }

    /// <summary>Copies samples from frame <paramref name="offsetSamples"/> into <paramref name="into"/>; returns how many were copied.</summary>
    public int GetData(Span<float> into, int offsetSamples)
    {
        if (offsetSamples < 0 || offsetSamples > samples) return 0;
        var from = data.AsSpan(offsetSamples * channels);
        int n = Math.Min(from.Length, into.Length);
        from[..n].CopyTo(into);
        return n;
    }

    /// <summary>The sample of a channel at a fractional frame position, linearly interpolated; 0 outside the clip.</summary>
    internal float SampleAt(double frame, int channel, bool wrap)
    {
        int count = samples;
        int i0 = (int)Math.Floor(frame);
        float frac = (float)(frame - i0);
        int i1 = i0 + 1;
        if (wrap)
        {
            i0 = Mod(i0, count);
            i1 = Mod(i1, count);
        }
        float a = (uint)i0 < (uint)count ? data[i0 * channels + channel] : 0f;
        float b = (uint)i1 < (uint)count ? data[i1 * channels + channel] : 0f;
        return a + (b - a) * frac;
    }

    private static int Mod(int x, int m) => ((x % m) + m) % m;

    public override string ToString() => name;
}
