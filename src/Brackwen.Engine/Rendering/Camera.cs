namespace Brackwen.Engine;

public enum CameraClearFlags
{
    /// <summary>Clears colour to <see cref="Camera.backgroundColor"/> and depth.</summary>
    SolidColor,
    /// <summary>Keeps what cameras below drew and clears only depth.</summary>
    Depth,
    /// <summary>Clears nothing.</summary>
    Nothing,
}

/// <summary>
/// A perspective view from the transform along its forward (+Z). Screen points are pixels with the
/// origin at the bottom left (as the mouse), z being the distance in front of the camera along its
/// forward; viewport points are 0..1 across the camera's part of the screen.
/// </summary>
public sealed class Camera : Behaviour
{
    public const string MainCameraTag = "MainCamera";

    private float fov = 60f;
    private float near = 0.3f;
    private float far = 1000f;
    private float depthValue;
    private Rect rectValue = new(0, 0, 1, 1);

    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 0f);
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;

    /// <summary>Layers this camera draws (bit per layer).</summary>
    public int cullingMask = -1;

    /// <summary>Vertical field of view in degrees, 1..179.</summary>
    public float fieldOfView { get => fov; set => fov = Math.Clamp(value, 1f, 179f); }

    public float nearClipPlane
    {
        get => near;
        set => near = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "the near plane must be in front of the camera");
    }

    public float farClipPlane
    {
        get => far;
        set => far = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), "the far plane must be in front of the camera");
    }

    /// <summary>Drawing order: lower depths draw first, so the highest lies on top.</summary>
    public float depth
    {
        get => depthValue;
        set
        {
            depthValue = value;
            if (running) RenderWorld.Current.DepthChanged();
        }
    }

    /// <summary>The part of the screen drawn into, in 0..1 of its width and height (origin bottom left).</summary>
    public Rect rect
    {
        get => rectValue;
        set
        {
            float x = Mathf.Clamp01(value.x), y = Mathf.Clamp01(value.y);
            rectValue = new Rect(x, y, Math.Clamp(value.width, 0f, 1f - x), Math.Clamp(value.height, 0f, 1f - y));
        }
    }

    public Rect pixelRect => new(rectValue.x * Screen.width, rectValue.y * Screen.height, rectValue.width * Screen.width, rectValue.height * Screen.height);
    public int pixelWidth => Math.Max(1, (int)MathF.Round(rectValue.width * Screen.width));
    public int pixelHeight => Math.Max(1, (int)MathF.Round(rectValue.height * Screen.height));
    public float aspect => (float)pixelWidth / pixelHeight;

    /// <summary>The enabled camera tagged "MainCamera" (the deepest of them), else the enabled camera of highest depth.</summary>
    public static Camera? main
    {
        get
        {
            var all = RenderWorld.Current.Cameras;
            for (int i = all.Count - 1; i >= 0; i--)
                if (all[i].CompareTag(MainCameraTag)) return all[i];
            return all.Count > 0 ? all[^1] : null;
        }
    }

    /// <summary>Enabled cameras in drawing order.</summary>
    public static IReadOnlyList<Camera> allCameras => RenderWorld.Current.Cameras;
    public static int allCamerasCount => RenderWorld.Current.Cameras.Count;

    /// <summary>World to camera space: +X right, +Y up, +Z forward, ignoring the transform's scale.</summary>
    public Matrix4x4 worldToCameraMatrix
    {
        get
        {
            var t = transform;
            return Matrix4x4.CreateTranslation(-t.position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(t.rotation));
        }
    }

    /// <summary>Camera space to clip space with depth -1 at the near plane and +1 at the far plane.</summary>
    public Matrix4x4 projectionMatrix => Perspective(fov, aspect, near, far);

    /// <summary>A perspective projection for a +Z-forward camera space (row-vector form, as System.Numerics multiplies).</summary>
    public static Matrix4x4 Perspective(float fieldOfViewDegrees, float aspectRatio, float nearPlane, float farPlane)
    {
        float f = 1f / MathF.Tan(fieldOfViewDegrees * Mathf.Deg2Rad * 0.5f);
        float range = farPlane - nearPlane;
        return new Matrix4x4(
            f / aspectRatio, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (farPlane + nearPlane) / range, 1,
            0, 0, -2f * farPlane * nearPlane / range, 0);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var local = Vector3.Transform(world, worldToCameraMatrix);
        var clip = Vector4.Transform(new Vector4(local, 1f), projectionMatrix);
        float w = MathF.Abs(clip.W) < 1e-7f ? 1e-7f : clip.W;
        return new Vector3((clip.X / w + 1f) * 0.5f, (clip.Y / w + 1f) * 0.5f, local.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world) => ViewportToScreenPoint(WorldToViewportPoint(world));

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport) =>
        transform.position + Vector3.Transform(CameraDirection(viewport.X, viewport.Y) * viewport.Z, transform.rotation);

    public Vector3 ScreenToWorldPoint(Vector3 screen) => ViewportToWorldPoint(ScreenToViewportPoint(screen));

    public Vector3 ScreenToViewportPoint(Vector3 screen)
    {
        var p = pixelRect;
        return new Vector3((screen.X - p.x) / Math.Max(1f, p.width), (screen.Y - p.y) / Math.Max(1f, p.height), screen.Z);
    }

    public Vector3 ViewportToScreenPoint(Vector3 viewport)
    {
        var p = pixelRect;
        return new Vector3(p.x + viewport.X * p.width, p.y + viewport.Y * p.height, viewport.Z);
    }

    /// <summary>The ray from the near plane through a viewport point.</summary>
    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var dir = Vector3.Transform(CameraDirection(viewport.X, viewport.Y), transform.rotation);
        return new Ray(transform.position + dir * near, dir);
    }

    public Ray ScreenPointToRay(Vector3 screen) => ViewportPointToRay(ScreenToViewportPoint(screen));
    public Ray ScreenPointToRay(Vector2 screen) => ScreenPointToRay(new Vector3(screen, 0f));

    /// <summary>Camera-space direction through a viewport point, with z = 1.</summary>
    private Vector3 CameraDirection(float vx, float vy)
    {
        float tan = MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        return new Vector3((vx * 2f - 1f) * tan * aspect, (vy * 2f - 1f) * tan, 1f);
    }

    protected internal override void OnEnable() => RenderWorld.Current.Add(this);
    protected internal override void OnDisable() => RenderWorld.Current.Remove(this);
}
