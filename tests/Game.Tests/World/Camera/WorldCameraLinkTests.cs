/*
 * Tests the link that passes the rig's view to the map and the ground height back to the rig, and
 * that moves the rig when a view is set on the map. LinkedRig builds a rig with its cameras as
 * named children and adds the link last. Views set on one side reach the other while frames run,
 * so the tests step some frames before reading the result. Fog distances are global, and whether
 * the rig or the map sets them depends on the link being enabled.
 */
using System.Numerics;
using BrennGameBasic;
using Engine;
using Game.Tests.World.Town;
using LuaCore;

namespace Game.Tests.World.Camera;

/// <summary>The scene link between the world camera rig and the map component.</summary>
public sealed class WorldCameraLinkTests : GameTestBase
{
    private static float Rad(float degrees) => degrees * MathF.PI / 180;

    public override void Dispose()
    {
        Input.Reset();
        base.Dispose();
    }

    // The rig as the sample's template lays it out: cameras as named children, found by the link.
    private static WorldCameraControll LinkedRig(float height, float lookX, float lookZ)
    {
        var o = new SceneObject("WorldCamera");
        o.Transform.EulerAngles = new Vector3(50, 0, 0);
        // At heading 0 the rig stands height / tan 50 behind the point it looks at, which is 83.9
        // units at height 100.
        o.Transform.Position = new Vector3(lookX, height, lookZ - height / MathF.Tan(Rad(50)));
        foreach (string name in new[] { "Main Camera", "Water Camera" })
        {
            var c = new SceneObject(name);
            c.Transform.SetParent(o.Transform, false);
            c.AddComponent<Engine.Camera>();
        }
        var rig = o.AddComponent<WorldCameraControll>();
        rig.maxCameraHeight = 12288;
        // Added last, because it finds the cameras by name among the children and hands them to
        // the rig, whose camera fields are left unset here.
        o.AddComponent<WorldCameraLink>();
        return rig;
    }

    [Fact]
    public void The_map_gets_the_rigs_view_every_frame_and_the_rig_the_ground_under_it()
    {
        var map = TownData.Map(10, 10, (_, _) => 3); // flat ground 3 high round the city at (168, 168)
        var rig = LinkedRig(100, 168, 168);
        // No frame has run since the rig was built, so the link has to fill the camera fields when
        // it is added.
        Assert.NotNull(rig.mainCamera);
        Assert.NotNull(rig.mainWaterCamera);
        Frames(1);

        Assert.Equal(168f, map.viewCenterX, 3);
        Assert.Equal(168f, map.viewCenterY, 3);
        Assert.Equal(100f, map.cameraHeight, 3);
        Assert.Same(rig.mainCamera, map.GetMainCamera());
        // Close up (zoom 122.88) the camera eases up by the ground height, a tenth a frame.
        Frames(1);
        Assert.Equal(0.3f, rig.mainCamera!.Transform.Position.Y - rig.Transform.Position.Y, 4);
        Frames(100);
        Assert.Equal(3f, rig.mainCamera.Transform.Position.Y - rig.Transform.Position.Y, 4);

        rig.ChangeLevel(1);
        for (int i = 0; i < 100 && rig.IsZooming(); i++) Frames(1);
        // One more frame after the step ends lets the link hand the final height to the map.
        Frames(1);
        Assert.Equal(50f, map.cameraHeight, 3);
        Assert.Equal(168f, map.viewCenterY, 3);
        Assert.False(LuaBindingRegistry.IsExposed(typeof(WorldCameraControll)) || LuaBindingRegistry.IsExposed(typeof(WorldCameraLink))
                     || LuaBindingRegistry.IsExposed(typeof(CameraControll)) || LuaBindingRegistry.IsExposed(typeof(CameraControllScope)));
    }

    [Fact]
    public void While_linked_the_rig_alone_sets_the_fog_distances()
    {
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();
        var rig = LinkedRig(100, 0, 0);
        Frames(2);
        Assert.Equal(125f, RenderSettings.FogStartDistance, 3);
        Assert.Equal(183.333f, RenderSettings.FogEndDistance, 2);
        Assert.True(RenderSettings.FogEndDistance < rig.mainCamera!.FarClip); // fully fogged before the far plane

        map.SetCameraHeight(300); // a script's height moves the rig; the fog still comes from the rig
        Frames(1);
        Assert.Equal(300f, rig.Transform.Position.Y, 3);
        // The rig's rule at the new height: 15360 / (12288 / 300) = 375.
        Assert.Equal(375f, RenderSettings.FogStartDistance, 2);

        rig.SceneObject.GetComponent<WorldCameraLink>()!.Enabled = false;
        // At height 10 the rig's rule would give 12.5 and 18.33, so 12 and 22 show that the map's
        // rule was used, and at once, without a frame in between.
        map.SetCameraHeight(10);
        Assert.Equal(12f, RenderSettings.FogStartDistance, 4); // the map's own rule once nothing is linked
        Assert.Equal(22f, RenderSettings.FogEndDistance, 4);
    }

    [Fact]
    public void A_view_set_on_the_map_moves_the_rig_there_and_each_rest_is_logged()
    {
        var map = new SceneObject("map").AddComponent<WorldTerrainMain>();
        map.SetViewCenter(200, 300); // set before the rig exists, as the sample's script does
        map.SetCameraHeight(48);
        var rig = LinkedRig(100, 0, 0);
        // The rig was built at height 100 over the origin; the view already stored on the map must
        // win over that pose.
        Frames(3);

        Assert.Equal(48f, rig.Transform.Position.Y, 3);
        Assert.Equal(200f, rig.GetLookAtCenter().X, 3);
        Assert.Equal(300f, rig.GetLookAtCenter().Y, 3);
        Assert.Contains(Logged, l => l.Message == "Map camera at rest: height 48, looking at (200, 300)");

        map.SetViewCenter(-40, 16);
        Frames(3);
        Assert.Equal(-40f, rig.GetLookAtCenter().X, 3);
        Assert.Equal(48f, rig.Transform.Position.Y, 3);
        Assert.Contains(Logged, l => l.Message == "Map camera at rest: height 48, looking at (-40, 16)");
        // Counted once the rig is at rest; ten still frames must add no further message.
        int rests = Logged.Count(l => l.Message.StartsWith("Map camera at rest"));
        Frames(10);
        Assert.Equal(rests, Logged.Count(l => l.Message.StartsWith("Map camera at rest"))); // once per rest
    }

    [Fact]
    public void The_sample_template_takes_the_scenes_main_camera_and_goes_to_the_view_the_script_set()
    {
        // This camera stands outside the template. The checks below want this same instance as the
        // rig's main camera, parented under the rig.
        var sceneCamera = new SceneObject("Main Camera") { Tag = Engine.Camera.MainCameraTag };
        sceneCamera.Transform.Position = new Vector3(0, 5, -10);
        var camera = sceneCamera.AddComponent<Engine.Camera>();
        var map = TownData.Map(10, 10);
        map.SetViewCenter(168, 170);
        map.SetCameraHeight(96);
        // Cleared after the map is built, so the last check judges what is logged from the
        // template's creation on.
        lock (Logged) Logged.Clear(); // the town without its look warns; the rig must not

        var template = Template.Parse("Templates/WorldCamera", File.ReadAllText(ContentFile("resources", "Templates", "WorldCamera.template.json")));
        var rigObject = Assert.IsType<SceneObject>(template!.Instantiate());
        var rig = rigObject.GetComponent<WorldCameraControll>()!;
        Frames(3);

        Assert.Same(camera, rig.mainCamera);
        Assert.Same(rigObject.Transform, camera.Transform.Parent);
        Assert.Equal(96f, rig.Transform.Position.Y, 3);
        Assert.Equal(168f, rig.GetLookAtCenter().X, 3);
        Assert.Equal(170f, rig.GetLookAtCenter().Y, 3);
        // The zoom is 12288 / 96 = 128, so the near plane lies at 12.5. This also shows that the
        // template sets the greatest height to 12288.
        Assert.Equal(1600 / (12288f / 96), camera.NearClip, 3);
        Assert.DoesNotContain(Logged, l => l.Type is Engine.LogType.Error or Engine.LogType.Warning);
    }

    private static string ContentFile(params string[] parts)
    {
        // Climbs from the test binaries' directory until a parent has the wanted file under
        // content, so the depth of the build output does not matter. The nearest match wins, and
        // passing the root without one throws.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine([dir.FullName, "content", .. parts]);
            if (File.Exists(candidate)) return candidate;
        }
        throw new FileNotFoundException("content/" + string.Join('/', parts));
    }
}
