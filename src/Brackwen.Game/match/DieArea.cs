namespace Brackwen.Game;

/// <summary>A death zone: this client's body that falls in dies, with nobody credited for the kill.</summary>
public sealed class DieArea : Behaviour
{
    /// <summary>Direct damage beyond any health, marked as a fall (-35), lighting every side (-1).</summary>
    public static int[] LethalDamage() => [-50000000, -35, -1];

    protected override void OnTriggerEnter(Collider other) => Enter(other.gameObject);

    /// <summary>A collider entered the zone.</summary>
    public void Enter(GameObject other)
    {
        if (!other.CompareTag("Player") && !other.CompareTag("monster")) return;
        var body = other.GetComponentInParent<PlayerNetwork>();
        if (body == null || body.GetComponent<NetworkView>() is not { isMine: true }) return;
        body.ApplyDamage(LethalDamage());
    }
}
