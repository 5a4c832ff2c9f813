#pragma warning disable CS8981 // the class keeps the name the team knows it by
namespace Brackwen.Game;

/// <summary>
/// A buy spot: while the local player stands in its volume, the player's shop prompt shows and the
/// shop may open. The scene set-up links it to the match controller.
/// </summary>
public sealed class buyarea : Behaviour
{
    public RoomController? rc;
    public Transform? thisT;
    /// <summary>The local player entered and has not been seen to go since.</summary>
    public bool triggered;
    /// <summary>The local player's collider that entered last.</summary>
    public Collider? other;

    protected override void OnTriggerEnter(Collider c)
    {
        if (rc?.ourPlayer is not { } me || !me || !IsLocal(c)) return;
        me.buymenu(true);
        triggered = true;
        other = c;
    }

    protected override void OnTriggerExit(Collider c)
    {
        if (rc?.ourPlayer is not { } me || !me || !IsLocal(c)) return;
        me.buymenu(false);
    }

    protected override void Update()
    {
        // The body that entered was destroyed, or died, without leaving: withdraw the prompt once.
        if (!triggered || rc?.ourPlayer is not { } me || !me || (other && !me.playerKilled)) return;
        me.buymenu(false);
        triggered = false;
    }

    /// <summary>A collider of a networked object this client owns.</summary>
    private static bool IsLocal(Collider c) => c && c.GetComponent<NetworkView>() is { isMine: true };
}
