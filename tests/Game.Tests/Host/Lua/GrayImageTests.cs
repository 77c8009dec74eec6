/*
 * Packs two materials into a bundle, turns three images grey and back through
 * LuaExtension.SetImageGray, and follows the resource facade's count for the shared grey material.
 * That count stays at 1 however many images use it and reaches 0 once none is grey.
 */
using Engine;
using FrameCore.Resource;
using Game.Tests.Host.Resources;
using LuaCore;

namespace Game.Tests.Host.Lua;

/// <summary>Grey images through the resource facade: one load of the grey material, its count given back.</summary>
public sealed class GrayImageTests : ResourceTestBase
{
    public GrayImageTests()
    {
        new BundleWriter("materials").AddMaterial("CrateMat", new Color(0.8f, 0.5f, 0.2f), "CrateTex")
            .AddMaterial("DefaultGrayMat", new Color(0.5f, 0.5f, 0.5f), "CrateTex").Save(Path.Combine(BundleFolder, "materials"));
        WriteConfig("ResourceABConfig.json", """
            [ { "name": "CrateMat", "bundle": "materials" }, { "name": "DefaultGrayMat", "bundle": "materials" },
              { "name": "CrateTex", "bundle": "textures" } ]
            """);
    }

    [Fact]
    public void Grey_images_share_one_load_whose_count_goes_back_when_the_last_turns_back()
    {
        StartFacade();
        var own = new Material("Own");
        var images = Enumerable.Range(0, 3).Select(i => new SceneObject("Icon" + i).AddComponent<Image>()).ToArray();
        images[0].Material = own;

        foreach (var image in images) LuaExtension.SetImageGray(image, true);
        LuaExtension.SetImageGray(images[0], true); // again: no second load
        var gray = images[0].Material!;
        Assert.Equal("DefaultGrayMat", gray.Name);
        Assert.All(images, i => Assert.Same(gray, i.Material));
        Assert.Equal(1, AB.assetRefCounter[gray]);

        LuaExtension.SetImageGray(images[0], false);
        Assert.Null(images[0].Material); // its own default material again
        LuaExtension.SetImageGray(images[1], false);
        Assert.Equal(1, AB.assetRefCounter[gray]);
        // The destroyed image gets no call of its own. images[1] is already plain, so the next
        // call on it is where the count must drop.
        EngineObject.DestroyImmediate(images[2].SceneObject);
        LuaExtension.SetImageGray(images[1], false); // the last grey image is gone: the count goes back
        // GetValueOrDefault accepts both a removed entry and one left at 0.
        Assert.Equal(0, AB.assetRefCounter.GetValueOrDefault(gray));

        // After the release, going grey must load again. The key is read from the image because
        // the new material may be another object than gray.
        LuaExtension.SetImageGray(images[1], true);
        Assert.Equal(1, AB.assetRefCounter[images[1].Material!]);
    }
}
