namespace Brackwen.Engine;

/// <summary>
/// Plays clips at its object's position: one main clip (played, paused, stopped, looped) and any
/// number of one-shots on top. Playback follows the world's frame clock (see <see cref="AudioSystem"/>).
/// Disabling the source or its object stops everything it plays.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? clipValue;
    private ISoundFeed? feedValue;
    private AudioVoice? main;
    private readonly Stack<AudioVoice> spare = new();
    private readonly List<AudioVoice> shots = new();
    private float volumeValue = 1f;
    private float pitchValue = 1f;
    private float spatialBlendValue;
    private float panValue;
    private float minDistanceValue = 1f;
    private float maxDistanceValue = 500f;
    private double startOffset;
    private bool autoPlayed;

    public bool loop;
    public bool mute;
    public bool playOnAwake = true;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;

    /// <summary>The main clip; changing it stops the main clip playing.</summary>
    public AudioClip? clip
    {
        get => clipValue;
        set
        {
            if (ReferenceEquals(clipValue, value)) return;
            StopMain();
            clipValue = value;
        }
    }

    /// <summary>
    /// Sound made as it plays; while set, <see cref="Play"/> plays it instead of the clip, until stopped.
    /// Changing it stops what the source plays.
    /// </summary>
    public ISoundFeed? feed
    {
        get => feedValue;
        set
        {
            if (ReferenceEquals(feedValue, value)) return;
            StopMain();
            feedValue = value;
        }
    }

    public float volume { get => volumeValue; set => volumeValue = Finite(value, volumeValue, 0f, 1f); }

    /// <summary>Playback rate 0..3 (1 is normal); it scales how fast time runs through the clip.</summary>
    public float pitch { get => pitchValue; set => pitchValue = Finite(value, pitchValue, 0f, 3f); }

    /// <summary>0 plays as a flat 2D sound, 1 fully placed in the world (distance attenuation and pan).</summary>
    public float spatialBlend { get => spatialBlendValue; set => spatialBlendValue = Finite(value, spatialBlendValue, 0f, 1f); }

    /// <summary>Stereo pan -1..1 of the 2D part of the sound.</summary>
    public float panStereo { get => panValue; set => panValue = Finite(value, panValue, -1f, 1f); }

    public float minDistance
    {
        get => minDistanceValue;
        set
        {
            minDistanceValue = Finite(value, minDistanceValue, 0f, float.MaxValue);
            if (maxDistanceValue < minDistanceValue) maxDistanceValue = minDistanceValue;
        }
    }

    public float maxDistance { get => maxDistanceValue; set => maxDistanceValue = Finite(value, maxDistanceValue, minDistanceValue, float.MaxValue); }

    /// <summary>True while the main clip or a one-shot plays (not while paused).</summary>
    public bool isPlaying
    {
        get
        {
            if (main is { Finished: false, Paused: false }) return true;
            foreach (var s in shots)
                if (!s.Finished && !s.Paused) return true;
            return false;
        }
    }

    /// <summary>Position in the main clip in seconds; set before <see cref="Play"/> to start there.</summary>
    public float time
    {
        get => main is { Finished: false } ? (float)(main.Position / main.Frequency) : (float)startOffset;
        set
        {
            if (clipValue == null || feedValue != null || !float.IsFinite(value)) return;
            double frames = Math.Clamp(value, 0f, clipValue.length) * (double)clipValue.frequency;
            if (main is { Finished: false }) main.Position = Math.Min(frames, clipValue.samples - 1);
            else startOffset = value is >= 0f ? Math.Min(value, clipValue.length) : 0;
        }
    }

    /// <summary>Position in the main clip in sample frames.</summary>
    public int timeSamples
    {
        get => clipValue == null ? 0 : (int)Math.Round(time * (double)clipValue.frequency);
        set
        {
            if (clipValue != null) time = (float)((double)value / clipValue.frequency);
        }
    }

    private static AudioSystem System => World.Current.Module<AudioSystem>();

    /// <summary>Plays the main clip from the start (or from a time set while stopped); resumes it when paused.</summary>
    public void Play()
    {
        if (!isActiveAndEnabled) return;
        if (feedValue != null)
        {
            if (main is { Finished: false, Paused: true }) main.Paused = false;
            if (main is { Finished: false }) return;
            main = Voice().Start(feedValue);
            System.Add(main);
            return;
        }
        if (clipValue == null) return;
        if (main is { Finished: false, Paused: true })
        {
            main.Paused = false;
            return;
        }
        StopMain();
        main = Voice().Start(clipValue, 1f, false, startOffset * clipValue.frequency);
        startOffset = 0;
        System.Add(main);
    }

    /// <summary>Plays a clip once on top of whatever this source plays, with its own volume factor.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (oneShot == null || !isActiveAndEnabled) return;
        int kept = 0;
        for (int i = 0; i < shots.Count; i++)
        {
            if (shots[i].Finished) spare.Push(shots[i]);
            else shots[kept++] = shots[i];
        }
        shots.RemoveRange(kept, shots.Count - kept);
        var v = Voice().Start(oneShot, Finite(volumeScale, 1f, 0f, 4f), true, 0);
        shots.Add(v);
        System.Add(v);
    }

    /// <summary>Stops the main clip and every one-shot; the next Play starts from the beginning.</summary>
    public void Stop()
    {
        StopMain();
        foreach (var s in shots)
        {
            System.Remove(s);
            spare.Push(s);
        }
        shots.Clear();
        startOffset = 0;
    }

    public void Pause() => SetPaused(true);
    public void UnPause() => SetPaused(false);

    /// <summary>Plays a clip at a point through a temporary object that removes itself when the clip ends.</summary>
    public static AudioSource? PlayClipAtPoint(AudioClip? clip, Vector3 position, float volume = 1f)
    {
        if (clip == null) return null;
        var go = new GameObject("One shot audio");
        go.transform.position = position;
        var s = go.AddComponent<AudioSource>();
        s.clip = clip;
        s.spatialBlend = 1f;
        s.volume = volume;
        s.Play();
        Destroy(go, clip.length + 0.05f);
        return s;
    }

    protected internal override void OnEnable()
    {
        autoPlayed = false;
        if (!playOnAwake || clipValue == null && feedValue == null) return;
        autoPlayed = true;
        Play();
    }

    // A source built in code gets its clip after AddComponent has enabled it; it plays at its first start.
    protected internal override void Start()
    {
        if (playOnAwake && !autoPlayed && (clipValue != null || feedValue != null)) Play();
    }

    protected internal override void OnDisable() => Stop();

    private void SetPaused(bool paused)
    {
        if (main != null) main.Paused = paused;
        foreach (var s in shots) s.Paused = paused;
    }

    private void StopMain()
    {
        if (main == null) return;
        System.Remove(main);
        spare.Push(main);
        main = null;
    }

    // A voice here has ended and is out of the mixer, so nothing else refers to it.
    private AudioVoice Voice() => spare.TryPop(out var v) ? v : new AudioVoice(this);

    private static float Finite(float value, float fallback, float min, float max) =>
        float.IsFinite(value) ? Math.Clamp(value, min, max) : fallback;
}
