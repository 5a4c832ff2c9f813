/*
 * Steps a small state machine and poses the object from the state it lands in. Assigning a
 * controller seeds the parameter table and enters its default state; parameters written later by
 * name take effect at the next Advance, which Update calls with the frame's delta. Advance tests
 * the current state's transitions with Ready, takes the first that holds through Consume and
 * Enter, then moves the normalised time on and samples the motion. The controller is only read
 * here; parameter values, current state and time belong to this animator.
 */
namespace Brackwen.Engine;

/// <summary>Where an animator's state is: its name, normalised time and motion length.</summary>
public readonly record struct AnimatorStateInfo(string name, float normalizedTime, float length)
{
    public bool IsName(string stateName) => name == stateName;
}

/// <summary>
/// Runs an <see cref="AnimatorController"/> on its object: float, int, bool and trigger parameters
/// decide the transitions between states, checked once a frame before time advances; the state's
/// clip poses the transforms below the object. Unknown parameters are reported once and ignored.
/// </summary>
public sealed class Animator : Behaviour
{
    /// <summary>
    /// Each parameter type is kept as a float: a bool or trigger is 0 or 1, and an int is exact up
    /// to 16,777,216 either side of zero.
    /// </summary>
    private readonly Dictionary<string, float> values = new();
    private readonly HashSet<string> reported = new();
    private AnimatorController? controller;
    private AnimatorState? current;
    /// <summary>
    /// Position as a fraction of the motion's length; a looping motion lets it run past 1 or below
    /// 0, and sampling wraps it.
    /// </summary>
    private float normalized;
    private float speedValue = 1f;

    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            controller = value;
            values.Clear();
            current = null;
            if (value == null) return;
            // Gives each declared parameter an entry, which the direct index in Read relies on.
            foreach (var p in value.parameters.Keys) values[p] = 0f;
            Enter(value.defaultState, null);
        }
    }

    public float speed { get => speedValue; set => speedValue = float.IsFinite(value) ? value : speedValue; }

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layerIndex = 0) =>
        new(current?.name ?? "", normalized, current?.motion?.length ?? 0f);

    public bool GetBool(string name) => Read(name, AnimatorControllerParameterType.Bool) != 0f;
    public float GetFloat(string name) => Read(name, AnimatorControllerParameterType.Float);
    public int GetInteger(string name) => (int)Read(name, AnimatorControllerParameterType.Int);

    public void SetBool(string name, bool value) => Write(name, AnimatorControllerParameterType.Bool, value ? 1f : 0f);
    public void SetFloat(string name, float value) => Write(name, AnimatorControllerParameterType.Float, float.IsFinite(value) ? value : 0f);
    public void SetInteger(string name, int value) => Write(name, AnimatorControllerParameterType.Int, value);

    /// <summary>Sets a trigger; it stays set until a transition uses it or it is reset.</summary>
    public void SetTrigger(string name) => Write(name, AnimatorControllerParameterType.Trigger, 1f);
    public void ResetTrigger(string name) => Write(name, AnimatorControllerParameterType.Trigger, 0f);

    /// <summary>Jumps to a state by name, at a normalised time (the state's own offset when NaN).</summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NaN)
    {
        var s = controller?.states.Find(x => x.name == stateName);
        if (s == null)
        {
            Report($"has no state '{stateName}'");
            return;
        }
        Enter(s, float.IsNaN(normalizedTime) ? null : normalizedTime);
    }

    protected internal override void Update() => Advance(Time.deltaTime);

    internal void Advance(float dt)
    {
        if (current == null) return;
        // List order is priority: the break allows one transition per call, so passing through
        // several ready states takes several calls.
        foreach (var t in current.transitions)
        {
            if (!Ready(t)) continue;
            Consume(t);
            Enter(t.destination, t.keepNormalizedTime ? normalized : null);
            break;
        }
        var s = current;
        float length = s.motion?.length ?? 0f;
        // With dt 0.5, both speeds 1 and a 2 second motion this adds 0.25; without a length the
        // time stays where it was.
        if (length > 0f) normalized += dt * speedValue * s.speed / length;
        // Stopping at exactly 0 or 1 lets an exit time of 1 be met on the next call, after the end
        // pose has been sampled.
        if (s.motion != null && s.motion.wrapMode != WrapMode.Loop) normalized = Math.Clamp(normalized, 0f, 1f);
        s.motion?.SampleAnimation(gameObject, normalized * length);
    }

    private void Enter(AnimatorState? s, float? at)
    {
        current = s;
        normalized = at ?? s?.cycleOffset ?? 0f;
    }

    private bool Ready(AnimatorTransition t)
    {
        if (t.hasExitTime)
        {
            // Backwards play mirrors the exit time: 0.75 is reached at 0.25 or below. A combined
            // speed of 0 counts as forwards.
            bool backwards = current!.speed * speedValue < 0f;
            if (backwards ? normalized > 1f - t.exitTime : normalized < t.exitTime) return false;
        }
        foreach (var c in t.conditions)
        {
            // A parameter missing from the table leaves v at 0, so IfNot holds for it and If does
            // not.
            values.TryGetValue(c.parameter, out var v);
            bool holds = c.mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => v == c.threshold,
                AnimatorConditionMode.NotEqual => v != c.threshold,
                _ => false,
            };
            if (!holds) return false;
        }
        return true;
    }

    private void Consume(AnimatorTransition t)
    {
        // Runs only once Ready has passed, so a trigger survives while another condition or the
        // exit time still blocks its transition. Bools and numbers keep their values.
        foreach (var c in t.conditions)
            if (controller!.parameters.TryGetValue(c.parameter, out var type) && type == AnimatorControllerParameterType.Trigger)
                values[c.parameter] = 0f;
    }

    private float Read(string name, AnimatorControllerParameterType type) =>
        Known(name, type) ? values[name] : 0f;

    private void Write(string name, AnimatorControllerParameterType type, float value)
    {
        if (Known(name, type)) values[name] = value;
    }

    private bool Known(string name, AnimatorControllerParameterType type)
    {
        if (controller != null && controller.parameters.TryGetValue(name, out var declared) && declared == type) return true;
        Report(controller == null ? $"has no controller for parameter '{name}'" : $"has no {type} parameter '{name}'");
        return false;
    }

    private void Report(string what)
    {
        // The message itself is the key, so each distinct one is logged once, even across a change
        // of controller.
        if (reported.Add(what)) Log.Warning($"Animator on '{name}' {what}");
    }
}
