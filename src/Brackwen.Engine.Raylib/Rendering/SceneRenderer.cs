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
/// Draws a world's cameras in depth order: opaque geometry (lit, unlit, dissolving) near to far, so
/// hidden surfaces are rejected before they are shaded, then particles and transparent surfaces far
/// to near, then the see-through tints over everything. What lies outside a camera's view or past
/// the fog's reach is left out, far objects are drawn with their coarser meshes, and each object is
/// lit by the lamps that reach it, within the quality level's budget (<see cref="LightPicker"/>).
/// Every enabled renderer's mesh and textures are uploaded when it first appears, in view or not,
/// and stay while it does. Engine space is left-handed with +Z forward; its camera space maps to GL
/// clip space as it is, which makes the engine's clockwise front faces GL's back faces, so the 3D
/// passes cull GL's front faces. Steady-state frames allocate nothing: lists and uniform arrays are
/// kept between frames.
/// </summary>
internal sealed unsafe class SceneRenderer : IDisposable
{
    private const int CullFront = 0;
    private const int CullBack = 1;
    /// <summary>Where raylib binds the vertex colour attribute of every shader it loads.</summary>
    private const int VertexColourAttribute = 3;
    private const float BurstReach = 5f;

    private readonly ShaderLibrary shaders = new();
    private readonly GpuResources gpu;
    private readonly Engine.Texture2D noise = TextureGenerator.Noise(128);
    private readonly Engine.Texture2D dot = TextureGenerator.SoftDot(32);
    private readonly List<DrawItem> opaque = new(512);
    private readonly List<DrawItem> blended = new(64);
    private readonly List<DrawItem> xray = new(32);
    private readonly List<FrameLight> lamps = new(64);
    private readonly List<(float Distance, int Index)> burstOrder = new(32);
    // The lights each drawn object picked, as indices into frameLights: its per-pixel ones, then its per-vertex ones.
    private readonly List<int> picked = new(1024);
    private readonly LightArrays frameLights = new(64);
    private readonly LightArrays drawLights = new(Math.Max(ShaderSources.MaxPixelLights, ShaderSources.MaxVertexLights));
    private int sunCount;
    private int preparedFor = -1;
    private Matrix4x4 viewProjection;
    private ShaderProgram? bound;
    private uint boundTexture = uint.MaxValue;
    private int cameraStamp;
    private FrameStats stats;

    public SceneRenderer(GpuResources gpu)
    {
        this.gpu = gpu;
    }

    public FrameStats LastFrame { get; private set; }

    /// <summary>Draws every camera into the current target, whose size is the window's times <paramref name="scale"/>.</summary>
    public void Draw(RenderWorld world, int targetWidth, int targetHeight, float scale = 1f)
    {
        stats = default;
        var cameras = world.Cameras;
        if (cameras.Count == 0) RL.ClearBackground(Raylib_cs.Color.Black);
        for (int i = 0; i < cameras.Count; i++) DrawCamera(world, cameras[i], targetWidth, targetHeight, scale);
        LastFrame = stats;
    }

    private void DrawCamera(RenderWorld world, Camera cam, int targetWidth, int targetHeight, float scale)
    {
        stats.Cameras++;
        cameraStamp++;
        var px = cam.pixelRect;
        int x = (int)(px.x * scale), y = (int)(px.y * scale), w = Math.Max(1, (int)(px.width * scale)), h = Math.Max(1, (int)(px.height * scale));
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

        var quality = QualityProfile.Current;
        var budget = LightBudget.Of(quality);
        GatherLights(world, cam);
        if (budget.PixelLights > preparedFor)
        {
            preparedFor = budget.PixelLights;
            shaders.Prepare(preparedFor);
        }
        viewProjection = view * proj;
        // Meshes without colours read the attribute's constant value, which is to be white.
        SetWhiteVertexColour();
        Collect(world, cam, new ViewVolume(viewProjection, cam.transform.position, world.Settings.HiddenBeyond), budget, quality.LowDetailDistance);

        for (int i = 0; i < opaque.Count; i++) DrawItemNow(world, cam, opaque[i]);
        EndDraws();

        Rlgl.DisableDepthMask();
        DrawParticles(world, cam, quality.MaxParticles, world.Settings.HiddenBeyond);
        for (int i = 0; i < blended.Count; i++) DrawItemNow(world, cam, blended[i]);
        EndDraws();

        Rlgl.DisableDepthTest();
        for (int i = 0; i < xray.Count; i++) DrawItemNow(world, cam, xray[i]);
        EndDraws();
        Rlgl.EnableDepthMask();
        Rlgl.SetCullFace(CullBack);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.Viewport(0, 0, targetWidth, targetHeight);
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

    /// <summary>
    /// The frame's lights as the shaders take them: the directional ones first, for everything, then
    /// the lamps, for the objects they reach.
    /// </summary>
    private void GatherLights(RenderWorld world, Camera cam)
    {
        lamps.Clear();
        sunCount = 0;
        var all = world.Lights;
        for (int i = 0; i < all.Count; i++)
        {
            var l = FrameLight.Of(all[i], cam.transform);
            if (l.Colour == Vector3.Zero) continue;
            if (l.Type != LightType.Directional) lamps.Add(l);
            else if (sunCount < ShaderSources.MaxDirectionalLights) frameLights.Set(sunCount++, l);
        }
        frameLights.EnsureCapacity(sunCount + lamps.Count);
        for (int i = 0; i < lamps.Count; i++) frameLights.Set(sunCount + i, lamps[i]);
    }

    private void Collect(RenderWorld world, Camera cam, in ViewVolume volume, LightBudget budget, float lowDetailDistance)
    {
        opaque.Clear();
        blended.Clear();
        xray.Clear();
        picked.Clear();
        Span<int> pixel = stackalloc int[ShaderSources.MaxPixelLights];
        Span<int> vertex = stackalloc int[ShaderSources.MaxVertexLights];
        var lampSpan = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(lamps);
        var renderers = world.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            if (renderers[i] is not MeshRenderer r || (cam.cullingMask & (1 << r.gameObject.layer)) == 0) continue;
            var mesh = r.Mesh;
            if (mesh == null || mesh.triangles.Length == 0) continue;
            var mats = r.MaterialSpan;
            // What may come into view is kept on the GPU, so turning round uploads nothing.
            gpu.Mesh(mesh);
            if (mesh.lowDetail != null) gpu.Mesh(mesh.lowDetail);
            for (int m = 0; m < mats.Length; m++) gpu.Texture(mats[m]?.mainTexture);
            var model = r.localToWorldMatrix;
            var box = MeshRenderer.TransformBounds(mesh.bounds, model);
            if (!volume.Shows(box)) continue;
            float near = volume.NearestDistance(box);
            var drawn = near > lowDetailDistance && mesh.lowDetail is { } coarse ? coarse : mesh;
            float centre = Vector3.DistanceSquared(box.center, volume.Eye);
            LightPicker.Pick(lampSpan, box, volume, near, budget, pixel, out int pixelCount, vertex, out int vertexCount);
            int start = picked.Count;
            for (int k = 0; k < pixelCount; k++) picked.Add(sunCount + pixel[k]);
            // Directional light is the same over a flat face and changes slowly over a round one: per vertex it
            // looks the same but for the moon's faint highlight, and costs next to nothing.
            for (int k = 0; k < sunCount; k++) picked.Add(k);
            for (int k = 0; k < vertexCount; k++) picked.Add(sunCount + vertex[k]);
            vertexCount += sunCount;
            bool far = near > budget.PixelDistance;
            for (int m = 0; m < mats.Length; m++)
            {
                var mat = mats[m];
                if (mat == null) continue;
                var pass = ShaderLibrary.PassOf(mat);
                // A clear see-through tint draws nothing: most of the time nobody looks through walls.
                if (pass == DrawPass.XRay && mat.GetColor("_XrayInverseColor").a <= 0f) continue;
                float worldUV = mat.GetFloat("_WorldUV");
                var program = shaders.Get(pass, ShaderLibrary.TexturingOf(mat, drawn, worldUV, far), pixelCount);
                var item = new DrawItem(drawn, mat, model, program, pass, worldUV, near, centre, start, pixelCount, vertexCount, m);
                if (pass == DrawPass.XRay) xray.Add(item);
                else if (mat.isTransparent) blended.Add(item);
                else opaque.Add(item);
            }
        }
        opaque.Sort(NearestFirst);
        blended.Sort(FarthestFirst);
    }

    /// <summary>
    /// Draws one item on the GL state the previous one left: the program and the main texture are
    /// bound only when they differ (raylib's own mesh drawing resets them after every mesh).
    /// </summary>
    private void DrawItemNow(RenderWorld world, Camera cam, in DrawItem item)
    {
        var p = item.Program;
        if (!ReferenceEquals(p, bound))
        {
            Rlgl.EnableShader(p.Shader.Id);
            bound = p;
            if (p.FrameStamp != cameraStamp) SetFrameUniforms(p, world, cam);
        }
        var m = item.Material;
        uint texture = gpu.Texture(m.mainTexture).Id;
        if (texture != boundTexture)
        {
            Rlgl.ActiveTextureSlot(0);
            Rlgl.EnableTexture(texture);
            boundTexture = texture;
        }
        p.Set(p.Colour, m.color.ToVector4());
        p.Set(p.WorldUV, item.WorldUV);
        if (item.Pass == DrawPass.Dissolve)
        {
            Rlgl.ActiveTextureSlot(1);
            Rlgl.EnableTexture(gpu.Texture(noise).Id);
            Rlgl.ActiveTextureSlot(0);
            p.Set(p.Dissolve, Mathf.Clamp01(m.GetFloat("_DissolveValue")));
            p.Set(p.EdgeColor, m.GetColor("_DissolveEdgeColor").ToVector4());
        }
        else if (item.Pass == DrawPass.XRay)
        {
            p.Set(p.XrayColor, m.GetColor("_XrayInverseColor").ToVector4());
        }
        if (ShaderLibrary.Lit(item.Pass))
        {
            SetLights(p, p.Pixel, item.LightStart, item.PixelLights);
            SetLights(p, p.Vertex, item.LightStart + item.PixelLights, item.VertexLights);
        }
        // The shaders multiply column vectors: they take the transposes of the engine's row-vector matrices.
        var model = item.Model;
        p.Set(p.Mvp, Matrix4x4.Transpose(model * viewProjection));
        p.Set(p.Model, Matrix4x4.Transpose(model));
        p.Set(p.NormalMatrix, Matrix4x4.Invert(model, out var inverse) ? inverse : Matrix4x4.Identity);
        foreach (var part in gpu.Mesh(item.Mesh))
        {
            if (!Rlgl.EnableVertexArray(part.VaoId)) continue;
            Rlgl.DrawVertexArrayElements(0, part.TriangleCount * 3, null);
            stats.DrawCalls++;
            stats.Triangles += part.TriangleCount;
        }
    }

    /// <summary>Leaves the GL state as raylib's own drawing expects it: no program, textures or vertex array of ours bound.</summary>
    private void EndDraws()
    {
        if (bound == null) return;
        Rlgl.DisableVertexArray();
        Rlgl.ActiveTextureSlot(1);
        Rlgl.DisableTexture();
        Rlgl.ActiveTextureSlot(0);
        Rlgl.DisableTexture();
        Rlgl.DisableShader();
        bound = null;
        boundTexture = uint.MaxValue;
    }

    private static void SetWhiteVertexColour()
    {
        var white = Vector4.One;
        Rlgl.SetVertexAttributeDefault(VertexColourAttribute, &white, (int)ShaderAttributeDataType.Vec4, 4);
    }

    /// <summary>What every object of one camera shares: the eye, ambient light and fog.</summary>
    private void SetFrameUniforms(ShaderProgram p, RenderWorld world, Camera cam)
    {
        p.FrameStamp = cameraStamp;
        var s = world.Settings;
        var fog = Vector4.Zero;
        float linear = 0f;
        if (s.Fog)
        {
            switch (s.FogMode)
            {
                case FogMode.Linear:
                    fog = new Vector4(0f, 0f, s.FogEndDistance, 1f / Math.Max(s.FogEndDistance - s.FogStartDistance, 0.0001f));
                    linear = 1f;
                    break;
                case FogMode.Exponential:
                    fog = new Vector4(s.FogDensity, 0f, 0f, 0f);
                    break;
                default:
                    fog = new Vector4(0f, s.FogDensity * s.FogDensity, 0f, 0f);
                    break;
            }
        }
        p.Set(p.ViewPos, cam.transform.position);
        p.Set(p.Ambient, s.AmbientLight.ToVector3());
        p.Set(p.FogParams, fog);
        p.Set(p.FogLinear, linear);
        p.Set(p.FogColor, s.FogColor.ToVector3());
    }

    private void SetLights(ShaderProgram p, LightSlots slots, int start, int count)
    {
        p.Set(slots.Count, count);
        if (count == 0) return;
        for (int k = 0; k < count; k++) drawLights.CopyFrom(frameLights, picked[start + k], k);
        p.Set(slots.Position, drawLights.Position, count);
        p.Set(slots.Direction, drawLights.Direction, count);
        p.Set(slots.Colour, drawLights.Colour, count);
        p.Set(slots.Cone, drawLights.Cone, count);
    }

    /// <summary>
    /// Draws the live particles, nearest bursts first, up to the quality level's number; bursts past
    /// the fog's reach are left out.
    /// </summary>
    private void DrawParticles(RenderWorld world, Camera cam, int limit, float visibleDistance)
    {
        var bursts = world.Particles;
        if (bursts.Count == 0 || limit <= 0) return;
        var eye = cam.transform.position;
        burstOrder.Clear();
        for (int b = 0; b < bursts.Count; b++)
        {
            if (!bursts[b].isAlive) continue;
            float d = Vector3.Distance(bursts[b].transform.position, eye);
            // A burst's sparks fly a few metres from where it was thrown.
            if (d - BurstReach <= visibleDistance) burstOrder.Add((d, b));
        }
        if (burstOrder.Count == 0) return;
        burstOrder.Sort(NearestBurstFirst);
        var right = cam.transform.right;
        var up = cam.transform.up;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        RL.BeginBlendMode(BlendMode.Additive);
        Rlgl.SetTexture(gpu.Texture(dot).Id);
        Rlgl.Begin(DrawMode.Quads);
        for (int o = 0; o < burstOrder.Count && stats.Particles < limit; o++)
        {
            var burst = bursts[burstOrder[o].Index];
            foreach (ref readonly var particle in burst.Live)
            {
                if (stats.Particles == limit) break;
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

    public void Dispose() => shaders.Dispose();

    // Nearest first lets the depth test turn hidden pixels away before they are shaded; ties (the eye
    // inside several boxes) go by centre, and the material order keeps a renderer's passes in order.
    private static readonly Comparison<DrawItem> NearestFirst = static (a, b) =>
        a.Near != b.Near ? a.Near.CompareTo(b.Near)
        : a.Centre != b.Centre ? a.Centre.CompareTo(b.Centre)
        : a.MaterialIndex.CompareTo(b.MaterialIndex);
    private static readonly Comparison<(float Distance, int Index)> NearestBurstFirst = static (a, b) => a.Distance.CompareTo(b.Distance);
    private static readonly Comparison<DrawItem> FarthestFirst = static (a, b) =>
        a.Centre != b.Centre ? b.Centre.CompareTo(a.Centre) : a.MaterialIndex.CompareTo(b.MaterialIndex);

    private readonly record struct DrawItem(
        Mesh Mesh, Engine.Material Material, Matrix4x4 Model, ShaderProgram Program, DrawPass Pass, float WorldUV,
        float Near, float Centre, int LightStart, int PixelLights, int VertexLights, int MaterialIndex);

    /// <summary>Lights in the shaders' layout (see the falloff of <see cref="ShaderSources"/>).</summary>
    private sealed class LightArrays(int capacity)
    {
        public Vector4[] Position = new Vector4[capacity];
        public Vector4[] Direction = new Vector4[capacity];
        public Vector4[] Colour = new Vector4[capacity];
        public Vector4[] Cone = new Vector4[capacity];

        public void EnsureCapacity(int n)
        {
            if (Position.Length >= n) return;
            n = Math.Max(n, Position.Length * 2);
            Array.Resize(ref Position, n);
            Array.Resize(ref Direction, n);
            Array.Resize(ref Colour, n);
            Array.Resize(ref Cone, n);
        }

        public void Set(int i, in FrameLight l)
        {
            Colour[i] = new Vector4(l.Colour, 1f);
            if (l.Type == LightType.Directional)
            {
                // Towards the light from everywhere, at full strength.
                Position[i] = new Vector4(-l.Direction, 0f);
                Direction[i] = new Vector4(0f, 0f, 1f, 0f);
                Cone[i] = NoCone;
                return;
            }
            Position[i] = new Vector4(l.Position, 1f);
            float fade = 1f / (l.Range * l.Range);
            bool spot = l.Type == LightType.Spot;
            Direction[i] = spot ? new Vector4(l.Direction, fade) : new Vector4(0f, 0f, 1f, fade);
            Cone[i] = spot ? new Vector4(l.CosOuter, l.CosInner, 0f, 0f) : NoCone;
        }

        public void CopyFrom(LightArrays from, int index, int to)
        {
            Position[to] = from.Position[index];
            Direction[to] = from.Direction[index];
            Colour[to] = from.Colour[index];
            Cone[to] = from.Cone[index];
        }

        // A cone that takes in every direction.
        private static readonly Vector4 NoCone = new(-2f, -1f, 0f, 0f);
    }
}
