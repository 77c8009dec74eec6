/*
 * Checks how "ref" values in templates and scene files become references to the objects,
 * transforms and components built from the same file. Each test loads JSON, builds it and compares
 * the members of TemplateLinks with objects looked up by hand. Paths in a file start with the name
 * of a root, as in "Rig/Arm/Hand", while Transform.Find starts below the root with "Arm/Hand". The
 * last two tests separate references that do not resolve, which are errors, from values of the
 * wrong shape, which are warnings.
 */
namespace Engine.Tests.ResourceTests;

public class TemplateReferenceTests : ResourceTestBase
{
    // The links sit on the root and name objects described after them, in another branch and deeper down.
    private const string Rig = """
        {
          "name": "Rig",
          "components": [ { "type": "TemplateLinks",
            "Target": { "ref": "Rig/Arm/Hand" },
            "Anchor": { "ref": "Rig/Arm" },
            "View": { "ref": "Rig/Eye" },
            "Marker": { "ref": "Rig/Arm/Hand" },
            "Markers": [ { "ref": "Rig/Arm/Hand" }, { "ref": "Rig/Badge" } ],
            "MarkerArray": [ { "ref": "Rig/Badge" } ],
            "Pair": { "_keys": [ "hand", "eye" ], "_values": [ { "ref": "Rig/Arm/Hand" }, { "ref": "Rig/Eye" } ] } } ],
          "children": [
            { "name": "Arm", "children": [
                { "name": "Hand", "components": [ { "type": "TemplateMarker", "kind": "hand" } ] } ] },
            { "name": "Eye", "components": [ { "type": "Camera" } ] },
            { "name": "Badge", "active": false, "components": [ { "type": "TemplateMarker", "kind": "badge" } ] }
          ]
        }
        """;

    /// <summary>
    /// Goes through Resources and not straight to a parser, so the template carries the path that
    /// the error messages must name. A template that fails to load stops the test here.
    /// </summary>
    private Template LoadTemplate(string path, string json)
    {
        Write(path + ".template.json", json);
        var template = Resources.Load<Template>(path);
        Assert.NotNull(template);
        return template;
    }

    [Fact]
    public void References_name_objects_transforms_cameras_and_components_of_the_same_build_before_it_wakes()
    {
        var root = LoadTemplate("Rigs/Rig", Rig).Instantiate();
        var links = root.GetComponent<TemplateLinks>()!;
        var hand = root.Transform.Find("Arm/Hand")!.SceneObject;
        var badge = root.Transform.Find("Badge")!.SceneObject;
        var eye = root.Transform.Find("Eye")!.SceneObject;

        Assert.Same(hand, links.Target);
        // The same form of reference gives an object, a transform or a component, depending on the
        // type of the member that receives it.
        Assert.Same(root.Transform.Find("Arm"), links.Anchor);
        Assert.Same(eye.GetComponent<Camera>(), links.View);
        Assert.Same(hand.GetComponent<TemplateMarker>(), links.Marker);
        Assert.Equal(new[] { "hand", "badge" }, links.Markers!.Select(m => m!.Kind));
        // "Badge" is inactive in the template, and references still reach it.
        Assert.Same(badge.GetComponent<TemplateMarker>(), Assert.Single(links.MarkerArray!));
        // Map is filled only by OnAfterLoad, which copies _keys and _values. Finding the hand here
        // means the references were in _values before that callback ran.
        Assert.Same(hand, links.Pair!.Map["hand"]);
        Assert.Same(eye, links.Pair.Map["eye"]);
        // Awake notes the names of the target and of the marker's object. Both are "Hand", so the
        // references were set before Awake ran, although the root is described before its
        // children.
        Assert.Equal("Hand Hand", links.SeenInAwake);
        Assert.Empty(Messages(LogType.Warning));
        Assert.Empty(Messages(LogType.Error));
    }

    [Fact]
    public void Each_instance_of_a_template_refers_to_its_own_objects()
    {
        var template = LoadTemplate("Rigs/Rig", Rig);
        var first = template.Instantiate();
        var second = template.Instantiate();

        var firstLinks = first.GetComponent<TemplateLinks>()!;
        var secondLinks = second.GetComponent<TemplateLinks>()!;
        Assert.Same(first.Transform.Find("Arm/Hand")!.SceneObject, firstLinks.Target);
        Assert.Same(second.Transform.Find("Arm/Hand")!.SceneObject, secondLinks.Target);
        // References must not be shared through the template: a second instance that pointed at
        // the first one's camera or list would change along with it.
        Assert.NotSame(firstLinks.View, secondLinks.View);
        Assert.NotSame(firstLinks.Markers, secondLinks.Markers);
        Assert.Same(second.Transform.Find("Eye")!.SceneObject, secondLinks.Pair!.Map["eye"]);
    }

    [Fact]
    public void A_scene_file_reference_may_name_an_object_under_a_later_root()
    {
        // "Director" comes first and names objects under the two roots after it, one of them two
        // levels down. Resolving its references before those roots were built would find neither.
        Write("Scenes/Linked.scene.json", """
            { "roots": [
                { "name": "Director", "components": [ { "type": "TemplateLinks",
                    "View": { "ref": "Cameras/Main Camera/Outline Camera" }, "Target": { "ref": "Stage" } } ] },
                { "name": "Cameras", "children": [
                    { "name": "Main Camera", "components": [ { "type": "Camera" } ], "children": [
                        { "name": "Outline Camera", "components": [ { "type": "Camera" } ] } ] } ] },
                { "name": "Stage" }
            ] }
            """);
        SceneFiles.Install();

        Engine.Scene.Load("Linked");
        Frames(1);

        var links = Engine.Scene.FindFirst<TemplateLinks>()!;
        Assert.Same(Engine.Scene.Find("Cameras/Main Camera/Outline Camera")!.GetComponent<Camera>(), links.View);
        Assert.Same(Engine.Scene.Find("Stage"), links.Target);
        // No marker is set in this file, so the second name is empty and only the space before it
        // remains.
        Assert.Equal("Stage ", links.SeenInAwake);
        Assert.Empty(Messages(LogType.Error));
    }

    /// <summary>
    /// The cases are an object that does not exist, a path that leaves out the root's name, objects
    /// that exist but lack the needed component, and one bad entry in a list.
    /// </summary>
    [Theory]
    [InlineData("\"View\": { \"ref\": \"Rig/Nose\" }", "member 'View'", "'Rig/Nose'", "names no object")]
    [InlineData("\"View\": { \"ref\": \"Arm\" }", "member 'View'", "'Arm'", "names no object")]
    [InlineData("\"View\": { \"ref\": \"Rig/Arm\" }", "member 'View'", "'Rig/Arm'", "without a Camera")]
    [InlineData("\"Marker\": { \"ref\": \"Rig/Eye\" }", "member 'Marker'", "'Rig/Eye'", "without a TemplateMarker")]
    [InlineData("\"Markers\": [ { \"ref\": \"Rig/Arm/Hand\" }, { \"ref\": \"Rig/Gone\" } ]", "member 'Markers'", "'Rig/Gone'", "names no object")]
    public void A_reference_that_does_not_resolve_is_an_error_naming_file_member_and_path_and_leaves_the_member_empty(
        string member, string memberText, string pathText, string reason)
    {
        // With two dollar signs only double braces insert a value, so the single braces stay part
        // of the JSON.
        var root = LoadTemplate("Rigs/Broken", $$"""
            { "name": "Rig",
              "components": [ { "type": "TemplateLinks", "Target": { "ref": "Rig/Eye" }, {{member}} } ],
              "children": [ { "name": "Arm", "children": [ { "name": "Hand", "components": [ { "type": "TemplateMarker" } ] } ] },
                            { "name": "Eye" } ] }
            """).Instantiate();

        var links = root.GetComponent<TemplateLinks>()!;
        AssertLogged(LogType.Error, "'Rigs/Broken'", memberText, pathText, reason, "left empty");
        Assert.Null(links.View);
        Assert.Null(links.Marker);
        // A failed entry leaves a null in its place and does not shorten the list: the hand
        // resolves and "Rig/Gone" does not, which gives true, false. In the other cases the list
        // was never set.
        if (links.Markers is { } markers) Assert.Equal(new[] { true, false }, markers.Select(m => m is not null));
        Assert.Same(root.Transform.Find("Eye")!.SceneObject, links.Target); // the rest of the component is set
    }

    /// <summary>
    /// The cases are a number, an empty path, an extra member beside "ref" and a bare string. "Rig"
    /// names a real object in the last two, so it is the shape alone that is turned down.
    /// </summary>
    [Theory]
    [InlineData("{ \"ref\": 3 }")]
    [InlineData("{ \"ref\": \"\" }")]
    [InlineData("{ \"ref\": \"Rig\", \"extra\": 1 }")]
    [InlineData("\"Rig\"")]
    public void A_reference_of_the_wrong_shape_is_a_warning_and_the_member_keeps_its_default(string value)
    {
        var root = LoadTemplate("Rigs/Odd", $$"""{ "name": "Rig", "components": [ { "type": "TemplateLinks", "Target": {{value}} } ] }""").Instantiate();

        // The member's default is null here, and the component itself is still added to the
        // object.
        Assert.Null(root.GetComponent<TemplateLinks>()!.Target);
        AssertLogged(LogType.Warning, "'Rigs/Odd'", "member 'Target'");
    }
}
