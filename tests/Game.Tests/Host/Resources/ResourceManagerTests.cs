/*
 * Tests the resource manager beneath the facade: reading the path configurations, sync and async
 * loads, and reference counting on release. A first load of a bundle asset counts its bundle and
 * repeated loads raise only the asset's count; when that falls to zero the bundle's count falls
 * and its closing countdown begins. Sprites are counted through their atlas, with atlasMap and
 * atlasRef linking the two. Configuration files must be written or deleted before StartFacade,
 * since they are read there. Failures are mostly checked by their log messages.
 */
using Engine;
using FrameCore.Resource;

namespace Game.Tests.Host.Resources;

public sealed class ResourceManagerTests : ResourceTestBase
{
    [Fact]
    public void Later_configuration_entries_win_and_every_group_is_read()
    {
        var pool = StartFacade();

        Assert.True(pool.pathConfigLoaded);
        Assert.Equal("crate", RM.GetBundleNameByAssetName("Crate"));
        Assert.True(RM.AssetIsAB("Crate"));
        // BoxTemplate is listed without a bundle, which makes it a built-in resource even though
        // it is configured.
        Assert.False(RM.AssetIsAB("BoxTemplate"));
        Assert.Equal("Main/LuaEntrance", pool.GetLuaName("LuaEntrance"));
        Assert.Empty(RM.pathConfigErrors);
    }

    /// <summary>
    /// The first two cases are cut-off JSON and a valid object where an array is needed; null
    /// content in the third means that the file is deleted.
    /// </summary>
    [Theory]
    [InlineData("ResourcePathConfig.json", "[ { \"name\": \"x\", ", "is not a JSON array of entries")]
    [InlineData("ResourcePathConfig.json", "{ \"name\": \"x\" }", "is not a JSON array of entries")]
    [InlineData("LuaPathConfig.json", null, "READ: LuaPathConfig.json, ERROR: ")]
    public void A_configuration_that_can_not_be_read_or_parsed_is_reported_and_the_rest_still_loads(string file, string? content, string message)
    {
        if (content is null) File.Delete(Path.Combine(Package, "assets", "Configs", file));
        else WriteConfig(file, content);

        var pool = StartFacade();

        // The two flags differ: finished says that reading came to its end, loaded that it did so
        // without an error, so a caller waiting on finished isn't stuck after a bad file.
        Assert.False(pool.pathConfigLoaded);
        Assert.True(pool.pathConfigFinished);
        Assert.True(LoggedError(message), string.Join("\n", Messages(LogType.Error)));
        Assert.Contains(RM.pathConfigErrors, e => e.StartsWith(file, StringComparison.Ordinal));
        Assert.Equal("crate", RM.GetBundleNameByAssetName("Crate")); // the AB configuration was read all the same
    }

    [Fact]
    public void Entries_without_a_name_are_skipped_with_a_warning()
    {
        // The first entry lacks a name and the second is null; both are passed over, and the valid
        // entry after them must still be read.
        WriteConfig("ResourceABConfig.json", """[ { "path": "x" }, null, { "name": "Crate", "bundle": "crate" } ]""");

        StartFacade();

        Assert.True(LoggedWarning("'ResourceABConfig.json' has an entry without a name"));
        Assert.Equal("crate", RM.GetBundleNameByAssetName("Crate"));
    }

    [Fact]
    public void Comments_and_trailing_commas_are_allowed_and_unknown_keys_ignored()
    {
        WriteConfig("ResourceABConfig.json", """
            [
              // written by hand
              { "name": "Crate", "bundle": "crate", "note": "old", },
              { "name": "Barrel", "path": "Props/Barrel", "bundle": "props" }, /* last */
            ]
            """);

        StartFacade();

        Assert.Empty(RM.pathConfigErrors);
        Assert.Equal("crate", RM.GetBundleNameByAssetName("Crate"));
        Assert.Equal("props", RM.GetBundleNameByAssetName("Barrel"));
    }

    /// <summary>
    /// A table entry wins over the rule: ItemConfigList gives Lists/Items, while UnitConfigList
    /// falls to the rule and becomes LConfigs/UnitConfigList. Nowhere matches neither and is
    /// logged; the last two names give null without an error.
    /// </summary>
    [Theory]
    [InlineData("LuaEntrance", "Main/LuaEntrance", false)]
    [InlineData("ItemConfigList", "Lists/Items", false)]
    [InlineData("UnitConfigList", "LConfigs/UnitConfigList", false)]
    [InlineData("Nowhere", null, true)]
    [InlineData("JSON", null, false)]
    [InlineData(ResourceManager.BindingUtilityModule, null, false)]
    public void Lua_names_resolve_by_the_table_then_the_config_list_rule(string name, string? path, bool logged)
    {
        StartFacade();

        Assert.Equal(path, RM.GetLuaName(name));
        Assert.Equal(logged, LoggedError("No path in config!!!" + name));
    }

    [Fact]
    public void Loading_one_bundle_asset_twice_counts_its_bundle_once_and_two_releases_start_the_countdown()
    {
        StartFacade();
        var first = RM.LoadMaterialSync("CrateMat")!;
        var second = RM.LoadMaterialSync("CrateMat")!;

        Assert.Same(first, second);
        Assert.Equal(2, AB.assetRefCounter[first]);
        Assert.Equal(1, Count("materials"));
        // The material's texture and a separate load of it are the same object, so a dependency
        // isn't loaded twice.
        Assert.Same(RM.LoadTextureSync("CrateTex"), first.MainTexture);

        RM.UnLoadBundleAssetsOfType(first);
        // One of two uses is given back, so the asset's count goes from 2 to 1 and the bundle's
        // count doesn't move.
        Assert.Equal(1, Count("materials"));
        RM.UnLoadBundleAssetsOfType(first);
        Assert.Equal(0, Count("materials"));
        // At zero the bundle is only queued for closing; its key waits in assetReleaseKeys.
        Assert.Contains("materials", AB.assetReleaseKeys);
    }

    [Fact]
    public void Built_in_entries_load_from_the_resources_and_their_release_counts_nothing()
    {
        StartFacade();

        var box = RM.LoadPrefabSync("BoxTemplate")!;
        RM.UnLoadBundleAssetsOfType(box);

        Assert.Equal("Box", box.RootName);
        // Releasing a built-in asset must not push a bundle's count off zero, in either direction.
        Assert.DoesNotContain(AB.refCounter, kv => kv.Value != 0);
        Assert.Null(RM.LoadPrefabSync("NotListed"));
        Assert.Null(RM.LoadPrefabSync(""));
        Assert.True(LoggedError("resource's name is null"));
    }

    [Fact]
    public void Sync_bundle_load_failures_are_logged_and_give_nothing()
    {
        StartFacade();

        Assert.Null(RM.LoadPrefabSync("Ghost"));
        Assert.True(LoggedError("AssetBundle: nobundle not exist"));
        // Unlisted has no configured bundle name, so it fails one step earlier than Ghost, whose
        // bundle is named but doesn't exist.
        Assert.Null(RM.LoadBundleAssetsOfType<Template>("Unlisted"));
        Assert.True(LoggedError("can't find bunleName by:Unlisted"));
        Assert.True(LoggedError("LoadBundleAssetsInPlatform------------------"));
    }

    [Fact]
    public void A_slow_sync_load_is_logged_with_its_time()
    {
        StartFacade();
        // With a limit of -1 even a load measured at 0 ms counts as slow, so the test doesn't
        // depend on real timing.
        ResourceManager.SlowLoadMilliseconds = -1;

        RM.LoadTextAssetSync("Readme");

        Assert.Contains(Messages(LogType.Error), m => m.StartsWith("资源加载耗时 - Readme: ", StringComparison.Ordinal) && m.EndsWith("ms", StringComparison.Ordinal));
    }

    [Fact]
    public void An_atlas_handed_out_without_a_count_keeps_its_bundle_open_while_counted_loads_come_and_go()
    {
        StartFacade();
        var atlas = RM.LoadAtlasIgnoreRef("UiAtlas")!;
        Assert.False(AB.assetRefCounter.ContainsKey(atlas));
        Assert.Same(atlas, RM.LoadAtlasIgnoreRef("UiAtlas"));
        // Two uncounted loads of the atlas hold the bundle once between them, and no release gives
        // that hold back.
        Assert.Equal(1, Count("ui"));

        var sword = RM.LoadSpriteSync("UiAtlas", "Sword")!;
        RM.UnLoadBundleAssetsOfType(sword);
        // Runs many frames so that a closing countdown started by the sprite's release would have
        // time to close the bundle.
        Frames(200, 0.25f);

        Assert.True(AB.abPool.ContainsKey("ui"));
        Assert.False(atlas.IsDestroyed);
    }

    [Fact]
    public void The_atlas_hook_takes_an_atlas_only_from_a_bundle()
    {
        // The name gets a resource path but no bundle, so the hook must refuse it; the gap in the
        // logged message is the missing bundle name.
        WriteConfig("ResourcePathConfig.json", """[ { "name": "LooseAtlas", "path": "Atlases/Loose" } ]""");
        StartFacade();

        Assert.Null(RM.LoadAtlasIgnoreRef("LooseAtlas"));
        Assert.True(LoggedError("AssetBundle:  not exist"));
    }

    [Fact]
    public void A_sprite_taken_twice_holds_its_atlas_until_both_are_released()
    {
        StartFacade();
        var a = RM.LoadSpriteSync("UiAtlas", "Sword")!;
        var b = RM.LoadSpriteSync("UiAtlas", "Sword")!;
        // Fetched before the releases, because the last one removes the sprite from atlasMap.
        var atlas = RM.atlasMap[a];

        Assert.Same(a, b);
        Assert.Equal(2, RM.atlasRef[a]);
        // The first release lowers the atlas count from 2 to 1; the second removes the atlas's
        // entry and with it the bundle's count.
        RM.UnLoadBundleAssetsOfType(a);
        Assert.Equal(1, AB.assetRefCounter[atlas]);
        RM.UnLoadBundleAssetsOfType(b);
        Assert.False(AB.assetRefCounter.ContainsKey(atlas));
        Assert.False(RM.atlasMap.ContainsKey(a));
        Assert.Equal(0, Count("ui"));

        Assert.Null(RM.LoadSpriteSync("UiAtlas", "Bow"));
        Assert.Equal(0, Count("ui")); // the atlas loaded for the missing sprite was given back
    }

    [Fact]
    public void Async_loads_call_back_with_the_asset_or_with_nothing_after_each_failure()
    {
        StartFacade();
        var got = new Dictionary<string, object?>();
        RM.LoadTextureAsync("CrateTex", t => got["texture"] = t);
        RM.LoadSpriteAsync("UiAtlas", "Shield", s => got["sprite"] = s);
        // Null results are stored as the text null in these entries, so that a callback that ran
        // with nothing is plain to see in the checks.
        RM.LoadSpriteAsync("UiAtlas", "Bow", s => got["no sprite"] = s ?? (object)"null");
        // This form looks only in bundles and gives nothing for a built-in template, whereas
        // LoadResourcesOfTypeAsyncNew finds the same name further down.
        RM.LoadGameObjectAsyncNew("BoxTemplate", t => got["built-in template"] = t ?? (object)"null");
        RM.LoadPrefabAsync("Unlisted", t => got["lua form"] = t ?? (object)"null");
        RM.LoadPrefabAsync("Crate", t => got["lua crate"] = t);
        RM.LoadResourcesOfTypeAsyncNew<Template>("BoxTemplate", t => got["built-in"] = t);
        RM.LoadResourcesOfTypeAsyncNew<Template>("Missing", t => got["missing built-in"] = t ?? (object)"null");

        // Callbacks may arrive in different frames, so the test waits for all eight keys before
        // checking them.
        Until(() => got.Count == 8);

        Assert.IsType<Texture>(got["texture"]);
        Assert.Equal("Shield", ((Sprite)got["sprite"]!).Name);
        Assert.Equal("null", got["no sprite"]);
        Assert.Equal("null", got["built-in template"]);
        Assert.Equal("null", got["lua form"]);
        Assert.IsType<Template>(got["lua crate"]);
        Assert.IsType<Template>(got["built-in"]);
        Assert.Equal("null", got["missing built-in"]);
        Assert.True(LoggedError("Failed to load asset at path: Templates/None"));
        Assert.Equal(1, Count("crate"));
        Assert.Equal(3, Count("textures")); // the texture itself, and "crate" directly and through "materials"
    }

    [Theory]
    [InlineData("Ghost", "AssetBundle: nobundle not exist")]
    [InlineData("Readme", "Asset: Readme not found in AssetBundle: texts")]
    public void The_Lua_form_of_the_template_load_calls_nothing_back_after_a_missing_bundle_or_asset(string name, string error)
    {
        StartFacade();
        bool called = false, other = false;
        RM.LoadPrefabAsync(name, _ => called = true);
        // Loads the same name through the form that does report failure; its callback shows when
        // the Lua form has had its chance as well.
        RM.LoadGameObjectAsyncNew(name, _ => other = true);

        // Both loads log the failure; the other form calls back with nothing, the Lua form not at all.
        Until(() => other && Messages(LogType.Error).Count(m => m.Contains(error, StringComparison.Ordinal)) == 2);
        // A few more frames give a late callback the chance to show up before its absence is
        // checked.
        Frames(3);

        Assert.False(called);
    }

    [Fact]
    public void Asset_inspection_lists_each_counted_asset_under_its_bundle()
    {
        StartFacade();
        RM.LoadMaterialSync("CrateMat");
        RM.LoadMaterialSync("CrateMat");
        RM.LoadTextAssetSync("Readme");

        var info = RM.GetAssetABRefInfo();

        // Each entry is the asset's name and its count joined by an underscore, so two loads of
        // CrateMat read CrateMat_2.
        Assert.Equal(["CrateMat_2"], info["materials"]);
        Assert.Equal(["Readme_1"], info["texts"]);
        // The caller gets the live counter itself, not a copy, so changing the result would change
        // the counts.
        Assert.Same(AB.refCounter, RM.GetABRefCount());
    }

    [Fact]
    public void The_editor_release_feeds_the_debug_counter_and_leaves_the_bundle_counts_alone()
    {
        StartFacade();
        var mat = RM.LoadMaterialSync("CrateMat")!;
        // Selects the asset by name for debug logging, which the messages compared below depend
        // on.
        RM.logassetname = mat.Name;
        RM.LogarfCounter(mat, 2, "materials");
        // Cleared after the setup so that the comparison below sees only the messages from the two
        // releases.
        Logged.Clear();

        RM.UnLoadBundleAssetsInEditor(mat);
        Assert.Equal(1, RM.logarCounter[mat]);
        RM.UnLoadBundleAssetsInEditor(mat);

        // The debug counter goes from 2 to 1 and its entry is dropped at zero, while the real
        // counts keep the one load made above.
        Assert.False(RM.logarCounter.ContainsKey(mat));
        Assert.Equal(1, AB.assetRefCounter[mat]);
        Assert.Equal(1, Count("materials"));
        Assert.Equal([mat.Name + ">-1", mat.Name + ">-1", mat.Name + " CanRemove!!!!"], Messages(LogType.Error));
        // With asset set to false the object is treated as an instance, and one that the manager
        // never made is reported as an error.
        RM.UnLoadBundleAssetsInEditor(new SceneObject("NotMade"), asset: false);
        Assert.Contains("GameObjectLoadOrReleaseErr:NotMade", Messages(LogType.Error));
    }
}
