namespace Brackwen.Engine;

/// <summary>
/// Keyframe curves that move, rotate and scale the transforms below an object, each found by its
/// relative path ("" for the object itself, "Spine/Arm_L" for a descendant).
/// </summary>
public sealed class AnimationClip
{
    private readonly Dictionary<string, BoneTrack> tracks = new();
    private float? lengthValue;
    // The last key of all tracks, kept while the curves stay as they are: it is read every frame.
    private float? keyedLength;

    public AnimationClip(string name = "") => this.name = name;

    public string name { get; set; }
    public WrapMode wrapMode { get; set; }

    /// <summary>Seconds; the time of the last key unless set.</summary>
    public float length
    {
        get => lengthValue ?? (keyedLength ??= tracks.Count == 0 ? 0f : tracks.Values.Max(t => t.Duration));
        set => lengthValue = float.IsFinite(value) && value >= 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "clip length must be 0 or more");
    }

    internal IEnumerable<BoneTrack> Tracks => tracks.Values;

    /// <summary>
    /// Sets (or, with null, removes) the curve of one property of the transform at <paramref name="relativePath"/>:
    /// "localPosition.x|y|z", "localEulerAngles.x|y|z" (degrees) or "localScale.x|y|z".
    /// </summary>
    public void SetCurve(string relativePath, string propertyName, AnimationCurve? curve)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        int channel = Array.IndexOf(BoneTrack.PropertyNames, propertyName);
        if (channel < 0)
            throw new ArgumentException($"'{propertyName}' is not an animatable property; use one of {string.Join(", ", BoneTrack.PropertyNames)}", nameof(propertyName));
        string path = relativePath.Trim('/');
        if (!tracks.TryGetValue(path, out var track)) tracks[path] = track = new BoneTrack(path);
        track.Set(channel, curve);
        keyedLength = null;
    }

    /// <summary>Sets the three curves of a vector property ("localPosition", "localEulerAngles", "localScale").</summary>
    public void SetCurves(string relativePath, string vectorProperty, AnimationCurve x, AnimationCurve y, AnimationCurve z)
    {
        SetCurve(relativePath, vectorProperty + ".x", x);
        SetCurve(relativePath, vectorProperty + ".y", y);
        SetCurve(relativePath, vectorProperty + ".z", z);
    }

    public void ClearCurves()
    {
        tracks.Clear();
        keyedLength = null;
    }

    /// <summary>Poses the transforms below <paramref name="root"/> as the clip has them at <paramref name="time"/>.</summary>
    public void SampleAnimation(GameObject root, float time)
    {
        float local = WrapTime.Local(time, length, wrapMode);
        foreach (var track in tracks.Values)
        {
            var bone = Resolve(root.transform, track.Path);
            if (bone != null) track.Evaluate(local, LocalPose.Of(bone)).ApplyTo(bone);
        }
    }

    internal static Transform? Resolve(Transform root, string path) => path.Length == 0 ? root : root.Find(path);

    /// <summary>
    /// A clip that eases one transform from one pose to another over <paramref name="seconds"/> (a door
    /// swinging, a gate sliding). Positions or angles left null are not animated.
    /// </summary>
    public static AnimationClip Tween(string name, string relativePath, float seconds,
        Vector3? fromPosition = null, Vector3? toPosition = null, Vector3? fromEuler = null, Vector3? toEuler = null)
    {
        if (!(seconds > 0f) || !float.IsFinite(seconds)) throw new ArgumentOutOfRangeException(nameof(seconds), "a tween lasts a positive time");
        var clip = new AnimationClip(name) { wrapMode = WrapMode.ClampForever, length = seconds };
        if (fromPosition is { } p0 && toPosition is { } p1) Ease(clip, relativePath, "localPosition", p0, p1, seconds);
        if (fromEuler is { } e0 && toEuler is { } e1) Ease(clip, relativePath, "localEulerAngles", e0, e1, seconds);
        return clip;
    }

    private static void Ease(AnimationClip clip, string path, string property, Vector3 a, Vector3 b, float seconds) =>
        clip.SetCurves(path, property,
            AnimationCurve.EaseInOut(0, a.X, seconds, b.X),
            AnimationCurve.EaseInOut(0, a.Y, seconds, b.Y),
            AnimationCurve.EaseInOut(0, a.Z, seconds, b.Z));

    public override string ToString() => name;
}
