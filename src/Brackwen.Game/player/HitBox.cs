namespace Brackwen.Game;

/// <summary>
/// Marks a hit-zone collider of a remote copy: turns a hit point into the victim's screen-edge
/// direction and requests the damage for that player.
/// </summary>
public sealed class HitBox : Behaviour
{
    /// <summary>Sideways offset, in the victim's frame, inside which a hit counts as front or back.</summary>
    public const float SideLimit = 0.14f;

    public BodyPart bodyPart;
    public PlayerNetwork? playerNetwork;
    /// <summary>The last hit point in the victim's local frame.</summary>
    public Vector3 cameraRelative;

    public void AssignVariables(PlayerNetwork pn, BodyPart bp)
    {
        playerNetwork = pn;
        bodyPart = bp;
    }

    /// <summary>Fills in the hit direction and requests the damage for this box's player; gives the request as sent.</summary>
    public DamageRequest Damage(DamageRequest hit, Vector3 hitPos)
    {
        if (playerNetwork == null) return hit;
        cameraRelative = playerNetwork.transform.InverseTransformPoint(hitPos);
        hit = hit with { Direction = Direction(cameraRelative, hit.Direction) };
        playerNetwork.ApplyDamage(hit);
        return hit;
    }

    /// <summary>
    /// 1 front, 2 back, 3 left, 4 right; on the exact side limit the requester's value stays, which
    /// lights every side.
    /// </summary>
    internal static int Direction(Vector3 local, int unchanged)
    {
        float x = local.X;
        if (x > -SideLimit && x < SideLimit) return local.Z > 0f ? 1 : 2;
        if (x < -SideLimit) return 3;
        if (x > SideLimit) return 4;
        return unchanged;
    }
}
