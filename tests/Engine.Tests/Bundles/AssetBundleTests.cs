/*
 * Tests the life of an asset bundle: written by BundleWriter, opened from memory, a file or a
 * package entry, read, and closed again. Open bundles are shared state, registered by bundle name
 * and also searched by Resources.Load, so a test that opens the same name twice has to unload in
 * between. Damage to the file's structure is reported when the bundle opens, but a bad payload
 * only when its asset is loaded. Asynchronous requests complete while frames run, or at once when
 * their result is read early.
 */
using System.IO.Compression;
using System.Numerics;

namespace Engine.Tests.Bundles;

public sealed class AssetBundleTests : BundleTestBase
{
    /// <summary>
    /// Entries refer to each other by name: Crate uses the material Paint, which uses the texture
    /// Checker. Tests rely on these links to see that a dependency is loaded along with its user
    /// and shared with direct loads.
    /// </summary>
    private static BundleWriter EveryKind() =>
        new BundleWriter("every")
            .AddText("Greeting", "hello")
            .AddTexture("Checker", 2, 2, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 128])
            .AddMaterial("Paint", new Color(1, 0.5f, 0), "Checker")
            .AddTemplate("Crate", """{ "name": "Crate", "components": [ { "type": "MeshRenderer", "Material": { "asset": "Paint" } } ] }""")
            .AddSprite("Icon", 1, 1, [9, 8, 7, 6])
            .AddAtlas("Ui", 4, 2, Solid(4, 2, 1, 2, 3), [("Left", new Rect(0, 0, 2, 2)), ("Right", new Rect(2, 0, 2, 2))])
            .AddAudioClip("Beep", 8000, 2, [1, -1, 2, -2, 3, -3]);

    [Fact]
    public void Every_entry_kind_reads_back_as_written_and_loads_once()
    {
        var bundle = AssetBundle.LoadFromMemory(EveryKind().ToBytes());
        Assert.NotNull(bundle);

        Assert.Equal("hello", bundle!.LoadAsset<TextAsset>("Greeting")!.Text);
        var texture = bundle.LoadAsset<Texture>("Checker")!;
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        // Pixels are stored row by row, so (0, 1) in a texture 2 wide is the third one written,
        // the blue.
        Assert.Equal(Color.FromBytes(0, 0, 255), texture.GetPixel(0, 1));
        Assert.Equal(Color.FromBytes(255, 255, 255, 128), texture.GetPixel(1, 1));
        var material = bundle.LoadAsset<Material>("Paint")!;
        Assert.Same(texture, material.MainTexture);
        Assert.Equal(new Color(1, 0.5f, 0).ToHex(), material.Color.ToHex());
        var crate = bundle.LoadAsset<Template>("Crate")!.Instantiate();
        Assert.Same(material, crate.GetComponent<MeshRenderer>()!.Material);
        Assert.Equal(new Rect(0, 0, 1, 1), bundle.LoadAsset<Sprite>("Icon")!.Rect);
        var atlas = bundle.LoadAsset<SpriteAtlas>("Ui")!;
        Assert.Equal(2, atlas.SpriteCount);
        Assert.Equal(new Rect(2, 0, 2, 2), atlas.GetSprite("Right")!.Rect);
        Assert.Same(atlas.GetSprite("Left"), atlas.GetSprite("Left"));
        var clip = bundle.LoadAsset<AudioClip>("Beep")!;
        // Six interleaved samples over 2 channels make 3 frames.
        Assert.Equal((2, 3, 3f / 8000), (clip.Channels, clip.SampleFrames, clip.Length));

        // A repeated load returns the same instance. A name of another kind and a missing name
        // both give null without logging, as the last assertion confirms.
        Assert.Same(texture, bundle.LoadAsset<Texture>("Checker"));
        Assert.Null(bundle.LoadAsset<Material>("Checker"));
        Assert.Null(bundle.LoadAsset<Texture>("Missing"));
        Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Warning);
    }

    [Fact]
    public void Open_bundles_answer_resource_loads_by_entry_name_until_closed()
    {
        var bundle = AssetBundle.LoadFromMemory(EveryKind().ToBytes())!;
        var text = Resources.Load<TextAsset>("Greeting");
        Assert.Same(bundle.LoadAsset<TextAsset>("Greeting"), text);

        // Closing without destroying leaves the loaded text usable by those who hold it, while the
        // bundle and Resources stop answering for its name.
        bundle.Unload(false);

        Assert.False(text!.IsDestroyed);
        Assert.Equal("hello", text.Text);
        Assert.Null(Resources.Load<TextAsset>("Greeting"));
        Assert.Null(bundle.LoadAsset<TextAsset>("Greeting"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Unload_with_its_objects_destroys_what_was_loaded_and_the_name_opens_again()
    {
        byte[] bytes = EveryKind().ToBytes();
        var bundle = AssetBundle.LoadFromMemory(bytes)!;
        var material = bundle.LoadAsset<Material>("Paint")!;
        var atlas = bundle.LoadAsset<SpriteAtlas>("Ui")!;
        var sprite = atlas.GetSprite("Left")!;
        Assert.Same(atlas, SpriteAtlasManager.Find("Ui"));

        bundle.Unload(true);

        Assert.True(material.IsDestroyed);
        // The test never loads this texture itself. It came in as the material's dependency, and
        // unloading has to destroy it too.
        Assert.True(material.MainTexture!.IsDestroyed);
        Assert.True(sprite.IsDestroyed);
        Assert.Null(SpriteAtlasManager.Find("Ui"));
        // The name is free again after unloading, and the new bundle builds its own objects
        // instead of returning destroyed ones.
        var again = AssetBundle.LoadFromMemory(bytes)!;
        Assert.NotSame(material, again.LoadAsset<Material>("Paint"));
    }

    [Fact]
    public void A_second_open_of_the_same_bundle_name_is_refused_while_the_first_is_open()
    {
        byte[] bytes = new BundleWriter("twice").AddText("a", "x").ToBytes();
        var first = AssetBundle.LoadFromMemory(bytes);

        Assert.Null(AssetBundle.LoadFromMemory(bytes));
        Assert.True(LoggedError("a bundle named 'twice' is already open"));
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles(), first);
    }

    /// <summary>
    /// Each row holds a label, a function that damages a good file, and a part of the error
    /// expected. Numbers are little-endian, so FF FF FF 7F reads as 2147483647 and 9, 0 as version
    /// 9; kind 0x63 is 99. The 20 bytes kept by the second row end inside the entry count.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damaged => new()
    {
        { "not a bundle", b => "nope"u8.ToArray(), "no \"GHAB\" header" },
        { "cut inside the table", b => b[..20], "cut short" },
        { "cut inside the payloads", b => b[..^3], "follow the table" },
        { "trailing bytes", b => [.. b, 1, 2], "follow the table" },
        { "entry count lies", b => Patch(b, 18, [0xFF, 0xFF, 0xFF, 0x7F]), "claims 2147483647 entries" },
        { "entry length lies", b => Patch(b, 27, [0xFF, 0xFF, 0xFF, 0xFF]), "bytes of payload" },
        { "unknown kind", b => Patch(b, 22, [0x63]), "unknown kind 99" },
        { "future version", b => Patch(b, 4, [9, 0]), "version 9" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_bundle_file_is_a_logged_error_and_opens_nothing(string what, Func<byte[], byte[]> damage, string reason)
    {
        // Layout of this file: magic 0-3, version 4-5, reserved 6-7, name length 8-9, "damaged" 10-16,
        // count 17-20, then entry 0: kind 21, name length 22-23 ... so offsets below are chosen for it.
        byte[] good = new BundleWriter("damaged").AddText("t", "text").ToBytes();
        // Proves that the undamaged file opens, so the failure below must come from the damage. It
        // is then unloaded, because an open bundle of the same name would be refused for that
        // reason instead.
        Assert.NotNull(AssetBundle.LoadFromMemory(good, "good"));
        AssetBundle.UnloadAllAssetBundles(false);

        var bundle = AssetBundle.LoadFromMemory(damage(good), what);

        Assert.Null(bundle);
        Assert.True(LoggedError(reason), $"{what}: no error naming '{reason}': {string.Join(" / ", Logged.Select(l => l.Message))}");
    }

    /// <summary>
    /// Works on a copy, leaving the caller's array intact. Offsets from 17 up move back by one, so
    /// 18 lands on the count at 17 and 22 on the kind at 21, while the version's 4 stays as it is.
    /// </summary>
    private static byte[] Patch(byte[] b, int at, byte[] with)
    {
        var copy = (byte[])b.Clone();
        // The name is 7 bytes, so the count sits at 17; shift the callers' offsets of count-relative fields by that.
        int shift = at >= 17 ? -1 : 0;
        with.CopyTo(copy, at + shift);
        return copy;
    }

    [Fact]
    public void A_payload_that_lies_about_its_pixels_is_an_error_when_loaded_not_a_crash()
    {
        var bytes = new BundleWriter("pixels").AddTexture("T", 1, 1, [1, 2, 3, 4]).ToBytes();
        // The texture's width sits first in its payload, the last 12 bytes of the file.
        bytes[^12] = 0xFF; bytes[^11] = 0xFF;
        var bundle = AssetBundle.LoadFromMemory(bytes)!;

        Assert.Null(bundle.LoadAsset<Texture>("T"));
        Assert.True(LoggedError("claims 65535x1 pixels"));
    }

    [Fact]
    public async Task Async_open_reads_a_package_entry_url_and_a_routine_can_wait_for_it()
    {
        // The package here is a plain folder whose inner path matches the part of the URL after
        // the "!".
        Save(new BundleWriter("pkg").AddText("Hello", "from the package"), Path.Combine("package", "assets", "AssetBundles", "Android", "pkg"));
        string url = "jar:file://" + Path.Combine(DataFolder, "package") + "!/assets/AssetBundles/Android/pkg";
        var host = new SceneObject("host").AddComponent<RoutineHost>();
        AssetBundle? opened = null;
        host.StartRoutine(Open());
        System.Collections.IEnumerator Open()
        {
            var request = AssetBundle.LoadFromFileAsync(url);
            // The routine resumes once the request is done, so the bundle is read without forcing
            // the open to finish early.
            yield return request;
            opened = request.AssetBundle;
        }

        // Frames let the routine advance and the delay gives the open real time to finish. The
        // limit of 200 turns makes a stuck open fail the assertion below instead of hanging the
        // test.
        for (int i = 0; i < 200 && opened is null; i++)
        {
            Frames(1);
            await Task.Delay(5);
        }

        Assert.NotNull(opened);
        Assert.Equal("from the package", opened!.LoadAsset<TextAsset>("Hello")!.Text);
    }

    [Fact]
    public void Reading_an_async_open_before_it_is_done_finishes_it_at_once()
    {
        string path = Save(new BundleWriter("blocking").AddText("x", "y"), "blocking");
        var request = AssetBundle.LoadFromFileAsync("file://" + path);

        // Reading AssetBundle completes the open on the spot. The frame run afterwards must not
        // open it a second time, which the single registered bundle shows.
        Assert.NotNull(request.AssetBundle);
        Assert.True(request.IsDone);
        Frames(1); // the posted completion finds it done and does nothing
        Assert.Single(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void Entries_outside_a_package_folder_and_missing_files_are_refused_with_the_reason()
    {
        // The bundle really exists beside the package folder, so the null for the "../" entry
        // shows a refusal and not a missing file.
        Save(new BundleWriter("outside").AddText("x", "y"), "outside");
        Directory.CreateDirectory(Path.Combine(DataFolder, "package"));

        Assert.Null(AssetBundle.LoadFromFile("jar:file://" + Path.Combine(DataFolder, "package") + "!/../outside"));
        Assert.Null(AssetBundle.LoadFromFile(Path.Combine(DataFolder, "nothing-here")));
        Assert.True(LoggedError("does not exist"));
        Assert.Empty(AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_zip_package_entry_opens()
    {
        string zip = Path.Combine(DataFolder, "game.apk");
        // Both usings end before the bundle is opened, since a zip archive gets its directory of
        // entries only when it is disposed.
        using (var archive = ZipFile.Open(zip, ZipArchiveMode.Create))
        using (var s = archive.CreateEntry("assets/b").Open())
            s.Write(new BundleWriter("zipped").AddText("z", "zz").ToBytes());

        var bundle = AssetBundle.LoadFromFile("jar:file://" + zip + "!/assets/b");

        Assert.Equal("zz", bundle!.LoadAsset<TextAsset>("z")!.Text);
    }

    [Fact]
    public void Async_asset_loads_are_done_the_next_frame_and_give_nothing_once_the_bundle_closed()
    {
        var bundle = AssetBundle.LoadFromMemory(EveryKind().ToBytes())!;
        var found = bundle.LoadAssetAsync<TextAsset>("Greeting");
        // Requested while the bundle is open and completed by the same frame as found, so it keeps
        // its asset after the unload.
        var closed = bundle.LoadAssetAsync<TextAsset>("Greeting");
        Assert.False(found.IsDone);

        Frames(1);
        Assert.Equal("hello", ((TextAsset)found.Asset!).Text);

        // Here the bundle closes between the request and its frame. The request still becomes
        // done, so a waiting routine would go on, but with a null asset.
        var late = bundle.LoadAssetAsync<TextAsset>("Greeting");
        bundle.Unload(false);
        Frames(1);
        Assert.True(late.IsDone);
        Assert.Null(late.Asset);
        Assert.NotNull(closed.Asset);
    }

    [Fact]
    public void Png_images_decode_to_the_pixels_they_hold()
    {
        // Six pixels with differing alpha. The third is fully transparent yet must keep its colour
        // 70, 80, 90, so decoding may not premultiply or clear it.
        byte[] rgba = [10, 20, 30, 255, 40, 50, 60, 128, 70, 80, 90, 0, 255, 254, 253, 1, 5, 6, 7, 8, 9, 10, 11, 12];
        var decoded = BundleWriter.DecodePng(Png(2, 3, rgba), out string error);

        Assert.True(decoded is not null, error);
        Assert.Equal((2, 3), (decoded!.Value.Width, decoded.Value.Height));
        Assert.Equal(rgba, decoded.Value.Rgba);
        // A PNG's signature and header chunk take 33 bytes, so a cut at 40 keeps the size but
        // loses the pixel data.
        Assert.Null(BundleWriter.DecodePng(Png(2, 3, rgba)[..40], out error));
        Assert.NotEmpty(error);
    }

    [Fact]
    public void Texture_pixels_can_be_changed_and_the_version_tells()
    {
        var texture = new Texture("t", 2, 1);
        texture.SetPixel(1, 0, Color.Red);
        // A write outside the 2 by 1 texture is ignored and does not raise the version, whereas a
        // read outside it is clamped: (9, -3) gives pixel (1, 0).
        texture.SetPixel(5, 5, Color.Red);

        Assert.Equal(1, texture.Version);
        Assert.Equal(Color.Red, texture.GetPixel(1, 0));
        Assert.Equal(Color.Red, texture.GetPixel(9, -3)); // clamped to the nearest edge pixel
    }

    /// <summary>
    /// An empty component, needed because a routine is started on a behaviour attached to a scene
    /// object.
    /// </summary>
    private sealed class RoutineHost : Behaviour { }
}
