namespace Brackwen.Engine;

/// <summary>
/// The world's voice chat service: the microphone (none on a machine without one), the speakers of the
/// remote players by actor number, and the room service's voice channel between them. Frames from a
/// player with no speaker in the scene are dropped. Voice never travels as remote calls.
/// </summary>
public sealed class VoiceService : IWorldModule
{
    private readonly Dictionary<int, VoiceSpeaker> speakers = new();
    private World world = null!;
    private uint listen = 1;

    /// <summary>The capture device, set by the platform; null runs without voice of our own.</summary>
    public IMicrophone? Microphone { get; set; }

    /// <summary>The voice groups this client hears, one bit each; group 0 (the whole room) is always heard.</summary>
    public uint Listen { get => listen; set => listen = value | 1; }

    public long FramesSent { get; private set; }
    public long FramesReceived { get; private set; }
    /// <summary>Frames of players who have no speaker here.</summary>
    public long FramesUnrouted { get; private set; }

    public IReadOnlyDictionary<int, VoiceSpeaker> Speakers => speakers;

    public void Attach(World w)
    {
        world = w;
        w.Hooks.NetworkDelivery += ApplyListen;
    }

    // Before the session's own delivery, so frames of this pump are already filtered by the server.
    private void ApplyListen()
    {
        if (world.Module<NetworkSession>().Client is { } client && client.VoiceListen != listen) client.VoiceListen = listen;
    }

    internal void Register(int actor, VoiceSpeaker speaker) => speakers[actor] = speaker;

    internal void Unregister(int actor, VoiceSpeaker speaker)
    {
        if (speakers.TryGetValue(actor, out var known) && ReferenceEquals(known, speaker)) speakers.Remove(actor);
    }

    internal void Receive(int sender, ushort sequence, ReadOnlySpan<byte> payload)
    {
        FramesReceived++;
        if (speakers.TryGetValue(sender, out var speaker) && speaker) speaker.Push(sequence, payload);
        else FramesUnrouted++;
    }

    internal bool Send(byte group, ushort sequence, ReadOnlySpan<byte> payload)
    {
        if (world.Module<NetworkSession>().Client is not { } client || !client.SendVoice(group, sequence, payload)) return false;
        FramesSent++;
        return true;
    }
}
