/*
 * Checks where material values live and who shares them: in a material, in a renderer's own copy,
 * in a property block laid over one renderer, or in the shader-wide globals. The sharing tests set
 * values through one holder, change one side and read the other to show that nothing leaked
 * across. The last test builds a material from JSON and judges it both by the values it holds and
 * by the messages logged meanwhile.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Rendering;

public sealed class MaterialTests : EngineTestBase
{
    [Fact]
    public void A_copy_is_independent_of_its_source_both_ways()
    {
        var texture = new Texture("t", 1, 1);
        var source = new Material("m") { Color = Color.Red, MainTexture = texture, RenderQueue = 2500 };
        source.SetFloat("_Glossiness", 0.5f);
        source.SetVectorArray("_Points", [Vector4.One]);

        // Both sides change after the copy is made, so a value table or array shared between them
        // would fail one of the asserts below.
        var copy = new Material(source);
        copy.Color = Color.Blue;
        copy.SetFloat("_Glossiness", 0.9f);
        source.SetVector("_Wind", Vector4.UnitX);
        source.SetVectorArray("_Points", [Vector4.Zero, Vector4.Zero]);

        Assert.Equal(Color.Red, source.Color);
        Assert.Equal(Color.Blue, copy.Color);
        Assert.Equal(0.5f, source.GetFloat("_Glossiness"));
        Assert.Equal(0.9f, copy.GetFloat("_Glossiness"));
        Assert.False(copy.HasProperty("_Wind"));
        // The copy keeps the one-element array it was made with although the source now holds two.
        // The texture is the exception: both materials refer to the same object.
        Assert.Single(copy.GetVectorArray("_Points"));
        Assert.Same(texture, copy.MainTexture);
        Assert.Equal(2500, copy.EffectiveRenderQueue);
    }

    [Fact]
    public void A_renderer_s_own_material_is_a_copy_made_once_and_the_shared_one_is_left_alone()
    {
        var shared = new Material("shared") { Color = Color.Green };
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = shared;
        b.SharedMaterial = shared;

        var own = a.GetInstanceMaterial()!;
        own.Color = Color.Red;

        Assert.NotSame(shared, own);
        // Asking again returns the same copy, so the red set above is not lost and repeated calls
        // do not pile up materials.
        Assert.Same(own, a.GetInstanceMaterial());
        Assert.Same(own, a.Material);
        Assert.Equal(Color.Green, shared.Color);
        Assert.Same(shared, b.SharedMaterial);
    }

    [Fact]
    public void A_property_block_reaches_its_own_renderer_only_and_is_copied_in()
    {
        var shared = new Material("shared");
        var a = new SceneObject("a").AddComponent<MeshRenderer>();
        var b = new SceneObject("b").AddComponent<MeshRenderer>();
        a.SharedMaterial = b.SharedMaterial = shared;
        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", Color.Red);

        a.SetPropertyBlock(block);
        // Changed after the hand-over: the renderer must still report red, which shows it took the
        // values and not a reference to the block.
        block.SetColor("_Color", Color.Blue);
        var read = new MaterialPropertyBlock();
        a.GetPropertyBlock(read);

        Assert.True(a.HasPropertyBlock);
        Assert.False(b.HasPropertyBlock);
        Assert.Equal(Color.Red, read.GetColor("_Color"));
        Assert.Equal(Color.White, shared.Color);
        a.SetPropertyBlock(null);
        Assert.False(a.HasPropertyBlock);
    }

    [Fact]
    public void Global_values_are_kept_by_name_until_the_engine_resets()
    {
        Shader.SetGlobalFloat("_WindStrength", 2f);
        Shader.SetGlobalColor("_Tint", Color.Red);

        Assert.Equal(2f, Shader.GetGlobalFloat("_WindStrength"));
        Assert.Equal(Color.Red, Shader.GetGlobalColor("_Tint"));
        // After a reset the name is unknown again, and an unknown float reads as 0.
        Runtime.Reset();
        Assert.Equal(0f, Shader.GetGlobalFloat("_WindStrength"));
    }

    [Fact]
    public void A_material_description_sets_its_values_and_warns_of_what_it_can_not_read()
    {
        // "_Bad" holds text where a number belongs and "extra" is a key the reader does not know.
        // Each costs one warning, and the rest of the description still applies.
        byte[] json = """
            { "shader": "Unlit", "color": [1, 0, 0, 0.5], "queue": 3100,
              "floats": { "_Cutoff": 0.25, "_Bad": "x" }, "vectors": { "_MainTex_ST": [2, 2, 0, 0] }, "extra": 1 }
            """u8.ToArray();

        var material = Material.FromJson("Materials/M", json)!;

        Assert.Equal("Unlit", material.ShaderName);
        Assert.Equal(new Color(1, 0, 0, 0.5f), material.Color);
        Assert.Equal(3100, material.RenderQueue);
        Assert.Equal(0.25f, material.GetFloat("_Cutoff"));
        Assert.Equal(new Vector4(2, 2, 0, 0), material.GetVector("_MainTex_ST"));
        Assert.Equal(2, LoggedOf(LogType.Warning).Count(w => w.Contains("_Bad") || w.Contains("extra")));
        // Text that is not JSON gives null and an error naming the asset, not an exception.
        Assert.Null(Material.FromJson("Materials/Broken", "{ nope"u8.ToArray()));
        Assert.Contains(LoggedOf(LogType.Error), e => e.Contains("Materials/Broken"));
    }
}
