/*
 * Keeps one cache for meshes and one for textures, keyed by the engine object, and hands out
 * raylib handles that stay owned by the cache. A request looks up the entry, uploads if it is
 * absent or stale, and stamps it with the current frame number. BeginFrame advances that number
 * and ReleaseIdle compares the stamps with it, so both must be called regularly for anything to be
 * released before Dispose. Everything here makes GL calls, so the window must exist from
 * construction until Dispose has run.
 */
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brackwen.Engine.Raylib;

/// <summary>
/// The GPU copies of engine meshes and textures: uploaded on first use, uploaded again when their
/// <c>Version</c> changes, and released after nothing has asked for them for a while. Meshes above
/// the 16-bit index limit are split into parts.
/// </summary>
internal sealed unsafe class GpuResources : IDisposable
{
    /// <summary>Frames without use after which a GPU copy is released.</summary>
    private const int IdleFrames = 600;
    /// <summary>
    /// With at most 65535 vertices in a part, the highest index is 65534, which fits the ushort
    /// index buffer.
    /// </summary>
    private const int MaxPartVertices = 65535;
    private const int GlTextureMinFilter = 0x2801;
    private const int GlLinearMipmapNearest = 0x2701;

    /// <summary>
    /// Keys compare by identity, so two objects with the same content get separate GPU copies, and
    /// a change to an object's content cannot lose its entry.
    /// </summary>
    private readonly Dictionary<Mesh, MeshEntry> meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<Engine.Texture2D, TextureEntry> textures = new(ReferenceEqualityComparer.Instance);
    private readonly List<object> idle = new();
    private int frame;

    public GpuResources()
    {
        // Held outside the texture dictionary, so ReleaseIdle cannot drop it and Dispose unloads
        // it separately.
        White = Upload(Engine.Texture2D.Solid(Color.white, "white"));
    }

    /// <summary>A 1x1 white texture for untextured materials.</summary>
    public Raylib_cs.Texture2D White { get; }

    public void BeginFrame() => frame++;

    /// <summary>
    /// The span views the entry's own array. Use it at once and do not unload its parts: a later
    /// version change or an idle release frees the GPU buffers behind them.
    /// </summary>
    public ReadOnlySpan<Raylib_cs.Mesh> Mesh(Mesh mesh)
    {
        if (!meshes.TryGetValue(mesh, out var e))
        {
            e = new MeshEntry();
            meshes[mesh] = e;
        }
        // The null test makes a new entry upload even when the mesh's version is 0, the same as
        // the entry's initial value.
        if (e.Version != mesh.Version || e.Parts == null)
        {
            e.Release();
            e.Parts = UploadMesh(mesh);
            e.Version = mesh.Version;
        }
        e.LastUsed = frame;
        return e.Parts;
    }

    public Raylib_cs.Texture2D Texture(Engine.Texture2D? texture)
    {
        if (texture == null) return White;
        if (!textures.TryGetValue(texture, out var e))
        {
            e = new TextureEntry { Gpu = Upload(texture), Version = texture.Version, Smooth = texture.Smooth };
            textures[texture] = e;
        }
        else if (e.Version != texture.Version || e.Smooth != texture.Smooth)
        {
            // Pixels are replaced inside the existing GL texture, so its id stays the same. This
            // writes only the base level, so ApplyFilter must follow to rebuild the mipmaps of a
            // smooth texture.
            fixed (Color32* p = texture.Pixels) RL.UpdateTexture(e.Gpu, p);
            // GenTextureMipmaps records the new level count in the struct it is given, so the
            // changed copy has to be stored back.
            var gpu = e.Gpu;
            ApplyFilter(ref gpu, texture.Smooth);
            e.Gpu = gpu;
            e.Version = texture.Version;
            e.Smooth = texture.Smooth;
        }
        e.LastUsed = frame;
        return e.Gpu;
    }

    /// <summary>Releases what has not been drawn for <see cref="IdleFrames"/> frames (every few seconds, not every frame).</summary>
    public void ReleaseIdle()
    {
        // Sweeps run on multiples of 120, so release comes somewhat after the limit: an entry last
        // used in frame 50 survives the sweep at 600 (550 idle frames) and goes at 720 (670).
        if (frame % 120 != 0) return;
        // Keys are collected first and removed afterwards, so neither dictionary changes while it
        // is being enumerated.
        idle.Clear();
        foreach (var kv in meshes) if (frame - kv.Value.LastUsed > IdleFrames) idle.Add(kv.Key);
        foreach (var kv in textures) if (frame - kv.Value.LastUsed > IdleFrames) idle.Add(kv.Key);
        foreach (var key in idle)
        {
            if (key is Mesh m && meshes.Remove(m, out var me)) me.Release();
            else if (key is Engine.Texture2D t && textures.Remove(t, out var te)) RL.UnloadTexture(te.Gpu);
        }
    }

    public void Dispose()
    {
        foreach (var e in meshes.Values) e.Release();
        foreach (var e in textures.Values) RL.UnloadTexture(e.Gpu);
        meshes.Clear();
        textures.Clear();
        RL.UnloadTexture(White);
    }

    private static Raylib_cs.Texture2D Upload(Engine.Texture2D texture)
    {
        Raylib_cs.Texture2D gpu;
        // Engine pixels start with the bottom row; GL's first row is t = 0, so v-up coordinates sample them as they are.
        fixed (Color32* p = texture.Pixels)
        {
            // The image borrows the pinned managed pixels and is only read during the upload. It
            // must not go to UnloadImage, which would free memory that raylib did not allocate.
            var image = new Raylib_cs.Image { Data = p, Width = texture.width, Height = texture.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            gpu = RL.LoadTextureFromImage(image);
        }
        ApplyFilter(ref gpu, texture.Smooth);
        return gpu;
    }

    private static void ApplyFilter(ref Raylib_cs.Texture2D gpu, bool smooth)
    {
        // A texture one pixel wide or high skips mipmaps and takes the plain filter below.
        if (smooth && gpu.Width > 1 && gpu.Height > 1)
        {
            // Order matters: the levels must exist before a mipmap filter samples them, and the
            // explicit minification setting must come last because SetTextureFilter sets that
            // parameter too.
            RL.GenTextureMipmaps(ref gpu);
            RL.SetTextureFilter(gpu, TextureFilter.Bilinear);
            // Bilinear within the nearest mipmap level: blending two levels costs a software rasteriser
            // about a tenth of its frame and shows no difference on these textures.
            Rlgl.TextureParameters(gpu.Id, GlTextureMinFilter, GlLinearMipmapNearest);
        }
        else
        {
            RL.SetTextureFilter(gpu, smooth ? TextureFilter.Bilinear : TextureFilter.Point);
        }
    }

    /// <summary>
    /// A mesh within the limit goes up whole with its own indices. A larger one is cut greedily in
    /// triangle order, and each part gets its own compact vertex list.
    /// </summary>
    private static Raylib_cs.Mesh[] UploadMesh(Mesh mesh)
    {
        var tris = mesh.triangles;
        if (mesh.vertexCount <= MaxPartVertices) return [UploadPart(mesh, tris, null)];
        var parts = new List<Raylib_cs.Mesh>();
        // remap takes a mesh vertex to its index in the current part, and order is the reverse.
        // Triangles (70000, 70001, 70002) and (70002, 70001, 70003) give local indices 0, 1, 2, 2,
        // 1, 3 and four entries in order.
        var remap = new Dictionary<int, int>();
        var order = new List<int>();
        var local = new List<int>();
        for (int i = 0; i < tris.Length; i += 3)
        {
            // A triangle may add three new vertices, so the part is closed beforehand if three
            // might not fit: at 65532 it still goes in, at 65533 a new part starts. Clearing remap
            // means a vertex used on both sides of the cut is copied into both parts.
            if (order.Count + 3 > MaxPartVertices)
            {
                parts.Add(UploadPart(mesh, local.ToArray(), order.ToArray()));
                remap.Clear(); order.Clear(); local.Clear();
            }
            for (int k = 0; k < 3; k++)
            {
                int v = tris[i + k];
                if (!remap.TryGetValue(v, out int l))
                {
                    remap[v] = l = order.Count;
                    order.Add(v);
                }
                local.Add(l);
            }
        }
        if (local.Count > 0) parts.Add(UploadPart(mesh, local.ToArray(), order.ToArray()));
        return parts.ToArray();
    }

    /// <summary>One GPU mesh of the vertices <paramref name="source"/> (all when null) and indices into them.</summary>
    private static Raylib_cs.Mesh UploadPart(Mesh mesh, int[] indices, int[]? source)
    {
        var pos = mesh.vertices;
        var nor = mesh.normals;
        var uv = mesh.uv;
        var col = mesh.colors;
        int n = source?.Length ?? pos.Length;
        var m = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = indices.Length / 3 };
        // These arrays must come from raylib's allocator, because UnloadMesh frees them along with
        // the GPU buffers.
        m.Vertices = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.Normals = (float*)RL.MemAlloc((uint)(n * 3 * sizeof(float)));
        m.TexCoords = (float*)RL.MemAlloc((uint)(n * 2 * sizeof(float)));
        // Colours are taken only when there is one per vertex. Otherwise the pointer stays null,
        // no colour buffer is made, and the shader reads the constant white that SceneRenderer
        // sets.
        if (col.Length == pos.Length) m.Colors = (byte*)RL.MemAlloc((uint)(n * 4));
        m.Indices = (ushort*)RL.MemAlloc((uint)(indices.Length * sizeof(ushort)));
        for (int i = 0; i < n; i++)
        {
            int s = source?[i] ?? i;
            var p = pos[s];
            m.Vertices[i * 3] = p.X; m.Vertices[i * 3 + 1] = p.Y; m.Vertices[i * 3 + 2] = p.Z;
            // Normals and texture coordinates may be shorter than the vertex list; vertices past
            // their end get an upward normal and coordinate (0, 0).
            var q = s < nor.Length ? nor[s] : Vector3.UnitY;
            m.Normals[i * 3] = q.X; m.Normals[i * 3 + 1] = q.Y; m.Normals[i * 3 + 2] = q.Z;
            var t = s < uv.Length ? uv[s] : Vector2.Zero;
            m.TexCoords[i * 2] = t.X; m.TexCoords[i * 2 + 1] = t.Y;
            if (m.Colors != null)
            {
                var c = col[s].ToColor32();
                m.Colors[i * 4] = c.r; m.Colors[i * 4 + 1] = c.g; m.Colors[i * 4 + 2] = c.b; m.Colors[i * 4 + 3] = c.a;
            }
        }
        for (int i = 0; i < indices.Length; i++) m.Indices[i] = (ushort)indices[i];
        // Fills in the vertex array and buffer ids that drawing needs; false asks for static
        // buffers, as changed meshes are uploaded anew.
        RL.UploadMesh(ref m, false);
        return m;
    }

    private sealed class MeshEntry
    {
        public Raylib_cs.Mesh[]? Parts;
        public int Version;
        public int LastUsed;

        /// <summary>
        /// Setting Parts to null makes a second call harmless and forces an upload on the next
        /// request.
        /// </summary>
        public void Release()
        {
            if (Parts == null) return;
            foreach (var p in Parts) RL.UnloadMesh(p);
            Parts = null;
        }
    }

    private sealed class TextureEntry
    {
        public Raylib_cs.Texture2D Gpu;
        public int Version;
        public bool Smooth;
        public int LastUsed;
    }
}

/// <summary>Colour conversions between the engine and raylib.</summary>
internal static class Colors
{
    public static Raylib_cs.Color ToRaylib(this Color c)
    {
        var b = c.ToColor32();
        return new Raylib_cs.Color(b.r, b.g, b.b, b.a);
    }

    /// <summary>
    /// Shader uniforms take the float channels directly, without the rounding to bytes that
    /// ToRaylib goes through.
    /// </summary>
    public static Vector4 ToVector4(this Color c) => new(c.r, c.g, c.b, c.a);
    public static Vector3 ToVector3(this Color c) => new(c.r, c.g, c.b);
}
