/*
 * Sends encoded speech from a second room client and measures what reaches a recording audio
 * device. The constructor joins the room, adds the talker and installs the device; a test then
 * places a player with Body and calls Talk, which sends packets, runs frames and returns the
 * loudness of that stretch. The stream position is kept in fields, so successive Talk calls in one
 * test continue one stream without restarting the sequence.
 */
using Brackwen.Engine.Tests.Network;
using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Engine.Tests.Voice;

/// <summary>A remote player's voice from the room's voice channel to the sound card, through its speaker's audio source.</summary>
public sealed class VoiceSpeakerTests : RoomFixture
{
    private sealed class CapturingDevice : IAudioDevice
    {
        public readonly List<float> Samples = new();
        public int SampleRate => 16000;
        public void Write(ReadOnlySpan<float> interleavedStereo) => Samples.AddRange(interleavedStereo.ToArray());

        /// <summary>
        /// Root mean square from an index to the end of the recording. Left and right are separate
        /// entries, so one second at 16000 Hz is 32000 of them. An empty range gives 0, the same as
        /// recorded silence.
        /// </summary>
        public double Rms(int fromSample)
        {
            double sum = 0;
            int n = 0;
            for (int i = fromSample; i < Samples.Count; i++, n++) sum += Samples[i] * Samples[i];
            return n == 0 ? 0 : Math.Sqrt(sum / n);
        }
    }

    private readonly CapturingDevice device = new();
    private readonly RoomClient talker;
    private readonly short[] speech = Speech.Sweep(4);
    private readonly VoiceEncoder encoder = new();
    private readonly byte[] packet = new byte[VoiceFormat.MaxFrameBytes];
    /// <summary>
    /// Seconds of speech due so far, summed over all Talk calls; sequence is the next voice frame
    /// to send.
    /// </summary>
    private double sent;
    private ushort sequence;

    public VoiceSpeakerTests()
    {
        JoinRoom();
        talker = Peer("talker");
        World.Module<AudioSystem>().Device = device;
        new GameObject("ears").AddComponent<AudioListener>();
        Clock.FrameSeconds = 0.01;
    }

    /// <summary>A remote copy of the talker's player, with its speaker on a child, at <paramref name="at"/>.</summary>
    private VoiceSpeaker Body(Vector3 at, int owner)
    {
        var root = new GameObject("body");
        using (World.BeginConstruction())
        {
            var view = root.AddComponent<NetworkView>();
            view.isSceneObject = false;
            view.ownerActorNr = owner;
            // The id is derived from the owner, so a second body for the same owner would get the
            // same id.
            view.viewID = owner * ViewIds.PerActor + 1;
            var talk = new GameObject("Talk");
            talk.transform.SetParent(root.transform, false);
            var source = talk.AddComponent<AudioSource>();
            source.spatialBlend = 1f;
            source.maxDistance = 40f;
            talk.AddComponent<VoiceSpeaker>();
        }
        root.transform.position = at;
        return root.GetComponentInChildren<VoiceSpeaker>()!;
    }

    /// <summary>The talker speaks for <paramref name="seconds"/> while the frames run; returns the loudness heard meanwhile.</summary>
    private double Talk(double seconds)
    {
        int from = device.Samples.Count;
        for (double t = 0; t < seconds; t += Clock.FrameSeconds)
        {
            sent += Clock.FrameSeconds;
            // Sends each voice frame whose start time has passed, so simulated frames and voice
            // frames may differ in length. If the quotient is 2.5, frames 0, 1 and 2 have gone out
            // when the loop ends.
            while (sequence < sent / VoiceFormat.FrameSeconds)
            {
                // The modulus keeps a whole voice frame inside the sweep when the speech loops.
                int at = sequence * VoiceFormat.FrameSamples % (speech.Length - VoiceFormat.FrameSamples);
                int n = encoder.Encode(speech.AsSpan(at, VoiceFormat.FrameSamples), packet);
                talker.SendVoice(0, sequence++, packet.AsSpan(0, n));
            }
            Frames(1);
        }
        return device.Rms(from);
    }

    [Fact]
    public void A_remote_players_voice_plays_from_its_body_and_fades_with_distance()
    {
        var near = Body(new Vector3(1, 0, 0), talker.LocalPlayer!.ActorNumber);
        // The result is discarded so that the start of playback does not lower the measured
        // loudness.
        Talk(0.3);
        double close = Talk(1);
        Assert.True(near.isSpeaking);
        near.transform.root.position = new Vector3(30, 0, 0);
        double far = Talk(1);

        Assert.True(close > 0.05, $"heard at 1 m: {close:F3}");
        Assert.InRange(far / close, 0.01, 0.1);
        Assert.Equal(0, World.Module<VoiceService>().FramesUnrouted);
    }

    [Fact]
    public void A_muted_speaker_is_silent_yet_keeps_time_and_plays_on_when_unmuted()
    {
        var speaker = Body(new Vector3(1, 0, 0), talker.LocalPlayer!.ActorNumber);
        Talk(0.3);
        speaker.audioSource!.mute = true;
        double muted = Talk(1);
        int decodedWhileMuted = speaker.Receiver.FramesDecoded;
        speaker.audioSource.mute = false;
        double heard = Talk(1);

        Assert.Equal(0, muted);
        // The count also includes frames decoded during the 0.3 seconds before muting.
        Assert.True(decodedWhileMuted > 40, $"{decodedWhileMuted} frames decoded while muted");
        Assert.True(heard > 0.05);
        Assert.Equal(0, speaker.Receiver.FramesDropped);
    }

    [Fact]
    public void Frames_of_a_player_with_no_body_here_are_dropped_and_the_local_players_own_body_plays_nothing()
    {
        var own = Body(Vector3.Zero, me.LocalPlayer!.ActorNumber);
        Talk(1);
        Assert.Equal(0, own.speakerActor);
        // Measures from sample 0, so a sound at any moment of the test would fail it.
        Assert.Equal(0, device.Rms(0));
        Assert.True(World.Module<VoiceService>().FramesUnrouted > 40);
    }
}
