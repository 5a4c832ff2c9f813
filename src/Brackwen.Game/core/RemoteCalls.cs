namespace Brackwen.Game;

/// <summary>
/// Every remote call of the game, declared once: its wire name (the name of its handler, taken with
/// <c>nameof</c>), its argument record, its default target and who may send it. Calls are sent only
/// through these declarations (<c>RemoteCalls.KillPlayer.Send(view, new Kill(actor))</c>); the
/// dispatcher drops a call whose sender the declaration does not allow. The match controller's calls
/// travel on its networked object (<see cref="ControllerViewId"/>), the player's on the player body.
/// </summary>
/// <remarks>
/// To add a call: write its handler, a method marked <see cref="RemoteCallAttribute"/> whose parameters
/// are the argument record (an <see cref="ICallArgs{TSelf}"/>, or none) and optionally the
/// <see cref="NetMessageInfo"/>; declare it here with <c>nameof</c> of the handler. A test checks that
/// every declaration has its handler and every handler its declaration.
/// </remarks>
public static class RemoteCalls
{
    /// <summary>The fixed identity of the match controller's networked object in every match scene.</summary>
    public const int ControllerViewId = 100;

    // Match controller: the master's decisions.
    public static readonly CallDescriptor<KillerPick> make_monster = new(nameof(RoomController.make_monster), RpcTarget.All, CallAuthority.MasterOnly);
    public static readonly CallDescriptor<NoArgs> PickNewPlayerPun = new(nameof(RoomController.PickNewPlayerPun), RpcTarget.All, CallAuthority.MasterOnly);
    public static readonly CallDescriptor<Countdown> SetAll = new(nameof(RoomController.SetAll), RpcTarget.All, CallAuthority.MasterOnly);
    public static readonly CallDescriptor<NoArgs> StartMonsterWin = new(nameof(RoomController.StartMonsterWin), RpcTarget.All, CallAuthority.MasterOnly);
    public static readonly CallDescriptor<NoArgs> Startplayerswins = new(nameof(RoomController.Startplayerswins), RpcTarget.All, CallAuthority.MasterOnly);

    // Match controller: any client's own join and kills, and what its player says.
    public static readonly CallDescriptor<ActivityLine> PostActivityRemote = new(nameof(RoomController.PostActivityRemote), RpcTarget.All, CallAuthority.Anyone);
    /// <summary>How often one player may speak is a limit of the room (<see cref="MatchRoom.CallLimits"/>).</summary>
    public static readonly CallDescriptor<ChatLine> SendChatRemote = new(nameof(MultiplayerChat.SendChatRemote), RpcTarget.All, CallAuthority.Anyone);

    // Player body.
    public static readonly CallDescriptor<DamageRequest> DamageRemote =
        new(nameof(PlayerNetwork.DamageRemote), RpcTarget.All, CallAuthority.Claimant, static hit => hit.Attacker);
    public static readonly CallDescriptor<Kill> KillPlayer = new(nameof(PlayerNetwork.KillPlayer), RpcTarget.All, CallAuthority.MasterOnly);
    public static readonly CallDescriptor<NoArgs> FireRemoteRPC = new(nameof(PlayerNetwork.FireRemoteRPC), RpcTarget.Others, CallAuthority.Owner);
    public static readonly CallDescriptor<NoArgs> DoReloadRemote = new(nameof(PlayerNetwork.DoReloadRemote), RpcTarget.All, CallAuthority.Owner);
}
