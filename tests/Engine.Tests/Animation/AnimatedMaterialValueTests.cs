/*
 * Plays a looping one-second clip of material curves on a MeshRenderer and checks the values that
 * come back through its property block. Both tests start from Playing, step time with Frames and
 * then call GetPropertyBlock, which has to come after the step whose values are wanted.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests.Animation;

/// <summary>Material values a clip animates reach the renderer's property block, channel by channel, and leave the shared material alone.</summary>
public sealed class AnimatedMaterialValueTests : EngineTestBase
{
    /// <summary>
    /// The object stays inactive until the clip is assigned, because the player starts its default
    /// clip when it is enabled.
    /// </summary>
    private static MeshRenderer Playing(Material shared, params (string Property, float From, float To)[] curves)
    {
        var go = new SceneObject("Lamp", active: false);
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.Material = shared;
        var player = go.AddComponent<Engine.Animation>();
        player.Clip = new AnimationClip("Pulse",
            curves.Select(c => new AnimationCurve("", AnimatedProperty.MaterialFloat, [new(0, c.From), new(1, c.To)], c.Property)), loop: true);
        go.SetActive(true);
        return renderer;
    }

    [Fact]
    public void Floats_colour_channels_and_vector_channels_go_into_the_block_over_the_material_s_other_channels()
    {
        var shared = new Material("Lamp");
        shared.SetColor("_Tint", new Color(1, 0.2f, 0.3f, 1));
        var renderer = Playing(shared, ("_Glow", 0, 2), ("_Tint.g", 0, 1), ("_Offset.y", 0, 4), ("_Fresh.a", 0, 0.5f));

        // At 0.5 s of 1 s the curves are at their midpoints: _Glow 1, green 0.5, _Offset.y 2 and
        // the alpha of _Fresh 0.25.
        Frames(2, 0.25f); // half-way through the clip

        var block = new MaterialPropertyBlock();
        renderer.GetPropertyBlock(block);
        Assert.Equal(1f, block.GetFloat("_Glow"), 4);
        Assert.Equal(new Color(1, 0.5f, 0.3f, 1), block.GetColor("_Tint"));
        Assert.Equal(new Vector4(0, 2, 0, 0), block.GetVector("_Offset"));
        // A colour the material lacks starts from white.
        Assert.Equal(new Color(1, 1, 1, 0.25f), block.GetColor("_Fresh"));
        Assert.Equal(new Color(1, 0.2f, 0.3f, 1), shared.GetColor("_Tint"));
        Assert.False(shared.HasProperty("_Glow"));
    }

    [Fact]
    public void A_pulsing_value_follows_its_curve_frame_by_frame_and_wraps_with_the_clip()
    {
        var renderer = Playing(new Material("Lamp"), ("_Glow", 0, 1));
        var block = new MaterialPropertyBlock();
        var seen = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            Frames(1, 0.25f);
            renderer.GetPropertyBlock(block);
            seen.Add(MathF.Round(block.GetFloat("_Glow"), 3));
        }
        // The fourth step lands on 1.0 s, which wraps to the clip's start and reads 0, not the
        // last key's 1.
        Assert.Equal([0.25f, 0.5f, 0.75f, 0f, 0.25f, 0.5f], seen);
    }
}
