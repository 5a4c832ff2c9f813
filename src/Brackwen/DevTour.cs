using System.Numerics;
using Brackwen.Engine;
using Brackwen.Game;

namespace Brackwen;

/// <summary>
/// The developer option --dev-tour, for trying the objectives without crossing the map each time:
/// F6 carries the local player to the next objective (the digit signs, the safes, the car key and
/// the fuel, the generators, the car, the phone and the rescue vehicle once called; not the escape zones, where standing is escaping), in front of it and facing it;
/// F7 finishes the repair of the generator or car the player stands at; the log names both codes
/// whenever a placement changes them.
/// </summary>
internal sealed class DevTour : Behaviour
{
    private int next;
    private string? codes;

    public static void Install() => new GameObject("DevTour").AddComponent<DevTour>();

    protected override void Awake() => DontDestroyOnLoad(gameObject);

    protected override void Update()
    {
        string now = $"{Safe.KeyChiffre ?? "-"} / {Safe.KeyChiffreCar ?? "-"}";
        if (now != codes)
        {
            codes = now;
            Log.Info($"dev tour: main code / car code {now}");
        }
        if (Input.GetKeyDown(KeyCode.F6)) Visit();
        if (Input.GetKeyDown(KeyCode.F7) && generator.GuInput)
        {
            Log.Info($"dev tour: generator {generator.GeneratorNumber} repaired");
            RoomProps.Generator[generator.GeneratorNumber].Set(1f);
        }
    }

    /// <summary>The objectives in the order the tour visits them, each with the spot to stand at.</summary>
    private static List<(string What, Transform Place, float Distance)> Stops()
    {
        var stops = new List<(string, Transform, float)>();
        if (FindObjectOfType<Generate>() is { } placed)
            foreach (var sign in new[] { placed.keypadnumber1, placed.keypadnumber2, placed.keypadnumber3, placed.keypadCarnumber1, placed.keypadCarnumber2, placed.FuelObj })
                if (sign) stops.Add(("placed " + sign!.name, sign.transform, 2.4f));
        foreach (var safe in FindObjectsOfType<Safe>()) stops.Add((safe.IsCarKey ? "car-key safe" : "gate lock", safe.transform, 1.9f));
        foreach (var g in FindObjectsOfType<generator>()) stops.Add((g.IsCar ? "car" : "generator " + g.GeneratorNumb, g.transform, g.IsCar ? 1.45f : 1.7f));
        foreach (var phone in FindObjectsOfType<PhoneCall>())
        {
            stops.Add(("phone", phone.transform, 1.5f));
            // Once a call has brought it: a look at the rescue vehicle from a few steps off.
            if (phone.PoliceCar is { activeInHierarchy: true } rescue) stops.Add(("rescue vehicle", rescue.transform, 14f));
        }
        return stops;
    }

    private static Vector3 OpenSide(Transform place, float distance)
    {
        var eye = place.position + new Vector3(0f, 1.2f, 0f); // above the board
        foreach (var side in new[] { place.forward, -place.forward, place.right, -place.right })
            if (!Physics.Raycast(eye, side, distance + 0.4f, ~0, QueryTriggerInteraction.Ignore)) return side;
        return place.forward;
    }

    private void Visit()
    {
        if (GameSettings.rc?.ourPlayer is not { } body || !body) return;
        var stops = Stops();
        if (stops.Count == 0) return;
        var (what, place, distance) = stops[next++ % stops.Count];
        // In front of the objective (along its forward; a vehicle's side, clear of its escape zone), on its ground; a sign that
        // stands against a wall is seen from whichever of its sides is open.
        var side = what is "car" or "rescue vehicle" ? place.right : place.forward;
        if (what.StartsWith("placed ", StringComparison.Ordinal)) side = OpenSide(place, distance);
        var at = place.position + side * distance;
        at.Y = place.position.Y + 0.1f;
        var look = place.position - at;
        var facing = look.LengthSquared() > 0.01f ? Rotation.LookRotation(new Vector3(look.X, 0f, look.Z)) : body.transform.rotation;
        body.transform.SetPositionAndRotation(at, facing);
        // The turn is the look script's: it starts again from the new heading.
        if (body.localMouseLook is { } turn)
        {
            turn.originalRotation = facing;
            turn.rotationX = 0f;
        }
        // And the camera's look tilts down to what stands low before the eyes.
        foreach (var tilt in body.GetComponentsInChildren<FPSMouseLook>())
            if (tilt.axes == RotationAxes.MouseY) tilt.rotationY = -20f;
        Log.Info($"dev tour: at {what} ({place.position})");
    }
}
