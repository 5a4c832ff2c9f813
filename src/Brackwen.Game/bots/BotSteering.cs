namespace Brackwen.Game;

/// <summary>
/// Turning by look input: how much look a bot must raise this frame to face a point, given how the
/// look scripts scale it (the shared sensitivity, shrunk by an aimed field of view).
/// </summary>
public static class BotSteering
{
    /// <summary>World yaw in degrees of a direction: 0 along +Z, 90 along +X.</summary>
    public static float Yaw(Vector3 direction) => MathF.Atan2(direction.X, direction.Z) * (180f / MathF.PI);

    /// <summary>Elevation in degrees of a direction above the horizontal.</summary>
    public static float Pitch(Vector3 direction) =>
        MathF.Atan2(direction.Y, MathF.Sqrt(direction.X * direction.X + direction.Z * direction.Z)) * (180f / MathF.PI);

    /// <summary>The factor the look scripts apply to look input this frame.</summary>
    public static float LookScale()
    {
        float fov = GameSettings.defaultFOV != 0f ? GameSettings.currentFOV / GameSettings.defaultFOV : 1f;
        return GameSettings.mouseSensitivity * fov;
    }

    /// <summary>
    /// Look input that turns the body from <paramref name="yaw"/> and the camera from
    /// <paramref name="pitch"/> towards the wanted angles, at most <paramref name="maxDegrees"/> a frame.
    /// </summary>
    public static Vector2 LookToward(float yaw, float pitch, float wantedYaw, float wantedPitch, float maxDegrees)
    {
        float scale = LookScale();
        if (!(MathF.Abs(scale) > 1e-6f)) return Vector2.Zero;
        float dYaw = Mathf.Clamp(Mathf.DeltaAngle(yaw, wantedYaw), -maxDegrees, maxDegrees);
        float dPitch = Mathf.Clamp(wantedPitch - pitch, -maxDegrees, maxDegrees);
        return new Vector2(dYaw / scale, dPitch / scale);
    }

    /// <summary>Horizontal distance between two points.</summary>
    public static float Flat(Vector3 a, Vector3 b)
    {
        float x = a.X - b.X, z = a.Z - b.Z;
        return MathF.Sqrt(x * x + z * z);
    }

    /// <summary>The horizontal unit direction of a world yaw.</summary>
    public static Vector3 Heading(float yaw)
    {
        float r = yaw * (MathF.PI / 180f);
        return new Vector3(MathF.Sin(r), 0f, MathF.Cos(r));
    }
}

/// <summary>Notices a body that is told to move but has not got anywhere for a while.</summary>
public struct StuckWatch
{
    /// <summary>Seconds over which progress is judged.</summary>
    public const float Window = 1.2f;
    /// <summary>Less than this in a window counts as stuck.</summary>
    public const float MinProgress = 0.5f;

    private Vector3 mark;
    private float since;
    private bool armed;

    /// <summary>True once per window in which a moving body made too little progress.</summary>
    public bool Stuck(Vector3 position, bool wantsToMove, float dt)
    {
        if (!wantsToMove || !armed)
        {
            Reset(position);
            armed = wantsToMove;
            return false;
        }
        since += dt;
        if (since < Window) return false;
        bool stuck = BotSteering.Flat(position, mark) < MinProgress;
        Reset(position);
        return stuck;
    }

    public void Reset(Vector3 position)
    {
        mark = position;
        since = 0f;
    }
}
