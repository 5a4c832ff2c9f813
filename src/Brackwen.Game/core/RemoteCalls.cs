namespace Brackwen.Game;

/// <summary>
/// Names of every remote call; each names the handler method it runs. The match controller's calls
/// travel on its networked object (<see cref="ControllerViewId"/>), the player's on the player body.
/// </summary>
public static class RemoteCalls
{
    /// <summary>The fixed identity of the match controller's networked object in every match scene.</summary>
    public const int ControllerViewId = 100;

    // Match controller, all to "all".
    public const string make_monster = "make_monster";
    public const string PickNewPlayerPun = "PickNewPlayerPun";
    public const string SetAll = "SetAll";
    public const string StartMonsterWin = "StartMonsterWin";
    public const string Startplayerswins = "Startplayerswins";
    public const string PostActivityRemote = "PostActivityRemote";
    public const string SendChatRemote = "SendChatRemote";

    // Player body.
    public const string DamageRemote = "DamageRemote";
    public const string KillPlayer = "KillPlayer";
    public const string FireRemoteRPC = "FireRemoteRPC";
    public const string DoReloadRemote = "DoReloadRemote";

    // Objectives, mostly "all, buffered".
    public const string SpawnRendomly = "SpawnRendomly";
    public const string SpawnRendomlyCar = "SpawnRendomlyCar";
    public const string SpawnRendomlyFuel = "SpawnRendomlyFuel";
    public const string SpawnRendomlyMoney = "SpawnRendomlyMoney";
    public const string hidekey = "hidekey";
    public const string hideFuel = "hideFuel";
    public const string PhoneCallingPun = "PhoneCallingPun";
    public const string open = "open";
    public const string destroythisobject = "destroythisobject";
}
