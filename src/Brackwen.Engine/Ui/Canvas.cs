namespace Brackwen.Engine;

public enum RenderMode
{
    ScreenSpaceOverlay,
}

/// <summary>
/// A screen-space canvas: its rectangle is the screen (divided by the scale factor) and it draws its
/// elements over the 3D view, below the immediate GUI. Canvases draw in ascending sorting order (equal
/// orders in the order they were enabled); inside a canvas, parents before children, siblings in order.
/// </summary>
public sealed class Canvas : Behaviour
{
    public RenderMode renderMode = RenderMode.ScreenSpaceOverlay;
    public int sortingOrder;
    public bool pixelPerfect;

    public float scaleFactor => GetComponent<CanvasScaler>() is { enabled: true } s && s.scaleFactor > 0 ? s.scaleFactor : 1f;
    public float referencePixelsPerUnit => GetComponent<CanvasScaler>()?.referencePixelsPerUnit ?? 100f;

    public RectTransform rectTransform => UiElement.RectOf(this);

    protected internal override void Awake() => _ = rectTransform;
    protected internal override void OnEnable()
    {
        FitScreen();
        World.Current.Module<CanvasSystem>().Add(this);
    }
    protected internal override void OnDisable() => World.Current.FindModule<CanvasSystem>()?.Remove(this);

    /// <summary>Fits the canvas's rectangle to the screen.</summary>
    internal void FitScreen()
    {
        var d = World.Current.Display;
        float s = scaleFactor;
        var rt = rectTransform;
        var t = transform;
        // Done every frame: only what differs from the fit is written, so a fitted canvas's transforms stay untouched.
        var scale = new Vector3(s, s, 1);
        if (t.localScale != scale) t.localScale = scale;
        if (t.localRotation != Quaternion.Identity) t.localRotation = Quaternion.Identity;
        if (rt.anchorMin != Vector2.Zero) rt.anchorMin = Vector2.Zero;
        if (rt.anchorMax != Vector2.Zero) rt.anchorMax = Vector2.Zero;
        var centre = new Vector2(0.5f, 0.5f);
        if (rt.pivot != centre) rt.pivot = centre;
        var size = new Vector2(d.Width / s, d.Height / s);
        if (rt.sizeDelta != size) rt.sizeDelta = size;
        var position = new Vector3(d.Width / 2f, d.Height / 2f, 0);
        if (t.position != position) t.position = position;
    }
}

public enum ScaleMode2D
{
    ConstantPixelSize,
}

/// <summary>How canvas units map to screen pixels: a constant scale factor.</summary>
public sealed class CanvasScaler : Behaviour
{
    public ScaleMode2D uiScaleMode = ScaleMode2D.ConstantPixelSize;
    public float scaleFactor = 1f;
    public float referencePixelsPerUnit = 100f;
}

/// <summary>Lets a canvas's elements receive pointer events; a canvas without one is drawn only.</summary>
public sealed class GraphicRaycaster : Behaviour
{
}

internal static class UiElement
{
    /// <summary>The rect transform of a canvas element, added when it has none yet.</summary>
    public static RectTransform RectOf(Component c) => c.GetComponent<RectTransform>() ?? c.gameObject.AddComponent<RectTransform>();
}
