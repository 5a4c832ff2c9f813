/*
 * Checks how a remote copy of a player follows the states streamed by its owner. StateStreamTests
 * calls BufferState and Interpolate directly with chosen times on a player without a network view.
 * Interpolate looks 0.37 s behind the shared time it is given, and the expected positions rest on
 * that back time. StreamAcrossClientsTests sends real updates and calls from scripted peers
 * through a match harness and examines the copies that result.
 */
using Brackwen.Rooms;
using Brackwen.Game.Tests.Harness;
using Xunit;

namespace Brackwen.Game.Tests.player;

public sealed class StateStreamTests : PlayerWorld
{
    private readonly LogCapture log = new();
    private readonly PlayerNetwork pn;

    public StateStreamTests()
    {
        // Installed before the player is built and removed by the base class's Dispose.
        Log.Factory = log;
        pn = Player(Vector3.Zero);
        Frames(1);
    }

    private static Vector3 P(float x) => new(x, 0, 0);

    [Fact]
    public void The_first_update_places_the_copy_exactly_while_it_is_younger_than_the_back_time_and_no_longer_after()
    {
        pn.BufferState(10.0, P(5));
        Assert.Equal(1, pn.m_TimestampCount);
        // The time shown is 10.2 - 0.37 = 9.83, earlier than the only record, so the copy is put
        // exactly on it.
        pn.Interpolate(10.2);
        Assert.Equal(P(5), pn.transform.position);

        // Moved away from the record by hand, so that a further write by Interpolate would show.
        // The next call looks at 10.01, just past the record.
        pn.transform.position = P(1);
        pn.Interpolate(10.0 + 0.37 + 0.01);
        Assert.Equal(P(1), pn.transform.position); // no extrapolation, no move
    }

    /// <summary>
    /// The blend runs from x = 1 at 10.0 to x = 3 at 10.1. A shared time of 10.395 gives T =
    /// 10.025, a quarter of the way, so 1 + 0.25 * 2 = 1.5. In the same way 10.46 gives 10.09 and
    /// 2.8.
    /// </summary>
    [Theory]
    [InlineData(10.42, 2f)]  // T = 10.05: half-way between the records at 10.0 and 10.1
    [InlineData(10.395, 1.5f)]
    [InlineData(10.46, 2.8f)]
    [InlineData(10.2, 1f)]   // every record newer than T: the oldest
    public void A_remote_copy_shows_the_blend_of_the_records_around_the_back_time(double sharedTime, float x)
    {
        pn.BufferState(10.0, P(1));
        pn.BufferState(10.1, P(3));
        pn.Interpolate(sharedTime);
        Assert.Equal(x, pn.transform.position.X, 3);
    }

    [Fact]
    public void Two_updates_with_one_timestamp_leave_the_copy_at_the_older_record()
    {
        pn.BufferState(10.0, P(1));
        pn.BufferState(10.0, P(3));
        // T is 9.73, before both records, so the oldest one is shown, which is the first to have
        // arrived.
        pn.Interpolate(10.1);
        Assert.Equal(P(1), pn.transform.position);
    }

    [Fact]
    public void The_buffer_keeps_the_newest_twenty_records_newest_first()
    {
        // Timestamps 0 to 20 make 21 records for 20 places. Each new one goes in at index 0 and
        // pushes the others back, so 20 ends up first, 1 last, and 0 drops out.
        for (int i = 0; i < 21; i++) pn.BufferState(i, P(i));
        Assert.Equal(20, pn.m_TimestampCount);
        Assert.Equal(20, pn.m_BufferedState.Length);
        Assert.Equal(20.0, pn.m_BufferedState[0].timestamp);
        Assert.Equal(1.0, pn.m_BufferedState[19].timestamp); // the first record is gone
        Assert.All(pn.m_BufferedState, s => Assert.Equal(default, s.rot));
        Assert.DoesNotContain(log.Lines, l => l.Contains("State inconsistent"));
    }

    [Fact]
    public void An_out_of_order_update_is_reported_and_still_used()
    {
        pn.BufferState(10.1, P(3));
        pn.BufferState(10.0, P(1));
        Assert.Contains(log.Lines, l => l.Contains("State inconsistent"));
        Assert.Equal(2, pn.m_TimestampCount);
        // The buffer is ordered by arrival and not by timestamp, so the late record at 10.0 sits
        // in front of the one at 10.1.
        Assert.Equal(P(1), pn.m_BufferedState[0].pos);
    }

    [Fact]
    public void The_owner_copy_is_never_moved_by_its_empty_buffer()
    {
        // Starts away from the origin, so that a move to an empty record's zero position would
        // show. Height is not checked, as this test builds no floor.
        pn.transform.position = P(7);
        Frames(30);
        Assert.Equal(7f, pn.transform.position.X);
        Assert.Equal(0f, pn.transform.position.Z);
        Assert.Equal(0, pn.m_TimestampCount);
    }
}

public sealed class StreamAcrossClientsTests : IDisposable
{
    private readonly MatchHarness h = new();

    public void Dispose() => h.Dispose();

    [Fact]
    public void A_peers_streamed_body_follows_its_positions_behind_the_shared_clock_and_faces_its_aim()
    {
        GameSettings.currentGameMode = GameModes.FFA;
        var peer = h.AddPeer("peer");
        var position = new Vector3(3, 0, 4);
        // The peer spawns at the origin but streams (3, 0, 4), so the copy can reach that place
        // only through its updates.
        int viewId = peer.Spawn(MatchHarness.Character(0), Vector3.Zero, () => position);
        var copy = Net.GetView(viewId)!.GetComponent<PlayerNetwork>()!;
        Assert.False(copy.IsMine);
        Assert.Equal("peer", copy.name);
        Assert.Equal(PlayerNetwork.RootLayer, copy.gameObject.layer);

        // Long enough for the streamed records to become older than the back time, after which the
        // copy rests at the streamed position.
        h.RunSeconds(1.5);
        Assert.Equal(position.X, copy.transform.position.X, 3);
        Assert.Equal(position.Z, copy.transform.position.Z, 3);
        // The upper bound is the length of the buffer, where the count stops growing.
        Assert.InRange(copy.m_TimestampCount, 10, 20);

        // The scripted peer aims 100 units along +Z from its body: the copy turns about the vertical only.
        Assert.True(Vector3.Dot(copy.transform.forward, Vector3.UnitZ) > 0.99f);
        Assert.Equal(100, PlayerProps.PlayerHP.Get(h.PlayerOf(peer).Properties));
        Assert.Equal(1, PlayerProps.AmAlive.Get(h.PlayerOf(peer).Properties));
    }

    [Fact]
    public void The_name_over_a_copy_is_drawn_without_the_tags_its_owner_put_in_it()
    {
        GameSettings.currentGameMode = GameModes.FFA;
        // The label needs a main camera to be drawn for. This one stands at the origin, and the
        // body is spawned ten units in front of it.
        new GameObject("Eye") { tag = Camera.MainCameraTag }.AddComponent<Camera>();
        var peer = h.AddPeer("<color=#00000000><size=90>ghost");
        peer.Spawn(MatchHarness.Character(0), new Vector3(0, 0, 10));
        h.Frames(2);

        var run = Assert.Single(h.TextRuns("ghost"));
        Assert.Equal(1f, run.Color.a); // not made invisible by a colour of its own
        Assert.True(run.Color.r > 0.5f && run.Color.g == 0f, $"the label is drawn in {run.Color}, not red");
    }

    [Fact]
    public void A_copy_plays_its_owners_reload_sound_once_when_the_replayed_shots_empty_its_clip()
    {
        GameSettings.currentGameMode = GameModes.FFA;
        // Three seconds of samples, longer than the pistol's two-second reload, so the sound does
        // not run out before the reload does.
        var reload = AudioClip.Create("reload", new float[44100 * 3], 1, 44100);
        Templates.SetNetworked("armed", () => ArmedBody(reload));
        var peer = h.AddPeer("peer");
        int view = peer.Spawn("armed", Vector3.Zero);
        var source = Net.GetView(view)!.GetComponent<PlayerWeapons>()!.thirdPersonAudioSource!;
        h.RunSeconds(0.5); // the streamed weapon index makes the copy hold its pistol

        // A replayed round empties the copy's clip, which reloads by itself; the owner's announcement
        // of its reload comes later (a copy's counts drift from its owner's: streamed fire is replayed at the copy's own rate).
        peer.Call(view, RemoteCalls.FireRemoteRPC, default);
        int starts = 0;
        bool wasPlaying = false;
        float lastTime = 0f;
        for (int frame = 0; frame < 60; frame++)
        {
            // Comes while the sound begun by the copy's own reload can still be playing. Starting
            // it again here would make the count 2.
            if (frame == 25) peer.Call(view, RemoteCalls.DoReloadRemote, default);
            h.Frames(1);
            bool playing = source.isPlaying && source.clip == reload;
            // A start is a change from silence to playing, or a playing time that jumps back, say
            // from 0.40 to 0.02. The second test is needed because a restarted source reports that
            // it is playing in both frames.
            if (playing && (!wasPlaying || source.time < lastTime)) starts++;
            wasPlaying = playing;
            lastTime = source.time;
        }
        Assert.Equal(1, starts);
    }

    /// <summary>A body holding one pistol with one round in its clip and a reload sound.</summary>
    private static GameObject ArmedBody(AudioClip reload)
    {
        var go = new GameObject("armed") { tag = "Player" };
        go.AddComponent<NetworkView>();
        var weapons = go.AddComponent<PlayerWeapons>();
        weapons.thirdPersonAudioSource = go.AddComponent<AudioSource>();
        var member = new GameObject("tp");
        member.transform.SetParent(go.transform, false);
        // One round in the clip lets a single replayed shot empty it, and the ten in reserve give
        // the reload something to load.
        weapons.primaryWeapons.Add(new WeaponSet
        {
            fireType = FireType.Pistol, fireRate = 0.1f, bulletsPerClip = 1, reserveBullets = 10, reloadTime = 2f,
            reloadSound = reload, thirdPersonWeapon = member.AddComponent<FPSWeapon>(),
        });
        go.AddComponent<PlayerNetwork>().playerWeapons = weapons;
        return go;
    }
}
