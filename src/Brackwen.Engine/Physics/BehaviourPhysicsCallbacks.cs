namespace Brackwen.Engine;

public abstract partial class Behaviour
{
    /// <summary>Another collider began to overlap a trigger on this object, or this object's collider entered a trigger.</summary>
    protected internal virtual void OnTriggerEnter(Collider other) { }

    /// <summary>The overlap goes on; called once per physics step after the step of entry.</summary>
    protected internal virtual void OnTriggerStay(Collider other) { }

    /// <summary>The overlap ended, also because one collider was disabled, deactivated or destroyed.</summary>
    protected internal virtual void OnTriggerExit(Collider other) { }

    /// <summary>The character controller on this object touched a solid collider during a move.</summary>
    protected internal virtual void OnControllerColliderHit(ControllerColliderHit hit) { }

    private int physicsListenFlags;

    /// <summary>Whether this behaviour's type overrides a trigger callback; pairs nobody hears are not tracked.</summary>
    internal bool ListensForTriggers => (PhysicsListenFlags & ListenTriggers) != 0;

    /// <summary>Whether this behaviour's type overrides <see cref="OnControllerColliderHit"/>.</summary>
    internal bool ListensForControllerHits => (PhysicsListenFlags & ListenControllerHits) != 0;

    private const int ListenKnown = 1, ListenTriggers = 2, ListenControllerHits = 4;
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<Type, int> listenFlagsByType = new();

    private int PhysicsListenFlags =>
        physicsListenFlags != 0 ? physicsListenFlags : physicsListenFlags = listenFlagsByType.GetOrAdd(GetType(), InspectListeners);

    private static int InspectListeners(Type type)
    {
        static bool Overrides(Type type, string name, Type argument)
        {
            var m = type.GetMethod(name, System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Public, [argument]);
            return m != null && m.DeclaringType != typeof(Behaviour);
        }
        int flags = ListenKnown;
        if (Overrides(type, nameof(OnTriggerEnter), typeof(Collider)) || Overrides(type, nameof(OnTriggerStay), typeof(Collider)) ||
            Overrides(type, nameof(OnTriggerExit), typeof(Collider)))
            flags |= ListenTriggers;
        if (Overrides(type, nameof(OnControllerColliderHit), typeof(ControllerColliderHit))) flags |= ListenControllerHits;
        return flags;
    }
}
