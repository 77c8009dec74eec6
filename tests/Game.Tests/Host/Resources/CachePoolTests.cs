/*
 * Checks CachePool, the facade for loading and releasing resources, against real bundles. A test
 * starts it with StartFacade, loads by configured name, and compares the outcome with the state
 * kept behind it: RM.instanceMap ties an instance to its template, AB.assetRefCounter counts uses
 * of an asset, and Count gives a bundle's own count. Releasing an instance takes effect over a
 * frame, so Frames(1) comes before destruction is checked. Async loads are waited for with Until.
 */
using System.Numerics;
using BrennGameBasic;
using Engine;
using LogType = Engine.LogType;
using FrameCore.Resource;

namespace Game.Tests.Host.Resources;

public sealed class CachePoolTests : ResourceTestBase
{
    [Fact]
    public void Every_instance_counts_its_template_and_its_release_gives_the_count_back()
    {
        var pool = StartFacade();
        var a = pool.LoadGameObject(CacheStoreType.Default, "Crate")!;
        var b = pool.LoadGameObject(CacheStoreType.Default, "Crate")!;
        // Read before any release, because releasing the instances empties instanceMap and the
        // template could no longer be found through it.
        var template = RM.instanceMap[a];

        // The two counters work at different levels: two instances make the template's count 2,
        // while the bundle is counted once for that template.
        Assert.Equal(2, AB.assetRefCounter[template]);
        Assert.Equal(1, Count("crate"));
        Assert.Equal("CrateMat", a.GetComponent<MeshRenderer>()!.Material!.Name);

        pool.ReleaseGameObject(a);
        pool.ReleaseGameObject(a); // the same frame: the facade no longer knows it
        Assert.True(LoggedError("GameObjectLoadOrReleaseErr:Crate"));
        Frames(1);
        Assert.True(a.IsDestroyed);
        pool.ReleaseGameObject(b);
        Frames(1);

        Assert.Equal(0, Count("crate"));
        Assert.Empty(RM.instanceMap);
        int errors = Messages(LogType.Error).Count;
        pool.ReleaseGameObject(a); // gone: nothing happens
        Assert.Equal(errors, Messages(LogType.Error).Count);
    }

    [Fact]
    public void Placement_is_the_templates_own_under_the_parent_or_the_given_world_pose()
    {
        var pool = StartFacade();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // The pose is in world space: with the parent at x = 10, a vec of x = -5 must end at world
        // x = -5, not at 5 as an offset from the parent would give.
        var arg = new InstantiateArg { vec = new Vector3(-5, 0, 0), rot = Quaternion.CreateFromYawPitchRoll(1, 0, 0) };

        var local = pool.LoadGameObject(CacheStoreType.Default, "Crate", parent.Transform)!;
        var placed = pool.LoadGameObject(CacheStoreType.MapObject, "Crate", parent.Transform, arg)!;

        Assert.Equal(new Vector3(1, 2, 3), local.Transform.LocalPosition);
        Assert.Same(parent.Transform, local.Transform.Parent);
        Assert.Equal(new Vector3(-5, 0, 0), placed.Transform.Position);
        // A quaternion and its negative describe the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.True(MathF.Abs(Quaternion.Dot(arg.rot, placed.Transform.Rotation)) > 0.9999f);
    }

    [Fact]
    public void An_asset_released_with_the_asset_flag_gives_its_count_back_and_stays()
    {
        var pool = StartFacade();
        var material = pool.LoadMaterial("CrateMat")!;
        var template = pool.LoadGameObjectAsset("Crate")!;

        // Passing true releases the object as a loaded asset, so only its count goes down; the
        // shared material must survive the frame that follows.
        pool.ReleaseGameObject(material, true);
        pool.ReleaseGameObject(template, true);
        Frames(1);

        Assert.False(material.IsDestroyed);
        Assert.Equal((0, 0), (Count("materials") - 1, Count("crate"))); // "materials" keeps the count "crate" gives it
    }

    [Fact]
    public void Texts_sprites_and_atlases_through_the_facade()
    {
        var pool = StartFacade();

        Assert.Equal("read me", pool.LoadTextAsset("Readme"));
        Assert.Equal("read me"u8.ToArray(), pool.LoadTextByte("Readme"));
        // The string and the byte form read the same asset, so the bundle is still counted once
        // after both loads.
        Assert.Equal(1, Count("texts"));
        var sprite = pool.LoadSprite("UiAtlas", "Sword")!;
        Assert.Equal(1, Count("ui"));
        pool.ReleaseGameObject(sprite, true);
        Assert.Equal(0, Count("ui"));
        Assert.NotNull(pool.LoadAtlas("UiAtlas"));
        // The three calls below must return null without logging, so the number of errors is taken
        // first and compared afterwards.
        int errors = Messages(LogType.Error).Count;
        Assert.Null(pool.LoadTexture(""));
        Assert.Null(pool.LoadSprite("UiAtlas", null));
        Assert.Null(pool.LoadAloneSprite(null));
        Assert.Equal(errors, Messages(LogType.Error).Count);
    }

    [Fact]
    public void Async_instances_call_back_with_the_instance_or_nothing()
    {
        var pool = StartFacade();
        var got = new Dictionary<string, SceneObject?>();
        pool.LoadGameObjectAsync(CacheStoreType.Default, "Crate", o => got["crate"] = o);
        pool.LoadGameObjectAsync(CacheStoreType.Default, "BoxTemplate", o => got["built-in"] = o);
        Template? template = null;
        // A null template alone could mean that the callback never ran, so a separate flag records
        // the call.
        bool templateCalled = false;
        pool.LoadAssetBundleAsync("Unlisted", t => { templateCalled = true; template = t; });

        Until(() => got.Count == 2 && templateCalled);

        Assert.NotNull(got["crate"]);
        Assert.True(RM.instanceMap.ContainsKey(got["crate"]!));
        // BoxTemplate is configured without a bundle; the async instance load then calls back with
        // null and writes an ordinary log message, not an error.
        Assert.Null(got["built-in"]);
        Assert.Null(template);
        Assert.Contains("BoxTemplate prefab inexistence", Messages(LogType.Log));
    }

    [Fact]
    public void Destroying_the_facade_closes_every_bundle()
    {
        var pool = StartFacade();
        // The instance is deliberately kept unreleased, so the bundle still has a count when the
        // facade is destroyed and must be closed regardless.
        pool.LoadGameObject(CacheStoreType.Default, "Crate");

        CachePool.ReleaseInstance(true);
        Frames(1);

        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Atlas_requests_of_the_engine_are_answered_without_touching_counts()
    {
        StartFacade();
        SpriteAtlasManager.AtlasRequested += (tag, answer) => answer(RM.LoadAtlasIgnoreRef(tag));
        SpriteAtlas? atlas = null;

        Assert.True(SpriteAtlasManager.RequestAtlas("UiAtlas", a => atlas = a));

        Assert.Equal("UiAtlas", atlas!.Tag);
        // The atlas has no entry in the counter, so whoever receives it this way owes no release.
        Assert.False(AB.assetRefCounter.ContainsKey(atlas));
    }
}
