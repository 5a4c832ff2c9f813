/*
 * Runs a three-player match with a HUD and counts the voice frames that each scripted peer hears.
 * Sound goes from the Hum microphone through VoiceService and the local body's PlayerVoice to the
 * room, and the peers' VoiceReceived handlers note sender and group in heard. The last test goes
 * the other way: a peer sends encoded frames and the speaker on its body here decodes them.
 * Spawned sets the microphone, starts the match and makes the Talk object, in that order.
 */
using Brackwen.Game.Tests.Harness;
using Brackwen.Game.Tests.hud;
using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Game.Tests.player;

/// <summary>The players' Talk objects in a match on simulated time: the local microphone on the room's voice channel, and the others' voices.</summary>
public sealed class PlayerVoiceTests : IDisposable
{
    /// <summary>A microphone that always has a steady hum to give.</summary>
    private sealed class Hum : IMicrophone
    {
        private long at;
        public int SampleRate => VoiceFormat.SampleRate;
        public int Available => int.MaxValue;

        public int Read(Span<short> into)
        {
            // The running counter keeps the 220 Hz wave unbroken from one read to the next. The
            // peak of 8000 is about a quarter of the 16-bit range.
            for (int i = 0; i < into.Length; i++, at++) into[i] = (short)(Math.Sin(at * 2 * Math.PI * 220 / SampleRate) * 8000);
            return into.Length;
        }

        public void DropBacklog(int keep) { }
    }

    private sealed class Chat : Behaviour, IChatFeed
    {
        public IReadOnlyList<ChatMessage> messages => [];
        public bool isTyping { get; set; }
        public bool IsChatMuted => false;
    }

    /// <summary>
    /// At 0.02 seconds a frame, a simulated second is 50 frames, which fits the 45 to 51 voice
    /// frames the tests expect. The three places are for this client and the two peers.
    /// </summary>
    private readonly MatchHarness h = new(new MatchOptions { MaxPlayers = 3, Hud = true, FrameSeconds = 0.02 });
    private readonly Dictionary<string, List<(int Sender, byte Group)>> heard = new();

    /// <summary>
    /// The HUD state is shared between tests, so it is reset before the match as well as after.
    /// </summary>
    public PlayerVoiceTests() => HudWorld.ResetShared();

    public void Dispose()
    {
        HudWorld.ResetShared();
        h.Dispose();
    }

    private VoiceService Voice => h.Host.World.Module<VoiceService>();

    /// <summary>Starts the match with two others, who note every voice frame they hear, and gives the local body its Talk object.</summary>
    private (PlayerNetwork Body, PlayerVoice Talk) Spawned(bool microphone = true)
    {
        // Set before the Talk object exists: with no microphone it gets no recorder.
        if (microphone) Voice.Microphone = new Hum();
        h.SetUpMatch();
        foreach (var nick in new[] { "living", "dead" })
        {
            var peer = h.AddPeer(nick);
            // Each pass has its own list variable, so each handler keeps writing to its own peer's
            // list; Heard empties that list but does not replace it.
            var list = heard[nick] = new();
            peer.Client.VoiceReceived += (sender, group, _, _) => list.Add((sender, group));
        }
        h.RunUntil(() => h.Rc.ourPlayer != null, 8);
        var body = h.Rc.ourPlayer!;
        var talk = CharacterTemplates.AddTalk(body.transform, 1.6f).GetComponent<PlayerVoice>()!;
        h.Frames(2);
        return (body, talk);
    }

    private int Heard(string nick, double seconds)
    {
        // Clearing first leaves just the frames of the given time span in the count.
        heard[nick].Clear();
        h.RunSeconds(seconds);
        return heard[nick].Count;
    }

    [Fact]
    public void Every_character_has_a_Talk_object_whose_speaker_fades_with_distance_like_footsteps()
    {
        foreach (var character in Characters.All)
        {
            var root = CharacterTemplates.Build(character);
            var talk = root.transform.Find(RoomUI.VoiceChild)!.gameObject;
            Assert.Equal(PlayerVoice.TalkTag, talk.tag);
            var source = talk.GetComponent<AudioSource>()!;
            var steps = root.GetComponent<PlayerNetwork>()!.walkingAudio!;
            Assert.Equal((1f, steps.maxDistance, steps.rolloffMode), (source.spatialBlend, source.maxDistance, source.rolloffMode));
            Assert.NotNull(talk.GetComponent<VoiceSpeaker>());
            Assert.NotNull(talk.GetComponent<PlayerVoice>());
            EngineObject.Destroy(root);
        }
    }

    [Fact]
    public void The_toggle_of_the_recorder_the_HUD_finds_sends_the_microphone_to_the_room()
    {
        var (_, talk) = Spawned();
        var recorder = Assert.IsType<TalkRecorder>(RoomUI.voice);
        Assert.Same(talk.Recorder, recorder);
        Assert.Equal(0, Heard("living", 1));

        recorder.TransmitEnabled = true;
        int frames = Heard("living", 1);
        Assert.InRange(frames, 45, 51);
        Assert.All(heard["living"], f => Assert.Equal((h.Me.LocalPlayer!.ActorNumber, VoiceFormat.RoomGroup), f));
        Assert.True(recorder.Recorder.level > 0.1f);

        recorder.TransmitEnabled = false;
        // One frame for voice already under way, so that it does not count in the silent second.
        h.Frames(1);
        Assert.Equal(0, Heard("dead", 1));
    }

    [Fact]
    public void Without_a_microphone_the_player_has_no_recorder()
    {
        var (_, talk) = Spawned(microphone: false);
        Assert.Null(talk.Recorder);
        Assert.Null(RoomUI.voice);
    }

    [Fact]
    public void V_transmits_while_held_and_the_music_pauses_meanwhile_but_not_while_typing_in_the_chat()
    {
        // Made before the match starts, so that RoomUI has it as aSource afterwards.
        var music = new GameObject("Music") { tag = "Music" }.AddComponent<AudioSource>();
        music.clip = AudioClip.Create("tune", new float[8000], 1, 8000);
        music.loop = true;
        music.Play();
        Spawned();
        Assert.Same(music, RoomUI.aSource);

        h.Input.Press(PlayerVoice.PushToTalkKey);
        Assert.InRange(Heard("living", 1), 45, 51);
        Assert.False(music.isPlaying);
        h.Input.Release(PlayerVoice.PushToTalkKey);
        h.Frames(1);
        Assert.Equal(0, Heard("living", 0.5));
        Assert.True(music.isPlaying);

        // A V typed into the chat's line is a letter.
        h.Rc.gameObject.AddComponent<Chat>().isTyping = true;
        h.Input.Press(PlayerVoice.PushToTalkKey);
        Assert.Equal(0, Heard("living", 0.5));
        Assert.True(music.isPlaying);
    }

    [Fact]
    public void A_dead_players_voice_reaches_only_the_dead_who_hear_the_living_too()
    {
        var (body, talk) = Spawned();
        // Stands for a dead listener: its mask has only the dead group's bit. The other peer keeps
        // its default mask and must hear nothing.
        h["dead"].Client.VoiceListen = 1u << PlayerVoice.DeadGroup;
        talk.Recorder!.TransmitEnabled = true;
        body.playerKilled = true;
        h.Frames(2);

        // The newly dead player gains the dead group's bit and keeps bit 0, so it goes on hearing
        // the living.
        Assert.Equal(1u | 1u << PlayerVoice.DeadGroup, Voice.Listen);
        Assert.Equal(1u | 1u << PlayerVoice.DeadGroup, h.Me.VoiceListen);
        Assert.Equal(0, Heard("living", 1));
        Assert.InRange(Heard("dead", 1), 45, 51);
        Assert.All(heard["dead"], f => Assert.Equal(PlayerVoice.DeadGroup, f.Group));
    }

    [Fact]
    public void Another_players_voice_plays_on_its_body_and_is_heard_flat_once_it_is_dead()
    {
        Spawned(microphone: false);
        var living = h["living"];
        int viewId = living.Spawn(MatchHarness.Character(0), new Vector3(5, 0, 5));
        var copy = h.Host.World.Module<NetworkSession>().GetView(viewId)!.GetComponent<PlayerNetwork>()!;
        var talk = CharacterTemplates.AddTalk(copy.transform, 1.6f);
        h.Frames(2);
        var speaker = talk.GetComponent<VoiceSpeaker>()!;
        Assert.Equal(living.Actor, speaker.speakerActor);

        var encoder = new VoiceEncoder();
        var packet = new byte[VoiceFormat.MaxFrameBytes];
        var pcm = new short[VoiceFormat.FrameSamples];
        // One frame of tone is encoded again and again; only the sequence number i grows.
        new Hum().Read(pcm);
        for (ushort i = 0; i < 50; i++)
        {
            // Encode returns the number of bytes written, and just that part of the buffer is
            // sent. One harness frame per packet keeps the 50 packets 0.02 seconds apart.
            living.Client.SendVoice(0, i, packet.AsSpan(0, encoder.Encode(pcm, packet)));
            h.Frames(1);
        }
        // The bound leaves room for up to nine of the 50 packets not being decoded.
        Assert.True(speaker.Receiver.FramesDecoded > 40);
        Assert.Equal(1f, speaker.audioSource!.spatialBlend);
        copy.playerKilled = true;
        h.Frames(1);
        Assert.Equal(0f, speaker.audioSource.spatialBlend);
    }
}
