using System.Collections;

namespace Brackwen.Engine;

/// <summary>A running timed sequence. Yield it from another routine to wait for it to end.</summary>
public sealed class Routine
{
    internal readonly Stack<IEnumerator> Stack = new(2);
    internal readonly IEnumerator Root;

    internal Routine(Behaviour? owner, IEnumerator root, string? name)
    {
        Owner = owner;
        Root = root;
        Name = name;
        Stack.Push(root);
    }

    public Behaviour? Owner { get; }
    public string? Name { get; }
    public bool IsFinished { get; internal set; }

    internal WaitKind Wait;
    internal double WaitUntilTime;
    internal int WaitFrame;
    internal object? WaitObject;
}

internal enum WaitKind
{
    None,
    NextFrame,
    ScaledSeconds,
    RealSeconds,
    EndOfFrame,
    FixedStep,
    Condition,
    ConditionFalse,
    OtherRoutine,
    Operation,
}
