using Raylib_cs;
using RL = Raylib_cs.Raylib;
using RlMaterial = Raylib_cs.Material;
using RlShader = Raylib_cs.Shader;

namespace Brackwen.Engine.Raylib;

/// <summary>The ways a material can be drawn; each is one compiled shader variant.</summary>
internal enum DrawPass
{
    Lit,
    Unlit,
    Dissolve,
    XRay,
}

/// <summary>One compiled variant with its raylib material and the locations of its uniforms.</summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    public ShaderProgram(string? variant)
    {
        Shader = RL.LoadShaderFromMemory(ShaderSources.Vertex, ShaderSources.Fragment(variant));
        if (!RL.IsShaderValid(Shader)) throw new InvalidOperationException($"the {variant ?? "lit"} shader did not compile (see the log above)");
        Material = RL.LoadMaterialDefault();
        Material.Shader = Shader;
        ViewPos = Loc("viewPos");
        Ambient = Loc("ambient");
        LightCount = Loc("lightCount");
        LightPos = Loc("lightPos");
        LightDir = Loc("lightDir");
        LightColor = Loc("lightColor");
        LightCone = Loc("lightCone");
        FogParams = Loc("fogParams");
        FogColor = Loc("fogColor");
        WorldUV = Loc("worldUV");
        Dissolve = Loc("dissolve");
        EdgeColor = Loc("edgeColor");
        XrayColor = Loc("xrayColor");
    }

    public RlShader Shader { get; }
    public RlMaterial Material;
    public int ViewPos { get; }
    public int Ambient { get; }
    public int LightCount { get; }
    public int LightPos { get; }
    public int LightDir { get; }
    public int LightColor { get; }
    public int LightCone { get; }
    public int FogParams { get; }
    public int FogColor { get; }
    public int WorldUV { get; }
    public int Dissolve { get; }
    public int EdgeColor { get; }
    public int XrayColor { get; }

    public void Set(int loc, float v)
    {
        if (loc >= 0) RL.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Float);
    }

    public void Set(int loc, int v)
    {
        if (loc >= 0) RL.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Int);
    }

    public void Set(int loc, Vector3 v)
    {
        if (loc >= 0) RL.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec3);
    }

    public void Set(int loc, Vector4 v)
    {
        if (loc >= 0) RL.SetShaderValue(Shader, loc, v, ShaderUniformDataType.Vec4);
    }

    public void Set(int loc, Vector4[] v, int count)
    {
        if (loc >= 0 && count > 0) RL.SetShaderValueV(Shader, loc, v, ShaderUniformDataType.Vec4, count);
    }

    private int Loc(string name) => RL.GetShaderLocation(Shader, name);

    public void Dispose()
    {
        // The material's shader is ours; unload it once, then free the material's own maps.
        RL.UnloadShader(Shader);
        RL.MemFree(Material.Maps);
    }
}

/// <summary>All variants, by <see cref="DrawPass"/>, and which pass draws a material.</summary>
internal sealed class ShaderLibrary : IDisposable
{
    private readonly ShaderProgram[] programs;

    public ShaderLibrary()
    {
        programs = [new ShaderProgram(null), new ShaderProgram("UNLIT"), new ShaderProgram("DISSOLVE"), new ShaderProgram("XRAY")];
    }

    public ShaderProgram this[DrawPass pass] => programs[(int)pass];
    public ReadOnlySpan<ShaderProgram> All => programs;

    public static DrawPass PassOf(Engine.Material m) => m.shader.name switch
    {
        Engine.Shader.Unlit or Engine.Shader.Particles => DrawPass.Unlit,
        Engine.Shader.Dissolve => DrawPass.Dissolve,
        Engine.Shader.XRay => DrawPass.XRay,
        _ => DrawPass.Lit,
    };

    public void Dispose()
    {
        foreach (var p in programs) p.Dispose();
    }
}
