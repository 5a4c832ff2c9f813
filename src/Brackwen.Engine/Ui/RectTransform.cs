namespace Brackwen.Engine;

/// <summary>
/// The rectangle of a canvas element, in pixels with the origin at the bottom left. The element's
/// transform holds the position of its pivot (on a canvas of scale 1, the world position is the screen
/// position); <see cref="anchoredPosition"/> is that pivot relative to the anchor point in the parent's
/// rectangle, and stays when the parent's size changes. Setting the transform's position directly
/// is taken up at the next read. Rotation is the transform's rotation about Z, counter-clockwise positive.
/// </summary>
public sealed class RectTransform : Component
{
    private Vector2 anchorMinValue = new(0.5f, 0.5f), anchorMaxValue = new(0.5f, 0.5f), pivotValue = new(0.5f, 0.5f);
    private Vector2 sizeDeltaValue = new(100, 100);
    private Vector2 anchoredValue;
    private Vector3 written;
    private bool tracking;

    public Vector2 anchorMin { get => anchorMinValue; set => KeepAnchoredPosition(ref anchorMinValue, value); }
    public Vector2 anchorMax { get => anchorMaxValue; set => KeepAnchoredPosition(ref anchorMaxValue, value); }
    public Vector2 pivot { get => pivotValue; set => KeepAnchoredPosition(ref pivotValue, value); }

    /// <summary>Size minus the anchors' span of the parent; with point anchors, the size itself.</summary>
    public Vector2 sizeDelta
    {
        get => sizeDeltaValue;
        set => KeepAnchoredPosition(ref sizeDeltaValue, value);
    }

    public Vector2 anchoredPosition
    {
        get
        {
            Sync();
            return anchoredValue;
        }
        set
        {
            Sync();
            anchoredValue = value;
            Write();
        }
    }

    /// <summary>The rectangle in the element's own space: the pivot at the origin.</summary>
    public Rect rect
    {
        get
        {
            var size = Size;
            return new Rect(-pivotValue.X * size.X, -pivotValue.Y * size.Y, size.X, size.Y);
        }
    }

    public void SetSizeWithCurrentAnchors(bool horizontal, float size)
    {
        var parent = ParentRect.size;
        var d = sizeDeltaValue;
        if (horizontal) d.X = size - parent.X * (anchorMaxValue.X - anchorMinValue.X);
        else d.Y = size - parent.Y * (anchorMaxValue.Y - anchorMinValue.Y);
        sizeDelta = d;
    }

    /// <summary>The four corners in world space (screen pixels on an unscaled canvas): bottom left, top left, top right, bottom right.</summary>
    public Vector3[] GetWorldCorners()
    {
        Sync();
        var r = rect;
        var t = transform;
        return
        [
            t.TransformPoint(new Vector3(r.xMin, r.yMin, 0)), t.TransformPoint(new Vector3(r.xMin, r.yMax, 0)),
            t.TransformPoint(new Vector3(r.xMax, r.yMax, 0)), t.TransformPoint(new Vector3(r.xMax, r.yMin, 0)),
        ];
    }

    /// <summary>The axis-aligned screen rectangle the element covers, origin bottom left.</summary>
    public Rect screenRect
    {
        get
        {
            var c = GetWorldCorners();
            float x0 = c.Min(p => p.X), x1 = c.Max(p => p.X), y0 = c.Min(p => p.Y), y1 = c.Max(p => p.Y);
            return Rect.MinMaxRect(x0, y0, x1, y1);
        }
    }

    /// <summary>Rotation on screen about the pivot, degrees counter-clockwise.</summary>
    public float screenRotation
    {
        get
        {
            var right = transform.TransformDirection(Vector3.UnitX);
            return MathF.Atan2(right.Y, right.X) * Mathf.Rad2Deg;
        }
    }

    /// <summary>Whether a screen point (bottom-left origin) lies inside the element, rotation included.</summary>
    public bool Contains(Vector2 screenPoint)
    {
        Sync();
        var local = transform.InverseTransformPoint(new Vector3(screenPoint, transform.position.Z));
        var r = rect;
        return local.X >= r.xMin && local.X < r.xMax && local.Y >= r.yMin && local.Y < r.yMax;
    }

    private Vector2 Size
    {
        get
        {
            var parent = ParentRect.size;
            return parent * (anchorMaxValue - anchorMinValue) + sizeDeltaValue;
        }
    }

    private Rect ParentRect
    {
        get
        {
            var world = World.Current;
            var prt = ParentElement(world);
            if (prt != null) return prt.rect;
            var d = world.Display;
            return new Rect(0, 0, d.Width, d.Height);
        }
    }

    // Elements are laid out every frame and each asks its parent many times, so the parent's element
    // is looked up again only when the scenes' structure has changed.
    private RectTransform? parentElement;
    private long parentElementVersion = -1;

    private RectTransform? ParentElement(World world)
    {
        long version = world.StructureVersion;
        if (version != parentElementVersion)
        {
            parentElement = transform.parent?.gameObject.GetComponent<RectTransform>();
            parentElementVersion = version;
        }
        return parentElement != null && !parentElement.IsDestroyed ? parentElement : null;
    }

    private Vector2 AnchorReference
    {
        get
        {
            var parent = ParentRect;
            var anchor = Vector2.Lerp(anchorMinValue, anchorMaxValue, pivotValue);
            return parent.position + parent.size * anchor;
        }
    }

    /// <summary>Lays the element out again from its anchored position (the parent may have changed size).</summary>
    internal void Relayout()
    {
        Sync();
        Write();
    }

    /// <summary>Takes up a position set on the transform since the last write.</summary>
    private void Sync()
    {
        var local = transform.localPosition;
        if (tracking && local == written) return;
        anchoredValue = new Vector2(local.X, local.Y) - AnchorReference;
        written = local;
        tracking = true;
    }

    private void Write()
    {
        var a = AnchorReference + anchoredValue;
        var t = transform;
        var local = new Vector3(a.X, a.Y, t.localPosition.Z);
        // Elements are laid out again every frame; a transform that is already in place is left untouched.
        if (t.localPosition != local) t.localPosition = local;
        written = local;
        tracking = true;
    }

    /// <summary>Changes one of the values the rectangle is made of, the element staying at its anchored position.</summary>
    private void KeepAnchoredPosition(ref Vector2 field, Vector2 value)
    {
        Sync();
        field = value;
        Write();
    }
}
