/*
 * Checks how the components on map objects answer the camera, the clock and being cut, by building
 * small scenes in memory and stepping frames. Tests that depend on the map start one first,
 * because that sets the static instance, then change its view, zoom or time and read the resulting
 * transforms and active flags. The tree tests share a helper that takes a tree from the resource
 * manager and ties it to its record and shadow. Expected values depend on exact frame counts, so a
 * changed duration or an extra frame in a helper shifts the later assertions.
 */
using System.Numerics;
using BrennGameBasic;
using Engine;

namespace Game.Tests.World.MapObjects;

public sealed class MapObjectBehaviourTests : MapObjectTestBase
{
    /// <summary>
    /// A quarter second is exact in binary, so hundreds of steps add up without rounding drift and
    /// frame counts convert cleanly: 240 frames are exactly 60 s.
    /// </summary>
    private const float Dt = 0.25f;

    /// <summary>
    /// Replaces the reaction to a view change with a counter, so a test sees how often the base
    /// class calls it.
    /// </summary>
    private sealed class CountingController : MapObjectController
    {
        public int Updates;
        public override void UpdateState() => Updates++;
    }

    /// <summary>
    /// The rows fit a standard scale of 100: zoom 4 gives 25, cut to the maximum 10; zoom 20 gives
    /// 5; zoom 100 gives 1, raised to the minimum 2. With the limits crossed, 25 is cut to 10 and
    /// then raised to 12, so the minimum has to be applied last.
    /// </summary>
    [Theory]
    [InlineData(2f, 10f, 4f, 10f)]
    [InlineData(2f, 10f, 20f, 5f)]
    [InlineData(2f, 10f, 100f, 2f)]
    [InlineData(12f, 10f, 4f, 12f)] // the minimum wins over the maximum
    public void The_zoom_scale_is_the_standard_scale_over_the_zoom_within_its_limits(float min, float max, float zoom, float expected)
    {
        var map = StartedMap();
        var controller = new SceneObject("prop").AddComponent<MapObjectController>();
        controller.zoomWithCamera = true;
        controller.minZoomScale = min;
        controller.maxZoomScale = max;
        map.cameraZoom = zoom;

        Frames(1);
        Assert.Equal(new Vector3(expected), controller.Transform.LocalScale);
        controller.Transform.LocalScale = Vector3.One;
        Frames(1); // the zoom did not change: nothing is applied
        Assert.Equal(Vector3.One, controller.Transform.LocalScale);
    }

    /// <summary>
    /// Two idle frames establish that nothing is reported without a change. Moving the centre and
    /// changing the height before the next frame then count as one change, and the two frames after
    /// it add nothing.
    /// </summary>
    [Fact]
    public void A_behaviour_hears_once_of_each_change_of_the_view()
    {
        var map = StartedMap();
        var controller = new SceneObject("prop").AddComponent<CountingController>();
        Frames(2);
        Assert.Equal(0, controller.Updates);

        map.SetViewCenter(10, 20);
        map.SetCameraHeight(30);
        Frames(3);

        Assert.Equal(1, controller.Updates);
    }

    /// <summary>
    /// Builds a tree at half scale with its record and shadow. Position, scale and record are all
    /// set before the single frame, so the controller's first frame already sees them. A caller
    /// needs a started map beforehand.
    /// </summary>
    private (TreeController Tree, MapObject Record, SceneObject Shadow) PlacedTree(Vector3 position, int ext = 0)
    {
        AddTree("Trees/Birch");
        var config = new MapObjectConfig(MapObjectType.Tree, "Trees/Birch", 1, 1, 2, defaultScale: 0.5f, ext: ext);
        var obj = MapResourceManager.GetMapObjectInstance(config)!;
        obj.Transform.LocalPosition = position;
        obj.Transform.LocalScale = new Vector3(0.5f);
        var shadow = new SceneObject("shadow");
        var record = new MapObject(null) { config = config, gameObject = obj, fakeShadow = shadow };
        var tree = obj.GetComponent<TreeController>()!;
        tree.mapObject = record;
        Frames(1);
        return (tree, record, shadow);
    }

    /// <summary>
    /// Offsets are relative to the view centre, so the first row stands at (110, 0, 205). The last
    /// two rows are the cases without a turn: graphics quality 2, and a tree 30 units to the side.
    /// </summary>
    [Theory]
    [InlineData(10f, 5f, 0, 18f)]
    [InlineData(-10f, 0f, 0, 12f)]
    [InlineData(-10f, -5f, 0, -18f)]
    [InlineData(10f, 5f, 2, 0f)]
    [InlineData(30f, 5f, 0, 0f)]
    public void Trees_near_the_view_s_diagonal_turn_toward_it(float dx, float dz, int quality, float heading)
    {
        var map = StartedMap();
        map.SetViewCenter(100, 200);
        WorldTerrainMain.graphicsQuality = quality;
        var (tree, _, _) = PlacedTree(new Vector3(100 + dx, 0, 200 + dz));

        tree.UpdateState();

        // Angles above 180 are read as negative turns, so 342 compares as -18.
        float y = Rotation3.ToEuler(tree.Transform.Rotation).Y;
        Assert.Equal(heading, y > 180 ? y - 360 : y, 3);
    }

    /// <summary>
    /// Follows one tree through the whole cycle on a running frame count. The fall rolls only the
    /// middle model, while sinking and regrowth move and scale the root, which is why the
    /// assertions switch between the two transforms.
    /// </summary>
    [Fact]
    public void A_cut_tree_falls_lies_sinks_where_it_stood_and_grows_back()
    {
        StartedMap();
        var (tree, record, shadow) = PlacedTree(new Vector3(3, 0, 4));
        // The third model is showing before the cut, so the switch to the second one below is a
        // real change.
        tree.UpdateState();
        Assert.True(tree.LODs![2].SceneObject.ActiveSelf);

        record.DoAnimation("any");
        Assert.True(tree.IsPlayingAnimation());
        Assert.Equal([false, true, false], tree.LODs!.Select(l => l.SceneObject.ActiveSelf));
        Frames(6, Dt); // 1.5 s
        // Fits a 3 s fall with cubed progress: halfway, 75 · 0.5³ = 9.375 degrees.
        Assert.Equal(-9.375f, Roll(tree.LODs[1]), 3);
        Assert.False(shadow.ActiveSelf);
        Frames(120, Dt); // 31.5 s
        Assert.Equal(-75f, Roll(tree.LODs[1]), 3);
        Frames(94, Dt); // 55 s: 5 of the last 10 s of sinking
        Assert.Equal(new Vector3(3, -5, 4), tree.Transform.LocalPosition);
        // Frame 241 is 60.25 s, just over the limit. The same step has to restore position and
        // roll, or the new tree would grow underground or lying down.
        Frames(21, Dt); // past 60 s: growing from nothing
        Assert.Equal(0, tree.state);
        Assert.Equal(new Vector3(3, 0, 4), tree.Transform.LocalPosition);
        Assert.True(tree.Transform.LocalScale.X < 0.01f);
        Assert.Equal(0f, Roll(tree.LODs[1]), 3);

        Frames(604, Dt); // 151 s of regrowth: half grown, the shadow back
        Assert.Equal(0.25f, tree.Transform.LocalScale.X, 2);
        Assert.True(shadow.ActiveSelf);
        Assert.True(record.IsPlayingAnimation());
        // Together with the 604 frames this makes 301.25 s, past the 300 s of regrowth, so the
        // scale must stop at exactly its starting 0.5.
        Frames(601, Dt);
        Assert.Equal(new Vector3(0.5f), tree.Transform.LocalScale);
        Assert.False(record.IsPlayingAnimation());
    }

    /// <summary>
    /// Reads the roll as a signed angle, so a fall stored as 285 degrees compares as -75.
    /// </summary>
    private static float Roll(Transform t)
    {
        float z = Rotation3.ToEuler(t.LocalRotation).Z;
        return z > 180 ? z - 360 : z;
    }

    /// <summary>
    /// With a starting shadow scale set, the shadow follows the tree's size. The cut test above
    /// sets none, and there the shadow is already switched off 1.5 s into the fall.
    /// </summary>
    [Fact]
    public void A_scaled_fake_shadow_shrinks_in_the_fall_and_grows_with_the_tree()
    {
        StartedMap();
        var (tree, _, shadow) = PlacedTree(Vector3.Zero);
        tree.initShadowScale = new Vector3(2);

        tree.Cutdown();
        // Half of the fall leaves half of the shadow's scale, 2 · 0.5 = 1.
        Frames(6, Dt);
        Assert.Equal(new Vector3(1), shadow.Transform.LocalScale);
        // Completes 241 frames since the cut, one past the 60 s mark, so regrowth has begun.
        Frames(240 - 6 + 1, Dt);
        Assert.Equal(0, tree.state);
        // A fifth of the regrowth gives 2 · 0.2 = 0.4.
        Frames(240, Dt); // 60 s of 300
        Assert.Equal(0.4f, shadow.Transform.LocalScale.X, 2);
        Assert.True(shadow.ActiveSelf);
    }

    /// <summary>
    /// Growth time goes on while the tree is hidden; only the visible scale is held at zero.
    /// Without that, a tree shown again would restart from nothing.
    /// </summary>
    [Fact]
    public void A_hidden_tree_stays_hidden_while_it_grows_and_shows_at_its_grown_size()
    {
        StartedMap();
        var (tree, _, _) = PlacedTree(Vector3.Zero);
        tree.Cutdown();
        Frames(245, Dt);
        Assert.Equal(0, tree.state);

        tree.hide = true;
        Frames(400, Dt);
        Assert.Equal(Vector3.Zero, tree.Transform.LocalScale);
        tree.hide = false;
        // By now about 101.5 s of 300 have passed, a progress near 0.34, which is why the last
        // assertion accepts anything above 0.3.
        Frames(1, Dt);
        Assert.Equal(0.5f * tree.process, tree.Transform.LocalScale.X, 4);
        Assert.True(tree.process > 0.3f && tree.process < 1);
    }

    /// <summary>
    /// Covers what stops a cut, an ext of 1 or a missing record, and then a tree with too few
    /// models, which is still cut.
    /// </summary>
    [Fact]
    public void Trees_that_can_not_be_cut_stand()
    {
        StartedMap();
        var (willow, _, _) = PlacedTree(Vector3.Zero, ext: 1);
        willow.Cutdown();
        Assert.False(willow.IsPlayingAnimation());

        var bare = new SceneObject("bare").AddComponent<TreeController>();
        Frames(1);
        bare.Cutdown(); // no record
        Assert.Equal(0, bare.state);

        AddTemplate("Trees/Two", """{ "name": "Two", "components": [ { "type": "TreeController" } ], "children": [ { "name": "A" }, { "name": "B" } ] }""");
        var two = Template.Parse("Trees/Two", """{ "name": "Two", "components": [ { "type": "TreeController" } ], "children": [ { "name": "A" }, { "name": "B" } ] }""")!.Instantiate();
        var shortTree = two.GetComponent<TreeController>()!;
        // This record has neither an instance nor a shadow, so the cut must also run without them.
        shortTree.mapObject = new MapObject(null) { config = new MapObjectConfig(MapObjectType.Tree, "Trees/Two", 1, 1, 2) };
        Frames(1);
        shortTree.Cutdown(); // two models: the cut runs, no level of detail is switched
        Frames(8, Dt);
        Assert.Equal(1, shortTree.state);
        Assert.True(two.Transform.GetChild(0).SceneObject.ActiveSelf && two.Transform.GetChild(1).SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Both ends count as shining: 2 and 23 are in, 1.9 and 23.5 are out.
    /// </summary>
    [Theory]
    [InlineData(1.9f, false)]
    [InlineData(2f, true)]
    [InlineData(13f, true)]
    [InlineData(23f, true)]
    [InlineData(23.5f, false)]
    public void Sun_beams_shine_from_two_to_twenty_three_and_face_the_sun(float time, bool shining)
    {
        var map = StartedMap();
        var sun = new SceneObject("SunLight").AddComponent<Light>();
        map.timeEngine = new SceneObject("time").AddComponent<TimeEngine>();
        // Stopped so that the frames below can't carry 1.9 over the boundary at 2.
        map.timeEngine.TimeStopped = true;
        map.timeEngine.SetGameTime(time / 2, true);
        // The particles start in the opposite state to the expected one, so the test passes only
        // if the controller itself starts or stops them.
        var beams = Template.Parse("FX/SunBeams", """
            { "name": "Beams", "components": [ { "type": "SunBeamController" } ],
              "children": [ { "name": "Rays", "components": [ { "type": "ParticleSystem", "PlayOnAwake": !PLAY } ] } ] }
            """.Replace("!PLAY", shining ? "false" : "true"))!.Instantiate();
        Frames(2);

        Assert.Equal(shining, beams.GetComponentInChildren<ParticleSystem>()!.IsPlaying);
        // Only the sun's heading is taken over; the beams stay level whatever the sun's pitch.
        float expected = Rotation3.ToEuler(sun.Transform.Rotation).Y;
        var euler = Rotation3.ToEuler(beams.Transform.Rotation);
        Assert.Equal(expected, euler.Y, 2);
        Assert.Equal(0f, euler.X, 2);
    }

    /// <summary>
    /// The factors fit 4.5 / √zoom, never below 0.45: zoom 4 gives 4.5 / 2 = 2.25, and zoom 400
    /// would give 0.225 but stays at 0.45.
    /// </summary>
    [Theory]
    [InlineData(1f, 4.5f)]
    [InlineData(4f, 2.25f)]
    [InlineData(100f, 0.45f)]
    [InlineData(400f, 0.45f)]
    public void A_boss_decoration_hides_below_level_four_and_keeps_a_readable_size(float zoom, float factor)
    {
        var map = StartedMap();
        var boss = new SceneObject("boss");
        var statue = new SceneObject("Statue");
        statue.Transform.SetParent(boss.Transform);
        statue.Transform.LocalScale = new Vector3(1, 2, 3);
        var snow = new SceneObject("SnowMountain");
        snow.Transform.SetParent(boss.Transform);
        snow.Transform.LocalScale = new Vector3(1, 2, 3);
        var cloud = new SceneObject("VolumeCloud");
        cloud.Transform.SetParent(boss.Transform);
        boss.AddComponent<BossController>();
        map.cameraZoom = zoom;

        Frames(2);

        Assert.Equal(0, map.CurrentLevel);
        Assert.False(statue.ActiveSelf || snow.ActiveSelf || cloud.ActiveSelf);
        // The statue's uneven scale (1, 2, 3) becomes uniform, with its height 2 as the base: at
        // zoom 4 each axis is 2 · 2.25 = 4.5. The snow mountain is hidden too but keeps its own
        // scale.
        Assert.Equal(2 * factor, statue.Transform.LocalScale.X, 4);
        Assert.Equal(statue.Transform.LocalScale.X, statue.Transform.LocalScale.Z);
        Assert.Equal(new Vector3(1, 2, 3), snow.Transform.LocalScale);
        statue.Transform.LocalScale = Vector3.One;
        Frames(1); // same zoom: nothing changes
        Assert.Equal(Vector3.One, statue.Transform.LocalScale);
    }

    /// <summary>
    /// The rows fit trunc((x + y) / 10) % 4 + 1 as the number in the child's name. For (31, 9) that
    /// is 40 / 10 = 4, which wraps to 0 and picks farmland_1.
    /// </summary>
    [Theory]
    [InlineData(23f, 0f, 3)]
    [InlineData(5f, 4f, 1)]
    [InlineData(31f, 9f, 1)]
    [InlineData(-25f, 0f, -1)] // trunc(−2.5) = −2: index −1, no crop
    public void A_farmland_shows_the_crop_its_place_picks(float x, float y, int crop)
    {
        var field = new SceneObject("field");
        field.Transform.Position = new Vector3(x, y, 7);
        // Every crop starts inactive, so a visible one was switched on by the controller.
        for (int i = 1; i <= 4; i++) new SceneObject("farmland_" + i, active: false).Transform.SetParent(field.Transform);
        field.AddComponent<FarmlandController>();

        Frames(1);

        var shown = field.Transform.Children.Where(c => c.SceneObject.ActiveSelf).Select(c => c.SceneObject.Name).ToList();
        Assert.Equal(crop < 0 ? [] : ["farmland_" + crop], shown);
    }

    /// <summary>
    /// Moving the camera from 10 to 35 units away enlarges the main tree, hides the first two
    /// others, and enlarges the remaining ones while pulling them inward.
    /// </summary>
    [Fact]
    public void A_tree_cluster_draws_together_as_the_camera_moves_away()
    {
        var cluster = new SceneObject("cluster");
        var main = new SceneObject("mainTree");
        main.Transform.SetParent(cluster.Transform);
        main.Transform.LocalScale = Vector3.One;
        var others = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            var other = new SceneObject("tree" + i);
            other.Transform.SetParent(cluster.Transform);
            other.Transform.LocalPosition = new Vector3(10, 0, 0);
            other.Transform.LocalScale = Vector3.One;
            others.Add(other);
        }
        var camera = new SceneObject("camera");
        camera.Transform.LocalPosition = new Vector3(0, 0, -10);
        var trees = cluster.AddComponent<Map2DTrees>();
        // Assigned before the first frame, which then serves as the baseline that the later move
        // is measured against.
        trees.mainCam = camera.Transform;
        Frames(1);
        Assert.Equal(Vector3.One, main.Transform.LocalScale); // the camera has not moved

        camera.Transform.LocalPosition = new Vector3(0, 0, -35);
        Frames(1);

        Assert.Equal(new Vector3(1.5f), main.Transform.LocalScale);
        Assert.Equal([false, false, true, true], others.Select(o => o.ActiveSelf));
        Assert.Equal(1.4f, others[2].Transform.LocalScale.X, 4);
        Assert.Equal(8f, others[3].Transform.LocalPosition.X, 4);
    }
}
