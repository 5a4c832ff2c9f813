/*
 * Checks that remote calls are accepted or dropped according to the authority in their
 * CallDescriptor. Guarded declares one call for each authority and notes in Ran which handler ran
 * and for which sender, so a test can tell a handled call from a dropped one. The constructor
 * registers a networked template, joins a room and adds a second client, the peer, which sends
 * calls by name. Messages take frames to arrive, so the tests wait with RunUntil or Frames before
 * they look at Ran and the log.
 */
using Brackwen.Rooms;
using Xunit;

namespace Brackwen.Engine.Tests.Network;

/// <summary>
/// A call runs only when its sender holds the authority its declaration names; from anyone else it
/// is dropped before the handler, with one log line naming the sender, the call and the rule.
/// </summary>
public sealed class CallAuthorityTests : RoomFixture
{
    private readonly RoomClient peer;

    public CallAuthorityTests()
    {
        // Registered before joining, so that an object announced by another client can be built
        // here. The factory returns a new object for each use.
        Templates.SetNetworked("guarded", () =>
        {
            var go = new GameObject("guarded");
            go.AddComponent<NetworkView>();
            go.AddComponent<Guarded>();
            return go;
        });
        JoinRoom();
        peer = Peer("peer");
        // The tests use both actor numbers, so the peer has to be known in the room first.
        RunUntil(() => me.Room!.Players.Count == 2);
    }

    /// <summary>
    /// The argument of the claimant call. Write and Read must handle the same values in the same
    /// order, since the wire form is read back by position.
    /// </summary>
    internal readonly record struct Claim(int Actor) : ICallArgs<Claim>
    {
        public void Write(ref CallWriter w) => w.Int(Actor);
        public static Claim Read(ref CallReader r) => new(r.Int("actor"));
    }

    /// <summary>
    /// Each descriptor carries the name of its handler, so renaming a method renames its call
    /// through nameof. The descriptors are static and shared by all instances, while Ran belongs to
    /// one object.
    /// </summary>
    private sealed class Guarded : Behaviour
    {
        public static readonly CallDescriptor<NoArgs> MasterCall = new(nameof(FromMaster), RpcTarget.All, CallAuthority.MasterOnly);
        public static readonly CallDescriptor<NoArgs> OwnerCall = new(nameof(FromOwner), RpcTarget.All, CallAuthority.Owner);
        /// <summary>
        /// The selector tells the check which actor the arguments claim to act for; that actor has
        /// to be the sender.
        /// </summary>
        public static readonly CallDescriptor<Claim> ClaimantCall = new(nameof(FromClaimant), RpcTarget.All, CallAuthority.Claimant, static c => c.Actor);
        public static readonly CallDescriptor<NoArgs> AnyoneCall = new(nameof(FromAnyone), RpcTarget.All, CallAuthority.Anyone);

        public readonly List<string> Ran = new();

        [RemoteCall] private void FromMaster(NetMessageInfo info) => Ran.Add($"{nameof(FromMaster)} #{info.senderActor}");
        [RemoteCall] private void FromOwner(NetMessageInfo info) => Ran.Add($"{nameof(FromOwner)} #{info.senderActor}");
        [RemoteCall] private void FromClaimant(Claim claim, NetMessageInfo info) => Ran.Add($"{nameof(FromClaimant)} #{info.senderActor}");
        [RemoteCall] private void FromAnyone(NetMessageInfo info) => Ran.Add($"{nameof(FromAnyone)} #{info.senderActor}");
    }

    private int Me => me.LocalPlayer!.ActorNumber;
    private int PeerActor => peer.LocalPlayer!.ActorNumber;

    /// <summary>The kind, what the peer sends on an object this client owns, and whether it runs.</summary>
    public static TheoryData<CallAuthority, bool, string> FromThePeer() => new()
    {
        { CallAuthority.MasterOnly, false, "MasterOnly, and the master client is #" },
        { CallAuthority.Owner, false, "Owner, and the object's owner is #" },
        { CallAuthority.Claimant, false, "Claimant, and the call names #" },
        { CallAuthority.Anyone, true, "" },
    };

    [Theory]
    [MemberData(nameof(FromThePeer))]
    public void A_call_from_a_sender_without_its_authority_is_dropped_with_one_line_naming_sender_call_and_rule(CallAuthority kind, bool runs, string rule)
    {
        Assert.True(me.IsMasterClient);
        var go = Net.Instantiate("guarded", Vector3.Zero, Quaternion.Identity)!;
        var guarded = go.GetComponent<Guarded>()!;
        int view = go.GetComponent<NetworkView>()!.viewID;
        // The peer can only address the object once it has heard of it.
        RunUntil(() => peer.Objects.ContainsKey(view));
        // The cast in the first arm gives the tuples a common type, as the descriptors differ in
        // their argument types.
        var (call, args) = kind switch
        {
            CallAuthority.MasterOnly => ((CallDescriptor)Guarded.MasterCall, Array.Empty<RoomValue>()),
            CallAuthority.Owner => (Guarded.OwnerCall, []),
            // The peer claims to act for this client.
            CallAuthority.Claimant => (Guarded.ClaimantCall, Guarded.ClaimantCall.ToWire(new Claim(Me))),
            _ => (Guarded.AnyoneCall, []),
        };

        peer.Call(view, call.Name, CallTarget.Others, args);
        // A dropped call leaves nothing in Ran to wait for, so a fixed number of frames gives it
        // time to arrive.
        Frames(5);

        var drops = log.Lines.Where(l => l.Contains($"'{call.Name}'") && l.Contains("dropped")).ToList();
        if (runs)
        {
            Assert.Equal([$"{call.Name} #{PeerActor}"], guarded.Ran);
            Assert.Empty(drops);
            return;
        }
        Assert.Empty(guarded.Ran);
        var line = Assert.Single(drops);
        Assert.Contains($"from #{PeerActor}", line);
        // For actor 1 and the owner rule, for example, the line must contain "Owner, and the
        // object's owner is #1".
        Assert.Contains(rule + Me, line);
    }

    [Fact]
    public void Each_call_runs_from_the_sender_its_declaration_allows()
    {
        // This client is the master and owns its object; the peer owns its own and may claim itself.
        var mine = Net.Instantiate("guarded", Vector3.Zero, Quaternion.Identity)!;
        var view = mine.GetComponent<NetworkView>()!;
        var guarded = mine.GetComponent<Guarded>()!;
        Guarded.MasterCall.Send(view);
        Guarded.OwnerCall.Send(view);
        // No frame runs in between, so sending to All runs the handler on the sender's own copy at
        // once.
        Assert.Equal([$"FromMaster #{Me}", $"FromOwner #{Me}"], guarded.Ran);

        var theirs = peer.Instantiate("guarded", new NetVector3(0, 0, 0), NetQuaternion.Identity)!;
        RunUntil(() => Net.GetView(theirs.ViewId) != null);
        // This is the local copy of the peer's object. Its owner is the peer, so the owner call
        // that was dropped on this client's object is accepted here.
        var copy = Net.GetView(theirs.ViewId)!.GetComponent<Guarded>()!;
        peer.Call(theirs.ViewId, Guarded.OwnerCall.Name, CallTarget.Others);
        peer.Call(theirs.ViewId, Guarded.ClaimantCall.Name, CallTarget.Others, Guarded.ClaimantCall.ToWire(new Claim(PeerActor)));
        RunUntil(() => copy.Ran.Count == 2);
        Assert.Equal([$"FromOwner #{PeerActor}", $"FromClaimant #{PeerActor}"], copy.Ran);
        Assert.DoesNotContain(log.Lines, l => l.Contains("dropped"));
    }

    [Fact]
    public void A_stored_call_is_judged_by_who_was_master_when_it_was_sent_so_a_later_joiner_takes_the_old_masters_after_a_hand_over()
    {
        // A scene object of the room, as every client's scene has it.
        Guarded guarded;
        // The view gets its fixed id within the construction scope, and the other clients address
        // the object by that same 7.
        using (World.BeginConstruction())
        {
            var scene = new GameObject("scene guarded");
            scene.AddComponent<NetworkView>().viewID = 7;
            guarded = scene.AddComponent<Guarded>();
        }
        var old = service.NewPeer("old", "u-old");
        old.Connect(Version);
        RunUntil(() => old.IsConnected);
        // The first client in creates the room and is its master, and next joins as an ordinary
        // player.
        old.JoinOrCreateRoom("stored", new RoomOptions { MaxPlayers = 7 });
        RunUntil(() => old.InRoom);
        int oldActor = old.LocalPlayer!.ActorNumber;
        var next = service.NewPeer("next", "u-next");
        next.Connect(Version);
        RunUntil(() => next.IsConnected);
        next.JoinOrCreateRoom("stored", new RoomOptions());
        RunUntil(() => next.InRoom);
        old.Call(7, Guarded.MasterCall.Name, CallTarget.AllBufferedForRoom);
        // Stored by a player who is not the master yet, and becomes it when the master leaves.
        next.Call(7, Guarded.MasterCall.Name, CallTarget.AllBufferedForRoom);
        // Both calls must be stored in the room before the old master leaves.
        Frames(3);
        old.LeaveRoom();
        RunUntil(() => next.IsMasterClient);

        // This world joins the other room late, through a client of its own.
        var late = service.NewClient("late", "u-late");
        // The session is switched before connecting, so that what the late client receives reaches
        // this world's objects.
        World.Module<NetworkSession>().Use(late);
        late.Connect(Version);
        RunUntil(() => late.IsConnected);
        late.JoinOrCreateRoom("stored", new RoomOptions());
        RunUntil(() => late.InRoom && guarded.Ran.Count > 0);
        // The wait above ends with the first call that runs. These frames let the other stored
        // call arrive too, so that its drop is in the log.
        Frames(5);

        // Judging by the present master would turn the result around: the call of the departed
        // client would be dropped and that of next, now the master, would run.
        Assert.Equal([$"FromMaster #{oldActor}"], guarded.Ran);
        var drop = Assert.Single(log.Lines, l => l.Contains("'FromMaster'") && l.Contains("dropped"));
        Assert.Contains("stored call's sender was not the master", drop);
    }

    /// <summary>
    /// The constructor itself checks the declaration, so a mistake shows when the descriptor is
    /// created and not when a call arrives. A claimant selector is required with Claimant authority
    /// and refused with Anyone.
    /// </summary>
    [Fact]
    public void A_declaration_without_the_claimant_its_authority_needs_or_a_name_declared_twice_fails_at_once()
    {
        Assert.Throws<ArgumentException>(() => new CallDescriptor<Claim>("NoClaimant", RpcTarget.All, CallAuthority.Claimant));
        Assert.Throws<ArgumentException>(() => new CallDescriptor<Claim>("NeedlessClaimant", RpcTarget.All, CallAuthority.Anyone, static c => c.Actor));
        // Reading AnyoneCall's name initialises Guarded's static descriptors first, so the name is
        // already taken when this one is created.
        Assert.Throws<InvalidOperationException>(() => new CallDescriptor<NoArgs>(Guarded.AnyoneCall.Name, RpcTarget.All, CallAuthority.Anyone));
    }
}
