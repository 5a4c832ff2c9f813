/*
 * Sets up maps and character templates as a match does and checks what play relies on: scene
 * names, standing room, wired bodies, movement, translated text and the opening tutorial. SetUpMap
 * is the way in for the map tests: it makes the harness, sets the language, registers the content,
 * loads the scene, runs MatchSceneSetup and waits for doneSetup. Tests that need a live player
 * then add a peer to fill a room for two and wait for ourPlayer. The template tests only register
 * the content and instantiate bodies. Language and key bindings are static, so a test that changes
 * a key must put it back.
 */
using Brackwen.Game.Tests.Harness;
using Xunit;

namespace Brackwen.Game.Tests.content;

/// <summary>The maps and templates as a match uses them: set up by the match-scene set-up in a real room.</summary>
public sealed class MatchContentTests : IDisposable
{
    /// <summary>
    /// Every layer except the trigger layer: the shift makes that layer's single bit and the
    /// complement clears it. Probes with this mask meet floors and walls, not trigger volumes.
    /// </summary>
    private const int LevelLayers = ~(1 << MapScene.TriggerLayer);
    /// <summary>
    /// Stays null in tests that only build templates and never call SetUpMap, hence the null check
    /// in Dispose.
    /// </summary>
    private MatchHarness h = null!;

    /// <summary>
    /// One row for each map in the game, so a newly added map is covered without a change here.
    /// </summary>
    public static TheoryData<string> MapNames => new(Maps.All.Select(m => m.Name));

    public void Dispose() => h?.Dispose();

    /// <summary>The map loaded as its scene and set up with the content's own templates.</summary>
    private RoomController SetUpMap(string map, byte maxPlayers = 5, int language = 1)
    {
        h = new MatchHarness(new MatchOptions { MaxPlayers = maxPlayers });
        Language.Index = language;
        GameContent.RegisterMatchContent();
        SceneManager.LoadScene(map);
        // Gives the load a frame to take effect before the set-up looks for objects in the scene.
        h.Frames(1);
        var rc = MatchSceneSetup.Run(MainMenuScene.RoomControllerTemplate, MainMenuScene.BuySpotTemplate, MainMenuScene.SurviveSpotTemplate);
        Assert.NotNull(rc);
        // Run returns before the controller has finished, so callers get it only once doneSetup is
        // true.
        h.RunUntil(() => rc!.doneSetup, 2);
        return rc!;
    }

    /// <summary>
    /// Needs the map's scene to be loaded. A missing group throws here, which fails the test that
    /// asked for it.
    /// </summary>
    private static IEnumerable<Transform> Group(string name) =>
        GameObject.Find(MatchSceneSetup.ReferencePoints)!.transform.Find(name)!.Children;

    [Theory]
    [MemberData(nameof(MapNames))]
    public void Each_map_gives_the_set_up_every_name_it_needs(string map)
    {
        var rc = SetUpMap(map);

        Assert.Equal(map, SceneManager.GetActiveScene().name);
        Assert.True(rc.MonsterSpawnPoints.Count >= 2);
        Assert.True(rc.teamASpawnPoints.Count + rc.teamBSpawnPoints.Count >= 8);
        Assert.All(new object?[] { rc.monster_win, rc.players_survived, rc.Player_Die, rc.JasonLeaved, rc.SpectatorCamControl, rc.MatchEnd, rc.WaitUI, rc.TimeWaiting, rc.PingisHigh, rc.TheyLeaved },
            Assert.NotNull);
        Assert.NotNull(rc.ResultText);
        Assert.Same(rc.screens, MatchScreens.InScene());
        Assert.True(rc.playersconnected.Length >= 7);
        for (int i = 0; i < rc.playersconnected.Length; i++)
        {
            Assert.NotNull(rc.playersconnected[i].GetComponent<Image>());
            Assert.NotNull(rc.SlotText(i));
        }
        Assert.All(Group(MatchSceneSetup.Ladders), l => Assert.NotNull(l.GetComponent<LadderScript>()));
        Assert.NotEmpty(Group(MatchSceneSetup.Ladders));
        var zones = EngineObject.FindObjectsOfType<Survived>();
        // Each survive spot must have become exactly one zone, and the checks below tie every zone
        // to this controller and to its own image.
        Assert.Equal(Group(MatchSceneSetup.SurviveSpots).Count(), zones.Count);
        Assert.All(zones, z => Assert.Same(rc, z.rc));
        Assert.All(zones, z => Assert.NotNull(z.Survivedimg));
        // Each objective item of the map draws distinct spots of its group.
        var objectives = Maps.ByName(map)!.Objectives;
        Assert.NotEmpty(objectives);
        foreach (var item in objectives)
            Assert.True(Group(item.SpotGroup).Count() >= item.Spots, $"{item.SpotGroup} holds fewer than the {item.Spots} spots '{item.Id}' needs");
        // The set-up may log a problem instead of throwing, so any log line containing "fail", in
        // whatever case, fails the test.
        Assert.DoesNotContain(h.Logs.Lines, l => l.Contains("fail", StringComparison.OrdinalIgnoreCase));
    }

    [Theory]
    [MemberData(nameof(MapNames))]
    public void Spawn_points_and_ladders_stand_on_walkable_ground_with_room_for_a_player(string map)
    {
        SetUpMap(map);
        // A climber stands in the ladder's volume, in front of the wall the ladder leans on.
        var points = Group(MatchSceneSetup.SpawnPoints).Select(p => (p.name, position: p.position))
            .Concat(Group(MatchSceneSetup.Ladders).Select(l => (l.name, position: l.TransformPoint(l.GetComponent<BoxCollider>()!.center with { Y = 0f }))));
        // A ladder's point is the centre of its box with the local Y set to 0, which puts it level
        // with the ladder's origin instead of halfway up.
        Assert.All(points, p =>
        {
            var at = p.position;
            // The ray starts 0.5 m above the point and runs 1 m down, so a floor up to 0.5 m above
            // or below the point is accepted.
            Assert.True(Physics.Raycast(at + Vector3.UnitY * 0.5f, -Vector3.UnitY, out var hit, 1f, LevelLayers, QueryTriggerInteraction.Ignore),
                $"{p.name} at {at} has no floor under it");
            // The Y of a unit normal is the cosine of the slope, so 0.7 allows ground up to about
            // 45 degrees.
            Assert.True(hit.normal.Y > 0.7f, $"{p.name} stands on a slope");
            // The two heights are the centres of the end spheres, so with radius 0.38 the capsule
            // reaches from 0.12 m to 1.98 m above the point. The gap at the bottom keeps the floor
            // itself from counting as an obstacle.
            Assert.False(Physics.CheckCapsule(at + Vector3.UnitY * 0.5f, at + Vector3.UnitY * 1.6f, 0.38f, LevelLayers, QueryTriggerInteraction.Ignore),
                $"{p.name} at {at} is inside something solid");
        });
    }

    [Fact]
    public void The_controller_lists_the_characters_survivors_at_0_3_4_5_and_killers_elsewhere_among_the_first_thirteen()
    {
        var rc = SetUpMap(Maps.All[0].Name);
        Assert.True(rc.randomplayer.Length >= 13);
        for (int i = 0; i < rc.randomplayer.Length; i++)
        {
            // Bodies are placed 5 m apart going down from -100, the third at -110, which keeps
            // them clear of the map and of each other.
            var body = Templates.Instantiate(rc.randomplayer[i], new Vector3(0f, -100f - 5f * i, 0f), Quaternion.Identity);
            // Only the first thirteen places have a fixed split between survivors and killers;
            // later ones may hold either.
            if (i < 13) Assert.Equal(MatchHarness.SurvivorIndices.Contains(i) ? "Player" : "monster", body.tag);
        }
        Assert.Equal(Characters.TemplateNames, rc.randomplayer);
        Assert.Equal("Respawn", rc.tag);
        Assert.Equal(RemoteCalls.ControllerViewId, rc.GetComponent<NetworkView>()!.viewID);
        Assert.Equal(RotationAxes.MouseOrbit, rc.welcomeCamera!.GetComponent<FPSMouseLook>()!.axes);
        Assert.NotNull(rc.welcomeCamera.GetComponentInChildren<CameraCollision>());
    }

    [Fact]
    public void Every_template_has_its_rig_hit_zones_and_its_characters_weapons_wired()
    {
        GameContent.RegisterMatchContent();
        foreach (var character in Characters.All)
        {
            string name = character.Id;
            var body = Templates.Instantiate(name, Vector3.Zero, Quaternion.Identity);
            var pn = body.GetComponent<PlayerNetwork>()!;
            var move = body.GetComponent<FPSController>()!;
            var weapons = pn.playerWeapons!;
            Assert.All(new object?[] { pn.soldierAnimation, pn.firstPersonView, pn.playerAudio, pn.walkingAudio, pn.JasonAudio, pn.diesound, pn.hitSound,
                move.firstPersonView, move.playerCamera, move.head_postion, weapons.playerCamera, weapons.firstPersonAudioSource, weapons.thirdPersonAudioSource,
                weapons.bloodParticles, body.GetComponent<CharacterController>(), body.GetComponent<NetworkView>() }, Assert.NotNull);
            Assert.NotNull(weapons.playerCamera!.GetComponent<Camera>());
            Assert.NotNull(pn.soldierAnimation!.transform.Find("Hips/Spine/Spine2"));
            foreach (var zones in new[] { pn.headHitBoxes, pn.torsoHitBoxes, pn.limbsHitBoxes })
            {
                // Each zone must lie under the animated rig, or it would stay behind when the body
                // moves and shots would miss the visible limb.
                Assert.NotEmpty(zones);
                Assert.All(zones, z => Assert.True(z.transform.IsChildOf(pn.soldierAnimation.transform)));
            }
            // The eye sits inside the head zone, so the player's own shots and stand-up test start clear of its body.
            Assert.True(pn.headHitBoxes[0].bounds.Contains(weapons.playerCamera.position), $"{name}: the camera is outside the head");

            Assert.Equal(character.Health, pn.health);
            var sets = weapons.primaryWeapons.Concat(weapons.secondaryWeapons).Concat(weapons.specialWeapons).ToList();
            // The sets are the loadout's weapons in slot order, each knowing its place in the combined list.
            Assert.Equal(character.Loadout.All, sets.Select(s => s.def));
            Assert.All(sets, s =>
            {
                Assert.NotNull(s.firstPersonWeapon);
                Assert.NotNull(s.thirdPersonWeapon);
                Assert.NotNull(s.thirdPersonWeapon!.FirePoint);
                // The index counts through primary, secondary and special weapons as one list, so
                // it must match the order in which they are joined above.
                Assert.Equal(sets.IndexOf(s), s.thirdPersonWeapon.weaponIndex);
                Assert.Equal(s.def!.Clip, s.bulletsPerClip);
            });
            var types = sets.Select(s => s.fireType).ToHashSet();
            if (body.CompareTag("Player"))
            {
                // A survivor's loadout must cover every fire type, and Single also fails if it
                // holds two sniper rifles.
                Assert.Equal(Enum.GetValues<FireType>().ToHashSet(), types);
                var sniper = sets.Single(s => s.fireType == FireType.SniperRifle);
                Assert.NotNull(sniper.scopeTexture);
                Assert.True(sniper.aimFOV < GameSettings.defaultFOV);
            }
            else Assert.Subset(new HashSet<FireType> { FireType.Knife, FireType.Hands }, types);
            // Killers carry only knives or hands, as checked just above, and share the standard
            // powers; the next check keeps the power component off survivors.
            if (!character.IsSurvivor) Assert.Equal(KillerPowers.Standard, character.Powers);
            Assert.Equal(!character.IsSurvivor, body.GetComponent<KillerPower>() != null);
        }
        // Two characters with one template name would make the distinct count fall short of the
        // number of characters.
        Assert.Equal(Characters.All.Count, Characters.TemplateNames.Distinct().Count());
    }

    [Fact]
    public void Bodies_of_one_height_share_their_clips_and_each_height_keys_its_own_hips()
    {
        GameContent.RegisterMatchContent();
        var shortOne = Characters.All.MinBy(c => c.Look.Height)!;
        var tallOne = Characters.All.MaxBy(c => c.Look.Height)!;
        // Instantiates a new body on each call, so first and second are separate objects built
        // from one template.
        SoldierAnimation Body(CharacterDef c) => Templates.Instantiate(c.Id, Vector3.Zero, Quaternion.Identity).GetComponent<PlayerNetwork>()!.soldierAnimation!;
        var first = Body(shortOne);
        var second = Body(shortOne);
        var tall = Body(tallOne);
        var (shortLook, tallLook) = (shortOne.Look, tallOne.Look);

        Assert.Same(first.standingSet.walk_front, second.standingSet.walk_front);
        Assert.Same(first.normalSet.fire, second.normalSet.fire);
        // The fire clip is shared even between heights, while the standing clips, which set the
        // height of the hips, must differ.
        Assert.Same(first.normalSet.fire, tall.normalSet.fire);
        Assert.NotSame(first.standingSet.idle, tall.standingSet.idle);
        foreach (var (body, look) in new[] { (first, shortLook), (tall, tallLook) })
        {
            // Sampling writes the pose at 0.2 s onto this body. The hips then stand at 0.95 of the
            // height plus 0.04 from the walk: a height of 1.8 would give 1.71 + 0.04 = 1.75.
            body.standingSet.walk_front!.SampleAnimation(body.gameObject, 0.2f);
            Assert.Equal(0.95f * look.Height + 0.04f, body.transform.Find("Hips")!.localPosition.Y, 4);
        }
        // The second body was never sampled, so its hips are still at the rest height: sharing a
        // clip must not share the pose.
        Assert.Equal(0.95f * shortLook.Height, second.transform.Find("Hips")!.localPosition.Y, 4);
    }

    [Theory]
    [MemberData(nameof(MapNames))]
    public void A_player_spawned_on_the_map_is_wired_and_stays_on_the_ground(string map)
    {
        var rc = SetUpMap(map, maxPlayers: 2);
        h.AddPeer("amy"); // the room is full: this client, the master, starts the match at once
        h.RunUntil(() => rc.ourPlayer != null, 8);
        var body = rc.ourPlayer!;
        var start = body.transform.position;
        h.Tap(KeyCode.Escape); // the tutorial open on arrival
        h.RunSeconds(2);
        Assert.Equal(6, body.playerWeapons!.totalWeapons.Count);
        Assert.NotNull(body.playerWeapons.currentSelectedWeapon);
        Assert.NotNull(body.fpsController);
        Assert.NotNull(body.localMouseLook);
        var now = body.transform.position;
        Assert.True(body.fpsController!.isGrounded, $"the player at {now} is not on the ground");
        // After two seconds the height may differ from the start by at most 0.2 m, which catches a
        // body that sinks through the floor or is pushed up out of a solid.
        Assert.InRange(now.Y, start.Y - 0.2f, start.Y + 0.2f);
    }

    [Theory]
    [MemberData(nameof(MapNames))]
    public void On_a_desktop_the_keyboard_walks_the_spawned_player(string map)
    {
        var rc = SetUpMap(map, maxPlayers: 2);
        h.AddPeer("amy");
        h.RunUntil(() => rc.ourPlayer != null, 8);
        var body = rc.ourPlayer!;
        // Lets the body settle first, because the check below compares positions exactly.
        h.RunSeconds(1);
        var start = body.transform.position;
        h.Input.Press(GameSettings.playerKeys[DesktopControls.MoveFront]);
        h.RunSeconds(0.5);
        Assert.Equal(start, body.transform.position); // the tutorial open on arrival has the keys
        // The key is still held while the tutorial closes, so the walk must begin without a second
        // press.
        h.Tap(KeyCode.Escape);
        Assert.False(rc.sp!.TutorialOpen);
        h.RunSeconds(1);
        h.Input.Release(GameSettings.playerKeys[DesktopControls.MoveFront]);
        // Only movement along the facing direction counts, so sliding sideways or dropping does
        // not pass as walking.
        var walked = Vector3.Dot(body.transform.position - start, body.transform.forward);
        Assert.True(walked > 1f, $"the player walked {walked} m forward in a second");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(5)]
    public void A_chinese_or_russian_player_reads_no_english_in_a_match(int language)
    {
        var rc = SetUpMap(Ravenmoor.MapName, maxPlayers: 2, language);
        h.AddPeer("amy");
        h.RunUntil(() => rc.ourPlayer != null, 8);
        // Ending the match fills in the result text, so that is searched too; its wording is
        // compared on the last line.
        rc.matchended(0);
        h.Frames(1);

        // The player slots show players' names, such as "amy", which are not translated, so their
        // texts are left out of the search.
        var slots = rc.playersconnected.SelectMany(s => s.GetComponentsInChildren<Text>(true)).ToHashSet();
        // The keys keep their caps' names (Shift, Tab).
        slots.Add(OverlayScreens.InScene()!.KeyNames);
        // Passing true includes inactive objects, so screens that are hidden at this moment are
        // read as well.
        var texts = new[] { "MatchCanvas", "OverlayCanvas" }.SelectMany(c => GameObject.Find(c)!.GetComponentsInChildren<Text>(true))
            .Where(t => !slots.Contains(t) && t.text.Length > 0).ToList();
        // Without this, a search that found no text at all would pass as free of English.
        Assert.NotEmpty(texts);
        // Latin words are English here: a name, the level's "LVL" and "Esc" aside, none may show.
        var english = texts.Select(t => System.Text.RegularExpressions.Regex.Replace(t.text, @"\b(Esc|LVL)\b", ""))
            .Where(t => System.Text.RegularExpressions.Regex.IsMatch(t, "[A-Za-z]{2,}")).ToList();
        // Two Latin letters in a row count as a word: a lone key such as "Q" passes, "Exit" would
        // not.
        Assert.Empty(english);
        Assert.Equal(Language.Pick(MatchTexts.win_lang), rc.ResultText!.text);
    }

    [Fact]
    public void The_match_opens_with_the_tutorial_listing_the_main_keys_as_bound_and_the_overlay_waits_for_it()
    {
        // Rebound before the set-up runs, so the tutorial must show G and not R, which proves that
        // it reads the bindings.
        GameSettings.playerKeys[DesktopControls.Reload] = KeyCode.G;
        try
        {
            var rc = SetUpMap(Ravenmoor.MapName, maxPlayers: 2);
            h.Frames(1);
            Assert.True(rc.sp!.TutorialOpen);
            Assert.False(Spectator.DrawMode);
            Assert.True(h.Draws("G"));
            Assert.True(h.Draws("W A S D"));
            Assert.False(h.Draws("R"));
            Assert.Contains("Q hides you from view and E shows the survivors through walls", OverlayScreens.InScene()!.KillerText.text);
            h.AddPeer("amy");
            h.RunUntil(() => rc.ourPlayer != null, 8);
            h.Frames(1);
            // The match has started, but the tutorial is still up: the overlay comes when it closes.
            Assert.True(rc.onetimeofspectact);
            // None of the three overlay flags may be up yet, and menuOpened must still be true
            // while the tutorial shows.
            Assert.False(Spectator.DrawMode || MuteButtons.draw || KillerPower.keepdrawingPowerButtons);
            Assert.True(GameSettings.menuOpened);

            h.ClickCanvasButton("GotIt");
            Assert.False(rc.sp.TutorialOpen);
            // Closing the tutorial must bring up all three parts of the overlay together.
            Assert.True(Spectator.DrawMode && MuteButtons.draw && KillerPower.keepdrawingPowerButtons);
            Assert.False(h.Draws("W A S D"));
        }
        finally
        {
            // The bindings are static, so the key goes back even when an assertion fails;
            // otherwise later tests would find reload on G.
            GameSettings.playerKeys[DesktopControls.Reload] = KeyCode.R;
        }
    }
}
