/*
 * Covers scene files from parsing to a running scene. Most tests write a file under "Scenes", call
 * SceneFiles.Install, ask for the scene by name and run one frame before looking at the root
 * objects and the log. The others go straight to Resources or SceneFile.Parse to check how faulty
 * files are reported.
 */
using System.Numerics;

namespace Engine.Tests.ResourceTests;

public class SceneFileTests : ResourceTestBase
{
    private const string First = """
        { "roots": [
            { "name": "Camera", "position": [0, 10, -10], "rotation": [45, 0, 0] },
            { "name": "World", "components": [ { "type": "TemplateProbe", "count": 2 } ],
              "children": [ { "name": "Ground", "tag": "Ground" } ] }
        ] }
        """;

    [Fact]
    public void Loading_a_scene_builds_its_roots_and_replaces_the_roots_that_are_not_kept()
    {
        Write("Scenes/First.scene.json", First);
        SceneFiles.Install();
        var old = new SceneObject("Old");
        var kept = new SceneObject("Kept");
        kept.KeepAcrossLoads();

        Engine.Scene.Load("First");
        Frames(1);

        Assert.True(old == null);
        Assert.False(kept == null);
        // The kept root was there first and so leads; the file's roots follow in file order.
        Assert.Equal(new[] { "Kept", "Camera", "World" }, Engine.Scene.RootObjects.Select(r => r.Name));
        Assert.Equal("First", Engine.Scene.ActiveSceneName);
        var camera = Engine.Scene.Find("Camera")!;
        Assert.Equal("First", camera.SceneName);
        AssertClose(new Vector3(0, 10, -10), camera.Transform.Position);
        AssertClose(Rotation3.FromEuler(45, 0, 0), camera.Transform.Rotation);
        Assert.NotNull(Engine.Scene.Find("World/Ground"));
        // The probe writes count, label, mood and title in Awake. Count is already 2, so members
        // are set before Awake; the unset label and the empty title leave the double and the
        // trailing space.
        Assert.Equal("Awake 2  Calm ", Engine.Scene.FindFirst<TemplateProbe>()!.Seen[0]);
        Assert.Empty(Messages(LogType.Error));
    }

    [Fact]
    public void Loading_a_scene_again_builds_it_afresh()
    {
        Write("Scenes/First.scene.json", First);
        SceneFiles.Install();
        Engine.Scene.Load("First");
        Frames(1);
        var world = Engine.Scene.Find("World")!;

        Engine.Scene.Load("First");
        Frames(1);

        // The old root was destroyed and so equals null, while the new scene has its own "World"
        // under the same name.
        Assert.True(world == null);
        Assert.Equal(new[] { "Camera", "World" }, Engine.Scene.RootObjects.Select(r => r.Name));
    }

    [Fact]
    public void Installing_reads_no_scene_file_until_the_build_scene_list_is_read()
    {
        Write("Scenes/First.scene.json", First);
        Write("Scenes/Town/Night.scene.json", """{ "roots": [] }""");
        Write("Scenes/Bad.scene.json", """{ "objects": [] }""");
        Settings.Current.Set(SceneFiles.FirstSceneSetting, "Town/Night");
        SceneFiles.Install();
        Engine.Scene.Load("First");
        Frames(1);
        // Install and loading "First" have not opened the bad file, or its error would be here by
        // now.
        Assert.Empty(Messages(LogType.Error));

        // The configured first scene leads the list although "First" sorts before it. Reading the
        // list parses the files, which is when "Bad" is reported and left out.
        Assert.Equal(["Town/Night", "First"], Engine.Scene.BuildScenes);
        Assert.Equal(2, Engine.Scene.BuildScenes.Count);
        Assert.Equal("First", Engine.Scene.BuildScenes[1]);
        AssertLogged(LogType.Error, "Scene file 'Scenes/Bad'");
    }

    /// <summary>
    /// "Missing" exists only as a text file, and "../Scenes/First" leads back to a real scene file
    /// but is still not accepted as a name.
    /// </summary>
    [Theory]
    [InlineData("Missing")]
    [InlineData("../Scenes/First")]
    public void A_scene_without_a_scene_file_is_not_loaded(string name)
    {
        Write("Scenes/First.scene.json", First);
        Write("Scenes/Missing.txt", "a text, not a scene file");
        SceneFiles.Install();

        Engine.Scene.Load(name);
        Frames(1);

        AssertLogged(LogType.Error, $"Scene '{name}' could not be loaded");
        Assert.Empty(Engine.Scene.RootObjects);
    }

    /// <summary>
    /// The cases are no "roots" member, an array at the top level, and "roots" as a single object.
    /// </summary>
    [Theory]
    [InlineData("""{ "objects": [] }""")]
    [InlineData("""[ { "name": "A" } ]""")]
    [InlineData("""{ "roots": { "name": "A" } }""")]
    public void A_scene_file_without_a_roots_array_is_an_error(string json)
    {
        Write("Scenes/Bad.scene.json", json);
        Assert.Null(Resources.Load<SceneFile>("Scenes/Bad"));
        AssertLogged(LogType.Error, "Scene file 'Scenes/Bad'", "\"roots\"");
    }

    [Fact]
    public void A_faulty_root_is_left_out_and_the_others_are_built()
    {
        var file = SceneFile.Parse("Scenes/Partly", """{ "roots": [ 5, { "name": "Good" } ] }""")!;
        // The number 5 is not an object and is not counted, so RootCount agrees with what Build
        // returns.
        Assert.Equal(1, file.RootCount);
        Assert.Equal(new[] { "Good" }, file.Build().Select(r => r.Name));
        AssertLogged(LogType.Error, "Scene file 'Scenes/Partly'", "not a JSON object");
    }

    // Two 0x9B bytes (never valid UTF-8) inside a member name, a string value or a component's member.
    [Theory]
    [InlineData("Scenes/Broken.scene.json", "Scenes/Broken", "Scene file", """{ "roots": [ { "name": "A", "compo@@nents": [] } ] }""")]
    [InlineData("Scenes/Broken.scene.json", "Scenes/Broken", "Scene file", """{ "roots": [ { "name": "A@@" } ] }""")]
    [InlineData("Scenes/Broken.scene.json", "Scenes/Broken", "Scene file", """{ "roots": [ { "name": "A", "components": [ { "type": "TemplateProbe", "co@@unt": 2 } ] } ] }""")]
    [InlineData("Units/Broken.template.json", "Units/Broken", "Template", """{ "name": "A", "compo@@nents": [] }""")]
    [InlineData("Units/Broken.template.json", "Units/Broken", "Template", """{ "name": "A", "children": [ { "na@@me": "B" } ] }""")]
    public void Invalid_UTF8_in_a_file_is_refused_as_not_valid_JSON_with_its_name(string file, string path, string kind, string json)
    {
        var bytes = new List<byte>();
        foreach (var part in json.Split("@@")) bytes.AddRange([.. System.Text.Encoding.UTF8.GetBytes(part), 0x9B, 0x9B]);
        WriteBytes(file, [.. bytes.SkipLast(2)]);

        // The cast gives both branches a common type.
        var loaded = kind == "Template" ? (object?)Resources.Load<Template>(path) : Resources.Load<SceneFile>(path);

        Assert.Null(loaded);
        AssertLogged(LogType.Error, $"{kind} '{path}'", "not valid JSON", "UTF-8");
    }

    [Fact]
    public void A_first_scene_of_invalid_UTF8_is_not_loaded_and_says_why()
    {
        // The bytes are joined by hand because encoding a string as UTF-8 could not produce this
        // invalid sequence.
        WriteBytes("Scenes/First.scene.json", [.. "{ \"roots\": [ { \"name\": \"A\", \"comp"u8.ToArray(), 0x9B, 0x9B, .. "onents\": [] } ] }"u8.ToArray()]);
        SceneFiles.Install();

        Engine.Scene.Load("First");
        Frames(1);

        // A file that fails to parse must leave no half-built roots behind.
        Assert.Empty(Engine.Scene.RootObjects);
        AssertLogged(LogType.Error, "Scene file 'Scenes/First'", "not valid JSON");
    }
}
