using System.Runtime.CompilerServices;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brackwen.Engine.Raylib;

/// <summary>What the last frame cost: draw calls, triangles and particles.</summary>
public struct FrameStats
{
    public int DrawCalls;
    public int Triangles;
    public int Particles;
    public int Cameras;
}

/// <summary>
/// Draws a world's cameras in depth order: opaque geometry (lit, unlit, dissolving), then particles and
/// transparent surfaces far to near, then the see-through tints over everything. Engine space is
/// left-handed with +Z forward; its camera space maps to GL clip space as it is, which makes the
/// engine's clockwise front faces GL's back faces, so the 3D passes cull GL's front faces.
/// Steady-state frames allocate nothing: lists and uniform arrays are kept between frames.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    private static readonly int[] LightsByQuality = [2, 3, 4, 6, 8, 8];

    private readonly ShaderLibrary shaders = new();
    private readonly GpuResources gpu;
    private readonly Engine.Texture2D noise = TextureGenerator.Noise(128);
    private readonly Engine.Texture2D dot = TextureGenerator.SoftDot(32);
    private readonly List<DrawItem> opaque = new(512);
    private readonly List<DrawItem> blended = new(64);
    private readonly List<DrawItem> xray = new(32);
    private readonly Vector4[] lightPos = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] lightDir = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] lightColor = new Vector4[ShaderSources.MaxLights];
    private readonly Vector4[] lightCone = new Vector4[ShaderSources.MaxLights];
    private readonly (float Score, int Index)[] lightOrder = new (float, int)[64];
    private readonly Vector4[] frustum = new Vector4[6];
    private FrameStats stats;

    public SceneRenderer(GpuResources gpu)
    {
        this.gpu = gpu;
    }

    public FrameStats LastFrame { get; private set; }

    public void Draw(RenderWorld world, int screenWidth, int screenHeight)
    {
        stats = default;
        var cameras = world.Cameras;
        if (cameras.Count == 0) RL.ClearBackground(Raylib_cs.Color.Black);
        for (int i = 0; i < cameras.Count; i++) DrawCamera(world, cameras[i], screenWidth, screenHeight);
        LastFrame = stats;
    }

    private void DrawCamera(RenderWorld world, Camera cam, int screenWidth, int screenHeight)
    {
        stats.Cameras++;
        var px = cam.pixelRect;
        int x = (int)px.x, y = (int)px.y, w = Math.Max(1, (int)px.width), h = Math.Max(1, (int)px.height);
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(x, y, w, h);
        Clear(cam, x, y, w, h);

        var view = cam.worldToCameraMatrix;
        var proj = cam.projectionMatrix;
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&proj.M11);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(&view.M11);
        Rlgl.EnableDepthTest();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullFront);

        SetFrameUniforms(world, cam);
        ExtractFrustum(view * proj);
        Collect(world, cam);

        for (int i = 0; i < opaque.Count; i++) DrawItemNow(opaque[i]);

        Rlgl.DisableDepthMask();
        DrawParticles(world, cam);
        for (int i = 0; i < blended.Count; i++) DrawItemNow(blended[i]);

        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        for (int i = 0; i < xray.Count; i++) DrawItemNow(xray[i]);

        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Viewport(0, 0, screenWidth, screenHeight);
    }

    private static void Clear(Camera cam, int x, int y, int w, int h)
    {
        if (cam.clearFlags == CameraClearFlags.Nothing) return;
        Rlgl.Scissor(x, y, w, h);
        Rlgl.EnableScissorTest();
        var c = cam.backgroundColor.ToColor32();
        Rlgl.ClearColor(c.r, c.g, c.b, 255);
        // A depth-only clear masks the colour out of the clear.
        bool depthOnly = cam.clearFlags == CameraClearFlags.Depth;
        if (depthOnly) Rlgl.ColorMask(false, false, false, false);
        Rlgl.ClearScreenBuffers();
        if (depthOnly) Rlgl.ColorMask(true, true, true, true);
        Rlgl.DisableScissorTest();
    }

    private void SetFrameUniforms(RenderWorld world, Camera cam)
    {
        var settings = world.Settings;
        var eye = cam.transform.position;
        int count = GatherLights(world, eye);
        var fog = settings.Fog
            ? new Vector4((float)settings.FogMode, settings.FogDensity, settings.FogStartDistance, settings.FogEndDistance)
            : Vector4.Zero;
        foreach (var p in shaders.All)
        {
            p.Set(p.ViewPos, eye);
            p.Set(p.Ambient, settings.AmbientLight.ToVector3());
            p.Set(p.FogParams, fog);
            p.Set(p.FogColor, settings.FogColor.ToVector3());
            p.Set(p.LightCount, count);
            p.Set(p.LightPos, lightPos, count);
            p.Set(p.LightDir, lightDir, count);
            p.Set(p.LightColor, lightColor, count);
            p.Set(p.LightCone, lightCone, count);
        }
    }

    /// <summary>Picks the lights that matter most to this view: directional lights, then those nearest the eye.</summary>
    private int GatherLights(RenderWorld world, Vector3 eye)
    {
        var lights = world.Lights;
        int n = Math.Min(lights.Count, lightOrder.Length);
        for (int i = 0; i < n; i++)
        {
            var l = lights[i];
            float score = l.type == LightType.Directional ? float.MinValue : Vector3.Distance(l.transform.position, eye) - l.range;
            lightOrder[i] = (score, i);
        }
        var order = lightOrder.AsSpan(0, n);
        order.Sort(LowestScoreFirst);
        int max = LightsByQuality[Math.Clamp(QualitySettings.GetQualityLevel(), 0, LightsByQuality.Length - 1)];
        int count = 0;
        for (int i = 0; i < n && count < max; i++)
        {
            var l = lights[order[i].Index];
            if (l.intensity <= 0f) continue;
            var t = l.transform;
            float type = l.type switch { LightType.Directional => 0f, LightType.Point => 1f, _ => 2f };
            lightPos[count] = new Vector4(t.position, type);
            lightDir[count] = new Vector4(t.forward, l.range);
            lightColor[count] = new Vector4(l.color.ToVector3() * l.intensity, 1f);
            float half = l.spotAngle * 0.5f * Mathf.Deg2Rad;
            lightCone[count] = new Vector4(MathF.Cos(half), MathF.Cos(half * Math.Clamp(l.innerSpotFraction, 0f, 0.99f)), 0f, 0f);
            count++;
        }
        return count;
    }

    private void Collect(RenderWorld world, Camera cam)
    {
        opaque.Clear();
        blended.Clear();
        xray.Clear();
        var eye = cam.transform.position;
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer r || (cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            var mesh = r.Mesh;
            if (mesh == null || mesh.triangles.Length == 0) continue;
            var model = r.localToWorldMatrix;
            var box = MeshRenderer.TransformBounds(mesh.bounds, model);
            if (!Visible(box)) continue;
            float dist = Vector3.DistanceSquared(box.center, eye);
            var mats = r.MaterialSpan;
            for (int m = 0; m < mats.Length; m++)
            {
                var mat = mats[m];
                if (mat == null) continue;
                var item = new DrawItem(mesh, mat, model, dist, ShaderLibrary.PassOf(mat));
                if (item.Pass == DrawPass.XRay)
                {
                    // A clear see-through tint draws nothing: most of the time nobody looks through walls.
                    if (mat.GetColor("_XrayInverseColor").a > 0f) xray.Add(item);
                }
                else if (mat.isTransparent) blended.Add(item);
                else opaque.Add(item);
            }
        }
        opaque.Sort(ByPassAndMaterial);
        blended.Sort(FarthestFirst);
    }

    private void DrawItemNow(in DrawItem item)
    {
        var p = shaders[item.Pass];
        var m = item.Material;
        p.Material.Maps[0].Texture = gpu.Texture(m.mainTexture);
        p.Material.Maps[0].Color = m.color.ToRaylib();
        p.Material.Maps[1].Texture = gpu.Texture(noise);
        p.Set(p.WorldUV, m.GetFloat("_WorldUV"));
        if (item.Pass == DrawPass.Dissolve)
        {
            p.Set(p.Dissolve, Mathf.Clamp01(m.GetFloat("_DissolveValue")));
            p.Set(p.EdgeColor, m.GetColor("_DissolveEdgeColor").ToVector4());
        }
        else if (item.Pass == DrawPass.XRay)
        {
            p.Set(p.XrayColor, m.GetColor("_XrayInverseColor").ToVector4());
        }
        // raylib takes matrices in its own (transposed) order.
        var transform = Matrix4x4.Transpose(item.Model);
        foreach (var part in gpu.Mesh(item.Mesh))
        {
            RL.DrawMesh(part, p.Material, transform);
            stats.DrawCalls++;
            stats.Triangles += part.TriangleCount;
        }
    }

    private void DrawParticles(RenderWorld world, Camera cam)
    {
        var bursts = world.Particles;
        if (bursts.Count == 0) return;
        var right = cam.transform.right;
        var up = cam.transform.up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        RL.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(gpu.Texture(dot).Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int b = 0; b < bursts.Count; b++)
        {
            var burst = bursts[b];
            foreach (ref readonly var particle in burst.Live)
            {
                Rlgl.CheckRenderBatchLimit(4);
                float s = burst.SizeAt(particle) * 0.5f;
                var c = burst.ColorAt(particle).ToColor32();
                var r = right * s;
                var u = up * s;
                var p = particle.position;
                Rlgl.Color4ub(c.r, c.g, c.b, c.a);
                Quad(p - r - u, p + r - u, p + r + u, p - r + u);
                stats.Particles++;
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        RL.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
        stats.DrawCalls++;
    }

    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(a.X, a.Y, a.Z);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(b.X, b.Y, b.Z);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(c.X, c.Y, c.Z);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(d.X, d.Y, d.Z);
    }

    /// <summary>The six planes of the view volume (inside where a·x + b·y + c·z + d ≥ 0), for row-vector clip = p · M.</summary>
    private void ExtractFrustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        frustum[0] = c4 + c1; frustum[1] = c4 - c1;
        frustum[2] = c4 + c2; frustum[3] = c4 - c2;
        frustum[4] = c4 + c3; frustum[5] = c4 - c3;
    }

    private bool Visible(Bounds box)
    {
        foreach (var p in frustum)
        {
            var n = new Vector3(p.X, p.Y, p.Z);
            float r = Vector3.Dot(box.extents, Vector3.Abs(n));
            if (Vector3.Dot(n, box.center) + p.W + r < 0f) return false;
        }
        return true;
    }

    public void Dispose() => shaders.Dispose();

    // Enum CompareTo boxes; compare passes as numbers.
    private static readonly Comparison<DrawItem> ByPassAndMaterial =
        static (a, b) => a.Pass != b.Pass ? ((int)a.Pass).CompareTo((int)b.Pass) : a.MaterialKey.CompareTo(b.MaterialKey);
    private static readonly Comparison<DrawItem> FarthestFirst = static (a, b) => b.Distance.CompareTo(a.Distance);
    private static readonly Comparison<(float Score, int Index)> LowestScoreFirst = static (a, b) => a.Score.CompareTo(b.Score);

    private readonly record struct DrawItem(Mesh Mesh, Engine.Material Material, Matrix4x4 Model, float Distance, DrawPass Pass)
    {
        public int MaterialKey => RuntimeHelpers.GetHashCode(Material);
    }
}
