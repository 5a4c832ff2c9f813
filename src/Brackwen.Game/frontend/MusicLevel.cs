namespace Brackwen.Game;

/// <summary>Keeps a music source at its own volume times the player's music volume.</summary>
public sealed class MusicLevel : Behaviour
{
    /// <summary>The source's volume at full music volume; taken from the source when it starts.</summary>
    public float fullVolume = -1f;

    private AudioSource? source;

    protected override void Awake()
    {
        source = GetComponent<AudioSource>();
        if (fullVolume < 0f) fullVolume = source?.volume ?? 1f;
    }

    protected override void Update()
    {
        if (source) source!.volume = fullVolume * PlayerOptions.MusicVolume;
    }
}
