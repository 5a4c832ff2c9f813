namespace Brackwen.Game;

/// <summary>The controller's view of the player bodies: the local one and the other players' copies.</summary>
public partial class RoomController
{
    /// <summary>The local player's body; null while not spawned.</summary>
    public PlayerNetwork? ourPlayer;
    /// <summary>The other players' bodies on this client; each adds itself when it starts here.</summary>
    public List<PlayerNetwork> otherPlayers = new();

    private const float DeathPictureSeconds = 8f;

    public bool HasBody => ourPlayer;

    /// <summary>The waiting panel is up: nobody has a body yet, and the panel wants the left of the screen to itself.</summary>
    public bool WaitingPanelShown => WaitUI is { activeInHierarchy: true };

    /// <summary>The body of this actor on this client, the local one included; null when it has none here.</summary>
    public PlayerNetwork? BodyOf(int actor)
    {
        if (ourPlayer && actor == Net.localActorNumber) return ourPlayer;
        for (int i = otherPlayers.Count - 1; i >= 0; i--)
            if (BodyAlive(otherPlayers[i]) && ActorOf(otherPlayers[i]) == actor) return otherPlayers[i];
        return null;
    }

    private bool CanBuy => ourPlayer is { canbuy: true };

    private static bool BodyAlive(PlayerNetwork? body) => body;

    private static int ActorOf(PlayerNetwork body) => body.GetComponent<NetworkView>()?.ownerActorNr ?? body.playerID;

    // The camera follows the body's root: the listener sits on the body, so its sounds follow too.
    internal static Transform SoundSource(PlayerNetwork body) => body.transform;

    /// <summary>Removes the local body from the network when it exists.</summary>
    private void RemoveLocalBody()
    {
        if (ourPlayer) Net.Destroy(ourPlayer!.gameObject);
        ourPlayer = null;
    }

    private void CheckLocalDeathPicture()
    {
        if (ourPlayer is not { playerDIEDIMAGE: true } body) return;
        body.playerDIEDIMAGE = false;
        StartCoroutine(ShowFor(Player_Die, DeathPictureSeconds));
    }
}
