using System.Collections;

namespace Brackwen.Game;

/// <summary>
/// An ammunition box: while the local player stands within reach and holds the ammo button, the
/// held weapon's reserve is refilled by a clip's worth for the ammunition price, at most once a second.
/// </summary>
public sealed class AmmoSpot : Behaviour
{
    public const float RefillSeconds = 1f;

    public RoomController? rc;
    public Transform? thisT;
    public float distanceToBuyLimit = 1.5f;
    public float distance = -1f;
    public bool isInside;
    /// <summary>A refill was made and its second has not passed yet.</summary>
    public bool refillingAmmo;

    private static readonly WaitForSeconds RefillWait = new(RefillSeconds);

    protected override void FixedUpdate()
    {
        // A dead body lying by the box buys nothing.
        var me = rc?.ourPlayer is { playerKilled: false } alive ? alive : null;
        distance = me && thisT ? Vector3.Distance(thisT!.position, me!.transform.position) : -1f;
        if (distance > 0f && distance < distanceToBuyLimit)
        {
            if (!isInside)
            {
                isInside = true;
                rc!.eneteredBuySpot = true;
            }
        }
        else if (isInside)
        {
            isInside = false;
            if (rc != null) rc.eneteredBuySpot = false;
        }

        if (isInside && rc!.eneteredBuySpot && me && GameSettings.refillingAmmo && !refillingAmmo) Refill(rc, me!);
    }

    private void Refill(RoomController rc, PlayerNetwork me)
    {
        var weapon = me.playerWeapons?.currentSelectedWeapon;
        if (weapon == null || rc.GetCash() < RoomController.AmmoPrice || !weapon.RefillAmmo()) return;
        refillingAmmo = true;
        rc.SubstractCash(-1);
        StartCoroutine(Pause());
    }

    private IEnumerator Pause()
    {
        yield return RefillWait;
        refillingAmmo = false;
    }
}
