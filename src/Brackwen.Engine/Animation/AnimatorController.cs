namespace Brackwen.Engine;

public enum AnimatorControllerParameterType
{
    Float,
    Int,
    Bool,
    Trigger,
}

public enum AnimatorConditionMode
{
    /// <summary>A bool is true, or a trigger is set.</summary>
    If,
    IfNot,
    Greater,
    Less,
    Equals,
    NotEqual,
}

public sealed record AnimatorCondition(AnimatorConditionMode mode, string parameter, float threshold);

/// <summary>A move from one state to another when all its conditions hold (and, with an exit time, once the state's motion got that far).</summary>
public sealed class AnimatorTransition(AnimatorState destination)
{
    public AnimatorState destination { get; } = destination;
    public List<AnimatorCondition> conditions { get; } = new();

    /// <summary>Only leave once the normalised time has reached <see cref="exitTime"/> (counted from the end when the state plays backwards).</summary>
    public bool hasExitTime;
    public float exitTime = 1f;

    /// <summary>The destination starts at the current normalised time instead of its own offset (reversing a half-open door).</summary>
    public bool keepNormalizedTime;

    public AnimatorTransition When(AnimatorConditionMode mode, string parameter, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(mode, parameter, threshold));
        return this;
    }
}

/// <summary>A state of an animator: a clip sampled at the state's time (or no motion), played at a speed from an offset.</summary>
public sealed class AnimatorState(string name, AnimationClip? motion)
{
    public string name { get; } = name;
    public AnimationClip? motion { get; } = motion;

    /// <summary>Playback rate; 0 holds the pose at <see cref="cycleOffset"/>, negative plays backwards.</summary>
    public float speed = 1f;

    /// <summary>Normalised time at which the state starts.</summary>
    public float cycleOffset;

    public List<AnimatorTransition> transitions { get; } = new();

    public AnimatorTransition AddTransition(AnimatorState to)
    {
        var t = new AnimatorTransition(to);
        transitions.Add(t);
        return t;
    }
}

/// <summary>The parameters and states an <see cref="Animator"/> runs; one controller may serve many animators.</summary>
public sealed class AnimatorController(string name = "")
{
    public string name { get; } = name;
    public Dictionary<string, AnimatorControllerParameterType> parameters { get; } = new();
    public List<AnimatorState> states { get; } = new();
    public AnimatorState? defaultState { get; set; }

    public void AddParameter(string parameter, AnimatorControllerParameterType type) => parameters[parameter] = type;

    public AnimatorState AddState(string stateName, AnimationClip? motion = null)
    {
        var s = new AnimatorState(stateName, motion);
        states.Add(s);
        defaultState ??= s;
        return s;
    }

    /// <summary>
    /// Closed, Opening, Open and Closing driven by a bool parameter: <paramref name="opening"/> plays forwards
    /// to open and backwards to close; a change of mind half-way reverses from where it is.
    /// </summary>
    public static AnimatorController OpenClose(AnimationClip opening, string parameter = "Open")
    {
        ArgumentNullException.ThrowIfNull(opening);
        var c = new AnimatorController(opening.name);
        c.AddParameter(parameter, AnimatorControllerParameterType.Bool);
        var closed = c.AddState("Closed", opening);
        closed.speed = 0f;
        var opened = c.AddState("Opening", opening);
        var open = c.AddState("Open", opening);
        open.speed = 0f;
        open.cycleOffset = 1f;
        var closing = c.AddState("Closing", opening);
        closing.speed = -1f;
        closing.cycleOffset = 1f;

        closed.AddTransition(opened).When(AnimatorConditionMode.If, parameter);
        opened.AddTransition(closing).When(AnimatorConditionMode.IfNot, parameter).keepNormalizedTime = true;
        opened.AddTransition(open).hasExitTime = true;
        open.AddTransition(closing).When(AnimatorConditionMode.IfNot, parameter);
        closing.AddTransition(opened).When(AnimatorConditionMode.If, parameter).keepNormalizedTime = true;
        closing.AddTransition(closed).hasExitTime = true;
        return c;
    }
}
