using Brackwen.Game.Tests.Harness;
using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Game.Tests.objectives;

/// <summary>
/// A map of the game set up with its own content in a room of the in-process service: this client is
/// the master and, once the match runs, a survivor; the other player, a scripted peer, is the killer.
/// </summary>
public sealed class ObjectiveMatch : IDisposable
{
    /// <param name="peersBefore">Players in the room before this client joins it (the first is its master); the match then does not start.</param>
    /// <param name="beforeJoin">What they do there before this client joins.</param>
    public ObjectiveMatch(string map, bool start = true, string[]? peersBefore = null, Action<MatchHarness>? beforeJoin = null)
    {
        H = new MatchHarness(new MatchOptions
        {
            MaxPlayers = (byte)(peersBefore == null ? 2 : 7), PeersBefore = peersBefore ?? [], HoldArrivalsOnJoin = true, BeforeJoin = beforeJoin,
        });
        GameContent.RegisterMatchContent();
        SceneManager.LoadScene(map);
        H.Frames(1);
        Rc = MatchSceneSetup.Run(MainMenuScene.RoomControllerTemplate, MainMenuScene.BuySpotTemplate, MainMenuScene.SurviveSpotTemplate)!;
        Assert.NotNull(Rc);
        H.RunUntil(() => Rc.doneSetup, 2);
        if (!start) return;
        // The room is full with the other player: the match starts at once.
        Other = H.AddPeer("other");
        H.RunUntil(() => Rc.ourPlayer != null, 8);
        if (Rc.IsLocalKiller)
        {
            // "u-other" sorts after "u-me": the other player hunts, and this client comes back as a survivor.
            RemoteCalls.make_monster.Send(Rc.GetComponent<NetworkView>()!, new KillerPick(1, "u-other"));
            Rc.PrepareRespawn(Teams.A, true, false);
            H.RunUntil(() => Rc.ourPlayer != null, 8);
        }
        Assert.Equal(PlayerNetwork.SurvivorTag, Rc.ourPlayer!.tag);
        // The tutorial that opens with the match takes the keys until the player closes it.
        Rc.GetComponent<Spectator>()?.CloseTutorial();
        H.Frames(2);
    }

    public MatchHarness H { get; }
    public RoomController Rc { get; }
    public ScriptedPeer Other { get; } = null!;
    public PlayerNetwork Body => Rc.ourPlayer!;

    public static T One<T>() where T : class => Assert.Single(EngineObject.FindObjectsOfType<T>(includeInactive: true));

    public static IEnumerable<T> All<T>() where T : class => EngineObject.FindObjectsOfType<T>(includeInactive: true);

    /// <summary>Carries the local body to a point on the ground and lets the physics see it there.</summary>
    public void Stand(Vector3 at)
    {
        Body.transform.position = at + new Vector3(0f, 0.1f, 0f);
        H.Frames(3);
    }

    /// <summary>Stands in a zone's trigger volume: at its centre, on its floor.</summary>
    public void StandIn(Component zone)
    {
        var box = zone.GetComponent<BoxCollider>()!;
        var centre = zone.transform.TransformPoint(box.center);
        Stand(centre with { Y = zone.transform.position.Y });
    }

    /// <summary>Stands in front of a machine in its zone, clear of its body.</summary>
    public void StandBeside(Component machine) => Stand(machine.transform.position + machine.transform.forward * 1.4f);

    /// <summary>Stands well away from every objective, in the open.</summary>
    public void StandAway() => Stand(new Vector3(0f, 0f, 0f) + Rc.teamASpawnPoints[0].position - new Vector3(0f, Rc.teamASpawnPoints[0].position.Y, 0f));

    public void Dispose() => H.Dispose();
}
