/*
 * Checks that a Material answers for the properties its shader declares, that copies and render
 * queues behave, and that renderers sharing a material can each part from it. Every test makes its
 * own materials, so values set in one cannot leak into another. The last test follows one material
 * from shared to owned to cloned, and its steps depend on that order.
 */
using Xunit;

namespace Brackwen.Engine.Tests.Rendering;

public sealed class MaterialTests : EngineFixture
{
    [Fact]
    public void Shader_declared_properties_have_defaults_until_set()
    {
        var m = new Material(Shader.Dissolve);
        Assert.True(m.HasProperty("_DissolveValue"));
        Assert.Equal(0f, m.GetFloat("_DissolveValue"));
        m.SetFloat("_DissolveValue", 0.4f);
        Assert.Equal(0.4f, m.GetFloat("_DissolveValue"));

        var x = new Material(Shader.XRay);
        Assert.True(x.HasProperty("_XrayInverseColor"));
        Assert.False(x.HasProperty("_DissolveValue"));
        Assert.False(x.HasProperty(""));
        x.SetColor("_XrayInverseColor", Color.green);
        Assert.Equal(Color.green, x.GetColor("_XrayInverseColor"));
        // Reading a colour that was never set gives clear rather than an exception; only writing
        // under an empty name is refused.
        Assert.Equal(Color.clear, x.GetColor("_Nothing"));
        Assert.Throws<ArgumentException>(() => x.SetFloat("", 1f));
    }

    [Fact]
    public void Copies_are_independent_and_unknown_shaders_are_refused()
    {
        var a = new Material(Shader.Standard) { color = Color.red };
        a.SetFloat("_WorldUV", 2f);
        var b = new Material(a);
        b.color = Color.blue;
        b.SetFloat("_WorldUV", 3f);
        Assert.Equal(Color.red, a.color);
        Assert.Equal(2f, a.GetFloat("_WorldUV"));
        Assert.Null(Shader.Find("Legacy/Bumped"));
        Assert.Throws<ArgumentException>(() => new Material("Legacy/Bumped"));
    }

    [Theory]
    [InlineData(Shader.Standard, -1, false)]
    [InlineData(Shader.Transparent, -1, true)]
    [InlineData(Shader.Standard, 3000, true)]
    [InlineData(Shader.Transparent, 2000, false)]
    public void Render_queue_follows_the_shader_unless_set(string shader, int queue, bool transparent)
    {
        var m = new Material(Shader.Find(shader));
        // A queue of -1 leaves the property untouched, so the shader decides. The other rows
        // override it: 3000 makes the standard shader transparent, 2000 makes the transparent one
        // opaque.
        if (queue >= 0) m.renderQueue = queue;
        Assert.Equal(transparent, m.isTransparent);
    }

    [Fact]
    public void Reading_material_gives_a_renderer_its_own_copy_once()
    {
        var shared = new Material(Shader.Dissolve);
        var a = Primitive.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        var b = Primitive.Create(PrimitiveType.Cube).GetComponent<MeshRenderer>()!;
        a.sharedMaterial = shared;
        b.sharedMaterial = shared;

        var own = a.material!;
        Assert.NotSame(shared, own);
        // The second read must return the same instance, or values set through the first would be
        // lost.
        Assert.Same(own, a.material);
        own.SetFloat("_DissolveValue", 0.9f);
        Assert.Equal(0f, shared.GetFloat("_DissolveValue"));
        Assert.Same(shared, b.sharedMaterial);

        // A clone shares the original's instance until it reads its own.
        var clone = EngineObject.Instantiate(a.gameObject, Vector3.Zero, Quaternion.Identity).GetComponent<MeshRenderer>()!;
        Assert.Same(own, clone.sharedMaterial);
        // This read splits the clone off from the instance it shared, so writing 0.1 here leaves
        // 0.9 on the first renderer.
        clone.material!.SetFloat("_DissolveValue", 0.1f);
        Assert.Equal(0.9f, a.material!.GetFloat("_DissolveValue"));
    }
}
