using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlShader = Raylib_cs.Shader;

namespace Brackwen.Engine.Raylib;

/// <summary>The ways a material can be drawn.</summary>
internal enum DrawPass
{
    Lit,
    Unlit,
    Dissolve,
    XRay,
}

/// <summary>Where a surface's colour comes from besides its material colour.</summary>
internal enum Texturing
{
    None,
    /// <summary>The mesh's texture coordinates.</summary>
    Uv,
    /// <summary>Projected along the surface's axes in world space ("_WorldUV").</summary>
    World,
    /// <summary>Projected in world space along the one axis the surface faces most, for surfaces far off in the fog.</summary>
    WorldDominant,
}

/// <summary>One compiled variant and the locations of its uniforms.</summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    public ShaderProgram(IReadOnlyCollection<string> defines)
    {
        Shader = RL.LoadShaderFromMemory(ShaderSources.Vertex(defines), ShaderSources.Fragment(defines));
        if (!RL.IsShaderValid(Shader)) throw new InvalidOperationException($"the shader [{string.Join(", ", defines)}] did not compile (see the log above)");
        Mvp = Loc("mvp");
        Model = Loc("matModel");
        NormalMatrix = Loc("matNormal");
        Colour = Loc("colDiffuse");
        // The main texture is read from unit 0, the dissolve noise from unit 1.
        Rlgl.EnableShader(Shader.Id);
        int unit = 0;
        if (Loc("texture0") is >= 0 and var t0) Rlgl.SetUniform(t0, &unit, (int)ShaderUniformDataType.Int, 1);
        unit = 1;
        if (Loc("texture1") is >= 0 and var t1) Rlgl.SetUniform(t1, &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.DisableShader();
        ViewPos = Loc("viewPos");
        Ambient = Loc("ambient");
        Pixel = new LightSlots(-1, Loc("lightPos"), Loc("lightDir"), Loc("lightColor"), Loc("lightCone"));
        Vertex = new LightSlots(Loc("vertexLightCount"), Loc("vertexLightPos"), Loc("vertexLightDir"), Loc("vertexLightColor"), Loc("vertexLightCone"));
        FogParams = Loc("fogParams");
        FogLinear = Loc("fogLinear");
        FogColor = Loc("fogColor");
        WorldUV = Loc("worldUV");
        Dissolve = Loc("dissolve");
        EdgeColor = Loc("edgeColor");
        XrayColor = Loc("xrayColor");
    }

    public RlShader Shader { get; }
    public int Mvp { get; }
    public int Model { get; }
    public int NormalMatrix { get; }
    public int Colour { get; }
    public int ViewPos { get; }
    public int Ambient { get; }
    /// <summary>The per-pixel lights; their number is the variant's.</summary>
    public LightSlots Pixel { get; }
    public LightSlots Vertex { get; }
    public int FogParams { get; }
    public int FogLinear { get; }
    public int FogColor { get; }
    public int WorldUV { get; }
    public int Dissolve { get; }
    public int EdgeColor { get; }
    public int XrayColor { get; }

    /// <summary>The camera whose frame uniforms this program holds (a count of cameras drawn).</summary>
    public int FrameStamp = -1;

    // The setters write into the program in use: bind it first.
    public void Set(int loc, float v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Float, 1);
    }

    public void Set(int loc, int v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Int, 1);
    }

    public void Set(int loc, Vector3 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec3, 1);
    }

    public void Set(int loc, Vector4 v)
    {
        if (loc >= 0) Rlgl.SetUniform(loc, &v, (int)ShaderUniformDataType.Vec4, 1);
    }

    public void Set(int loc, Vector4[] v, int count)
    {
        if (loc < 0 || count <= 0) return;
        fixed (Vector4* p = v) Rlgl.SetUniform(loc, p, (int)ShaderUniformDataType.Vec4, Math.Min(count, v.Length));
    }

    public void Set(int loc, in Matrix4x4 m)
    {
        if (loc >= 0) Rlgl.SetUniformMatrix(loc, m);
    }

    private int Loc(string name) => RL.GetShaderLocation(Shader, name);

    public void Dispose() => RL.UnloadShader(Shader);
}

/// <summary>Uniform locations of one list of lights (count, positions, directions, colours, cones); -1 where a variant has none.</summary>
internal readonly record struct LightSlots(int Count, int Position, int Direction, int Colour, int Cone);

/// <summary>
/// The variants, compiled when first asked for (<see cref="Prepare"/> compiles those a quality
/// level can ask for before they are needed), and which variant draws a material on a mesh.
/// </summary>
internal sealed class ShaderLibrary : IDisposable
{
    private static readonly int TexturingCount = Enum.GetValues<Texturing>().Length;
    private const int LightCounts = ShaderSources.MaxPixelLights + 1;
    private readonly ShaderProgram?[] programs = new ShaderProgram?[4 * TexturingCount * LightCounts];
    private readonly List<ShaderProgram> compiled = new();

    /// <summary>The variant for a pass and texturing with <paramref name="lights"/> per-pixel lights (ignored by unlit passes).</summary>
    public ShaderProgram Get(DrawPass pass, Texturing texturing, int lights)
    {
        if (!Lit(pass)) lights = 0;
        if (pass == DrawPass.XRay) texturing = Texturing.None;
        lights = Math.Clamp(lights, 0, ShaderSources.MaxPixelLights);
        int key = ((int)pass * TexturingCount + (int)texturing) * LightCounts + lights;
        return programs[key] ??= Compile(pass, texturing, lights);
    }

    /// <summary>Compiles every variant that objects lit by up to <paramref name="maxLights"/> per-pixel lights can need.</summary>
    public void Prepare(int maxLights)
    {
        foreach (DrawPass pass in Enum.GetValues<DrawPass>())
            foreach (Texturing texturing in Enum.GetValues<Texturing>())
                for (int n = 0; n <= (Lit(pass) ? Math.Min(maxLights, ShaderSources.MaxPixelLights) : 0); n++)
                    Get(pass, texturing, n);
    }

    public static DrawPass PassOf(Engine.Material m) => m.shader.name switch
    {
        Engine.Shader.Unlit or Engine.Shader.Particles => DrawPass.Unlit,
        Engine.Shader.Dissolve => DrawPass.Dissolve,
        Engine.Shader.XRay => DrawPass.XRay,
        _ => DrawPass.Lit,
    };

    /// <summary>
    /// How a material textures a mesh: not at all without a texture, from the uv unless it projects in
    /// world space and the mesh has not baked that in. Far off (<paramref name="far"/>) a world-space
    /// projection takes one sample instead of three: where the axis changes the fog hides the seam.
    /// </summary>
    public static Texturing TexturingOf(Engine.Material m, Mesh mesh, float worldUV, bool far)
    {
        if (m.mainTexture == null) return Texturing.None;
        if (worldUV <= 0f || mesh.PlanarWorldUV == worldUV) return Texturing.Uv;
        return far ? Texturing.WorldDominant : Texturing.World;
    }

    public static bool Lit(DrawPass pass) => pass is DrawPass.Lit or DrawPass.Dissolve;

    private ShaderProgram Compile(DrawPass pass, Texturing texturing, int lights)
    {
        var defines = new List<string>();
        if (Lit(pass)) defines.Add("LIT");
        if (pass is DrawPass.Dissolve or DrawPass.XRay) defines.Add(pass.ToString().ToUpperInvariant());
        if (texturing == Texturing.Uv) defines.Add("TEXTURE_UV");
        if (texturing is Texturing.World or Texturing.WorldDominant) defines.Add("TEXTURE_WORLD");
        if (texturing == Texturing.WorldDominant) defines.Add("DOMINANT_AXIS");
        defines.Add($"LIGHTS {lights}");
        var program = new ShaderProgram(defines);
        compiled.Add(program);
        return program;
    }

    public void Dispose()
    {
        foreach (var p in compiled) p.Dispose();
    }
}
