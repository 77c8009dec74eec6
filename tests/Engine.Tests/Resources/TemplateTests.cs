/*
 * Loads JSON object templates and checks the live scene objects, component values and log messages
 * they produce. LoadTemplate writes the JSON to disk and loads it back through Resources; a test
 * then calls Instantiate and inspects the resulting tree. BuildProbe narrows this to one object
 * with one TemplateProbe, whose members the tests vary through the data tables. The log is part of
 * the expected result: values that cannot be used show up as warnings, and unusable component
 * types or documents as errors, while the rest of the object is still built.
 */
using System.Numerics;

namespace Engine.Tests.ResourceTests;

public class TemplateTests : ResourceTestBase
{
    /// <summary>
    /// The root sets layer, tag and a full pose, while Body leaves out tag, layer and scale so that
    /// defaults can be checked on it. Sword sits two levels down and Shield is inactive, for the
    /// path lookup and the wake-up tests. Keep the text "label": "root" exactly as spaced, because
    /// the clone test inserts more members by replacing it.
    /// </summary>
    private const string Knight = """
        {
          "name": "Knight", "layer": 8, "tag": "Unit",
          "position": [1, 2, 3], "rotation": [0, 90, 0], "scale": [2, 2, 2],
          "components": [ { "type": "TemplateProbe", "count": 3, "label": "root" } ],
          "children": [
            { "name": "Body", "position": [0, 1, 0],
              "components": [ { "type": "TemplateMarker", "kind": "body" } ],
              "children": [ { "name": "Sword", "rotation": [0, 0, 45] } ] },
            { "name": "Shield", "active": false,
              "components": [ { "type": "TemplateProbe", "count": 9 } ] }
          ]
        }
        """;

    private Template LoadTemplate(string path, string json)
    {
        // The suffix belongs to the file on disk only; Resources is asked for the bare path, and
        // that path is also what log messages quote.
        Write(path + ".template.json", json);
        var template = Resources.Load<Template>(path);
        Assert.NotNull(template);
        return template;
    }

    /// <summary>A template of one object with one TemplateProbe whose members are given as JSON text.</summary>
    private TemplateProbe BuildProbe(string members, string path = "Probes/One")
    {
        // With two dollar signs only double braces are holes, so the single braces stay as JSON.
        // The members text lands straight after the type entry and so must begin with a comma, as
        // in , "count": 5.
        var template = LoadTemplate(path, $$"""{ "name": "Probe", "components": [ { "type": "TemplateProbe" {{members}} } ] }""");
        return template.Instantiate().GetComponent<TemplateProbe>()!;
    }

    [Fact]
    public void Builds_the_hierarchy_with_names_flags_and_poses()
    {
        var root = LoadTemplate("Units/Knight", Knight).Instantiate();

        Assert.Equal("Knight", root.Name);
        Assert.Equal(8, root.Layer);
        Assert.Equal("Unit", root.Tag);
        // An instance made without a parent must be a root of the scene, not a loose object.
        Assert.Contains(root, Engine.Scene.RootObjects);
        AssertClose(new Vector3(1, 2, 3), root.Transform.Position);
        // Three rotation numbers in the JSON are Euler angles in degrees, in the order x, y, z.
        AssertClose(Rotation3.FromEuler(0, 90, 0), root.Transform.Rotation);
        AssertClose(new Vector3(2, 2, 2), root.Transform.LocalScale);

        // Children keep the order of the JSON array.
        Assert.Equal(new[] { "Body", "Shield" }, root.Transform.Children.Select(c => c.SceneObject.Name));
        var body = root.Transform.Find("Body")!;
        AssertClose(new Vector3(0, 1, 0), body.LocalPosition);
        // Body gives no tag, layer or scale, so this and the next checks pin the defaults:
        // "Untagged", 0 and a scale of one.
        Assert.Equal("Untagged", body.SceneObject.Tag);
        Assert.Equal(0, body.SceneObject.Layer);
        AssertClose(Vector3.One, body.LocalScale);
        Assert.Equal("body", body.SceneObject.GetComponent<TemplateMarker>()!.Kind);
        AssertClose(Rotation3.FromEuler(0, 0, 45), root.Transform.Find("Body/Sword")!.LocalRotation);
        // A member that was skipped or misread would leave a message, so an empty log shows the
        // whole document was understood.
        Assert.Empty(Messages(LogType.Warning));
        Assert.Empty(Messages(LogType.Error));
    }

    [Fact]
    public void Each_instance_is_a_fresh_hierarchy_that_shares_no_list()
    {
        var template = LoadTemplate("Probes/Lists", """
            { "name": "P", "components": [ { "type": "TemplateProbe", "numbers": [1, 2], "words": ["a"] } ] }
            """);
        var a = template.Instantiate().GetComponent<TemplateProbe>()!;
        var b = template.Instantiate().GetComponent<TemplateProbe>()!;

        Assert.NotSame(a.SceneObject, b.SceneObject);
        // Both writes go to the first instance only. The second instance must not see them, and
        // neither must a third one built afterwards, which would show the change if the template
        // handed out its own stored list.
        a.Numbers![0] = 100;
        a.Words!.Add("b");
        Assert.Equal(new[] { 1, 2 }, b.Numbers);
        Assert.Equal(new[] { "a" }, b.Words);
        Assert.Equal(new[] { 1, 2 }, template.Instantiate().GetComponent<TemplateProbe>()!.Numbers);
    }

    /// <summary>
    /// Each row holds a member name, the JSON text inserted unchanged, and the expected value in
    /// the member's own type, such as (byte)255. The number 9007199254740993 is 2^53 + 1, which a
    /// double cannot hold, so it fails if whole numbers are read through floating point. An enum
    /// takes a name in either case or its number, and flags take a comma-separated list. Three
    /// numbers for "turn" are Euler degrees and four are a quaternion, here a quarter turn about y.
    /// A hex colour has alpha last: 80 is 128 of 255.
    /// </summary>
    public static TheoryData<string, string, object> MemberValues => new()
    {
        { "count", "-7", -7 },
        { "speed", "2.5", 2.5f },
        { "speed", "3", 3f },
        { "weight", "-1e3", -1000.0 },
        { "big", "9007199254740993", 9007199254740993L },
        { "small", "255", (byte)255 },
        { "flag", "true", true },
        { "label", "\"héllo\"", "héllo" },
        { "letter", "\"x\"", 'x' },
        { "mood", "\"Angry\"", ProbeMood.Angry },
        { "mood", "\"sleepy\"", ProbeMood.Sleepy },
        { "mood", "2", ProbeMood.Sleepy },
        { "flags", "\"Red, Blue\"", ProbeFlags.Red | ProbeFlags.Blue },
        { "flags", "3", ProbeFlags.Red | ProbeFlags.Blue },
        { "offset2", "[1, -2]", new Vector2(1, -2) },
        { "offset3", "[1, 2, 3.5]", new Vector3(1, 2, 3.5f) },
        { "offset4", "[1, 2, 3, 4]", new Vector4(1, 2, 3, 4) },
        { "turn", "[10, 90, 30]", Rotation3.FromEuler(10, 90, 30) },
        { "turn", "[0, 0.7071068, 0, 0.7071068]", new Quaternion(0, 0.7071068f, 0, 0.7071068f) },
        { "tint", "\"#FF000080\"", Color.FromBytes(255, 0, 0, 128) },
        { "tint", "\"#00FF00\"", Color.FromBytes(0, 255, 0) },
        { "tint", "[0.5, 0.25, 1]", new Color(0.5f, 0.25f, 1f) },
        { "tint", "[0.5, 0.25, 1, 0]", new Color(0.5f, 0.25f, 1f, 0f) },
        { "numbers", "[3, 1, 2]", new[] { 3, 1, 2 } },
        { "numbers", "[]", Array.Empty<int>() },
        { "words", "[\"a\", \"b\"]", new List<string> { "a", "b" } },
        { "points", "[[1, 2, 3], [4, 5, 6]]", new List<Vector3> { new(1, 2, 3), new(4, 5, 6) } },
        { "moods", "[\"Calm\", 1]", new[] { ProbeMood.Calm, ProbeMood.Angry } },
        { "maybeCount", "4", 4 },
        { "COUNT", "11", 11 },                 // member names match whatever their case
        { "title", "\"Boss\"", "Boss" },        // an auto-property's backing field
        { "_HIDDEN", "5", 5 },                  // a [Serialized] private field, by its field name
    };

    [Theory]
    [MemberData(nameof(MemberValues))]
    public void Sets_a_member_from_each_kind_of_value(string member, string json, object expected)
    {
        var probe = BuildProbe($$""", "{{member}}": {{json}}""");

        // Checked before the value, so a member that was refused fails here as a warning rather
        // than only as a mismatch below.
        Assert.Empty(Messages(LogType.Warning));
        Assert.Equal(expected, Read(probe, member));
    }

    /// <summary>
    /// Looks the member up by reflection under the JSON name. Ignoring case lets "COUNT" find its
    /// field, and including non-public members lets "_HIDDEN" find a private one.
    /// </summary>
    private static object? Read(TemplateProbe probe, string member)
    {
        var flags = System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public |
                    System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.IgnoreCase;
        var field = typeof(TemplateProbe).GetField(member, flags);
        // "title" has no field of that name, since it is an auto-property, and falls through to
        // the property lookup. A nullable value is boxed as its plain value, so "maybeCount"
        // compares equal to the int 4.
        if (field is not null) return field.GetValue(probe);
        return typeof(TemplateProbe).GetProperty(member, flags)!.GetValue(probe);
    }

    [Fact]
    public void Null_clears_a_reference_or_nullable_member()
    {
        // Null is a proper value for these three and gives no warning; for a plain int such as
        // "count" it is listed among the wrong shapes.
        var probe = BuildProbe(""", "label": null, "maybeCount": null, "words": null""");
        Assert.Null(probe.Label);
        Assert.Null(probe.MaybeCount);
        Assert.Null(probe.Words);
        Assert.Empty(Messages(LogType.Warning));
    }

    /// <summary>
    /// Each row must give one warning and leave its member alone. Values are not converted to fit:
    /// "7" in quotes is no int, 1 is no bool, 256 is over the byte limit of 255. An enum accepts
    /// the number 1 but not the text "1", and 7 matches no mood. Vectors need their exact length,
    /// and one bad element spoils the whole array. An asset reference must be an object with a text
    /// path, and "../outside" is refused as a path.
    /// </summary>
    public static TheoryData<string, string> WrongShapes => new()
    {
        { "count", "2.5" },
        { "count", "\"7\"" },
        { "count", "null" },
        { "small", "256" },
        { "flag", "1" },
        { "letter", "\"xy\"" },
        { "mood", "\"Furious\"" },
        { "mood", "\"1\"" },
        { "mood", "7" },
        { "offset3", "[1, 2]" },
        { "offset3", "[1, 2, \"3\"]" },
        { "turn", "[1, 2]" },
        { "tint", "\"#GG0000\"" },
        { "tint", "[1, 0]" },
        { "numbers", "[1, \"x\"]" },
        { "numbers", "5" },
        { "script", "\"LScript/Main\"" },
        { "script", "{ \"asset\": 5 }" },
        { "script", "{ \"asset\": \"../outside\" }" },
        { "_notState", "1" },     // private and not [Serialized]: not part of the state
        { "seen", "[]" },         // read-only: not part of the state
        { "nonsense", "1" },
    };

    [Theory]
    [MemberData(nameof(WrongShapes))]
    public void A_missing_member_or_a_value_of_the_wrong_shape_is_a_warning_naming_where_and_the_rest_still_loads(string member, string json)
    {
        // The faulty member sits between two good ones, so "speed" being set shows that loading
        // goes on past the fault. The probe is on a child, so the warning has to give the path
        // Root/Child and not just a name.
        var template = LoadTemplate("Units/Faulty", $$"""
            { "name": "Root", "children": [ { "name": "Child",
              "components": [ { "type": "TemplateProbe", "label": "kept", "{{member}}": {{json}}, "speed": 4 } ] } ] }
            """);
        var probe = template.Instantiate().GetComponentInChildren<TemplateProbe>()!;

        AssertLogged(LogType.Warning, "Template 'Units/Faulty'", "object 'Root/Child'", "component 'TemplateProbe'", $"member '{member}'");
        // One fault, one message: a second warning for the same member fails the test.
        Assert.Single(Messages(LogType.Warning));
        Assert.Equal("kept", probe.Label);
        Assert.Equal(4f, probe.Speed);
        // For the "count" and "_notState" rows these two checks show that the refused value was
        // not stored in part.
        Assert.Equal(0, probe.Count);
        Assert.Equal(0, probe.NotState);
    }

    /// <summary>
    /// The second column is a piece of the expected message, so each way of being unusable keeps
    /// its own explanation. Transform is turned down because an object's pose is given by its
    /// position, rotation and scale members.
    /// </summary>
    [Theory]
    [InlineData("NoSuchComponent", "there is no component class")]
    [InlineData("TemplateTests", "there is no component class")]             // a class, but not a component
    [InlineData("System.IO.File", "there is no component class")]
    [InlineData("Transform", "position, rotation and scale")]
    [InlineData("TemplateTwin", "ambiguous")]
    public void An_unusable_component_type_is_an_error_and_the_object_is_still_made(string type, string reason)
    {
        var template = LoadTemplate("Units/Odd", $$"""
            { "name": "Odd", "components": [ { "type": "{{type}}", "x": 1 }, { "type": "TemplateMarker", "kind": "k" } ] }
            """);
        var obj = template.Instantiate();

        AssertLogged(LogType.Error, "Template 'Units/Odd'", "object 'Odd'", $"'{type}'", reason);
        Assert.Equal("Odd", obj.Name);
        // The refused entry adds nothing, and the marker listed after it is still added. The
        // Transform comes with the object itself, so even the "Transform" row must end with just
        // one.
        Assert.Equal(new[] { typeof(Transform), typeof(TemplateMarker) }, obj.AllComponents.Select(c => c.GetType()));
    }

    [Fact]
    public void A_full_class_name_picks_one_of_two_classes_with_the_same_short_name()
    {
        // The two classes are nested in different holders. The first entry uses the reflection
        // form with a plus sign and the second a dot, and both spellings must be found.
        var obj = LoadTemplate("Units/Twins", """
            { "name": "T", "components": [
              { "type": "Engine.Tests.ResourceTests.TwinHolderA+TemplateTwin", "a": 1 },
              { "type": "Engine.Tests.ResourceTests.TwinHolderB.TemplateTwin", "b": 2 } ] }
            """).Instantiate();

        Assert.Equal(1, obj.GetComponent<TwinHolderA.TemplateTwin>()!.A);
        Assert.Equal(2, obj.GetComponent<TwinHolderB.TemplateTwin>()!.B);
        Assert.Empty(Messages(LogType.Error));
    }

    [Fact]
    public void A_short_name_shared_with_classes_that_are_not_usable_components_is_not_ambiguous()
    {
        var obj = LoadTemplate("Units/Solo", """
            { "name": "S", "components": [ { "type": "TemplateSolo", "c": 3 } ] }
            """).Instantiate();

        // If the other classes of that name counted as candidates, an error would be logged and no
        // component would be there to read.
        Assert.Equal(3, obj.GetComponent<TemplateSolo>()!.C);
        Assert.Empty(Messages(LogType.Error));
    }

    [Fact]
    public void Awake_and_OnEnable_see_the_template_values()
    {
        // The space before the closing quotes is needed, since a quote directly in front of them
        // would be read as part of the delimiter.
        var probe = BuildProbe(""", "count": 5, "label": "ready", "mood": "Angry", "title": "Boss" """);
        // Awake already reports the JSON values, so members are set before it runs. Both calls
        // happen inside Instantiate; Start waits for the first frame.
        Assert.Equal(new[] { "Awake 5 ready Angry Boss", "OnEnable 5" }, probe.Seen);
        Frames(1);
        Assert.Equal("Start", probe.Seen[^1]);
    }

    [Fact]
    public void A_disabled_behaviour_wakes_but_is_not_enabled()
    {
        var probe = BuildProbe(""", "enabled": false, "count": 2""");
        Assert.False(probe.Enabled);
        // The entry reads count, label, mood, title. Label and title were not given and print as
        // nothing, which leaves the double space and the trailing one; mood falls back to Calm.
        Assert.Equal(new[] { "Awake 2  Calm " }, probe.Seen);
    }

    [Fact]
    public void An_inactive_child_stays_inactive_and_its_behaviours_do_not_wake()
    {
        var root = LoadTemplate("Units/Knight", Knight).Instantiate();
        var shield = root.Transform.Find("Shield")!.SceneObject;

        Assert.True(root.ActiveInHierarchy);
        Assert.False(shield.ActiveSelf);
        // Values are stored even though the object sleeps: nothing has been recorded yet, but the
        // count is already 9. Activation then lets Awake run with that value.
        Assert.Empty(shield.GetComponent<TemplateProbe>()!.Seen);
        Assert.Equal(9, shield.GetComponent<TemplateProbe>()!.Count);
        Assert.Single(root.GetComponent<TemplateProbe>()!.Seen, s => s.StartsWith("Awake 3 root"));

        shield.SetActive(true);
        Assert.Equal("Awake 9  Calm ", shield.GetComponent<TemplateProbe>()!.Seen[0]);
    }

    [Fact]
    public void An_inactive_root_makes_an_inactive_instance()
    {
        var template = LoadTemplate("Units/Sleeper", """{ "name": "Sleeper", "active": false, "components": [ { "type": "TemplateProbe" } ] }""");
        var obj = template.Instantiate();
        Assert.False(obj.ActiveSelf);
        Assert.Empty(obj.GetComponent<TemplateProbe>()!.Seen);
    }

    [Fact]
    public void Asset_references_load_texts_and_other_templates_by_path()
    {
        // Both assets have to be on disk before the probe is built, because its references are
        // looked up by path.
        Write("LScript/Main.txt", "main");
        Write("Units/Arrow.template.json", """{ "name": "Arrow" }""");
        var probe = BuildProbe("""
            , "script": { "asset": "LScript/Main" }, "spawn": { "asset": "Units/Arrow" },
              "spawns": [ { "asset": "Units/Arrow" }, null ]
            """);

        // A reference gives the very object that Resources.Load returns for the path, not a second
        // copy.
        Assert.Same(Resources.Load<TextAsset>("LScript/Main"), probe.Script);
        Assert.Same(Resources.Load<Template>("Units/Arrow"), probe.Spawn);
        // A null inside an array of references keeps its place, so the list still has two entries.
        Assert.Equal(new[] { probe.Spawn, null }, probe.Spawns);
        Assert.Equal("Arrow", probe.Spawn!.Instantiate().Name);
        Assert.Empty(Messages(LogType.Warning));
    }

    [Fact]
    public void A_template_may_refer_to_itself()
    {
        // The spawn path names the template that contains it. Resolving it has to give the
        // template already loaded; loading the path anew each time would never end.
        var template = LoadTemplate("Units/Self", """
            { "name": "Self", "components": [ { "type": "TemplateProbe", "spawn": { "asset": "Units/Self" } } ] }
            """);
        Assert.Same(template, template.Instantiate().GetComponent<TemplateProbe>()!.Spawn);
    }

    [Fact]
    public void A_reference_to_a_missing_asset_is_null_with_a_warning()
    {
        // "count" comes after the broken reference to show that later members are still set. The
        // warning names both the path and the type that was wanted.
        var probe = BuildProbe(""", "script": { "asset": "LScript/Gone" }, "count": 1""");
        Assert.Null(probe.Script);
        Assert.Equal(1, probe.Count);
        AssertLogged(LogType.Warning, "'LScript/Gone'", "TextAsset");
    }

    [Fact]
    public void Unknown_object_members_and_bad_pose_values_are_warnings()
    {
        // The spelling "positon" is the unknown member under test, so correcting it would remove
        // the case. The others have known names but bad values: two numbers for a scale, a layer
        // of 40, and a text instead of a bool. Each is reported and its default stays.
        var obj = LoadTemplate("Units/Sloppy", """
            { "name": "Sloppy", "positon": [1, 2, 3], "scale": [1, 2], "layer": 40, "active": "yes" }
            """).Instantiate();

        AssertLogged(LogType.Warning, "Template 'Units/Sloppy'", "object 'Sloppy'", "\"positon\"");
        AssertLogged(LogType.Warning, "object 'Sloppy'", "\"scale\"");
        AssertLogged(LogType.Warning, "object 'Sloppy'", "\"layer\"");
        AssertLogged(LogType.Warning, "object 'Sloppy'", "\"active\"");
        Assert.True(obj.ActiveSelf);
        Assert.Equal(0, obj.Layer);
        AssertClose(Vector3.One, obj.Transform.LocalScale);
    }

    [Fact]
    public void Under_a_parent_the_template_pose_is_local_unless_the_world_pose_is_to_stay()
    {
        var template = LoadTemplate("Units/Knight", Knight);
        var parent = new SceneObject("parent");
        // A half turn about y takes the template position (1, 2, 3) to (-1, 2, -3), and adding the
        // parent's (10, 0, 0) gives the world position (9, 2, -3) expected below.
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotation3.FromEuler(0, 180, 0);

        var local = template.Instantiate(parent.Transform);
        Assert.Same(parent.Transform, local.Transform.Parent);
        AssertClose(new Vector3(1, 2, 3), local.Transform.LocalPosition);
        AssertClose(new Vector3(9, 2, -3), local.Transform.Position);

        // Now the template's pose is read as a world pose, so the parent's offset and turn must
        // not show in it.
        var world = template.Instantiate(parent.Transform, worldPositionStays: true);
        AssertClose(new Vector3(1, 2, 3), world.Transform.Position);
        AssertClose(Rotation3.FromEuler(0, 90, 0), world.Transform.Rotation);

        // A position and rotation passed in are world values even under a parent, and they replace
        // the template's own. The scale is not passed and still comes from the template.
        var placed = template.Instantiate(new Vector3(5, 5, 5), Rotation3.FromEuler(0, 45, 0), parent.Transform);
        Assert.Same(parent.Transform, placed.Transform.Parent);
        AssertClose(new Vector3(5, 5, 5), placed.Transform.Position);
        AssertClose(Rotation3.FromEuler(0, 45, 0), placed.Transform.Rotation);
        AssertClose(new Vector3(2, 2, 2), placed.Transform.LocalScale);
    }

    [Fact]
    public void A_clone_of_a_template_instance_agrees_with_a_fresh_instance()
    {
        Write("LScript/Main.txt", "main");
        // Adds a list, a colour and an asset reference, so the comparison covers both values that
        // must be copied and one that must be shared.
        var template = LoadTemplate("Units/Knight", Knight.Replace("\"label\": \"root\"",
            "\"label\": \"root\", \"numbers\": [1, 2], \"tint\": \"#102030\", \"script\": { \"asset\": \"LScript/Main\" }"));
        var instance = template.Instantiate();
        var clone = SceneObject.Instantiate(instance);
        var fresh = template.Instantiate();

        // Only cloning a live object adds the suffix; an instance built from the template is named
        // plain "Knight".
        Assert.Equal("Knight(Clone)", clone.Name);
        foreach (var other in new[] { clone, fresh })
        {
            var a = instance.GetComponent<TemplateProbe>()!;
            var b = other.GetComponent<TemplateProbe>()!;
            // Equal records mean the clone woke by itself with the same values. Had the record
            // been copied as well, the clone would hold the entries twice.
            Assert.Equal(a.Seen, b.Seen);
            Assert.Equal(a.Numbers, b.Numbers);
            // Lists belong to each instance, whereas the loaded text asset further down is shared
            // by reference.
            Assert.NotSame(a.Numbers, b.Numbers);
            Assert.Equal(a.Tint, b.Tint);
            Assert.Same(a.Script, b.Script);
            AssertClose(instance.Transform.Position, other.Transform.Position);
            Assert.False(other.Transform.Find("Shield")!.SceneObject.ActiveSelf);
            Assert.Equal("body", other.Transform.Find("Body")!.SceneObject.GetComponent<TemplateMarker>()!.Kind);
        }
    }

    [Fact]
    public void A_template_parsed_from_text_needs_no_file()
    {
        // The first argument does not name a file here; it only becomes the template's path and
        // its label in messages.
        var template = Template.Parse("Inline/Thing", """{ "name": "Thing", "children": [ { "name": "Part" } ] }""")!;
        Assert.Equal("Thing", template.Name);
        Assert.Equal("Inline/Thing", template.Path);
        Assert.NotNull(template.Instantiate().Transform.Find("Part"));
        // The JSON is valid but its root is an array, so there is no object to build: the result
        // is null and an error, not an exception.
        Assert.Null(Template.Parse("Inline/Bad", "[1, 2]"));
        AssertLogged(LogType.Error, "Template 'Inline/Bad'");
    }
}
