namespace Brackwen.Engine;

/// <summary>
/// The ears of the scene, usually on the camera. The most recently enabled listener is the one heard;
/// without one, every sound plays as if it were at the listener (no attenuation, centred).
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Master volume 0..1 of the world's sound.</summary>
    public static float volume
    {
        get => World.Current.Module<AudioSystem>().MasterVolume;
        set => World.Current.Module<AudioSystem>().MasterVolume = value;
    }

    /// <summary>Pauses every sound of the world (time does not advance while paused).</summary>
    public static bool pause
    {
        get => World.Current.Module<AudioSystem>().Paused;
        set => World.Current.Module<AudioSystem>().Paused = value;
    }

    protected internal override void OnEnable() => World.Current.Module<AudioSystem>().AddListener(this);
    protected internal override void OnDisable() => World.Current.Module<AudioSystem>().RemoveListener(this);
}
