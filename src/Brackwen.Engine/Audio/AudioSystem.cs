namespace Brackwen.Engine;

/// <summary>
/// The world's sound: advances every playing source on the frame clock at the end of each frame (so
/// playback positions follow simulated time exactly) and, when a device is attached, mixes what the
/// listener hears into the device. Sound runs on unscaled time, like the host clock.
/// </summary>
public sealed class AudioSystem : IWorldModule
{
    /// <summary>Seconds of slack when deciding that a clip has reached its end (float frame times add up short).</summary>
    private const double EndToleranceSeconds = 1e-5;

    private readonly List<AudioVoice> voices = new();
    private readonly List<AudioListener> listeners = new();
    private float[] mixBuffer = [];
    private float[] feedBuffer = [];
    private double frameCarry;
    private float masterVolume = 1f;

    public float MasterVolume { get => masterVolume; set => masterVolume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : masterVolume; }
    public bool Paused { get; set; }

    /// <summary>The output fed each frame; null runs silently (headless, or no sound card).</summary>
    public IAudioDevice? Device { get; set; }

    /// <summary>The listener whose position the mix is heard from.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    public int PlayingVoiceCount => voices.Count;

    public void Attach(World w)
    {
        w.Hooks.FrameEnd += () => Advance(w.Time.UnscaledDeltaTime);
    }

    internal void AddListener(AudioListener l)
    {
        listeners.Remove(l);
        listeners.Add(l);
    }

    internal void RemoveListener(AudioListener l) => listeners.Remove(l);

    internal void Add(AudioVoice v) => voices.Add(v);

    internal void Remove(AudioVoice v)
    {
        v.Finished = true;
        voices.Remove(v);
    }

    /// <summary>Moves every playing sound on by <paramref name="seconds"/>, feeding the device the mix of that span.</summary>
    public void Advance(float seconds)
    {
        if (Paused || !(seconds > 0f)) return;
        Span<float> mix = Span<float>.Empty;
        var device = Device;
        if (device != null)
        {
            double exact = seconds * (double)device.SampleRate + frameCarry;
            int frames = (int)exact;
            frameCarry = exact - frames;
            if (mixBuffer.Length < frames * 2) mixBuffer = new float[frames * 2];
            mix = mixBuffer.AsSpan(0, frames * 2);
            mix.Clear();
        }
        var listener = Listener;
        for (int i = 0; i < voices.Count; i++)
        {
            var v = voices[i];
            if (v.Paused || v.Finished) continue;
            double step = seconds * v.Frequency * v.Source.pitch;
            if (v.Feed != null)
            {
                Feed(v, step, listener, mix);
                continue;
            }
            if (!mix.IsEmpty) Render(v, step, listener, mix);
            Move(v, step);
        }
        voices.RemoveAll(v => v.Finished);
        if (device == null) return;
        for (int i = 0; i < mix.Length; i++) mix[i] = Math.Clamp(mix[i], -1f, 1f);
        device.Write(mix);
    }

    private static void Move(AudioVoice v, double step)
    {
        int count = v.Clip.samples;
        v.Position += step;
        if (v.Loops)
        {
            v.Position %= count;
            return;
        }
        if (v.Position >= count - EndToleranceSeconds * v.Clip.frequency) v.Finished = true;
    }

    /// <summary>
    /// Reads the feed's samples for this span, heard or not (a feed keeps time by being read), and adds
    /// them resampled to the output frames.
    /// </summary>
    private void Feed(AudioVoice v, double step, AudioListener? listener, Span<float> mix)
    {
        double exact = step + v.FeedCarry;
        int count = (int)exact;
        v.FeedCarry = exact - count;
        if (count == 0) return;
        if (feedBuffer.Length < count) feedBuffer = new float[count];
        var samples = feedBuffer.AsSpan(0, count);
        v.Feed!.Read(samples);
        if (mix.IsEmpty || !Gains(v, listener, out float gl, out float gr)) return;
        int frames = mix.Length / 2;
        for (int f = 0; f < frames; f++)
        {
            double pos = (double)f * count / frames;
            int i0 = (int)pos;
            int i1 = Math.Min(i0 + 1, count - 1);
            float frac = (float)(pos - i0);
            float sample = samples[i0] + (samples[i1] - samples[i0]) * frac;
            mix[2 * f] += sample * gl;
            mix[2 * f + 1] += sample * gr;
        }
    }

    /// <summary>Left and right gains of a voice as the listener hears it; false when it is not heard at all.</summary>
    private bool Gains(AudioVoice v, AudioListener? listener, out float gl, out float gr)
    {
        gl = gr = 0f;
        var s = v.Source;
        if (s.mute) return false;
        var (gain, pan) = Perceived(s, listener);
        gain *= masterVolume * s.volume * v.VolumeScale;
        if (gain <= 0f) return false;
        (gl, gr) = Spatial.PanGains(pan);
        gl *= gain;
        gr *= gain;
        return true;
    }

    /// <summary>Adds the voice's span [position, position + step) resampled to the output frames.</summary>
    private void Render(AudioVoice v, double step, AudioListener? listener, Span<float> mix)
    {
        if (!Gains(v, listener, out float gl, out float gr)) return;
        var clip = v.Clip;
        int frames = mix.Length / 2;
        int right = clip.channels > 1 ? 1 : 0;
        bool wrap = v.Loops;
        for (int f = 0; f < frames; f++)
        {
            double pos = v.Position + step * f / frames;
            mix[2 * f] += clip.SampleAt(pos, 0, wrap) * gl;
            mix[2 * f + 1] += clip.SampleAt(pos, right, wrap) * gr;
        }
    }

    /// <summary>Gain and pan of a source as the listener hears it, blended between 2D and 3D by its spatial blend.</summary>
    internal static (float Gain, float Pan) Perceived(AudioSource s, AudioListener? listener)
    {
        float pan2D = s.panStereo;
        if (listener == null || s.spatialBlend <= 0f) return (1f, pan2D);
        var lt = listener.transform;
        var at = s.transform.position;
        float d = Vector3.Distance(lt.position, at);
        float att = Spatial.Attenuation(d, s.minDistance, s.maxDistance, s.rolloffMode);
        float pan3D = Spatial.Pan(lt.position, lt.right, at);
        float b = s.spatialBlend;
        return (1f + (att - 1f) * b, Math.Clamp(pan2D + (pan3D - pan2D) * b, -1f, 1f));
    }
}
