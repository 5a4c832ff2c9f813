using System.Collections;

namespace Brackwen.Game;

/// <summary>
/// The rescue vehicle coming to the first gate: each time it is shown (a call got through) it drives
/// the last stretch of road to its stop, lights flashing, siren sounding.
/// </summary>
public sealed class RescueArrival : Behaviour
{
    /// <summary>Where the drive starts, in the vehicle's parked frame (metres right, up, forward).</summary>
    public Vector3 from = new(0f, 0f, -30f);
    public float seconds = 5f;
    public AudioSource? siren;

    private Vector3 stop;
    private Quaternion stopRotation = Quaternion.Identity;
    private bool woken;

    protected override void Awake()
    {
        stop = transform.position;
        stopRotation = transform.rotation;
    }

    protected override void OnEnable()
    {
        // The scene starts with the vehicle standing at its stop, until the phone hides it: that is no arrival.
        if (!woken)
        {
            woken = true;
            return;
        }
        siren?.Play();
        StartCoroutine(Arrive());
    }

    private IEnumerator Arrive()
    {
        var start = stop + Vector3.Transform(from, stopRotation);
        for (float t = 0f; t < seconds; t += Time.deltaTime)
        {
            // Braking into the stop.
            float s = 1f - (1f - t / seconds) * (1f - t / seconds);
            transform.SetPositionAndRotation(Vector3.Lerp(start, stop, s), stopRotation);
            yield return null;
        }
        transform.SetPositionAndRotation(stop, stopRotation);
        siren?.Stop();
    }
}
