/*
 * Tests the object pools and the small loaders around them. CacheObjects keeps handed-out objects
 * in work under a kind name and returned ones in store, with storeIndex listing the stored kinds;
 * SimpleMapPool loads and reuses objects by itself. CacheObjects doesn't create objects, so the
 * tests load them through the facade or build them, and enter them in work by hand before
 * returning them. Destroying a pooled instance must also give back its template's count, which is
 * checked through RM.instanceMap and Count. The rest covers TAssetLoader, XAssetBundleWrap and
 * DynQualityCtrl.
 */
using BrennGameBasic;
using Engine;
using LogType = Engine.LogType;
using FrameCore.Resource;

namespace Game.Tests.Host.Resources;

public sealed class PoolTests : ResourceTestBase
{
    /// <summary>
    /// Stands for a component that lasts for one use: returning its object to a pool must call
    /// OnRecycle once and then take the component off.
    /// </summary>
    private sealed class OneUse : DessolveInPool
    {
        /// <summary>
        /// Static so that it can still be read after the component is removed; a test that checks
        /// it must set it to zero first.
        /// </summary>
        public static int Recycled;
        public override void OnRecycle() => Recycled++;
    }

    [Fact]
    public void A_recycling_pool_hands_back_what_it_was_given_under_the_new_parent()
    {
        var facade = StartFacade();
        var storage = new SceneObject("Storage");
        var pool = new CacheObjects(CacheStoreType.MapObject, storage.Transform);
        var parent = new SceneObject("Parent");
        // An empty pool answers null and loads nothing, leaving the caller to create the object.
        Assert.Null(pool.GetGameObject("Crate", parent.Transform));

        var made = facade.LoadGameObject(CacheStoreType.MapObject, "Crate")!;
        made.AddComponent<XDynQualityComponent>();
        pool.work[made] = "Crate"; // as when Lua hands out a new object from this pool
        made.AddComponent<OneUse>();
        OneUse.Recycled = 0;
        pool.RemoveGameObject(made);

        Assert.Equal(1, OneUse.Recycled);
        // The component is gone as soon as RemoveGameObject returns; no frame has to pass.
        Assert.Null(made.GetComponent<OneUse>());
        Assert.Same(storage.Transform, made.Transform.Parent);
        var again = pool.GetGameObject("Crate", parent.Transform);
        Assert.Same(made, again);
        Assert.Same(parent.Transform, again!.Transform.Parent);
        Assert.True(pool.ContainsGameObject(made));
        // The quality component was applied once over the whole cycle of return and reuse.
        Assert.Equal(1, made.GetComponent<XDynQualityComponent>()!.AppliedCount);
    }

    /// <summary>
    /// An object without an entry in work has no kind to be stored under, yet its one-use
    /// components are still removed.
    /// </summary>
    [Fact]
    public void An_object_the_pool_never_handed_out_is_stripped_and_not_stored()
    {
        StartFacade();
        var pool = new CacheObjects(CacheStoreType.Default, null);
        var stranger = new SceneObject("Stranger");
        stranger.AddComponent<OneUse>();

        pool.RemoveGameObject(stranger);

        Assert.Null(stranger.GetComponent<OneUse>());
        Assert.Empty(pool.store);
    }

    [Fact]
    public void The_sweep_keeps_the_newest_kinds_and_gives_back_the_template_counts_of_what_it_destroys()
    {
        var facade = StartFacade();
        var pool = new CacheObjects(CacheStoreType.Default, null);
        var made = new List<SceneObject>();
        // The names are only pool kinds; all five objects are instances of the same Crate
        // template, so the bundle is counted once whatever the kind.
        foreach (string name in new[] { "A", "B", "C", "C", "C" })
        {
            var obj = facade.LoadGameObject(CacheStoreType.Default, "Crate")!;
            pool.work[obj] = name;
            pool.RemoveGameObject(obj);
            made.Add(obj);
        }
        Assert.Equal(1, Count("crate"));

        // Keeps one kind and two objects per kind. A and B were returned earliest and go entirely;
        // C has three, so the one returned last, made[4], goes as well.
        pool.CheckClearStore(1, 2);
        Frames(1);

        Assert.Equal(["C"], pool.storeIndex);
        Assert.Equal(2, pool.store["C"].Count);
        Assert.True(made[0].IsDestroyed && made[1].IsDestroyed && made[4].IsDestroyed); // C is trimmed from the top
        // Five instances less the three destroyed leaves two still tied to their template.
        Assert.Equal(2, RM.instanceMap.Count);

        pool.Clear();
        Frames(1);
        Assert.True(pool.isClear);
        Assert.Empty(RM.instanceMap);
        Assert.Equal(0, Count("crate"));
    }

    [Fact]
    public void An_object_destroyed_while_handed_out_is_dropped_and_its_count_given_back()
    {
        var facade = StartFacade();
        var pool = new CacheObjects(CacheStoreType.Default, null);
        var obj = facade.LoadGameObject(CacheStoreType.Default, "Crate")!;
        pool.work[obj] = "Crate";
        // Destroys the object behind the pool's back, so its entry in work is stale until Update
        // finds it and settles the count.
        EngineObject.DestroyImmediate(obj);

        pool.Update();

        Assert.Empty(pool.work);
        Assert.Equal(0, Count("crate"));
    }

    [Fact]
    public void The_twenty_first_sweep_that_removes_something_sets_recycle()
    {
        StartFacade();
        var pool = new CacheObjects(CacheStoreType.Default, null);
        // Each round returns one fresh object so that Update has something to remove; recycle must
        // stay false for rounds 1 to 20 and turn true in round 21.
        for (int i = 1; i <= 21; i++)
        {
            var obj = new SceneObject("o");
            pool.work[obj] = "o";
            pool.RemoveGameObject(obj);
            pool.Update();
            Assert.Equal(i == 21, pool.recycle);
        }
    }

    [Fact]
    public void The_map_pool_reuses_released_objects_newest_first_under_one_holder()
    {
        StartFacade();
        var pool = SimpleMapPool.GetInstance();
        var (first, firstNew) = pool.LoadObj("Crate");
        var (second, _) = pool.LoadObj("Crate");
        Assert.True(firstNew);

        // Moved away from the origin so that the reset on reuse can be seen further down.
        first!.Transform.LocalPosition = new System.Numerics.Vector3(7, 7, 7);
        pool.ReleaseObj(first);
        pool.ReleaseObj(second);

        // Both objects share one kind, so there is one holder; it is inactive, which hides
        // whatever is stored under it.
        Assert.Single(pool.dictKindRoot);
        Assert.False(pool.dictKindRoot["Crate"].SceneObject.ActiveSelf);
        // Released first and then second, they come back in reverse: second here, first from the
        // next call.
        Assert.Same(second, pool.LoadObjWithCreate("Crate"));
        var (again, isNew) = pool.LoadObj("Crate");
        Assert.Same(first, again);
        Assert.False(isNew);
        // A reused object is put at the local origin, unlike a fresh facade load, which keeps the
        // template's own position.
        Assert.Equal(System.Numerics.Vector3.Zero, again!.Transform.LocalPosition);
        Assert.Equal(-90000, pool.Transform.Position.Y);
    }

    [Fact]
    public void The_map_pool_destroys_strangers_and_gives_back_the_counts_of_what_it_clears()
    {
        StartFacade();
        var pool = SimpleMapPool.GetInstance();
        // This call makes an instance that the pool doesn't track, though it counts on the
        // template like any other, hence the count of 2 together with kept.
        var loose = pool.InstantiateWithPosAndEuler("Crate", 1, 2, 3, 0, 90, 0)!;
        Assert.Equal(new System.Numerics.Vector3(1, 2, 3), loose.Transform.Position);
        var (kept, _) = pool.LoadObj("Crate");
        Assert.Equal(2, AB.assetRefCounter[RM.instanceMap[kept!]]);

        pool.ReleaseObj(loose);
        // A stranger is destroyed at once, without waiting for a frame, and the error names it by
        // object name and instance id.
        Assert.True(loose.IsDestroyed);
        Assert.True(LoggedError($"ReleaseObj, Can't Find id and name! obj.name:Crate, id:{loose.InstanceId}"));
        // Released first so that kept lies in the pool's store when ClearPool empties it.
        pool.ReleaseObj(kept);
        pool.ClearPool();
        Frames(1);

        Assert.True(kept!.IsDestroyed);
        Assert.Equal(0, Count("crate"));
        // The two load calls report a missing prefab with different messages, and LoadObj also
        // returns false for the new flag.
        Assert.Null(pool.LoadObjWithCreate("Nothing"));
        Assert.True(LoggedError("Can't find prefab: Nothing!"));
        Assert.Equal((null, false), pool.LoadObj("Nothing"));
        Assert.True(LoggedError("Can't Load Prefab: Nothing"));
    }

    [Fact]
    public void The_search_path_loader_tries_its_prefixes_in_order_and_caches_kind_lookups()
    {
        // Shared exists under both prefixes and Only under the second, which shows the order of
        // the search as well as the fall through to a later prefix.
        WriteResource("TempRes/Shared.txt", "temp");
        WriteResource("Battle/Shared.txt", "battle");
        WriteResource("Battle/Only.txt", "only");
        var loader = TAssetLoader.CreateInstance();
        loader.AddSearchPath("Battle/");
        loader.AddSearchPath("Battle/");

        // TempRes/ is there from the start and comes first; adding Battle/ twice leaves one entry.
        Assert.Equal(["TempRes/", "Battle/"], loader.searchPathList);
        var shared = (TextAsset)loader.LoadAsset(typeof(TextAsset), "Shared")!;
        Assert.Equal("temp", shared.Text);
        Assert.Equal("only", loader.LoadAsset<TextAsset>("Only")!.Text);
        // The generic lookup doesn't enter its result in assetPool, while the lookup by Type does.
        // That is why ClearCache reports one unloaded asset, Shared, and not two.
        Assert.False(loader.assetPool[typeof(TextAsset)].ContainsKey("Only"));
        Assert.Null(loader.LoadAsset(typeof(TextAsset), ""));
        Assert.Same(TAssetLoader.CreateInstance(), loader);

        loader.ClearCache();
        Assert.Contains("Cache Cleared!: Asset Unloaded: 1", Messages(LogType.Log));
        Assert.Empty(loader.assetPool);
    }

    [Fact]
    public void The_bundle_wrapper_gives_only_objects_of_the_asked_kind()
    {
        var text = new TextAsset("t", "x");
        var wrap = new XAssetBundleWrap(new Dictionary<string, EngineObject> { ["t"] = text });

        Assert.Same(text, wrap.LoadAsset<TextAsset>("t"));
        // A name that exists with another type gives null instead of a failed cast; a wrapper
        // around a null bundle also answers null.
        Assert.Null(wrap.LoadAsset<Template>("t"));
        Assert.Null(new XAssetBundleWrap((AssetBundle?)null).LoadAsset<TextAsset>("t"));
        Assert.Throws<NotImplementedException>(() => new SceneObject("lw").AddComponent<AssetLoaderLW>().LoadAsset<TextAsset>("t"));
    }

    [Fact]
    public void A_second_quality_controller_destroys_its_own_object()
    {
        DynQualityCtrl.Create();
        DynQualityCtrl.Create();
        // The frame lets the second controller's object go away before the scene is searched for
        // controllers.
        Frames(1);

        Assert.Contains("already exist in scene", Messages(LogType.Log));
        Assert.Single(Scene.FindAll<DynQualityCtrl>());
        Assert.True(Scene.Find("XCMCtrl")!.KeptAcrossLoads);
        DynQualityCtrl.ModifyObjectOnSpawn(new SceneObject("plain")); // nothing to adjust, no failure
    }

    [Fact]
    public void The_spawn_adjustment_changes_nothing_visible()
    {
        DynQualityCtrl.Create();
        var go = new SceneObject("Tree");
        var renderer = go.AddComponent<MeshRenderer>();
        var quality = go.AddComponent<XDynQualityComponent>();
        var child = new SceneObject("Off");
        child.Transform.SetParent(go.Transform, worldPositionStays: false);
        var hidden = child.AddComponent<XDynQualityComponent>();
        // The child is switched off after its component is added, giving the adjustment an
        // inactive component in the hierarchy to pass over.
        child.SetActive(false);

        DynQualityCtrl.ModifyObjectOnSpawn(go);

        Assert.Equal((1, 0), (quality.AppliedCount, quality.AppliedLevel));
        Assert.Equal(0, hidden.AppliedCount); // only active quality components are adjusted
        Assert.True(renderer.Enabled && go.ActiveSelf && quality.Enabled);
        Assert.Null(renderer.Material);
    }
}
