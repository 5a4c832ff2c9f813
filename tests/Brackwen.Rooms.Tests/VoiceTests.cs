/*
 * Checks who hears a voice frame and what happens to frames that break a limit, on World's
 * simulated network. Listen subscribes to a client and returns a list that fills as the world
 * runs, so each test subscribes, sends, runs a short while and then inspects the lists. RawPeer
 * stands in where the server must receive a group number that closes the connection.
 */
using Brackwen.Rooms.Protocol;

namespace Brackwen.Rooms.Tests;

public class VoiceTests
{
    private sealed record Heard(int Sender, byte Group, ushort Sequence, byte[] Payload);

    private static List<Heard> Listen(RoomClient c)
    {
        var heard = new List<Heard>();
        // The payload is copied into an array because the record keeps it after the handler has
        // returned.
        c.VoiceReceived += (sender, group, sequence, payload) => heard.Add(new Heard(sender, group, sequence, payload.ToArray()));
        return heard;
    }

    [Fact]
    public void A_frame_reaches_the_other_members_stamped_with_its_speaker_and_not_the_speaker()
    {
        var world = new World();
        var a = world.InRoom("A");
        var b = world.InRoom("B");
        var c = world.InRoom("C");
        var (onA, onB, onC) = (Listen(a), Listen(b), Listen(c));

        Assert.True(a.SendVoice(0, 41, [1, 2, 3]));
        world.Run(0.2);

        Assert.Empty(onA);
        foreach (var heard in new[] { onB, onC })
        {
            var frame = Assert.Single(heard);
            Assert.Equal((a.LocalPlayer!.ActorNumber, (byte)0, (ushort)41), (frame.Sender, frame.Group, frame.Sequence));
            Assert.Equal(new byte[] { 1, 2, 3 }, frame.Payload);
        }
    }

    [Fact]
    public void A_group_is_heard_only_by_the_members_who_listen_to_it()
    {
        var world = new World();
        var dead = world.InRoom("Dead");
        var alsoDead = world.InRoom("AlsoDead");
        var living = world.InRoom("Living");
        // Bit n of the mask stands for group n, so 0b10 selects group 1. Group 0 needs no bit: the
        // living player's frame still reaches both of these.
        dead.VoiceListen = alsoDead.VoiceListen = 0b10;
        // Gives the masks time to reach the server before any frame is sent.
        world.Run(0.2);
        var (onDead, onAlsoDead, onLiving) = (Listen(dead), Listen(alsoDead), Listen(living));

        dead.SendVoice(1, 1, [9]);
        living.SendVoice(0, 1, [8]);
        world.Run(0.2);

        // Sorted, because the two frames come from different speakers and their order of arrival
        // is not under test.
        Assert.Equal([8, 9], onAlsoDead.Select(h => (int)h.Payload[0]).Order());
        Assert.Equal([8], onDead.Select(h => (int)h.Payload[0]));
        Assert.Empty(onLiving);
    }

    [Fact]
    public void A_speaker_who_rejoins_keeps_the_groups_it_hears()
    {
        var world = new World();
        var (dead, network) = world.Interruptible("Dead", options: new RoomOptions { PlayerTtl = 30 });
        var other = world.InRoom("Other");
        dead.VoiceListen = 0b10;
        world.Run(0.2);
        network.Cut(1);
        // First wait for the rejoin to begin. Just after the cut the client may still count as in
        // the room, and the next wait would pass at once.
        Assert.True(world.RunUntil(() => dead.IsRejoining));
        Assert.True(world.RunUntil(() => dead is { InRoom: true, IsRejoining: false }));
        // The mask is not set again after the rejoin, so the single group 1 frame below shows that
        // the earlier choice survived.
        var onDead = Listen(dead);

        other.SendVoice(1, 5, [7]);
        world.Run(0.2);

        Assert.Single(onDead);
    }

    [Fact]
    public void Frames_over_the_size_or_rate_limit_are_dropped_and_the_speaker_stays()
    {
        var world = new World(settings: new ServerSettings { GameVersion = World.Version, MaxVoiceFrameBytes = 100, VoiceBurstFrames = 5 });
        var a = world.InRoom("A");
        var b = world.InRoom("B");
        var onB = Listen(b);
        var refusals = new List<string>();
        a.RequestRefused += refusals.Add;

        // True only says that the frame was sent; the refusal for its size comes back later
        // through RequestRefused.
        Assert.True(a.SendVoice(0, 0, new byte[101]));
        world.Run(0.2);
        Assert.Empty(onB);
        Assert.Contains("101 bytes", Assert.Single(refusals));

        // Forty frames at once: the burst passes, the rest are dropped without a second notice within the second.
        for (ushort i = 0; i < 40; i++) a.SendVoice(0, i, [1]);
        world.Run(0.2);
        // The burst allowance is five; the range leaves room for two more.
        Assert.InRange(onB.Count, 5, 7);
        Assert.Single(refusals);

        // A speaker at the steady rate loses nothing.
        onB.Clear();
        // A quiet second after the forty frames, so the steady run does not start with the burst
        // used up.
        world.Run(1);
        for (ushort i = 0; i < 100; i++)
        {
            a.SendVoice(0, i, [2]);
            // Two steps per frame make 50 frames a second, so the hundred frames take two seconds.
            world.Run(0.02);
        }
        world.Run(0.2);
        Assert.Equal(100, onB.Count);
        Assert.True(a.InRoom);
        Assert.True(a.IsConnected);
    }

    /// <summary>
    /// Unlike an oversized frame, which is dropped while the speaker stays, this group number costs
    /// the sender its connection.
    /// </summary>
    [Theory]
    [InlineData(32, "voice group")]
    public void A_frame_for_a_group_that_cannot_exist_disconnects(byte group, string reason)
    {
        var world = new World();
        var raw = world.Raw();
        raw.Introduce("R");
        raw.JoinRoom("room");
        var w = new WireWriter();
        Codec.EncodeSendVoice(w, group, 0, [1]);
        raw.Send(w.ToArray(), Delivery.Unreliable);
        Assert.True(raw.WaitClosed());
        Assert.Contains(reason, raw.DisconnectReason);
    }

    [Fact]
    public void Voice_outside_a_room_is_not_sent_and_frames_waiting_across_a_leave_are_not_delivered()
    {
        var world = new World();
        var lone = world.Connected("Lone");
        Assert.False(lone.SendVoice(0, 0, [1]));

        var a = world.InRoom("A");
        var b = world.InRoom("B");
        var onB = Listen(b);
        // The frame arrives while B's queue is paused. B leaves before the queue resumes, so the
        // waiting frame belongs to a room B is no longer in.
        b.IsMessageQueueRunning = false;
        a.SendVoice(0, 0, [1]);
        world.Run(0.2);
        b.LeaveRoom();
        b.IsMessageQueueRunning = true;
        world.Run(0.5);
        Assert.Empty(onB);
    }
}
