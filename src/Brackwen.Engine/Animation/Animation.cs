using System.Collections;

namespace Brackwen.Engine;

/// <summary>
/// A clip player for the transforms below its object. Each frame it advances the enabled states
/// (fading weights, wrapping time) and poses the bones: layers from the highest down take their
/// share of each bone's weight (a layer whose weights add up to 1 or more hides the layers below for
/// the bones it moves), and what no state claims is taken from the bone's pose before it was animated.
/// </summary>
public sealed class Animation : Behaviour, IEnumerable<AnimationState>
{
    /// <summary>One animated bone: its pose before it was animated and this frame's mix.</summary>
    internal sealed class BoneMix(Transform bone)
    {
        public readonly Transform Bone = bone;
        public readonly LocalPose Rest = LocalPose.Of(bone);
        public readonly Vector3 RestEuler = Rotation.ToEuler(bone.localRotation);
        public PoseBlend Blend;
        public float Remaining = 1f;
        public float LayerSum;
    }

    /// <summary>A track of a state's clip bound to its bone, and whether the state's mixing transforms let it move that bone.</summary>
    internal struct Bound
    {
        public BoneTrack Track;
        public BoneMix Mix;
        public bool Moves;
        // The pose of a constant track, worked out for this version of its curves.
        public LocalPose Held;
        public int HeldFor;
    }

    private readonly List<AnimationState> states = new();
    // Every bone ever bound, in the order first bound; its rest pose is the one it had then.
    private readonly Dictionary<Transform, BoneMix> mixes = new();
    private readonly List<BoneMix> mixOrder = new();
    private readonly List<AnimationState> active = new();
    private readonly List<AnimationState> ordered = new();
    private readonly List<AnimationState> finishing = new();

    /// <summary>The default clip, played by <see cref="Play()"/> and at start when <see cref="playAutomatically"/>.</summary>
    public AnimationClip? clip;
    public bool playAutomatically = true;

    /// <summary>Wrap mode for clips whose own mode is <see cref="WrapMode.Default"/>.</summary>
    public WrapMode wrapMode;

    public bool isPlaying => states.Exists(s => s.enabled);

    // Looked up by name every frame by the scripts that drive it: a loop, so nothing is allocated.
    public AnimationState? this[string name]
    {
        get
        {
            foreach (var s in states)
                if (s.name == name) return s;
            return null;
        }
    }

    public int GetClipCount() => states.Count;

    /// <summary>Adds a clip as a state of this name (replacing one of the same name).</summary>
    public AnimationState AddClip(AnimationClip clip, string newName)
    {
        ArgumentNullException.ThrowIfNull(clip);
        RemoveClip(newName);
        var state = new AnimationState(newName, clip);
        states.Add(state);
        return state;
    }

    public void RemoveClip(string name) => states.RemoveAll(s => s.name == name);

    public bool Play(PlayMode mode = PlayMode.StopSameLayer) => clip != null && Play(DefaultState().name, mode);

    /// <summary>Plays a state at full weight at once, stopping the others of its layer (or all); a playing state is not rewound.</summary>
    public bool Play(string name, PlayMode mode = PlayMode.StopSameLayer)
    {
        var target = this[name];
        if (target == null) return false;
        foreach (var s in states)
            if (s != target && s.enabled && (mode == PlayMode.StopAll || s.layer == target.layer)) s.Halt();
        target.enabled = true;
        target.weight = 1f;
        return true;
    }

    /// <summary>Fades a state in over <paramref name="fadeLength"/> seconds while the others of its layer (or all) fade out and stop.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f, PlayMode mode = PlayMode.StopSameLayer)
    {
        var target = this[name];
        if (target == null) return;
        if (!(fadeLength > 0f))
        {
            Play(name, mode);
            return;
        }
        foreach (var s in states)
            if (s != target && s.enabled && (mode == PlayMode.StopAll || s.layer == target.layer)) s.FadeTo(0f, fadeLength, true);
        target.enabled = true;
        target.FadeTo(1f, fadeLength, false);
    }

    /// <summary>Fades a state toward a weight without touching the others.</summary>
    public void Blend(string name, float targetWeight = 1f, float fadeLength = 0.3f)
    {
        var target = this[name];
        if (target == null || !float.IsFinite(targetWeight)) return;
        target.enabled = true;
        target.FadeTo(Math.Max(0f, targetWeight), fadeLength, false);
    }

    public void Stop()
    {
        foreach (var s in states) s.Halt();
    }

    public void Stop(string name) => this[name]?.Halt();

    public void Rewind()
    {
        foreach (var s in states) s.time = 0f;
    }

    public void Rewind(string name)
    {
        var s = this[name];
        if (s != null) s.time = 0f;
    }

    public bool IsPlaying(string name) => this[name]?.enabled == true;

    /// <summary>Poses the bones for the states as they are now, without advancing time.</summary>
    public void Sample() => Pose();

    public IEnumerator<AnimationState> GetEnumerator() => states.GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    protected internal override void Start()
    {
        if (playAutomatically && clip != null) Play();
    }

    protected internal override void Update() => Advance(Time.deltaTime);

    /// <summary>One frame of the player: fades, time, then the pose.</summary>
    internal void Advance(float dt)
    {
        finishing.Clear();
        foreach (var s in states)
        {
            if (!s.enabled) continue;
            if (!s.StepFade(dt))
            {
                s.Halt();
                continue;
            }
            s.time += dt * s.speed;
            if (WrapTime.RanOut(s.time, s.length, s.speed, Effective(s))) finishing.Add(s);
        }
        Pose();
        // A clip that plays once shows its last frame, then stops and rewinds.
        foreach (var s in finishing) s.Halt();
    }

    private WrapMode Effective(AnimationState s) =>
        s.wrapMode != WrapMode.Default ? s.wrapMode : wrapMode != WrapMode.Default ? wrapMode : WrapMode.Once;

    private AnimationState DefaultState() => states.Find(s => s.clip == clip) ?? AddClip(clip!, clip!.name);

    private void Pose()
    {
        active.Clear();
        foreach (var s in states)
            if (s.enabled && s.weight > 0f) active.Add(s);
        if (active.Count == 0) return;
        // Highest layer first, states of a layer in their order (a stable insertion sort).
        ordered.Clear();
        foreach (var s in active)
        {
            ordered.Add(s);
            int at = ordered.Count - 1;
            while (at > 0 && ordered[at - 1].layer < s.layer)
            {
                ordered[at] = ordered[at - 1];
                at--;
            }
            ordered[at] = s;
        }
        foreach (var m in mixOrder)
        {
            m.Blend = default;
            m.Remaining = 1f;
            m.LayerSum = 0f;
        }
        int i = 0;
        while (i < ordered.Count)
        {
            int layer = ordered[i].layer, end = i;
            while (end < ordered.Count && ordered[end].layer == layer) end++;
            for (int k = i; k < end; k++)
            {
                float weight = ordered[k].weight;
                foreach (ref readonly var b in Binding(ordered[k]).AsSpan())
                    if (b.Moves) b.Mix.LayerSum += weight;
            }
            for (int k = i; k < end; k++)
            {
                var s = ordered[k];
                float local = WrapTime.Local(s.time, s.length, Effective(s));
                foreach (ref var b in Binding(s).AsSpan())
                {
                    if (!b.Moves) continue;
                    var m = b.Mix;
                    if (m.Remaining <= 0f) continue;
                    float share = m.Remaining * (m.LayerSum > 1f ? s.weight / m.LayerSum : s.weight);
                    m.Blend.Add(TrackPose(ref b, local), share);
                }
            }
            foreach (var m in mixOrder)
            {
                m.Remaining -= m.Remaining * Math.Min(1f, m.LayerSum);
                m.LayerSum = 0f;
            }
            i = end;
        }
        foreach (var m in mixOrder)
        {
            if (m.Blend.Weight <= 0f || m.Bone == null) continue;
            if (m.Remaining > 0f) m.Blend.Add(m.Rest, m.Remaining);
            m.Blend.Result.ApplyTo(m.Bone);
        }
    }

    private static LocalPose TrackPose(ref Bound b, float time)
    {
        var track = b.Track;
        if (!track.Constant) return track.Evaluate(time, b.Mix.Rest, b.Mix.RestEuler);
        if (b.HeldFor != track.Version)
        {
            b.Held = track.Evaluate(time, b.Mix.Rest, b.Mix.RestEuler);
            b.HeldFor = track.Version;
        }
        return b.Held;
    }

    /// <summary>
    /// The state's tracks with the bones they move: bound again when one of those was destroyed, and
    /// its mixing re-checked when its mixing transforms or a parent link changed.
    /// </summary>
    private Bound[] Binding(AnimationState s)
    {
        var b = s.Binding;
        if (b == null || !AllAlive(b))
        {
            var list = new List<Bound>();
            foreach (var track in s.clip.Tracks)
            {
                var bone = AnimationClip.Resolve(transform, track.Path);
                if (bone == null) continue;
                if (!mixes.TryGetValue(bone, out var mix))
                {
                    mixes[bone] = mix = new BoneMix(bone);
                    mixOrder.Add(mix);
                }
                list.Add(new Bound { Track = track, Mix = mix });
            }
            s.Binding = b = list.ToArray();
            s.BoundMixing = -1;
        }
        int chain = Transform.ChainVersion;
        if (s.BoundMixing != s.MixingVersion || s.BoundChain != chain)
        {
            s.BoundMixing = s.MixingVersion;
            s.BoundChain = chain;
            for (int i = 0; i < b.Length; i++) b[i].Moves = s.Moves(b[i].Mix.Bone);
        }
        return b;
    }

    private static bool AllAlive(Bound[] b)
    {
        for (int i = 0; i < b.Length; i++)
            if (b[i].Mix.Bone == null) return false;
        return true;
    }
}
