using System.Collections;

namespace Brackwen.Game;

/// <summary>
/// The car driving away with this client's survivor: when the drive button is pressed here, the car
/// pulls out of its garage along its route with its headlights on and the overview camera follows it
/// once the driver has escaped. Only the driver's client sees it go; the others' car stays parked
/// for their own escape. Back in the garage when the round restarts.
/// </summary>
public sealed class CarDriveOff : Behaviour
{
    /// <summary>The route from the parking place, in the car's parked frame (metres right, up, forward).</summary>
    public Vector3[] route = [];
    public float seconds = 7f;
    public GameObject? headlights;
    public AudioSource? engine;

    private Vector3 parkedAt;
    private Quaternion parkedRotation = Quaternion.Identity;
    private bool wasDriving;
    private bool away;

    protected override void Start()
    {
        parkedAt = transform.position;
        parkedRotation = transform.rotation;
        headlights?.SetActive(false);
    }

    protected override void Update()
    {
        if (RoomController.MatchStartAgain && away) Park();
        bool driving = GameSettings.mobileCarDrive;
        if (driving && !wasDriving && !away) StartCoroutine(nameof(Drive));
        wasDriving = driving;
    }

    private IEnumerator Drive()
    {
        away = true;
        headlights?.SetActive(true);
        engine?.Play();
        var points = new List<Vector3> { parkedAt };
        foreach (var p in route) points.Add(parkedAt + Vector3.Transform(p, parkedRotation));
        bool following = false;
        for (float t = 0f; t < seconds; t += Time.deltaTime)
        {
            // Slow out of the garage, faster down the road.
            float s = t / seconds;
            Pose(points, s * s);
            if (!following && GameSettings.rc is { HasBody: false } rc)
            {
                rc.cameraMouseLook?.AssignTarget(transform);
                following = true;
            }
            yield return null;
        }
        Pose(points, 1f);
        engine?.Stop();
    }

    /// <summary>The car at share <paramref name="s"/> of the route's length, facing along it.</summary>
    private void Pose(List<Vector3> points, float s)
    {
        if (points.Count < 2) return;
        float total = 0f;
        for (int i = 1; i < points.Count; i++) total += Vector3.Distance(points[i - 1], points[i]);
        float along = Math.Clamp(s, 0f, 1f) * total;
        for (int i = 1; i < points.Count; i++)
        {
            float leg = Vector3.Distance(points[i - 1], points[i]);
            if (along > leg && i < points.Count - 1)
            {
                along -= leg;
                continue;
            }
            var dir = points[i] - points[i - 1];
            transform.position = points[i - 1] + dir * (leg > 0f ? Math.Min(1f, along / leg) : 1f);
            if (dir.LengthSquared() > 1e-6f) transform.rotation = Rotation.LookRotation(new Vector3(dir.X, 0f, dir.Z));
            return;
        }
    }

    private void Park()
    {
        StopCoroutine(nameof(Drive));
        away = false;
        transform.SetPositionAndRotation(parkedAt, parkedRotation);
        headlights?.SetActive(false);
        engine?.Stop();
        if (GameSettings.rc?.cameraMouseLook is { } look && look.target == transform) look.AssignTarget(null);
    }
}
