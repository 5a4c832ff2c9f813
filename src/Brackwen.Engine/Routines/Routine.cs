using System.Collections;

namespace Brackwen.Engine;

/// <summary>A running timed sequence. Yield it from another routine to wait for it to end.</summary>
public sealed class Routine
{
    internal readonly IEnumerator Root;
    // The innermost running sequence, and the ones waiting for it: most routines never nest, so the
    // waiting ones get their stack only when one does.
    private IEnumerator? top;
    private Stack<IEnumerator>? waiting;

    internal Routine(Behaviour? owner, IEnumerator root, string? name)
    {
        Owner = owner;
        Root = root;
        Name = name;
        top = root;
    }

    internal IEnumerator Top => top!;

    internal void Push(IEnumerator nested)
    {
        (waiting ??= new Stack<IEnumerator>(2)).Push(top!);
        top = nested;
    }

    /// <summary>Ends the innermost sequence; false when it was the root, so the routine is done.</summary>
    internal bool Pop()
    {
        if (waiting is { Count: > 0 })
        {
            top = waiting.Pop();
            return true;
        }
        top = null;
        return false;
    }

    internal void Clear()
    {
        top = null;
        waiting?.Clear();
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
