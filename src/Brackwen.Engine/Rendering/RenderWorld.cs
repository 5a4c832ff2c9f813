namespace Brackwen.Engine;

/// <summary>
/// What a world has to draw: the enabled cameras, renderers, lights and particle bursts (each
/// registers itself while it is active and enabled), the world's fog and ambient settings, and the
/// screen-space lists drawn over the 3D view. The desktop backend reads this; headless, nothing does.
/// </summary>
public sealed class RenderWorld
{
    private readonly List<Camera> cameras = new();
    private readonly List<Renderer> renderers = new();
    private readonly List<Light> lights = new();
    private readonly List<ParticleBurst> particles = new();
    private readonly List<DrawList2D> overlays = new();
    private bool camerasSorted = true;

    public static RenderWorld Current => World.Current.Module<RenderWorld>();

    public RenderSettingsState Settings { get; } = new();

    /// <summary>Enabled cameras, lowest depth first (the order they draw in).</summary>
    public IReadOnlyList<Camera> Cameras
    {
        get
        {
            if (!camerasSorted)
            {
                cameras.Sort(ByDepth);
                camerasSorted = true;
            }
            return cameras;
        }
    }

    public IReadOnlyList<Renderer> Renderers => renderers;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<ParticleBurst> Particles => particles;

    /// <summary>Screen-space lists drawn in order over the 3D view; the GUI and canvas add theirs.</summary>
    public IReadOnlyList<DrawList2D> Overlays => overlays;

    public void AddOverlay(DrawList2D list)
    {
        ArgumentNullException.ThrowIfNull(list);
        if (!overlays.Contains(list)) overlays.Add(list);
    }

    public void RemoveOverlay(DrawList2D list) => overlays.Remove(list);

    internal void Add(Camera c)
    {
        if (cameras.Contains(c)) return;
        cameras.Add(c);
        camerasSorted = false;
    }

    internal void Remove(Camera c) => cameras.Remove(c);
    internal void DepthChanged() => camerasSorted = false;
    // Levels hold thousands of renderers: each knows its slot, so joining and leaving cost O(1).
    internal void Add(Renderer r)
    {
        if (IsRegistered(r)) return;
        r.RegistrySlot = renderers.Count;
        renderers.Add(r);
    }

    internal void Remove(Renderer r)
    {
        if (!IsRegistered(r)) return;
        int slot = r.RegistrySlot;
        var last = renderers[^1];
        renderers[slot] = last;
        last.RegistrySlot = slot;
        renderers.RemoveAt(renderers.Count - 1);
        r.RegistrySlot = -1;
    }

    private bool IsRegistered(Renderer r) =>
        (uint)r.RegistrySlot < (uint)renderers.Count && ReferenceEquals(renderers[r.RegistrySlot], r);
    internal void Add(Light l) { if (!lights.Contains(l)) lights.Add(l); }
    internal void Remove(Light l) => lights.Remove(l);
    internal void Add(ParticleBurst p) { if (!particles.Contains(p)) particles.Add(p); }
    internal void Remove(ParticleBurst p) => particles.Remove(p);

    private static readonly Comparison<Camera> ByDepth = static (a, b) => a.depth.CompareTo(b.depth);
}
