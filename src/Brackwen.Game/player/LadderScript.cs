namespace Brackwen.Game;

/// <summary>
/// The trigger volume of a ladder: hands the ladder to the movement script of the local survivor
/// that enters and takes it back when that survivor leaves. The killer cannot climb.
/// </summary>
public sealed class LadderScript : Behaviour
{
    /// <summary>The movement script this ladder serves.</summary>
    public FPSController? fc;
    public Transform? thisT;

    protected override void Start()
    {
        if (GetComponent<BoxCollider>() is { } box) box.isTrigger = true;
        thisT = transform;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (Climber(other) is { } c) c.AssignLadder(thisT ?? transform);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (Climber(other) is { } c) c.RemoveLadder(thisT ?? transform);
    }

    // Only the local player's running movement script climbs: remote copies have theirs switched
    // off, and a ladder must not hand itself to a player other than the one that entered it.
    private FPSController? Climber(Collider other)
    {
        if (other == null || !other.gameObject.CompareTag("Player")) return null;
        var candidate = other.GetComponent<FPSController>();
        if (candidate == null || !candidate.isActiveAndEnabled) return null;
        fc = candidate;
        return fc;
    }
}
