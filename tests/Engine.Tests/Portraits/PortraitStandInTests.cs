/*
 * Checks portrait models through a small scene that each test builds afresh with Portrait(). The
 * model starts under an inactive holder, so lookups can be tested on it as built, while tests that
 * need frames to run first activate the holder. From there one test drives a parameter from an
 * animation clip, one casts rays at the drawables, and one sets opacity and sorting on a
 * controller. Results that depend on layout or animation are read only after Frames has run.
 */
using System.Numerics;
using Xunit;

namespace Engine.Tests.Portraits;

/// <summary>The portrait runtime stand-in: finding the model, parameters driven by clips, rays against drawables, opacity and sorting.</summary>
public sealed class PortraitStandInTests : EngineTestBase
{
    /// <summary>
    /// Builds Canvas &gt; Root &gt; Holder &gt; Model, with three 100 x 100 parts and one parameter
    /// object under the model. It returns Root rather than the canvas, so a search from it must go
    /// down through the inactive holder.
    /// </summary>
    private static (SceneObject Root, PortraitModel Model) Portrait()
    {
        var canvas = new SceneObject("Canvas").AddComponent<Canvas>();
        var root = new SceneObject("Root");
        root.Transform.SetParent(canvas.Transform, false);
        var holder = new SceneObject("Holder");
        holder.Transform.SetParent(root.Transform, false);
        holder.SetActive(false);
        var modelObject = new SceneObject("Model");
        modelObject.Transform.SetParent(holder.Transform, false);
        var model = modelObject.AddComponent<PortraitModel>();
        foreach (var (name, x) in new[] { ("Back", 0f), ("Front", 0f), ("Side", 300f) })
        {
            var part = new SceneObject(name);
            part.Transform.SetParent(modelObject.Transform, false);
            part.AddComponent<UIRect>().Size = new Vector2(100, 100);
            // Front sits 5 units nearer to a viewer on the negative z side, which gives
            // overlapping Back and Front a definite order; Side stands 300 units clear of both.
            part.Transform.LocalPosition = new Vector3(x, 0, name == "Front" ? -5 : 0);
            part.AddComponent<PortraitDrawable>();
            part.AddComponent<PortraitRenderer>();
        }
        var p = new SceneObject("Breath");
        p.Transform.SetParent(modelObject.Transform, false);
        p.AddComponent<PortraitParameter>().Id = "ParamBreath";
        return (root, model);
    }

    [Fact]
    public void The_model_is_found_below_inactive_objects_and_clips_drive_its_parameters_by_id()
    {
        var (root, model) = Portrait();
        Assert.Same(model, PortraitModel.FindIn(root));
        // By default FindFrom does not look below the object it is given, unlike FindIn; with
        // includeParents it climbs from a part to the model.
        Assert.Null(PortraitModel.FindFrom(root.Transform));
        Assert.Same(model, PortraitModel.FindFrom(model.Transform.GetChild(0), includeParents: true));
        Assert.Equal(["Back", "Front", "Side"], model.Drawables.Select(d => d.SceneObject.Name));
        Assert.Null(model.FindParameter("ParamNone"));

        model.Transform.Parent!.SceneObject.SetActive(true);
        // The name after "material." matches the parameter's Id, not its object's name "Breath".
        // The curve rises from 0 to 1 in one second, so a value of 0.4 to 0.6 means about half the
        // clip has played.
        var clip = AnimationClip.Parse("Anim/Breath", """{ "length": 1, "curves": [ { "path": "", "property": "material.ParamBreath", "keys": [[0, 0], [1, 1]] } ] }""")!;
        var layer = new AnimatorControllerLayer { DefaultState = "Breathe" };
        layer.States.Add(new AnimatorState { Name = "Breathe", Motion = clip });
        var controller = new AnimatorController();
        controller.Layers.Add(layer);
        model.SceneObject.AddComponent<Animator>().Controller = controller;
        Frames(30);
        Assert.InRange(model.FindParameter("ParamBreath")!.Value, 0.4f, 0.6f);
        // No frame runs between the write and the read, so the parameter itself has to keep NaN
        // out, not a later animation step.
        model.FindParameter("ParamBreath")!.Value = float.NaN;
        Assert.True(float.IsFinite(model.FindParameter("ParamBreath")!.Value));
    }

    [Fact]
    public void Rays_hit_drawables_nearest_first_into_the_callers_array()
    {
        var (_, model) = Portrait();
        model.Transform.Parent!.SceneObject.SetActive(true);
        var raycaster = model.SceneObject.AddComponent<PortraitRaycaster>();
        Frames(1); // the canvas lays itself out for the screen
        var centre = new Vector3(640, 360, -100);
        var hits = new PortraitRaycastHit[4];
        int n = raycaster.Raycast(new Ray(centre, Vector3.UnitZ), hits);
        Assert.Equal(["Front", "Back"], hits.Take(n).Select(h => h.Drawable.SceneObject.Name));
        // The ray starts at z -100 and Front lies at z -5, hence 95; Back at z 0 is 100 away and
        // comes second.
        Assert.Equal(95f, hits[0].Distance, 3);
        var one = new PortraitRaycastHit[1];
        // Two drawables lie under this ray, but the count returned never exceeds the array's
        // length.
        Assert.Equal(1, raycaster.Raycast(new Ray(centre, Vector3.UnitZ), one));
        Assert.Equal(1, raycaster.Raycast(new Ray(centre + new Vector3(300, 0, 0), Vector3.UnitZ), hits));
        // Offset 151 falls in the gap: Back and Front reach 50 from the centre, and Side covers
        // 250 to 350.
        Assert.Equal(0, raycaster.Raycast(new Ray(centre + new Vector3(151, 0, 0), Vector3.UnitZ), hits));
        model.Transform.Find("Front")!.SceneObject.SetActive(false);
        Assert.Equal(1, raycaster.Raycast(new Ray(centre, Vector3.UnitZ), hits));
    }

    [Fact]
    public void The_controller_fades_every_renderer_and_sorts_the_model_with_the_canvases()
    {
        var (_, model) = Portrait();
        model.Transform.Parent!.SceneObject.SetActive(true);
        var controller = model.SceneObject.AddComponent<PortraitRenderController>();
        var renderer = model.Transform.Find("Back")!.SceneObject.GetComponent<PortraitRenderer>()!;
        renderer.Color = new Color(1, 0, 0, 1);
        var texture = new Texture("Skin", 2, 2);
        renderer.MainTextureOfDrawable = texture;
        controller.Opacity = 0.5f;
        controller.SortingOrder = 7;
        Frames(1);

        // Opacity multiplies the renderer's own alpha: 1 x 0.5 x 255 = 127.5, stored as 128, while
        // the red stays untouched.
        Assert.Equal(new Color32(255, 0, 0, 128), renderer.CanvasRenderer.GetVertices()[0].Color);
        Assert.Same(texture, renderer.MainTexture);
        var canvas = model.SceneObject.GetComponent<Canvas>()!;
        Assert.Equal((true, 7), (canvas.OverrideSorting, canvas.SortingOrder));
        // Values above 1 are clamped when set, so no frame is needed before reading back.
        controller.Opacity = 3;
        Assert.Equal(1f, controller.Opacity);
    }
}
