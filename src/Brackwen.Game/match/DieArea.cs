namespace Brackwen.Game;

/// <summary>A death zone: this client's body that falls in dies, with nobody credited for the kill.</summary>
public sealed class DieArea : Behaviour
{
    /// <summary>The zone's direct damage, beyond any health.</summary>
    public const int LethalAmount = 50000000;

    /// <summary>Direct damage beyond any health, marked as a fall (-35), lighting every side (-1).</summary>
    public static int[] LethalDamage() => [-LethalAmount, FPSController.FallBodyPart, -1];

    /// <summary>Whether damage values are this zone's.</summary>
    public static bool IsZoneKill(int weaponIndex, int bodyPart) => weaponIndex == -LethalAmount && bodyPart == FPSController.FallBodyPart;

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
