namespace Brackwen.Engine;

/// <summary>The curves of one clip for one child transform (by its path below the animated object).</summary>
internal sealed class BoneTrack(string path)
{
    // localPosition x y z, localEulerAngles x y z, localScale x y z.
    private readonly AnimationCurve?[] curves = new AnimationCurve?[9];

    public string Path { get; } = path;

    internal static readonly string[] PropertyNames =
    [
        "localPosition.x", "localPosition.y", "localPosition.z",
        "localEulerAngles.x", "localEulerAngles.y", "localEulerAngles.z",
        "localScale.x", "localScale.y", "localScale.z",
    ];

    public float Duration => curves.Max(c => c?.Duration ?? 0f);

    // Which of position, rotation and scale have a curve at all.
    private bool moves, rotates, scales;

    /// <summary>Moves at every change of the curves.</summary>
    public int Version { get; private set; }

    /// <summary>Every curve holds one value (a key or none), so the pose does not depend on the time.</summary>
    public bool Constant { get; private set; } = true;

    public void Set(int channel, AnimationCurve? curve)
    {
        curves[channel] = curve;
        moves = curves[0] != null || curves[1] != null || curves[2] != null;
        rotates = curves[3] != null || curves[4] != null || curves[5] != null;
        scales = curves[6] != null || curves[7] != null || curves[8] != null;
        Constant = Array.TrueForAll(curves, c => c == null || c.Keys.Count <= 1);
        Version++;
    }

    /// <summary>The pose at <paramref name="time"/>; channels without a curve keep <paramref name="basePose"/>'s values.</summary>
    public LocalPose Evaluate(float time, in LocalPose basePose) =>
        Evaluate(time, basePose, rotates ? Rotation.ToEuler(basePose.Rotation) : default);

    /// <summary>The same, with the base rotation's Euler angles already worked out.</summary>
    public LocalPose Evaluate(float time, in LocalPose basePose, Vector3 baseEuler)
    {
        var p = basePose.Position;
        var s = basePose.Scale;
        var r = basePose.Rotation;
        if (moves) p = new Vector3(Eval(0, time, p.X), Eval(1, time, p.Y), Eval(2, time, p.Z));
        if (rotates) r = Rotation.Euler(Eval(3, time, baseEuler.X), Eval(4, time, baseEuler.Y), Eval(5, time, baseEuler.Z));
        if (scales) s = new Vector3(Eval(6, time, s.X), Eval(7, time, s.Y), Eval(8, time, s.Z));
        return new LocalPose(p, r, s);
    }

    private float Eval(int channel, float time, float fallback) => curves[channel]?.Evaluate(time) ?? fallback;
}
