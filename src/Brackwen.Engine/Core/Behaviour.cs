using System.Collections;

namespace Brackwen.Engine;

/// <summary>
/// A component with an enabled flag and the lifecycle moments: Awake (once, when first active),
/// OnEnable/OnDisable, Start (once, before its first step or frame), FixedUpdate, Update,
/// LateUpdate, OnGUI and OnDestroy. Exceptions thrown by a callback are logged and the frame goes on.
/// </summary>
public abstract partial class Behaviour : Component
{
    private bool enabledValue = true;
    internal bool awakened;
    internal bool started;
    internal bool running;
    internal bool startQueued;
    internal BehaviourCallbacks callbacks = null!;

    internal override void OnAttached() => callbacks = BehaviourCallbacks.For(GetType());

    public bool enabled
    {
        get => enabledValue;
        set
        {
            if (enabledValue == value) return;
            enabledValue = value;
            if (destroyed || !awakened || !gameObject.activeInHierarchy) return;
            if (value) World.Current.EnableBehaviour(this);
            else World.Current.DisableBehaviour(this);
        }
    }

    public bool isActiveAndEnabled => enabledValue && !destroyed && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnGUI() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Runs the iterator as a routine owned by this behaviour; it runs to its first yield at once.</summary>
    public Routine StartCoroutine(IEnumerator routine) => World.Current.Routines.Start(this, routine, null);

    /// <summary>Starts the routine method of this name (with an optional argument) so it can be stopped by name.</summary>
    public Routine StartCoroutine(string methodName, object? argument = null) =>
        World.Current.Routines.Start(this, MethodLookup.Routine(this, methodName, argument), methodName);

    public void StopCoroutine(string methodName) => World.Current.Routines.StopByName(this, methodName);
    public void StopCoroutine(Routine? routine) => World.Current.Routines.Stop(routine);
    public void StopCoroutine(IEnumerator routine) => World.Current.Routines.StopByEnumerator(this, routine);
    public void StopAllCoroutines() => World.Current.Routines.StopOwner(this);
    public bool IsRoutineRunning(string methodName) => World.Current.Routines.IsRunning(this, methodName);

    /// <summary>Calls the parameterless method of this name after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delaySeconds) =>
        World.Current.Routines.AddInvoke(this, methodName, delaySeconds, -1f);

    /// <summary>Calls the method after a delay, then every <paramref name="repeatSeconds"/>.</summary>
    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds)
    {
        if (repeatSeconds <= 0f) throw new ArgumentOutOfRangeException(nameof(repeatSeconds), "repeat rate must be positive");
        World.Current.Routines.AddInvoke(this, methodName, delaySeconds, repeatSeconds);
    }

    public void CancelInvoke() => World.Current.Routines.CancelInvokes(this, null);
    public void CancelInvoke(string methodName) => World.Current.Routines.CancelInvokes(this, methodName);
    public bool IsInvoking(string methodName) => World.Current.Routines.IsInvoking(this, methodName);
    public bool IsInvoking() => World.Current.Routines.IsInvoking(this, null);

    internal void ResetLifecycleAfterClone()
    {
        awakened = started = running = startQueued = false;
    }
}
