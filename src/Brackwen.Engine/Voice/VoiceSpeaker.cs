namespace Brackwen.Engine;

/// <summary>
/// Plays the voice of the player who owns this object's networked parent through the
/// <see cref="AudioSource"/> beside it, which places it in the world like any other sound. The owner
/// is read from the nearest <see cref="NetworkView"/> up the tree; an object of this client's own
/// player plays nothing.
/// </summary>
public sealed class VoiceSpeaker : Behaviour
{
    private readonly VoiceReceiver receiver = new();
    private AudioSource? source;
    private int actor;

    /// <summary>The actor number whose voice this speaker plays; 0 while it plays none.</summary>
    public int speakerActor => actor;

    /// <summary>True while the player's voice is heard (a talk spurt plays).</summary>
    public bool isSpeaking => receiver.IsPlaying;

    public AudioSource? audioSource => source;
    public VoiceReceiver Receiver => receiver;

    protected internal override void OnEnable()
    {
        source = GetComponent<AudioSource>() ?? gameObject.AddComponent<AudioSource>();
        var view = GetComponentInParent<NetworkView>();
        actor = view == null || view.isMine || view.ownerActorNr <= 0 ? 0 : view.ownerActorNr;
        if (actor == 0) return;
        source.feed = receiver;
        source.Play();
        World.Current.Module<VoiceService>().Register(actor, this);
    }

    protected internal override void OnDisable()
    {
        if (actor != 0) World.Current.Module<VoiceService>().Unregister(actor, this);
        actor = 0;
    }

    internal void Push(ushort sequence, ReadOnlySpan<byte> payload) => receiver.Push(sequence, payload);
}
