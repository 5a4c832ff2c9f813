namespace Brackwen.Game;

/// <summary>Another body as a bot perceives it.</summary>
public struct BotTarget
{
    public Transform root;
    /// <summary>Where a shot or a blow should land (the torso).</summary>
    public Vector3 aimPoint;
    public bool isKiller;
    /// <summary>The killer's powers on offer now, and whether it sees through walls.</summary>
    public bool canHide, canSeeThroughWalls, seesThroughWalls;
    public bool alive;
}

/// <summary>
/// What a bot knows of its own body and of the map, refreshed every frame by the pilot from the
/// match (or filled by hand on a small scene). The brain reads only this and the physics scene.
/// </summary>
public sealed class BotView
{
    /// <summary>The body's root; null while the bot has no body.</summary>
    public Transform? body;
    /// <summary>The eye: the player camera, which shots start from.</summary>
    public Transform? eye;
    /// <summary>The look that turns the body (yaw) and the one that tilts the camera (pitch).</summary>
    public FPSMouseLook? yawLook, pitchLook;
    public FPSController? movement;
    public PlayerWeapons? weapons;
    public bool isKiller;
    /// <summary>The killer's powers on offer now, and whether it sees through walls.</summary>
    public bool canHide, canSeeThroughWalls, seesThroughWalls;
    public readonly List<BotTarget> others = new();
    /// <summary>Places worth going to: spawn points, escape spots, objective spots.</summary>
    public readonly List<Vector3> roamPoints = new();
    /// <summary>Where the killer enters the map: a survivor that has not seen it yet keeps away from there.</summary>
    public readonly List<Vector3> killerStarts = new();
    /// <summary>Ladder volumes: a climb starts by walking into one.</summary>
    public readonly List<Transform> ladders = new();
    /// <summary>The map's objectives as this player makes them out; no stations on a map without them.</summary>
    public readonly BotObjectives objectives = new();

    public bool HasBody => body != null && body;

    /// <summary>The player capsule's height (2 when the body has no controller).</summary>
    public float BodyHeight => movement != null && movement.GetComponent<CharacterController>() is { } c ? c.height : 2f;
}
