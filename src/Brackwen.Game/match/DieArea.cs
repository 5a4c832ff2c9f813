namespace Brackwen.Game;

/// <summary>A death zone: this client's body that falls in dies, with nobody credited for the kill.</summary>
public sealed class DieArea : Behaviour
{
    /// <summary>Direct damage beyond any health, marked as a fall, lighting every side.</summary>
    public static readonly DamageRequest LethalDamage = DamageRequest.Direct(50000000);

    /// <summary>Whether a request is this zone's.</summary>
    public static bool IsZoneKill(DamageRequest hit) => hit.IsDirect && hit.Zone == DamageRequest.FallZone && hit.Amount == LethalDamage.Amount;

    protected override void OnTriggerEnter(Collider other) => Enter(other.gameObject);

    /// <summary>A collider entered the zone.</summary>
    public void Enter(GameObject other)
    {
        if (!other.CompareTag("Player") && !other.CompareTag("monster")) return;
        var body = other.GetComponentInParent<PlayerNetwork>();
        if (body == null || body.GetComponent<NetworkView>() is not { isMine: true }) return;
        body.ApplyDamage(LethalDamage);
    }
}
