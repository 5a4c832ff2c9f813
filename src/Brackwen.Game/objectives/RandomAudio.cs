namespace Brackwen.Game;

/// <summary>
/// The menu music: random tracks of the soundtrack one after another, once the player has chosen a
/// language (<see cref="ConnectMenu.TruePlayMusic"/>). A track may follow itself.
/// </summary>
public sealed class RandomAudio : Behaviour
{
    public AudioClip[] soundtrack = [];
    public AudioSource? MusicMenue;
    /// <summary>The music source, for the menu to start when a language is accepted.</summary>
    public static AudioSource? MusicMenu;

    protected override void Awake()
    {
        MusicMenu = MusicMenue;
        if (MusicMenue && !MusicMenue!.isPlaying) MusicMenue.clip = RandomTrack();
    }

    protected override void Update()
    {
        if (!MusicMenue || MusicMenue!.isPlaying) return;
        MusicMenue.clip = RandomTrack();
        if (ConnectMenu.TruePlayMusic) MusicMenue.Play();
    }

    private AudioClip? RandomTrack() => soundtrack.Length == 0 ? null : soundtrack[Rng.Range(0, soundtrack.Length)];
}
