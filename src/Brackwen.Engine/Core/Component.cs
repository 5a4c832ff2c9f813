/*
 * Ties a component to its game object: Attach sets the owner, and the tag, transform and lookup
 * members forward to it, so they throw until then.
 */
namespace Brackwen.Engine;

/// <summary>Something attached to a game object.</summary>
public abstract class Component : EngineObject
{
    private GameObject? owner;

    /// <summary>
    /// The ?? tests the reference itself, not the overloaded ==, so a destroyed owner is still
    /// returned rather than throwing.
    /// </summary>
    public GameObject gameObject => owner ?? throw new InvalidOperationException("component is not attached");
    public Transform transform => gameObject.transform;
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }

    internal void Attach(GameObject go)
    {
        owner = go;
        // A copy taken at attach time; unlike tag, it does not follow a later rename of the
        // object.
        name = go.name;
    }

    public bool CompareTag(string t) => gameObject.CompareTag(t);
    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class => gameObject.GetComponentsInChildren(includeInactive, results);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();

    /// <summary>
    /// MemberwiseClone runs no constructor, so the copy starts with the same owner, instanceId and
    /// lifecycle flags, and shares referenced objects.
    /// </summary>
    internal Component ShallowCopy() => (Component)MemberwiseClone();

    /// <summary>Called while a component is attached, before Awake: engine modules hook in here.</summary>
    internal virtual void OnAttached() { }

    /// <summary>Called when the component is removed for good.</summary>
    internal virtual void OnDetached() { }
}
