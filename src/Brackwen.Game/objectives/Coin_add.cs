#pragma warning disable CS8981 // the class keeps the name the team knows it by

namespace Brackwen.Game;

/// <summary>
/// A money pickup the placement puts on a spot each round: the local player who walks into it (of
/// either team) is credited once, and when the pickup sound has played it disappears for everyone,
/// stored for the room so that a later joiner does not see it either.
/// </summary>
public sealed class Coin_add : Behaviour
{
    public int coins = 100;
    /// <summary>The pickup's networked identifier, the same on every client (255, 256 or 257 by its slot).</summary>
    public int id;
    public AudioSource? audiosource;
    /// <summary>The local player has taken this pickup.</summary>
    public bool inzone;

    private NetworkView? view;
    private bool sent;

    protected override void Awake()
    {
        audiosource = GetComponent<AudioSource>();
        view = GetComponent<NetworkView>();
        if (view != null) id = view.viewID;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        // Credited once: walking out and in again while the sound plays adds nothing more.
        if (inzone || !ObjectiveZone.IsLocal(other)) return;
        inzone = true;
        GameSettings.rc?.coins(coins);
        audiosource?.Play();
    }

    protected override void Update()
    {
        if (!inzone || sent || (audiosource != null && audiosource.isPlaying) || view == null) return;
        sent = true;
        RemoteCalls.destroythisobject.Send(view);
    }

    [RemoteCall]
    public void destroythisobject() => Destroy(gameObject);
}
