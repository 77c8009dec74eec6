/*
 * Checks how AB opens, counts and closes asset bundles, through both its synchronous and its
 * coroutine opens. Opening a bundle raises the counts of its dependencies but not its own, which
 * rises when RM loads an asset from it. When RM releases the asset and the count falls to zero,
 * the bundle goes on a release list and is closed after a countdown driven by frames. Each test
 * arranges its files and platform first and then calls StartFacade, before it uses AB or RM.
 */
using System.Collections;
using Engine;
using LogType = Engine.LogType;

namespace Game.Tests.Host.Resources;

/// <summary>
/// The counts expected here follow from the fixture's bundles: "crate" depends on "materials" and
/// "textures", and "materials" depends on "textures" too.
/// </summary>
public sealed class ABManagerTests : ResourceTestBase
{
    [Fact]
    public void A_sync_open_counts_every_dependency_once_per_path()
    {
        StartFacade();

        var bundle = AB.GetAssetBundle("crate");

        Assert.NotNull(bundle);
        // "textures" is reached directly and through "materials".
        Assert.Equal((0, 1, 2), (Count("crate"), Count("materials"), Count("textures")));
        // The map holds both dependencies of "crate", and a bundle without dependencies gets no
        // entry at all.
        Assert.Equal(["materials", "textures"], AB.dependenciesMap["crate"]);
        Assert.Equal(["textures"], AB.dependenciesMap["materials"]);
        Assert.False(AB.dependenciesMap.ContainsKey("textures"));
        Assert.Same(bundle, AB.GetAssetBundle("crate"));
        // Opening a pooled bundle again returns the same object and must not count its
        // dependencies a second time, or they would never fall back to zero.
        Assert.Equal((1, 2), (Count("materials"), Count("textures")));
    }

    [Fact]
    public void An_async_open_counts_the_same_as_a_sync_one()
    {
        StartFacade();

        Run(AB.GetAssetBundleAsync("crate"));

        Assert.True(AB.abPool.ContainsKey("crate"));
        Assert.Equal((0, 1, 2), (Count("crate"), Count("materials"), Count("textures")));
        Assert.Equal(["materials", "textures"], AB.dependenciesMap["crate"]);
    }

    /// <summary>
    /// The second open finds the first still under way. If it ended early, its caller could use the
    /// bundle before its dependencies were registered, so the flag is taken right after the yield.
    /// </summary>
    [Fact]
    public void A_second_async_open_ends_only_after_the_first_has_registered_the_dependencies()
    {
        StartFacade();
        bool secondSawDependencies = false;
        IEnumerator Second()
        {
            yield return CoroutineController.Instance!.AddStartCoroutine(AB.GetAssetBundleAsync("crate"));
            secondSawDependencies = AB.dependenciesMap.ContainsKey("crate") && Count("textures") == 2;
        }

        var first = CoroutineController.Instance!.AddStartCoroutine(AB.GetAssetBundleAsync("crate"));
        var second = CoroutineController.Instance!.AddStartCoroutine(Second());
        Until(() => first!.IsDone && second!.IsDone);

        Assert.True(secondSawDependencies);
        Assert.Equal((1, 2), (Count("materials"), Count("textures")));
    }

    [Fact]
    public void A_sync_open_during_an_async_open_takes_that_open_and_counts_once()
    {
        StartFacade();
        var routine = CoroutineController.Instance!.AddStartCoroutine(AB.GetAssetBundleAsync("crate"));
        // Proves that the asynchronous open is still pending; otherwise the synchronous call below
        // would only find a pooled bundle.
        Assert.NotEmpty(AB.loadingAB);

        var bundle = AB.GetAssetBundle("crate");
        Until(() => routine!.IsDone);

        Assert.NotNull(bundle);
        Assert.Same(bundle, AB.abPool["crate"]);
        // The engine refuses to open the same bundle twice, so this error would show that the
        // synchronous call had started an open of its own.
        Assert.False(LoggedError("already open"));
        Assert.Equal((1, 2), (Count("materials"), Count("textures")));
    }

    /// <summary>
    /// The countdown starts at 5 and loses one per check, reaching 0 at the fifth; the sixth check
    /// finds it used up and closes the bundle. Closing lowers the dependencies' counts, so
    /// "materials" goes from 1 to 0 and starts its own countdown, while "textures" goes from 2 to 1
    /// and stays open.
    /// </summary>
    [Fact]
    public void A_bundle_closes_on_the_sixth_check_after_its_count_fell_and_its_dependencies_follow()
    {
        StartFacade();
        var template = RM.LoadPrefabSync("Crate")!;
        Assert.Equal(1, Count("crate"));
        AB.assetReleaseInterval = 1.0f;

        RM.UnLoadBundleAssetsOfType(template, true);
        Assert.Equal(["crate"], AB.assetReleaseKeys);

        // Frames of 0.25 s: the interval runs out after four frames and the fifth runs a check.
        for (int check = 1; check <= 5; check++)
        {
            Frames(5, 0.25f);
            Assert.True(AB.abPool.ContainsKey("crate"), $"closed at check {check}");
            Assert.Equal(5 - check, AB.assetReleaseTime["crate"]);
        }
        Frames(5, 0.25f);

        Assert.False(AB.abPool.ContainsKey("crate"));
        Assert.True(template.IsDestroyed);
        Assert.Contains("UnLoadAB:crate", Messages(LogType.Log));
        Assert.Equal((0, 1), (Count("materials"), Count("textures")));
        Assert.Equal(["materials"], AB.assetReleaseKeys); // first counted down by the next check
        Assert.Equal(5, AB.assetReleaseTime["materials"]);
        Assert.True(AB.abPool.ContainsKey("materials"));
    }

    /// <summary>
    /// Loading the asset again must cancel the countdown, not just pause it: the bundle has to
    /// outlive the 300 further frames, 15 seconds in all.
    /// </summary>
    [Fact]
    public void A_count_that_rises_again_before_the_close_takes_the_bundle_off_the_release_list()
    {
        StartFacade();
        var template = RM.LoadPrefabSync("Crate")!;
        RM.UnLoadBundleAssetsOfType(template, true);
        Frames(120, 0.05f);

        Assert.Same(template, RM.LoadPrefabSync("Crate"));
        Assert.Empty(AB.assetReleaseKeys);
        Frames(300, 0.05f);
        Assert.True(AB.abPool.ContainsKey("crate"));
    }

    [Fact]
    public void A_second_release_of_an_uncounted_asset_restarts_a_pending_countdown()
    {
        StartFacade();
        var template = RM.LoadPrefabSync("Crate")!;
        RM.UnLoadBundleAssetsOfType(template, true);
        // Moves the countdown away from its starting value, so that a restart to 5 can be seen.
        AB.assetReleaseTime["crate"] = 2;

        RM.UnLoadBundleAssetsOfType(template, true);

        Assert.Equal(["crate"], AB.assetReleaseKeys);
        Assert.Equal(5, AB.assetReleaseTime["crate"]);
        // The extra release must not push the count below zero, since a later load would then fail
        // to bring it up to one.
        Assert.Equal(0, Count("crate"));
    }

    /// <summary>
    /// The order of the active variants decides: with "hd" before "sd" the first wins, and "xx",
    /// which no bundle has, is passed over for "sd". With no active variant at all a choice is
    /// still made, but with a warning.
    /// </summary>
    [Theory]
    [InlineData(new string[0], "icons.hd", true)]
    [InlineData(new[] { "sd" }, "icons.sd", false)]
    [InlineData(new[] { "hd", "sd" }, "icons.hd", false)]
    [InlineData(new[] { "xx", "sd" }, "icons.sd", false)]
    public void Dependencies_are_remapped_to_the_best_active_variant(string[] active, string chosen, bool warned)
    {
        StartFacade();
        AB.m_ActiveVariants = active;

        AB.GetAssetBundle("hud");

        Assert.Equal([chosen], AB.dependenciesMap["hud"]);
        Assert.True(AB.abPool.ContainsKey(chosen));
        Assert.Equal(1, Count(chosen));
        Assert.Equal(warned, LoggedWarning("Ambigious asset bundle variant chosen because there was no matching active variant: icons.hd"));
        // A name without a variant comes back unchanged.
        Assert.Equal("texts", AB.RemapVariantName("texts"));
    }

    /// <summary>
    /// The names climb with plain, backslash and percent-encoded separators or dots, or start at
    /// the root. Encoded forms matter because a file URL is decoded after the name has been put
    /// into it.
    /// </summary>
    [Theory]
    [InlineData("../../../outside/crate")]
    [InlineData("sub/../../../../outside/crate")]
    [InlineData("/abs/crate")]
    [InlineData("..\\..\\..\\outside\\crate")]
    [InlineData("..%2f..%2f..%2foutside%2fcrate")]
    [InlineData("..%2F..%2F..%2Foutside%2Fcrate")]
    [InlineData("%2e%2e/%2e%2e/%2e%2e/outside/crate")]
    [InlineData("..%5c..%5c..%5coutside%5ccrate")]
    public void On_a_file_URL_platform_a_bundle_name_that_climbs_out_is_refused_in_every_open(string name)
    {
        Device.Platform = RuntimePlatform.LinuxPlayer;
        // A real bundle where the name would lead, so only the refusal keeps it shut.
        string outside = Path.Combine(Package, "outside");
        Directory.CreateDirectory(outside);
        File.Copy(Path.Combine(BundleFolder, "crate"), Path.Combine(outside, "crate"));
        StartFacade();
        AssetBundle? fromRoutine = null;

        Assert.Null(AB.GetAssetBundle(name));
        Run(AB.GetAssetBundleAsync(name));
        Run(AB.LoadAssetBundleCoroutine(name, false, b => fromRoutine = b));

        Assert.Null(fromRoutine);
        Assert.False(AB.abPool.ContainsKey(name));
        // One error for each of the three ways to open, so none of them skips the check.
        Assert.Equal(3, Messages(LogType.Error).Count(m => m.Contains($"bundle name '{name}' refused", StringComparison.Ordinal)));
        // An ordinary name still opens, so the refusals above do not come from a platform on which
        // nothing loads.
        Assert.NotNull(AB.GetAssetBundle("crate"));
    }

    [Fact]
    public void A_missing_bundle_is_an_error_in_both_opens_and_pools_nothing()
    {
        StartFacade();

        Assert.Null(AB.GetAssetBundle("nobundle"));
        Run(AB.GetAssetBundleAsync("nobundle"));

        Assert.True(LoggedError("/AssetBundles/Android/nobundle            error\n"));
        Assert.True(LoggedError("Failed to load AssetBundle: jar:file://"));
        Assert.False(AB.abPool.ContainsKey("nobundle"));
    }

    /// <summary>
    /// The material gives its bundle a count, while "texts" is opened without one. The engine's own
    /// list is checked besides the pool, as it would still show a bundle that was dropped from the
    /// pool without being unloaded.
    /// </summary>
    [Fact]
    public void Destroy_closes_every_bundle_the_manifest_and_uncounted_ones_included()
    {
        StartFacade();
        var material = RM.LoadMaterialSync("CrateMat")!;
        AB.GetAssetBundle("texts");

        AB.Destroy();

        Assert.Empty(AB.abPool);
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
        Assert.True(material.IsDestroyed);
        Assert.Empty(AB.refCounter);
    }

    [Fact]
    public void Without_a_manifest_bundles_still_open_but_have_no_dependencies()
    {
        // The manifest is in the bundle named after the platform folder, and it has to be gone
        // before StartFacade.
        File.Delete(Path.Combine(BundleFolder, "Android"));
        StartFacade();

        Assert.NotNull(AB.GetAssetBundle("crate"));
        Assert.Empty(AB.dependenciesMap);
        Assert.True(LoggedError("/AssetBundles/Android/Android            error"));
    }
}
