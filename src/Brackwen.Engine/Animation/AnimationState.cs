namespace Brackwen.Engine;

/// <summary>How starting a clip treats the others.</summary>
public enum PlayMode
{
    StopSameLayer,
    StopAll,
}

/// <summary>
/// One named clip of an <see cref="Animation"/> player with its own time, speed, weight, layer and
/// wrap mode. Higher layers take their weight first; mixing transforms limit the bones it moves.
/// </summary>
public sealed class AnimationState
{
    private readonly List<(Transform Bone, bool Recursive)> mixing = new();
    private float speedValue = 1f;
    private float weightValue;
    private float timeValue;
    internal float TargetWeight;
    internal float FadeRate;
    internal bool StopWhenFaded;
    // What the player bound this state's clip to, and the mixing and chain versions its flags were worked out for.
    internal Animation.Bound[]? Binding;
    internal int MixingVersion, BoundMixing = -1, BoundChain = -1;

    internal AnimationState(string name, AnimationClip clip)
    {
        this.name = name;
        this.clip = clip;
        wrapMode = clip.wrapMode;
    }

    public string name { get; }
    public AnimationClip clip { get; }
    public float length => clip.length;
    public WrapMode wrapMode { get; set; }
    public int layer { get; set; }
    public bool enabled { get; set; }

    /// <summary>Playback rate; negative plays backwards.</summary>
    public float speed { get => speedValue; set => speedValue = float.IsFinite(value) ? value : speedValue; }

    /// <summary>Running time in seconds (not wrapped).</summary>
    public float time { get => timeValue; set => timeValue = float.IsFinite(value) ? value : timeValue; }

    public float normalizedTime
    {
        get => length > 0f ? time / length : 0f;
        set => time = value * length;
    }

    public float weight
    {
        get => weightValue;
        set
        {
            weightValue = float.IsFinite(value) ? Math.Max(0f, value) : weightValue;
            FadeRate = 0f;
        }
    }

    internal bool HasMixing => mixing.Count > 0;

    /// <summary>Limits this state to <paramref name="bone"/> (and, when recursive, everything below it); call again to add more.</summary>
    public void AddMixingTransform(Transform bone, bool recursive = true)
    {
        ArgumentNullException.ThrowIfNull(bone);
        mixing.RemoveAll(m => m.Bone == bone);
        mixing.Add((bone, recursive));
        MixingVersion++;
    }

    public void RemoveMixingTransform(Transform bone)
    {
        mixing.RemoveAll(m => m.Bone == bone);
        MixingVersion++;
    }

    internal bool Moves(Transform bone)
    {
        if (mixing.Count == 0) return true;
        foreach (var (mix, recursive) in mixing)
            if (bone == mix || (recursive && bone.IsChildOf(mix))) return true;
        return false;
    }

    internal void FadeTo(float target, float seconds, bool stopWhenFaded)
    {
        TargetWeight = target;
        StopWhenFaded = stopWhenFaded;
        FadeRate = seconds > 0f ? Math.Abs(target - weightValue) / seconds : float.PositiveInfinity;
        if (FadeRate == 0f) FadeRate = float.PositiveInfinity;
    }

    /// <summary>Moves the weight toward its fade target; returns false when a fade-out has ended the state.</summary>
    internal bool StepFade(float dt)
    {
        if (FadeRate <= 0f) return true;
        weightValue = float.IsPositiveInfinity(FadeRate) ? TargetWeight : MoveTowards(weightValue, TargetWeight, FadeRate * dt);
        if (weightValue != TargetWeight) return true;
        FadeRate = 0f;
        return !(StopWhenFaded && TargetWeight <= 0f);
    }

    internal void Halt()
    {
        enabled = false;
        timeValue = 0f;
        weightValue = 0f;
        FadeRate = 0f;
    }

    private static float MoveTowards(float v, float target, float maxDelta) =>
        Math.Abs(target - v) <= maxDelta ? target : v + Math.Sign(target - v) * maxDelta;

    public override string ToString() => name;
}
