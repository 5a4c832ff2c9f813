/*
 * Checks how the killer is chosen, when and where bodies spawn and are removed, and how the scene
 * is prepared for a match. Many tests start from ThreePlayersWithTheHostAsMaster, where a peer is
 * master and this client only follows: the host sends a KillerPick or writes the game status, and
 * the test runs time until RoomController reacts. SpawnAfterStart covers the step from the Running
 * status to a body. The rules for spawn indices, name tags and map scenes are static methods,
 * tested without a room.
 */
using Brackwen.Game.Tests.Harness;
using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Game.Tests.match;

public sealed class KillerAndSpawnTests : IDisposable
{
    private MatchHarness h = null!;

    public void Dispose() => h?.Dispose();

    // The host joins first and is master; "amy" joins last but sorts first.
    private void ThreePlayersWithTheHostAsMaster()
    {
        // PeersBefore puts the host in the room ahead of this client, which makes the host master.
        // Its set-up is written before SetUpMatch so that this client finds a status when it
        // starts.
        h = new MatchHarness(new MatchOptions { PeersBefore = ["host"] });
        h["host"].WriteMasterSetUp();
        h.SetUpMatch();
        // The second argument is the user id. The others here have ids of the form "u-name", so a
        // bare "amy" sorts before them although she joined last.
        h.AddPeer("amy", "amy");
        h.Frames(2);
    }

    /// <summary>
    /// With an empty id the index alone decides, counted in the sorted list and not in the order of
    /// joining: index 0 is "amy", the last to join.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void A_killer_pick_without_a_user_id_names_the_one_at_the_index_of_the_ordinally_sorted_ids(int index)
    {
        ThreePlayersWithTheHostAsMaster();
        h["host"].CallController(RemoteCalls.make_monster, new KillerPick(index, ""));
        h.RunUntil(() => h.Rc.you_are_monster != null, 1);
        var sorted = new[] { "amy", "u-host", "u-me" };
        Assert.Equal(sorted, h.Rc.list_of_players);
        Assert.Equal(sorted[index], h.Rc.you_are_monster);
    }

    [Fact]
    public void A_pick_names_the_chosen_user_id_where_this_clients_list_differs_from_the_masters()
    {
        ThreePlayersWithTheHostAsMaster();
        // The master drew index 1 of a list that still held a player this client has already seen leave.
        h["host"].CallController(RemoteCalls.make_monster, new KillerPick(1, "u-me"));
        h.RunUntil(() => h.Rc.you_are_monster != null, 1);
        // Index 1 means "u-host" in this client's list, so only the id in the pick can lead to
        // "u-me".
        Assert.Equal("u-host", h.Rc.list_of_players[1]);
        Assert.Equal("u-me", h.Rc.you_are_monster);
        Assert.True(h.Rc.IsLocalKiller);
    }

    /// <summary>
    /// An argument below 0 stands for a call without arguments; a user id, where given, is sent as
    /// a second one.
    /// </summary>
    [Theory]
    [InlineData(nameof(RoomController.make_monster), 0, "amy")]
    [InlineData(nameof(RoomController.SetAll), 5, null)]
    [InlineData(nameof(RoomController.StartMonsterWin), -1, null)]
    [InlineData(nameof(RoomController.PickNewPlayerPun), -1, null)]
    public void The_masters_decisions_are_not_taken_from_another_client(string call, int argument, string? userId)
    {
        ThreePlayersWithTheHostAsMaster();
        // Taken before the call, so that a SetAll that got through would show as a changed wait.
        int waiting = h.Rc.Timeofwaiting;
        if (argument < 0) h["amy"].CallControllerRaw(call, CallTarget.All);
        else if (userId != null) h["amy"].CallControllerRaw(call, CallTarget.All, argument, userId);
        else h["amy"].CallControllerRaw(call, CallTarget.All, argument);
        h.Frames(10);
        Assert.Null(h.Rc.you_are_monster);
        Assert.Equal(waiting, h.Rc.Timeofwaiting);
        Assert.False(RoomController.MatchStartAgain);
        Assert.Contains(h.Logs.Lines, l => l.Contains($"'{call}'") && l.Contains($"from #{h["amy"].Actor} dropped") && l.Contains("MasterOnly"));
    }

    /// <summary>
    /// No peer was there before, so this client is master and makes the pick itself. The peers work
    /// out the killer from the last pick they received.
    /// </summary>
    [Fact]
    public void Every_client_agrees_on_the_killer_the_master_picks()
    {
        h = new MatchHarness(new MatchOptions { MaxPlayers = 4 });
        h.SetUpMatch();
        h.AddPeer("Zed", "Zed");
        h.AddPeer("amy", "amy");
        h.AddPeer("bob", "u-bob");
        h.RunUntil(() => h.Rc.currentGameStatus == GameStatuses.Running, 1);
        h.Frames(2);

        Assert.NotNull(h.Rc.you_are_monster);
        foreach (var p in h.Peers.Values) Assert.Equal(h.Rc.you_are_monster, p.KillerByLastPick());
        var pick = h["amy"].Calls.Last(c => c.Method == RemoteCalls.make_monster.Name);
        Assert.Equal(h.Rc.list_of_players[pick.Args[0].AsInt], pick.Args[1].AsString); // the index still names the same player
        // Ordinal order compares character codes, so the capital "Z" comes before the small "a".
        Assert.Equal(["Zed", "amy", "u-bob", "u-me"], h.Rc.list_of_players);
    }

    [Fact]
    public void A_pick_index_outside_the_room_names_nobody_and_the_client_goes_on()
    {
        ThreePlayersWithTheHostAsMaster();
        h["host"].CallController(RemoteCalls.make_monster, new KillerPick(1, ""));
        // A valid killer has to be in place first; otherwise the null awaited below would already
        // hold and prove nothing.
        h.RunUntil(() => h.Rc.you_are_monster != null, 1);

        // With three players the valid indices are 0 to 2, so 3 is the first one too high and -1
        // the first too low.
        h["host"].CallController(RemoteCalls.make_monster, new KillerPick(3, ""));
        h["host"].CallController(RemoteCalls.make_monster, new KillerPick(-1, ""));
        h.RunUntil(() => h.Rc.you_are_monster == null, 1);
        Assert.Contains(h.Logs.Lines, l => l.Contains("killer index 3 outside the 3 players"));
        h.Frames(5);
        Assert.True(h.Rc.doneSetup);
    }

    /// <summary>
    /// Needs a harness with a peer named "host". It writes the Running status as that peer and
    /// waits for the body, which takes about four seconds, hence the limit of 6.
    /// </summary>
    private PlayerNetwork SpawnAfterStart()
    {
        h["host"].SetRoomProperties(new PropertyChanges().With(RoomProps.GameStatus, GameStatuses.Running));
        h.RunUntil(() => h.Rc.ourPlayer != null, 6);
        return h.Rc.ourPlayer!;
    }

    /// <summary>
    /// Reads the template from the room's record of the object, found by its view id, so it tells
    /// what was created over the network and not what was asked for.
    /// </summary>
    private string MyBodyTemplate() => h.Me.Objects[h.Rc.ourPlayer!.GetComponent<NetworkView>()!.viewID].Template;

    [Fact]
    public void The_killer_spawns_from_its_table_template_at_the_first_killer_point_and_later_as_a_survivor_without_the_tag()
    {
        ThreePlayersWithTheHostAsMaster();
        // The two choices differ so that the body shows which one was used: killer choice 3 leads
        // to character 7 through the table, survivor choice 4 to character 4.
        SettingsStore.SetInt(SettingsKeys.SelectedMonster, 3);
        SettingsStore.SetInt(SettingsKeys.SelectedPlayer, 4);
        h["host"].CallController(RemoteCalls.make_monster, new KillerPick(2, "u-me")); // "u-me" sorts last
        h.RunUntil(() => h.Rc.IsLocalKiller, 1);

        double statusAt = h.Now;
        var body = SpawnAfterStart();
        Assert.InRange(h.Now - statusAt, 3.9, 4.3); // four seconds after the preparation
        Assert.Equal(MatchHarness.Character(7), MyBodyTemplate());
        Assert.Equal(MatchHarness.MonsterPoint(0), body.transform.position);
        Assert.Equal("me(JS)", h.Me.NickName);
        Assert.Equal(-1, h.Rc.currentRespawnTime);

        // A new killer: "amy" now; every team-1 client respawns after the 8-second picture.
        h["host"].CallController(RemoteCalls.make_monster, new KillerPick(0, "amy"));
        // Sent after the new pick, so that this client already knows it is no longer the killer
        // when it respawns.
        h["host"].CallController(RemoteCalls.PickNewPlayerPun);
        h.RunUntil(() => h.Rc.JasonLeaved!.enabled, 1);
        h.RunSeconds(7.5);
        // Still inside the eight seconds of the picture, so the old body must be in place.
        Assert.Same(body, h.Rc.ourPlayer);
        // Waits for a body other than the old one, since ourPlayer may still hold that one or be
        // null in between.
        h.RunUntil(() => h.Rc.ourPlayer != null && h.Rc.ourPlayer != body, 6);
        Assert.False(h.Rc.JasonLeaved!.enabled);
        Assert.Equal(MatchHarness.Character(4), MyBodyTemplate());
        Assert.Equal("me", h.Me.NickName);
        var p = h.Rc.ourPlayer!.transform.position;
        // The same three places that FfaSpawnIndex gives for two points a side: 0 and 1 in the
        // first list, then 2 as the first of the second list.
        Assert.Contains(p, new[] { MatchHarness.TeamAPoint(0), MatchHarness.TeamAPoint(1), MatchHarness.TeamBPoint(0) });
        Assert.True(body == null, "the previous body was removed through the room service");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_delayed_removal_after_a_death_or_an_escape_removes_that_body_not_the_next_one(bool escaped)
    {
        ThreePlayersWithTheHostAsMaster();
        var first = SpawnAfterStart();
        // The first argument is a team or, when negative, the actor number of the killer with its
        // sign turned.
        if (escaped) h.Rc.PrepareRespawn(Teams.A, false, true);
        else h.Rc.PrepareRespawn(-h["host"].Actor, false, true); // what the kill handling asks for
        h.RunSeconds(10);
        Assert.Equal(escaped, first == null); // a dead body stays to be watched

        h.Rc.PrepareRespawn(Teams.A, true, false); // a new killer: every team-1 client respawns
        h.RunUntil(() => h.Rc.ourPlayer != null, 6);
        var second = h.Rc.ourPlayer!;
        // Long enough for a removal still pending from the first body to come due while the second
        // one is in use.
        h.RunSeconds(25);
        Assert.True(second != null, "the next body was removed with the previous one");
        Assert.Same(second, h.Rc.ourPlayer);
    }

    [Fact]
    public void A_death_hands_the_overview_camera_to_the_killers_body_which_it_then_circles()
    {
        h = new MatchHarness(new MatchOptions { MaxPlayers = 2 });
        h.SetUpMatch();
        var look = h.Rc.cameraMouseLook!;
        // No target before the death, so the one found later must come from PrepareRespawn.
        Assert.Null(look.target);
        var other = h.AddPeer("other");
        h.RunUntil(() => h.Rc.ourPlayer != null, 6);
        // Placed far from the origin so that the camera has a way to travel before it reaches its
        // target.
        other.Spawn(MatchHarness.Character(1), new Vector3(30, 0, 30));
        var killer = Assert.Single(h.Rc.otherPlayers);

        h.Rc.PrepareRespawn(-other.Actor, false, false); // what the kill handling asks for
        Assert.Same(killer.transform, look.target);
        Assert.True(h.Rc.welcomeCamera!.activeSelf);
        Assert.True(h.Rc.SpectatorCamControl!.activeSelf);
        h.RunSeconds(1.5);
        Assert.True(look.reachedTarget);
        // Once arrived, the camera keeps its set distance from the body; the check after it rules
        // out a distance so small that sitting on the target would pass.
        Assert.Equal(look.distance, Vector3.Distance(h.Rc.welcomeCamera.transform.position, killer.transform.position), 0.2f);
        Assert.True(look.distance > 1f);
    }

    [Fact]
    public void A_client_set_up_before_the_master_wrote_a_status_waits_for_the_start()
    {
        h = new MatchHarness(new MatchOptions { PeersBefore = ["host"] });
        h.SetUpMatch();
        // Longer than the four seconds a spawn takes, so a client that did not wait for the status
        // would have a body by now.
        h.RunSeconds(6);
        Assert.Null(h.Rc.ourPlayer);
        Assert.Equal(-1, h.Rc.currentRespawnTime);

        h["host"].WriteMasterSetUp();
        h.RunSeconds(6);
        // The master's set-up alone does not start the match; the body appears only after the
        // Running status that SpawnAfterStart writes.
        Assert.Null(h.Rc.ourPlayer);
        SpawnAfterStart();
    }

    [Theory]
    [InlineData(99)]
    [InlineData(-1)]
    public void A_killer_choice_outside_the_table_reuses_the_last_template(int selected)
    {
        ThreePlayersWithTheHostAsMaster();
        SettingsStore.SetInt(SettingsKeys.SelectedPlayer, 5);
        // Spawns as a survivor first, so that there is a last template, character 5, to fall back
        // on.
        SpawnAfterStart();
        Assert.Equal(MatchHarness.Character(5), MyBodyTemplate());

        SettingsStore.SetInt(SettingsKeys.SelectedMonster, selected);
        h["host"].CallController(RemoteCalls.make_monster, new KillerPick(2, "u-me"));
        h.RunUntil(() => h.Rc.IsLocalKiller, 1);
        // Called directly to skip the wait. Only the template falls back: the body still appears
        // at the killer's point.
        h.Rc.SpawnPlayer(Teams.A);
        Assert.Equal(MatchHarness.Character(5), MyBodyTemplate());
        Assert.Equal(MatchHarness.MonsterPoint(0), h.Rc.ourPlayer!.transform.position);
    }

    /// <summary>
    /// The index runs over both lists joined, without the last point. With 2 and 2 there are four
    /// points and 0 to 2 come up; with 3 and 4 there are seven and 0 to 5 come up. A single point,
    /// as with 1 and 0, is still used.
    /// </summary>
    [Theory]
    [InlineData(2, 2, new[] { 0, 1, 2 })]
    [InlineData(1, 1, new[] { 0 })]
    [InlineData(1, 0, new[] { 0 })]
    [InlineData(0, 3, new[] { 0, 1 })]
    [InlineData(3, 4, new[] { 0, 1, 2, 3, 4, 5 })]
    public void The_free_for_all_index_covers_both_lists_but_never_the_last_point(int a, int b, int[] expected)
    {
        // The fixed seed makes the draws repeat from run to run, and 2000 of them are plenty to
        // meet every index that can come up.
        Rng.InitState(7);
        var seen = new SortedSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(RoomController.FfaSpawnIndex(a, b));
        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// Four points give 0 to 2 and two points give only 0, while a single point has to be used
    /// because there is no other.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 0 })]
    [InlineData(2, new[] { 0 })]
    [InlineData(4, new[] { 0, 1, 2 })]
    public void A_team_list_never_gives_its_last_point_unless_it_has_only_one(int count, int[] expected)
    {
        Rng.InitState(7);
        var seen = new SortedSet<int>();
        for (int i = 0; i < 500; i++) seen.Add(RoomController.TeamSpawnIndex(count));
        Assert.Equal(expected, seen);
    }

    /// <summary>
    /// Adding leaves a name that already ends in the tag as it is; removing takes out every
    /// occurrence, also one at the front.
    /// </summary>
    [Theory]
    [InlineData("Bob", true, "Bob(JS)")]
    [InlineData("Bob(JS)", true, "Bob(JS)")]
    [InlineData("Bob(JS)", false, "Bob")]
    [InlineData("(JS)Bob(JS)", false, "Bob")]
    public void The_killer_tag_is_added_once_and_removed_entirely(string nick, bool killer, string expected) =>
        Assert.Equal(expected, RoomController.TaggedNickName(nick, killer));

    [Fact]
    public void Scene_set_up_sorts_spawn_points_by_prefix_and_places_escape_zones()
    {
        h = new MatchHarness(new MatchOptions { MonsterSpawns = 1, TeamASpawns = 2, TeamBSpawns = 1, SurviveSpots = 2 });
        // SetUpMatch is not used here: the map is built by hand so that objects can be added
        // before the scene set-up reads it.
        var map = MatchHarness.BuildMap(h.Options);
        var spawns = map.transform.Find(MatchSceneSetup.SpawnPoints)!;
        // The first of these names begins with the prefix and is taken; the second holds the same
        // words in another order and must be left out.
        new GameObject("MonsterSpawn7").transform.SetParent(spawns, false);
        new GameObject("SpawnMonster").transform.SetParent(spawns, false);
        var ladders = new[] { "LadderA", "LadderB" }.Select(name =>
        {
            var ladder = new GameObject(name);
            ladder.transform.SetParent(map.transform.Find(MatchSceneSetup.Ladders)!, false);
            return ladder.AddComponent<BoxCollider>();
        }).ToList();
        var rc = MatchSceneSetup.Run(MatchHarness.ControllerTemplate, null, MatchHarness.SurviveSpotTemplate)!;
        h.Frames(1);
        Assert.All(ladders, box => Assert.True(box.GetComponent<LadderScript>() != null && box.isTrigger, "climbable"));

        Assert.Equal(["MonsterSpawn0", "MonsterSpawn7"], rc.MonsterSpawnPoints.Select(t => t.gameObject.name));
        Assert.Equal(2, rc.teamASpawnPoints.Count);
        Assert.Single(rc.teamBSpawnPoints);
        Assert.Equal(map.transform.Find(MatchSceneSetup.WelcomeCamera)!.position, rc.transform.position);
        Assert.Equal("Respawn", rc.gameObject.tag);
        // The controller has a fixed view id, the one that calls to it are addressed to, rather
        // than one handed out on creation.
        Assert.Equal(RemoteCalls.ControllerViewId, rc.GetComponent<NetworkView>()!.viewID);
        // The zones are found among the untagged objects by their Survived component, and each
        // must point back to this controller.
        var zones = GameObject.FindGameObjectsWithTag(GameObject.Untagged).Select(g => g.GetComponent<Survived>()).Where(z => z != null).ToList();
        Assert.Equal(2, zones.Count);
        Assert.All(zones, z => Assert.Same(rc, z!.rc));
    }

    [Fact]
    public void A_scene_without_its_reference_points_is_not_set_up_and_says_why()
    {
        // Only the harness is built, without a map, so the first run finds no reference points at
        // all.
        h = new MatchHarness();
        Assert.Null(MatchSceneSetup.Run(MatchHarness.ControllerTemplate, null, null));
        Assert.Contains(h.Logs.Lines, l => l.Contains("\"_ReferencePoints\""));
        var refs = new GameObject(MatchSceneSetup.ReferencePoints);
        // Now the parent object exists with one of its children, which leads to the second refusal
        // and a different message.
        new GameObject(MatchSceneSetup.WelcomeCamera).transform.SetParent(refs.transform, false);
        Assert.Null(MatchSceneSetup.Run(MatchHarness.ControllerTemplate, null, null));
        Assert.Contains(h.Logs.Lines, l => l.Contains("lacks one of"));
    }

    /// <summary>
    /// Index 3 is refused between two accepted ones, so the check cannot be a plain range.
    /// </summary>
    [Theory]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, true)]
    [InlineData(99, false)] // no map has its scene there
    [InlineData(1, false)]
    public void Only_the_scenes_of_the_maps_are_set_up(int buildIndex, bool match) =>
        Assert.Equal(match, MatchSceneSetup.IsMatchScene(buildIndex));
}
