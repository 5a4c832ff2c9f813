using System.Collections;

namespace Brackwen.Game;

/// <summary>
/// An escape zone: a survivor of this client who stands in it leaves the match early. A zone the
/// car or the rescue car has been in lets out only the driver or only after the rescue came.
/// </summary>
public sealed class Survived : Behaviour
{
    public RoomController? rc;
    public Transform? thisT;
    /// <summary>The "Survived" picture shown after an escape.</summary>
    public Image? Survivedimg;
    public bool IsCar;
    public bool IsPoliceCar;

    public const string CarTag = "Car";
    public const string PoliceTag = "Police";
    private const float PictureSeconds = 15f;

    protected override void Start()
    {
        Survivedimg = (rc?.screens ?? MatchScreens.InScene())?.Survived;
        RoomController.Show(Survivedimg, false);
    }

    protected override void OnTriggerStay(Collider other) => Stay(other.gameObject);

    /// <summary>One physics step with <paramref name="other"/> inside the zone.</summary>
    public void Stay(GameObject other)
    {
        if (other.CompareTag(CarTag)) IsCar = true;
        if (other.CompareTag(PoliceTag)) IsPoliceCar = true;
        if (!other.CompareTag("Player") || rc == null) return;
        var body = other.GetComponentInParent<PlayerNetwork>();
        // Only the local body, and only once: the escape removes it from the controller at once.
        if (body == null || body != rc.ourPlayer || body.GetComponent<NetworkView>() is not { isMine: true }) return;
        if (IsCar ? !GameSettings.mobileCarDrive : IsPoliceCar && !GameSettings.PoliceArrived) return;

        // Counted by the server, so that escapes of several survivors at once all count.
        RoomProps.PlayersSurvivedCount.Add(1);
        body.survived();
        rc.PrepareRespawn(Teams.A, false, true);
        StartCoroutine(EscapePicture());
    }

    private IEnumerator EscapePicture()
    {
        RoomController.Show(Survivedimg, true);
        yield return new WaitForSeconds(PictureSeconds);
        RoomController.Show(Survivedimg, false);
        rc?.matchended(0);
    }
}
