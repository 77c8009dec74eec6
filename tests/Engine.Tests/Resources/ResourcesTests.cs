/*
 * Checks how assets are found, cached, unloaded and refused by Resources, using real files in the
 * temporary folder of ResourceTestBase. A test writes files, which also renews the listing, then
 * loads by path without extension and checks the asset or the logged message. AsyncWaiter runs a
 * routine that waits on an asynchronous load, and FakeSource stands in for an asset source placed
 * ahead of the folder.
 */
using System.Collections;
using System.Runtime.CompilerServices;
using System.Text;

namespace Engine.Tests.ResourceTests;

public class ResourcesTests : ResourceTestBase
{
    [Fact]
    public void Loads_a_text_with_its_exact_bytes_and_its_text_without_the_byte_order_mark()
    {
        // The first three bytes are the UTF-8 byte order mark: Bytes must keep them, Text must
        // not.
        byte[] bytes = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("print('héllo')\n")];
        WriteBytes("LScript/LuaEntrance.txt", bytes);

        var text = Resources.Load<TextAsset>("LScript/LuaEntrance");

        Assert.NotNull(text);
        Assert.Equal("print('héllo')\n", text.Text);
        Assert.Equal(bytes, text.Bytes);
        Assert.Equal("LuaEntrance", text.Name);
        Assert.Equal("LScript/LuaEntrance", text.Path);
    }

    [Fact]
    public void Bytes_are_a_copy_so_callers_can_not_change_the_cached_asset()
    {
        WriteBytes("Data/table.bytes", [1, 2, 3]);
        var asset = Resources.Load<TextAsset>("Data/table")!;
        // Changes only the array this read returned; the next load must still give 1, 2, 3.
        asset.Bytes[0] = 99;
        Assert.Equal(new byte[] { 1, 2, 3 }, Resources.Load<TextAsset>("Data/table")!.Bytes);
    }

    /// <summary>
    /// Only the file name's last extension goes: "net.lua.bytes" becomes "net.lua", while the dot
    /// in "dir.v2" belongs to a folder and NOTICE has nothing to drop.
    /// </summary>
    [Theory]
    [InlineData("LScript/LuaEntrance.txt", "LScript/LuaEntrance")]
    [InlineData("LScript/net.lua.bytes", "LScript/net.lua")]
    [InlineData("Config/ServerInfoConfig.json", "Config/ServerInfoConfig")]
    [InlineData("dir.v2/NOTICE", "dir.v2/NOTICE")]
    [InlineData("top.txt", "top")]
    public void A_text_resource_path_drops_only_the_last_extension(string file, string path)
    {
        Write(file, "x");
        Assert.Equal("x", Resources.Load<TextAsset>(path)?.Text);
        Assert.Empty(Messages(LogType.Warning));
    }

    [Fact]
    public void A_missing_resource_is_null_with_a_warning_naming_its_path_and_type()
    {
        Write("Config/a.json", "{}");
        Assert.Null(Resources.Load<TextAsset>("Config/b"));
        AssertLogged(LogType.Warning, "'Config/b'", "TextAsset");
        Assert.Null(Resources.Load<Template>("Config/a")); // there, but not a template
        AssertLogged(LogType.Warning, "'Config/a'", "Template");
    }

    [Fact]
    public void Paths_are_case_sensitive()
    {
        Write("UI/Panel.txt", "x");
        Assert.NotNull(Resources.Load<TextAsset>("UI/Panel"));
        Assert.Null(Resources.Load<TextAsset>("ui/panel"));
    }

    [Fact]
    public void One_path_can_hold_a_text_and_a_template_and_each_type_finds_its_own()
    {
        // Both files end up at the path "Units/Knight", as ".template.json" is dropped as a whole.
        // The requested type decides between them; the untyped load is only required to find
        // something.
        Write("Units/Knight.txt", "notes");
        Write("Units/Knight.template.json", """{ "name": "Knight" }""");
        Assert.Equal("notes", Resources.Load<TextAsset>("Units/Knight")!.Text);
        Assert.Equal("Knight", Resources.Load<Template>("Units/Knight")!.RootName);
        Assert.NotNull(Resources.Load("Units/Knight"));
    }

    /// <summary>
    /// The cases cover parent steps at the start and in the middle, a rooted path, backslashes and
    /// a drive letter. "./LScript/Main" names a file that exists inside the folder, so refusal goes
    /// by the form of the path and not by where it ends up.
    /// </summary>
    [Theory]
    [InlineData("../secret")]
    [InlineData("LScript/../../secret")]
    [InlineData("/etc/passwd")]
    [InlineData("LScript\\..\\..\\secret")]
    [InlineData("C:/secret")]
    [InlineData("./LScript/Main")]
    public void A_path_that_could_leave_the_resources_folder_is_refused(string path)
    {
        // Puts a real file where "../secret" leads, so a null result can not be explained by a
        // missing file.
        File.WriteAllText(Path.Combine(DataFolder, "secret.txt"), "do not read");
        Write("LScript/Main.txt", "x");

        Assert.Null(Resources.Load<TextAsset>(path));
        AssertLogged(LogType.Error, path, "refused");
        Assert.Empty(Resources.LoadAll<TextAsset>(path));
    }

    [Fact]
    public void Links_inside_the_resources_folder_are_not_followed()
    {
        string outside = Path.Combine(DataFolder, "outside");
        Directory.CreateDirectory(outside);
        File.WriteAllText(Path.Combine(outside, "secret.txt"), "do not read");
        Directory.CreateSymbolicLink(Path.Combine(ResourcesFolder, "linked"), outside);
        File.CreateSymbolicLink(Path.Combine(ResourcesFolder, "file.txt"), Path.Combine(outside, "secret.txt"));
        // The links were made directly and not through Write, so the folder has to be listed again
        // before they could be noticed at all.
        Resources.Rescan();

        Assert.Null(Resources.Load<TextAsset>("linked/secret"));
        Assert.Null(Resources.Load<TextAsset>("file"));
    }

    [Fact]
    public void Changing_the_data_folder_lists_the_new_resources()
    {
        Write("Config/a.txt", "first");
        Assert.Equal("first", Resources.Load<TextAsset>("Config/a")!.Text);

        string other = Path.Combine(DataFolder, "other");
        Directory.CreateDirectory(Path.Combine(other, "resources", "Config"));
        File.WriteAllText(Path.Combine(other, "resources", "Config", "a.txt"), "second");
        // There is no Rescan after this: the new data path alone must cause a new listing, and the
        // "first" text cached under the same path must not come back.
        Device.DataPath = other;

        Assert.Equal("second", Resources.Load<TextAsset>("Config/a")!.Text);
    }

    [Fact]
    public void Load_all_gives_the_assets_of_the_type_under_a_folder_and_its_subfolders_in_path_order()
    {
        Write("Configs/b.json", "b");
        Write("Configs/a.txt", "a");
        Write("Configs/deep/c.txt", "c");
        Write("Configs/tpl.template.json", """{ "name": "T" }""");
        Write("ConfigsOld/x.txt", "x");
        Write("y.txt", "y");

        // The files were written out of order, so the order comes from the paths. "ConfigsOld"
        // shares the prefix but is another folder, and the template is left out by its type.
        Assert.Equal(new[] { "Configs/a", "Configs/b", "Configs/deep/c" }, Resources.LoadAll<TextAsset>("Configs").Select(t => t.Path));
        Assert.Equal(new[] { "Configs/tpl" }, Resources.LoadAll<Template>("Configs/").Select(t => t.Path));
        // An empty folder name means the whole resources folder, so all six files written above
        // count, the template included.
        Assert.Equal(6, Resources.LoadAll<Asset>("").Length);
    }

    [Fact]
    public void The_same_asset_comes_back_until_it_is_unloaded()
    {
        Write("Config/a.txt", "a");
        var first = Resources.Load<TextAsset>("Config/a")!;
        Assert.Same(first, Resources.Load<TextAsset>("Config/a"));
        Assert.Same(first, Resources.Load("Config/a"));

        // Unloading makes Resources forget the asset but does not destroy it, so the next load
        // builds a new object while the first keeps its text.
        Resources.Unload(first);
        var second = Resources.Load<TextAsset>("Config/a")!;
        Assert.NotSame(first, second);
        Assert.Equal("a", first.Text); // still usable by whoever holds it

        EngineObject.DestroyImmediate(second);
        // The variable still holds a reference, so this is true only through the engine's own
        // equality operator, which treats a destroyed object as null.
        Assert.True(second == null);
        Assert.NotSame(second, Resources.Load<TextAsset>("Config/a"));
    }

    [Fact]
    public void Unloading_unused_assets_keeps_the_ones_still_held_and_drops_the_rest()
    {
        Write("Config/held.txt", "h");
        Write("Config/dropped.txt", "d");
        var held = Resources.Load<TextAsset>("Config/held")!;
        int droppedId = LoadAndForget("Config/dropped");

        // The held asset is used again below, which keeps it reachable during this call. For the
        // dropped one only an id was kept, and a different id afterwards shows that the asset was
        // built anew.
        Resources.UnloadUnusedAssets();

        Assert.Same(held, Resources.Load<TextAsset>("Config/held"));
        Assert.NotEqual(droppedId, Resources.Load<TextAsset>("Config/dropped")!.InstanceId);
    }

    /// <summary>
    /// Without inlining, the reference to the asset lives only in this method's stack frame.
    /// Inlined into the test, it could linger there and keep the asset alive.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static int LoadAndForget(string path) => Resources.Load<TextAsset>(path)!.InstanceId;

    [Fact]
    public void A_malformed_template_is_an_error_and_loads_as_null()
    {
        // The JSON breaks off after the comma.
        Write("Units/Broken.template.json", """{ "name": "Broken", """);
        Assert.Null(Resources.Load<Template>("Units/Broken"));
        AssertLogged(LogType.Error, "Template 'Units/Broken'", "not valid JSON");
    }

    /// <summary>
    /// Records what a routine sees when it yields a request: the request itself, the asset it held
    /// on resuming and the frame number. ResumedFrame stays -1 if the routine never resumes.
    /// </summary>
    private sealed class AsyncWaiter : Behaviour
    {
        public ResourceRequest? Request;
        public Asset? Got;
        public int ResumedFrame = -1;

        public IEnumerator WaitFor(string path)
        {
            Request = Resources.LoadAsync<TextAsset>(path);
            yield return Request;
            Got = Request.Asset;
            ResumedFrame = Time.FrameCount;
        }
    }

    [Fact]
    public void An_async_load_completes_on_the_next_frame_and_resumes_the_routine_waiting_on_it()
    {
        Write("LScript/Main.txt", "main");
        var waiter = new SceneObject("waiter").AddComponent<AsyncWaiter>();
        waiter.StartRoutine(waiter.WaitFor("LScript/Main"));
        // StartRoutine runs the routine up to its first yield at once, so the request is already
        // set here.
        var request = waiter.Request!;
        ResourceRequest? completed = null;
        request.Completed += r => completed = r;

        // Although the file exists, the request must stay unfinished within the frame that made
        // it.
        Assert.False(request.IsDone);
        Assert.Equal(0f, request.Progress);
        Assert.Null(request.Asset);

        Frames(1);

        Assert.True(request.IsDone);
        Assert.Equal(1f, request.Progress);
        Assert.Same(Resources.Load<TextAsset>("LScript/Main"), request.Asset);
        Assert.Same(request, completed);
        Assert.Same(request.Asset, waiter.Got);
        // The routine resumes in the same frame that completes the request, not one later.
        Assert.Equal(1, waiter.ResumedFrame);

        bool lateHandlerRan = false;
        // A handler added after completion is called during the subscription itself, so late
        // subscribers need no IsDone check.
        request.Completed += _ => lateHandlerRan = true;
        Assert.True(lateHandlerRan);
    }

    [Fact]
    public void An_async_load_of_a_missing_or_refused_path_completes_with_no_asset()
    {
        var missing = Resources.LoadAsync<TextAsset>("Nope/none");
        var refused = Resources.LoadAsync<TextAsset>("../x");
        // The refusal is logged by the call itself, before any frame runs, yet the request still
        // completes like the missing one.
        AssertLogged(LogType.Error, "'../x'", "refused");
        Frames(1);
        Assert.True(missing.IsDone && refused.IsDone);
        Assert.Null(missing.Asset);
        Assert.Null(refused.Asset);
    }

    /// <summary>
    /// A source with one fixed asset. Load checks path and type, but LoadAll ignores both
    /// arguments, so it only suits tests that ask for texts under "LScript".
    /// </summary>
    private sealed class FakeSource : IAssetSource
    {
        public readonly TextAsset Patched = new("LScript/Main", "patched");
        public Asset? Load(string path, Type type) => path == Patched.Path && type.IsInstanceOfType(Patched) ? Patched : null;
        public IEnumerable<Asset> LoadAll(string folder, Type type) => [Patched];
        public bool Unload(Asset asset) => ReferenceEquals(asset, Patched);
        public void UnloadUnused() { }
    }

    [Fact]
    public void An_added_source_is_asked_before_the_resources_folder()
    {
        Write("LScript/Main.txt", "built in");
        Write("LScript/Other.txt", "other");
        var source = new FakeSource();
        Resources.AddSource(source);

        Assert.Equal("patched", Resources.Load<TextAsset>("LScript/Main")!.Text);
        Assert.Equal("other", Resources.Load<TextAsset>("LScript/Other")!.Text);
        // The source's asset comes first and hides the folder's asset of the same path, so "built
        // in" does not appear.
        Assert.Equal(new[] { "patched", "other" }, Resources.LoadAll<TextAsset>("LScript").Select(t => t.Text));

        Assert.True(Resources.RemoveSource(source));
        // The folder's own text is back once the source is gone, so the patched asset was not
        // cached in its place.
        Assert.Equal("built in", Resources.Load<TextAsset>("LScript/Main")!.Text);
    }
}
