namespace Brackwen.Engine;

/// <summary>The pointer at the time of a canvas event; positions have their origin at the bottom left.</summary>
public sealed class PointerEventData
{
    public Vector2 position { get; internal set; }
    public Vector2 pressPosition { get; internal set; }
    public int button { get; internal set; }
    /// <summary>The element the pointer is over (the topmost graphic hit), if any.</summary>
    public GameObject? pointerEnter { get; internal set; }
    public GameObject? pointerPress { get; internal set; }
}

public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler { void OnPointerClick(PointerEventData eventData); }

/// <summary>A list of parameterless listeners, called in the order they were added.</summary>
public sealed class UiEvent : ICopiedWithObject
{
    private readonly List<Action> listeners = new();

    public object CopyForClone()
    {
        var copy = new UiEvent();
        copy.listeners.AddRange(listeners);
        return copy;
    }

    public void AddListener(Action listener) => listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));
    public void RemoveListener(Action listener) => listeners.Remove(listener);
    public void RemoveAllListeners() => listeners.Clear();

    /// <summary>Calls every listener; one that fails is logged and the others still run.</summary>
    public void Invoke()
    {
        foreach (var l in listeners.ToArray())
        {
            try { l(); }
            catch (Exception e) { Log.Exception(e, "UI event listener failed"); }
        }
    }
}

/// <summary>Calls its listeners when clicked (pressed and released on it) while interactable.</summary>
public sealed class Button : Behaviour, IPointerClickHandler
{
    public UiEvent onClick = new();
    public bool interactable = true;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (interactable && isActiveAndEnabled) onClick.Invoke();
    }
}
