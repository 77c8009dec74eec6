/*
 * Builds bundles in memory with BundleWriter, loads them back through AssetBundle and checks what
 * manifest and atlas lookups return. The Manifest helper covers the good path: it writes, reloads
 * and hands back the manifest, so the dependency checks run on data that went through the byte
 * format. The refusal and damage tests use the writer or its bytes directly. Bundles, atlases and
 * event handlers are process-wide state, which the base class clears around each test.
 */
namespace Engine.Tests.Bundles;

public sealed class BundleManifestTests : BundleTestBase
{
    /// <summary>
    /// Asserts that the writer accepted the definitions, showing its error text as the failure
    /// message, so a bad set of bundles stops here and not at a later null.
    /// </summary>
    private static BundleManifest Manifest(params BundleDefinition[] bundles)
    {
        var writer = new BundleWriter("Android");
        Assert.True(writer.AddManifest(bundles, out string error), error);
        var bundle = AssetBundle.LoadFromMemory(writer.ToBytes())!;
        return bundle.LoadAsset<BundleManifest>(BundleManifest.ObjectName)!;
    }

    [Fact]
    public void Lists_every_dependency_once_also_the_indirect_ones_and_the_variants()
    {
        var manifest = Manifest(
            new("crate", ["materials", "textures"]),
            new("materials", ["textures"]),
            new("textures", []),
            new("icons.hd", ["textures"]),
            new("icons.sd", []),
            new("hud", ["icons.sd", "crate"]));

        Assert.Equal(["materials", "textures"], manifest.GetAllDependencies("crate"));
        // Direct dependencies come first in declared order, then the ones they bring in.
        // "textures" is reached through both "crate" and "materials" but appears once.
        Assert.Equal(["icons.sd", "crate", "materials", "textures"], manifest.GetAllDependencies("hud"));
        Assert.Equal(["icons.sd", "crate"], manifest.GetDirectDependencies("hud"));
        Assert.Empty(manifest.GetAllDependencies("textures"));
        Assert.Empty(manifest.GetAllDependencies("unknown"));
        Assert.Equal(["icons.hd", "icons.sd"], manifest.GetAllAssetBundlesWithVariant());
        Assert.Equal(6, manifest.GetAllAssetBundles().Length);
    }

    /// <summary>
    /// An empty bNeeds stands for no dependencies. In the first row a needs b and b needs a, so the
    /// reported path ends where it began.
    /// </summary>
    [Theory]
    [InlineData("a", "b", "b", "a", "circle: a -> b -> a")]
    [InlineData("a", "ghost", "b", "", "depends on 'ghost'")]
    public void Circles_and_unknown_dependencies_are_refused(string a, string aNeeds, string b, string bNeeds, string reason)
    {
        var writer = new BundleWriter("Android");
        bool ok = writer.AddManifest([new(a, [aNeeds]), new(b, bNeeds.Length == 0 ? [] : [bNeeds])], out string error);

        Assert.False(ok);
        Assert.Contains(reason, error);
        // A refused manifest must leave the writer without an entry.
        Assert.Equal(0, writer.EntryCount);
    }

    [Fact]
    public void A_damaged_manifest_object_is_a_logged_error()
    {
        var bytes = new BundleWriter("Android").AddText("x", "y").ToBytes();
        // Rewrite the text entry as a manifest entry whose JSON is plain text.
        int kindAt = 8 + 2 + "Android".Length + 4;
        bytes[kindAt] = 8;
        bytes[kindAt + 3] = (byte)'A';
        var bundle = AssetBundle.LoadFromMemory(bytes)!;

        Assert.Null(bundle.LoadAsset<BundleManifest>("A"));
        Assert.True(LoggedError("Entry 'A' (Manifest) of asset bundle 'Android' is damaged"));
    }

    [Fact]
    public void Atlas_requests_are_answered_from_loaded_atlases_first_then_by_the_game()
    {
        var bundle = AssetBundle.LoadFromMemory(new BundleWriter("atlases")
            .AddAtlas("Loaded", 1, 1, Solid(1, 1, 0, 0, 0), [("s", new Rect(0, 0, 1, 1))])
            .AddAtlas("Late", 1, 1, Solid(1, 1, 0, 0, 0), [("s", new Rect(0, 0, 1, 1))]).ToBytes())!;
        var loaded = bundle.LoadAsset<SpriteAtlas>("Loaded")!;
        var asked = new List<string>();
        // Records the tag before answering, so the list shows which requests got as far as the
        // event. "Loaded" must be missing from it.
        SpriteAtlasManager.AtlasRequested += (tag, answer) => { asked.Add(tag); answer(bundle.LoadAsset<SpriteAtlas>(tag)); };

        SpriteAtlas? first = null, second = null, none = null;
        Assert.True(SpriteAtlasManager.RequestAtlas("Loaded", a => first = a));
        Assert.True(SpriteAtlasManager.RequestAtlas("Late", a => second = a));
        SpriteAtlasManager.RequestAtlas("Nowhere", a => none = a);

        Assert.Same(loaded, first);
        Assert.Equal("Late", second!.Tag);
        Assert.Null(none);
        Assert.Equal(["Late", "Nowhere"], asked);
    }
}
