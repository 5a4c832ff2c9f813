namespace Brackwen.Engine;

/// <summary>
/// The local player's microphone on the room's voice channel. While it transmits (toggled on, or the
/// push-to-talk key held) it takes one 20 ms frame from the microphone per 20 ms of the host clock,
/// encodes it and sends it to <see cref="group"/>; otherwise it reads the microphone and discards, so
/// that turning it on sends what is said from then on. After a long frame it catches up by at most
/// <see cref="MaxCatchUpFrames"/> frames and skips the rest; what the device held before the
/// recorder started is dropped, and so is a backlog over <see cref="MaxBacklogFrames"/> (a device
/// whose clock runs ahead of the game's), down to <see cref="KeptBacklogFrames"/>, since devices
/// deliver in chunks. So the delay cannot grow.
/// </summary>
public sealed class VoiceRecorder : Behaviour
{
    public const int MaxCatchUpFrames = 5;
    public const int MaxBacklogFrames = 10;
    public const int KeptBacklogFrames = 4;

    private readonly short[] frame = new short[VoiceFormat.FrameSamples];
    private readonly byte[] packet = new byte[VoiceFormat.MaxFrameBytes];
    private VoiceEncoder? encoder;
    private double startedAt = double.NaN;
    private long framesTaken;
    private ushort sequence;
    private bool fresh;

    /// <summary>The transmit toggle (the microphone button).</summary>
    public bool transmit;

    /// <summary>Held by the push-to-talk key: transmits while true, whatever the toggle says.</summary>
    public bool pushToTalk;

    /// <summary>The voice group frames go to: 0 for the whole room.</summary>
    public byte group = VoiceFormat.RoomGroup;

    /// <summary>False when this machine has no microphone: nothing can be transmitted.</summary>
    public bool available => Chat.Microphone != null;

    public bool isTransmitting => (transmit || pushToTalk) && available;

    /// <summary>Loudness 0..1 (root mean square) of the last frame sent; 0 while not transmitting.</summary>
    public float level { get; private set; }

    public long framesSent { get; private set; }

    private static VoiceService Chat => World.Current.Module<VoiceService>();

    protected internal override void OnEnable()
    {
        startedAt = double.NaN;
        framesTaken = 0;
        fresh = true;
    }

    protected internal override void Update()
    {
        var chat = Chat;
        if (chat.Microphone is not { } mic) return;
        if (fresh)
        {
            mic.DropBacklog(0);
            fresh = false;
        }
        // The host's clock, not the frame time, which stops short after a long frame: the device does not.
        double now = Time.State.ClockNow;
        if (double.IsNaN(startedAt)) startedAt = now;
        long due = (long)((now - startedAt) / VoiceFormat.FrameSeconds) - framesTaken;
        if (due > MaxCatchUpFrames)
        {
            Skip(mic, due - MaxCatchUpFrames);
            due = MaxCatchUpFrames;
        }
        bool sending = isTransmitting;
        if (!sending) level = 0;
        for (; due > 0 && mic.Available >= frame.Length; due--)
        {
            int read = mic.Read(frame);
            framesTaken++;
            if (read < frame.Length) frame.AsSpan(read).Clear();
            if (sending) Send(chat);
        }
        if (mic.Available > MaxBacklogFrames * VoiceFormat.FrameSamples) mic.DropBacklog(KeptBacklogFrames * VoiceFormat.FrameSamples);
    }

    private void Skip(IMicrophone mic, long frames)
    {
        framesTaken += frames;
        for (; frames > 0 && mic.Available >= frame.Length; frames--) mic.Read(frame);
    }

    private void Send(VoiceService chat)
    {
        encoder ??= new VoiceEncoder();
        int length = encoder.Encode(frame, packet);
        level = Rms(frame);
        if (length > 0 && chat.Send(group, sequence, packet.AsSpan(0, length))) framesSent++;
        sequence++;
    }

    private static float Rms(ReadOnlySpan<short> samples)
    {
        double sum = 0;
        foreach (var s in samples) sum += (double)s * s;
        return (float)Math.Sqrt(sum / samples.Length) / short.MaxValue;
    }
}
