/*
 * Loads drawing resources by name and checks what they resolve to. The first class points
 * Device.DataPath at the repository's content folder and follows the links from scene to material
 * to shader and texture. The second builds a small data folder of its own in TempFolder, so it can
 * include a faulty atlas entry. Both set the data path in the constructor, before a test's first
 * load.
 */
using Engine;

namespace Engine.Tests.Rendering;

/// <summary>The sample content's drawing assets load as the presenter needs them: shaders parse, materials find their textures.</summary>
public sealed class ContentDrawingAssetsTests : EngineTestBase
{
    /// <summary>
    /// Climbs five folders from the test output, by the usual bin/configuration/framework layout:
    /// three to the project, then past tests to the root that holds content.
    /// </summary>
    private static string ContentFolder =>
        Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content"));

    public ContentDrawingAssetsTests() => Device.DataPath = ContentFolder;

    [Theory]
    [InlineData("Standard")]
    [InlineData("Unlit")]
    [InlineData("Transparent")]
    [InlineData("Hidden/Sky")]
    [InlineData("Hidden/Blit")]
    [InlineData("Hidden/ShadowDepth")]
    [InlineData("ImageEffects/Invert")]
    [InlineData("ImageEffects/DepthTint")]
    public void Every_shader_of_the_content_parses(string name)
    {
        var shader = Shader.Find(name);

        Assert.NotNull(shader);
        // Parse trouble is reported through the log, so a shader that was found is not proof
        // enough.
        Assert.Empty(LoggedOf(LogType.Error));
        Assert.True(shader!.PassCount >= 1);
    }

    [Fact]
    public void A_content_material_finds_its_shader_and_texture()
    {
        var material = Resources.Load<Material>("Materials/FourColours");

        Assert.NotNull(material);
        Assert.Equal("Unlit", material!.Shader!.ShaderName);
        var texture = material.MainTexture;
        Assert.NotNull(texture);
        Assert.Equal((64, 64), (texture!.Width, texture.Height));
        // Rows count from the top of the image file: red top left, yellow bottom right.
        Assert.Equal(Color.Red, texture.GetPixel(0, 0));
        Assert.Equal(new Color(1, 1, 0), texture.GetPixel(63, 63));
    }

    [Fact]
    public void A_scene_file_gives_renderers_their_materials()
    {
        var scene = Resources.Load<SceneFile>("Scenes/Checks/FourColours");
        var roots = scene!.Build();

        // GetComponent looks at the root objects themselves, and Single demands that exactly one
        // of them carries a mesh renderer.
        var renderer = roots.Select(r => r.GetComponent<MeshRenderer>()).Single(r => r is not null)!;
        Assert.Equal("FourColours", renderer.SharedMaterial!.Name);
        Assert.Equal(PrimitiveMesh.Quad, renderer.Mesh);
    }
}

/// <summary>
/// Exercises one resource name, UI/Icons, as a texture, a sprite and an atlas: the requested type
/// decides what is loaded. The constructor lays out data/resources/UI to match that name.
/// </summary>
public sealed class BuiltinImageResourcesTests : EngineTestBase
{
    public BuiltinImageResourcesTests()
    {
        string resources = Path.Combine(TempFolder, "data", "resources", "UI");
        Directory.CreateDirectory(resources);
        File.Copy(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "content", "resources", "Textures", "FourColours.png"),
            Path.Combine(resources, "Icons.png"));
        // The second entry has no rect. It must be skipped with a warning without costing the
        // atlas its good sprite.
        File.WriteAllText(Path.Combine(resources, "Icons.atlas.json"),
            """{ "texture": "UI/Icons", "sprites": [ { "name": "Red", "rect": [0, 0, 32, 32] }, { "name": "Broken" } ] }""");
        Device.DataPath = Path.Combine(TempFolder, "data");
    }

    [Fact]
    public void An_image_loads_as_a_texture_and_as_a_sprite_of_its_whole()
    {
        var texture = Resources.Load<Texture>("UI/Icons");
        var sprite = Resources.Load<Sprite>("UI/Icons");

        Assert.Same(texture, sprite!.Texture);
        Assert.Equal(new Rect(0, 0, 64, 64), sprite.Rect);
        // A repeated load returns the same sprite object, so callers share one instance.
        Assert.Same(sprite, Resources.Load<Sprite>("UI/Icons"));
    }

    [Fact]
    public void An_atlas_description_cuts_its_texture_into_named_sprites()
    {
        var atlas = Resources.Load<SpriteAtlas>("UI/Icons");

        // Two entries are listed, but only Red counts, since Broken was skipped.
        Assert.Equal(1, atlas!.SpriteCount);
        Assert.Equal(new Rect(0, 0, 32, 32), atlas.GetSprite("Red")!.Rect);
        Assert.Same(Resources.Load<Texture>("UI/Icons"), atlas.Texture);
        Assert.Contains(LoggedOf(LogType.Warning), w => w.Contains("one is skipped"));
    }
}
