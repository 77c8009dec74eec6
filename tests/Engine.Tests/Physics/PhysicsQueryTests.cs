/*
 * Checks the physics queries (rays, sphere casts, overlaps), the layer masks they filter by, and
 * the character controller's moves. Most tests place shapes on the z axis with Put or Quad, shoot
 * from the origin along +z and compare the collider and distance with values worked out by hand.
 * Queries see a collider's shape as of the last sync, which by default happens on its own before a
 * query. Hits come sorted by distance, with ties in the order the colliders were enabled.
 * Colliders, layer names and settings are shared static state, so a test that changes the layer
 * names must put them back.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

using Physics = Engine.Physics;

public class PhysicsQueryTests : EngineTestBase
{
    /// <summary>
    /// The collider joins at its final position, but setup runs after it has joined, so queries
    /// must also pick up sizes and flags changed later.
    /// </summary>
    private static T Put<T>(string name, Vector3 position, Action<T>? setup = null, int layer = 0) where T : Collider, new()
    {
        var go = new SceneObject(name) { Layer = layer };
        go.Transform.Position = position;
        var c = go.AddComponent<T>();
        setup?.Invoke(c);
        return c;
    }

    private static MeshCollider Quad(string name, Vector3 position)
    {
        // A unit square facing -z (its corners run clockwise seen from -z).
        return Put<MeshCollider>(name, position, m =>
        {
            // The two triangles share the diagonal from corner 0 to corner 2. A ray through the
            // centre runs exactly along that shared edge and must still hit. Reversing the order
            // of the corners would turn the front to +z.
            m.vertices.AddRange([new(-0.5f, -0.5f, 0), new(-0.5f, 0.5f, 0), new(0.5f, 0.5f, 0), new(0.5f, -0.5f, 0)]);
            m.triangles.AddRange([0, 1, 2, 0, 2, 3]);
        });
    }

    /// <summary>
    /// The centre is at z = 5 and the solid shapes reach 0.5 towards the origin, so they are met at
    /// 4.5. The mesh is flat and is met at 5.
    /// </summary>
    [Theory]
    [InlineData("box", 4.5f)]
    [InlineData("sphere", 4.5f)]
    [InlineData("capsule", 4.5f)]
    [InlineData("mesh", 5f)]
    public void A_ray_along_z_meets_each_shape_at_its_near_face(string shape, float distance)
    {
        Collider c = shape switch
        {
            "box" => Put<BoxCollider>("Box", new(0, 0, 5)),
            "sphere" => Put<SphereCollider>("Ball", new(0, 0, 5)),
            "capsule" => Put<CapsuleCollider>("Pill", new(0, 0, 5), p => p.direction = 1),
            _ => Quad("Quad", new(0, 0, 5)),
        };
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(c, hit.Collider);
        Assert.Equal(distance, hit.Distance, 3);
        // Compared exactly, without rounding, unlike the distance and the normal.
        Assert.Equal(new Vector3(0, 0, distance), hit.Point);
        Assert.Equal(-1, hit.Normal.Z, 3);
    }

    [Fact]
    public void A_mesh_is_hit_from_its_front_only_and_a_box_follows_its_transform()
    {
        Quad("Quad", new(0, 0, 5));
        Assert.False(Physics.Raycast(new Vector3(0, 0, 10), -Vector3.UnitZ, out _)); // its back
        var box = Put<BoxCollider>("Box", new(0, 0, -5), b => b.size = new Vector3(2, 2, 2));
        // The size of 2 times the scale of 3 gives 6 along the box's own z. The turn lays that
        // along world x, so the box spans x from -3 to 3 and its near face is at z = -4. Hence the
        // distance of 4, the hit at x = 2.9 and the miss at 3.1.
        box.Transform.LocalScale = new Vector3(1, 1, 3);  // 6 deep
        box.Transform.LocalEulerAngles = new Vector3(0, 90, 0); // now 6 wide, 2 deep
        Assert.True(Physics.Raycast(Vector3.Zero, -Vector3.UnitZ, out var hit));
        Assert.Equal(4, hit.Distance, 3);
        Assert.True(Physics.Raycast(new Vector3(2.9f, 0, 0), -Vector3.UnitZ, out hit));
        Assert.False(Physics.Raycast(new Vector3(3.1f, 0, 0), -Vector3.UnitZ, out _));
    }

    [Fact]
    public void The_nearest_of_several_wins_and_raycast_all_orders_by_distance()
    {
        // Created neither in rising nor in falling distance, so an answer in order of creation
        // would fail.
        var far = Put<BoxCollider>("Far", new(0, 0, 9));
        var near = Put<SphereCollider>("Near", new(0, 0, 3));
        var mid = Put<CapsuleCollider>("Mid", new(0, 0, 6));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal([near, mid, far], Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ)).Select(h => h.Collider));
    }

    [Fact]
    public void A_buffer_gets_the_nearest_hits_in_order_when_more_are_met_than_fit()
    {
        // The farthest box is created first, so filling the buffer with the first three hits found
        // would give B5, B4 and B3. The query must keep the nearest three of the five, and it
        // returns the number written, not the number met.
        for (int i = 5; i >= 1; i--) Put<BoxCollider>("B" + i, new(0, 0, i * 2));
        var buffer = new RaycastHit[3];
        int n = Physics.RaycastNonAlloc(new Ray(Vector3.Zero, Vector3.UnitZ), buffer);
        Assert.Equal(3, n);
        Assert.Equal(["B1", "B2", "B3"], buffer.Select(h => h.Collider!.Name));
        Assert.Equal(0, Physics.RaycastNonAlloc(new Ray(Vector3.Zero, -Vector3.UnitZ), buffer));
    }

    /// <summary>
    /// The near face is at 4.5, and a limit of exactly 4.5 still hits, so the bound is inclusive.
    /// </summary>
    [Theory]
    [InlineData(4.4f, false)]
    [InlineData(4.5f, true)]
    [InlineData(float.PositiveInfinity, true)]
    public void Max_distance_bounds_the_ray(float maxDistance, bool hits)
    {
        Put<BoxCollider>("Box", new(0, 0, 5));
        Assert.Equal(hits, Physics.Raycast(Vector3.Zero, Vector3.UnitZ, maxDistance));
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    public void A_ray_that_starts_inside_a_shape_does_not_hit_it(string shape)
    {
        _ = shape switch
        {
            "box" => (Collider)Put<BoxCollider>("Box", Vector3.Zero),
            "sphere" => Put<SphereCollider>("Ball", Vector3.Zero),
            _ => Put<CapsuleCollider>("Pill", Vector3.Zero),
        };
        // Shows that the shape around the origin is passed over and does not stop the ray: the box
        // behind it is the hit.
        var behind = Put<BoxCollider>("Behind", new(0, 0, 5));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(behind, hit.Collider);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    [InlineData("capsule")]
    [InlineData("mesh")]
    public void A_parallel_ray_beside_a_shape_misses(string shape)
    {
        _ = shape switch
        {
            "box" => (Collider)Put<BoxCollider>("Box", new(0, 0, 5)),
            "sphere" => Put<SphereCollider>("Ball", new(0, 0, 5)),
            "capsule" => Put<CapsuleCollider>("Pill", new(0, 0, 5)),
            _ => Quad("Quad", new(0, 0, 5)),
        };
        // The shapes reach 0.5 to the side, so x = 0.6 passes beside them. The second ray crosses
        // at z = 4, half a unit in front of the nearest point.
        Assert.False(Physics.Raycast(new Vector3(0.6f, 0, 0), Vector3.UnitZ, out _));
        Assert.False(Physics.Raycast(new Vector3(0, 0, 4), Vector3.UnitX, out _)); // along the face, in front of it
    }

    [Fact]
    public void A_ray_along_a_capsule_s_axis_meets_its_cap()
    {
        // The height of 2 includes the caps, so the pill spans y from 4 to 6 and the lower cap is
        // met at 4. The ray is parallel to the side wall, so only the cap can give the hit.
        Put<CapsuleCollider>("Pill", new(0, 5, 0), p => { p.height = 2; p.radius = 0.5f; });
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitY, out var hit));
        Assert.Equal(4, hit.Distance, 3);
    }

    [Fact]
    public void Masks_pick_layers_and_ignore_raycast_is_left_out_by_default()
    {
        // Nearest to the origin, so it would win if the default mask let its layer through. With
        // AllLayers below it does.
        Put<BoxCollider>("Ignored", new(0, 0, 2), layer: LayerMask.IgnoreRaycastLayer);
        var water = Put<BoxCollider>("Water", new(0, 0, 4), layer: LayerMask.NameToLayer("Water"));
        var unit = Put<BoxCollider>("Unit", new(0, 0, 6), layer: 9);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(water, hit.Collider);
        // A mask holds one bit for each layer, so layer 9 alone is 1 << 9, and the nearer Water
        // box is passed over.
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: 1 << 9));
        Assert.Same(unit, hit.Collider);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, layerMask: LayerMask.AllLayers));
        Assert.Equal("Ignored", hit.Collider!.Name);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _, layerMask: LayerMask.GetMask("UI")));
    }

    [Fact]
    public void Layer_names_come_from_the_engine_and_the_settings()
    {
        var settings = new Settings();
        // Two entries are good and two are bad: layer 3 is refused, so "Bad" stays unknown, and
        // "x" has no number. Each bad entry logs one warning.
        settings.Set("physics.layers", "8=Terrain, 9=Unit, 3=Bad, x");
        Settings.Current = settings;
        try
        {
            // The names are read from Settings.Current on Reload, so the settings must be swapped
            // in first.
            LayerMask.Reload();
            Assert.Equal(8, LayerMask.NameToLayer("Terrain"));
            Assert.Equal("Ignore Raycast", LayerMask.LayerToName(2));
            // Unit is bit 9 and Default bit 0, which makes 513. The unknown name "Nothing" adds no
            // bit.
            Assert.Equal((1 << 9) | 1, LayerMask.GetMask("Unit", "Default", "Nothing"));
            Assert.Equal(-1, LayerMask.NameToLayer("Bad"));
            Assert.Equal(2, LoggedOf(LogType.Warning).Count(m => m.Contains("physics.layers")));
        }
        finally
        {
            // The layer names outlive the test, so the plain settings go back first and are then
            // reloaded, even when an assertion fails.
            Settings.Current = new Settings();
            LayerMask.Reload();
        }
    }

    [Fact]
    public void Disabled_colliders_and_inactive_objects_are_not_hit_and_triggers_are_optional()
    {
        var disabled = Put<BoxCollider>("Disabled", new(0, 0, 2));
        var inactive = Put<BoxCollider>("Inactive", new(0, 0, 4));
        var trigger = Put<BoxCollider>("Trigger", new(0, 0, 6), b => b.isTrigger = true);
        var solid = Put<BoxCollider>("Solid", new(0, 0, 8));
        // One collider is switched off by itself and the other through its object; both stand in
        // front of the trigger, so either would win if it were still seen.
        disabled.Enabled = false;
        inactive.SceneObject.SetActive(false);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(trigger, hit.Collider);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, queryTriggers: false));
        Assert.Same(solid, hit.Collider);
        EngineObject.DestroyImmediate(solid.SceneObject);
        // With the solid box gone only the trigger is left, as triggers count unless queryTriggers
        // is false.
        Assert.Single(Physics.RaycastAll(new Ray(Vector3.Zero, Vector3.UnitZ)));
    }

    [Fact]
    public void Sphere_casts_meet_shapes_by_their_radius_and_overlaps_find_what_touches()
    {
        // Ball and box both begin 0.7 from the z axis (1.2 - 0.5), one on each side. The plain ray
        // and a radius of 0.5 therefore miss, while a radius of 1 meets both.
        var ball = Put<SphereCollider>("Ball", new(1.2f, 0, 5));
        var box = Put<BoxCollider>("Box", new(-1.2f, 0, 8));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out _));
        Assert.True(Physics.SphereCast(Vector3.Zero, 1f, Vector3.UnitZ, out var hit));
        Assert.Same(ball, hit.Collider);
        // The centres touch at 1 + 0.5 = 1.5 apart. With 1.2 of that sideways, 0.9 remains along
        // z, so the sphere stops at about 5 - 0.9 = 4.1.
        Assert.True(hit.Distance < 5 && hit.Distance > 4);
        Assert.Equal([ball, box], Physics.SphereCastAll(new Ray(Vector3.Zero, Vector3.UnitZ), 1f).Select(h => h.Collider));
        Assert.False(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out _));

        // A radius of 0.8 reaches past the 0.7 to the ball, while the box begins only at z = 7.5.
        Assert.Equal([ball], Physics.OverlapSphere(new Vector3(0, 0, 5), 0.8f));
        // The box's surface is nearer than the ball's, about 1.22 against 1.42, yet the ball is
        // expected first: overlaps are not sorted by distance.
        Assert.Equal([ball, box], Physics.OverlapSphere(new Vector3(0, 0, 6.5f), 2.2f));
        Assert.Empty(Physics.OverlapSphere(new Vector3(0, 10, 0), 1));
    }

    [Fact]
    public void Without_auto_sync_queries_see_the_shapes_of_the_last_sync()
    {
        var box = Put<BoxCollider>("Box", new(0, 0, 5));
        // The box joined at z = 5 and no later sync takes in the move to 10, so the first ray
        // still finds the face at 4.5. Only SyncTransforms brings it to 9.5.
        Physics.AutoSyncTransforms = false;
        box.Transform.Position = new Vector3(0, 0, 10);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Equal(4.5f, hit.Distance, 3);
        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Equal(9.5f, hit.Distance, 3);
    }

    [Fact]
    public void A_character_controller_stops_at_what_it_meets_and_reports_the_side()
    {
        // The floor's top is at y = 0, and the wall below has its face at x = 2.5. The hero is 2
        // high and 0.5 in radius, so he rests with his centre at y = 1 and stops at x = 2.
        Put<BoxCollider>("Floor", new(0, -0.5f, 0), b => b.size = new Vector3(20, 1, 20));
        Put<BoxCollider>("Wall", new(3, 1, 0), b => b.size = new Vector3(1, 4, 4));
        var go = new SceneObject("Hero");
        go.Transform.Position = new Vector3(0, 1.5f, 0);
        var cc = go.AddComponent<CharacterController>();
        cc.radius = 0.5f;
        cc.height = 2;
        var hits = go.AddComponent<HitRecorder>();

        // From y = 1.5 the feet are at 0.5, so only half of the move down is possible. Positions
        // along a blocked axis are compared to one decimal, which leaves room for a small gap to
        // the surface.
        Assert.Equal(CollisionFlags.Below, cc.Move(new Vector3(0, -1, 0)));
        Assert.True(cc.isGrounded);
        Assert.Equal(1, go.Transform.Position.Y, 1);
        // Sides alone is expected, although he stands on the floor: the flags tell what blocked
        // this move, not what he already rests on.
        Assert.Equal(CollisionFlags.Sides, cc.Move(new Vector3(5, 0, 0)));
        Assert.Equal(2, go.Transform.Position.X, 1);
        // The sideways move must not report the floor a second time.
        Assert.Equal(["Floor", "Wall"], hits.Names);
        // Along the wall and over the floor nothing is in the way, so the full step is taken and
        // compared more closely.
        Assert.Equal(CollisionFlags.None, cc.Move(new Vector3(0, 0, 1)));
        Assert.Equal(1, go.Transform.Position.Z, 3);
    }

    private static readonly Ray AlongZ = new(Vector3.Zero, Vector3.UnitZ);

    [Theory]
    [InlineData("RaycastAll")]
    [InlineData("RaycastNonAlloc")]
    [InlineData("SphereCast")]
    [InlineData("SphereCastAll")]
    [InlineData("OverlapSphere")]
    public void Each_query_sees_a_collider_moved_since_the_last_sync(string query)
    {
        // A query that used the shape from the time of joining would look at x = 10 and find
        // nothing.
        var box = Put<BoxCollider>("Box", new(10, 0, 5)); // off the ray when it joined
        box.Transform.Position = new Vector3(0, 0, 5);
        // Each query's answer is turned into a count so that one assertion serves them all. The
        // buffer has room to spare, so a collider reported twice would show as 2.
        int found = query switch
        {
            "RaycastAll" => Physics.RaycastAll(AlongZ).Length,
            "RaycastNonAlloc" => Physics.RaycastNonAlloc(AlongZ, new RaycastHit[4]),
            "SphereCast" => Physics.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitZ, out _) ? 1 : 0,
            "SphereCastAll" => Physics.SphereCastAll(AlongZ, 0.25f).Length,
            _ => Physics.OverlapSphere(new Vector3(0, 0, 5), 0.25f).Length,
        };
        Assert.Equal(1, found);
    }

    [Fact]
    public void Hits_at_equal_distances_keep_the_order_the_colliders_were_enabled_in()
    {
        var first = Put<BoxCollider>("First", new(0, 0, 5));
        var second = Put<BoxCollider>("Second", new(0, 0, 5));
        // Both boxes fill the same space, so distance cannot order them. Disabling takes the first
        // off the list and enabling puts it back at the end, behind the second.
        first.Enabled = false;
        first.Enabled = true; // now enabled after the second
        Collider[] expected = [second, first];
        Assert.Equal(expected, Physics.RaycastAll(AlongZ).Select(h => h.Collider));
        var buffer = new RaycastHit[2];
        Assert.Equal(2, Physics.RaycastNonAlloc(AlongZ, buffer));
        Assert.Equal(expected, buffer.Select(h => h.Collider));
        Assert.Equal(expected, Physics.SphereCastAll(AlongZ, 0.25f).Select(h => h.Collider));
        Assert.Equal(expected, Physics.OverlapSphere(new Vector3(0, 0, 5), 0.25f));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        // The single-hit queries must settle a tie as the lists do and give the earlier enabled
        // collider.
        Assert.Same(second, hit.Collider);
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.25f, Vector3.UnitZ, out hit));
        Assert.Same(second, hit.Collider);
    }

    [Theory]
    [InlineData("box")]
    [InlineData("sphere")]
    public void A_sphere_cast_s_hit_point_lies_on_the_surface_it_met(string shape)
    {
        // The ball is 0.6 off the axis, so it is met at its side: the centres are 0.5 + 0.5 = 1
        // apart with 0.8 along z, which gives a distance of 4.2 and a point at (0.3, 0, 4.6). The
        // box is met head-on at a distance of 4.
        Collider c = shape == "box" ? Put<BoxCollider>("Box", new(0, 0, 5)) : Put<SphereCollider>("Ball", new(0.6f, 0, 5));
        Assert.True(Physics.SphereCast(Vector3.Zero, 0.5f, Vector3.UnitZ, out var hit));
        Assert.Same(c, hit.Collider);
        // The surface point is the collider's own closest point to it, half the cast's radius from the swept centre.
        Assert.True(Vector3.Distance(c.ClosestPoint(hit.Point), hit.Point) < 1e-3f, $"{hit.Point} is off the surface");
        // hit.Distance is how far the sphere's centre has travelled, not the depth of the point,
        // so the centre is at (0, 0, Distance) and the point lies one cast radius from it.
        Assert.Equal(0.5f, Vector3.Distance(new Vector3(0, 0, hit.Distance), hit.Point), 3);
        if (shape == "box") Assert.Equal(new Vector3(0, 0, 4.5f), hit.Point);
    }

    /// <summary>
    /// The first case has unlimited length, so only the missing direction can rule it out. The
    /// others have a good direction and a length that is zero, negative or not a number.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, float.PositiveInfinity)]   // no direction
    [InlineData(0f, 0f, 1f, 0f)]                        // no length
    [InlineData(0f, 0f, 1f, -1f)]
    [InlineData(0f, 0f, 1f, float.NaN)]
    public void A_ray_without_direction_or_length_hits_nothing(float x, float y, float z, float maxDistance)
    {
        // An ordinary ray along z would meet this box at 4.5, so an empty answer comes from the
        // bad ray and not from an empty scene.
        Put<BoxCollider>("Box", new(0, 0, 5));
        Put<BoxCollider>("Around", Vector3.Zero, b => b.size = new Vector3(20, 20, 20)); // the ray starts inside: never hit
        var direction = new Vector3(x, y, z);
        var ray = new Ray(Vector3.Zero, direction);
        Assert.False(Physics.Raycast(Vector3.Zero, direction, out _, maxDistance));
        Assert.Empty(Physics.RaycastAll(ray, maxDistance));
        Assert.Equal(0, Physics.RaycastNonAlloc(ray, new RaycastHit[2], maxDistance));
        Assert.False(Physics.SphereCast(Vector3.Zero, 0.5f, direction, out _, maxDistance));
        Assert.Empty(Physics.SphereCastAll(ray, 0.5f, maxDistance));
    }

    [Fact]
    public void A_removed_collider_leaves_the_list()
    {
        var a = Put<BoxCollider>("A", new(0, 0, 5));
        var b = Put<SphereCollider>("B", new(0, 0, 8));
        // An exact count holds only while no collider is left over from another test.
        Assert.Equal(2, Physics.ColliderCount);
        a.Enabled = false;
        Assert.Equal(1, Physics.ColliderCount);
        Assert.Equal([b], Physics.RaycastAll(AlongZ).Select(h => h.Collider));
        // Destroys the collider alone, not its object; that must take it off the list just as
        // disabling does.
        EngineObject.DestroyImmediate(b);
        Assert.Equal(0, Physics.ColliderCount);
        Assert.DoesNotContain(b, Physics.Live);
        Assert.Empty(Physics.RaycastAll(AlongZ));
    }

    /// <summary>
    /// Notes what the controller runs into. The test reads Names straight after Move without
    /// running a frame, so the message has to arrive during Move itself.
    /// </summary>
    public sealed class HitRecorder : Behaviour
    {
        public readonly List<string> Names = new();
        private void OnControllerColliderHit(ControllerColliderHit hit) => Names.Add(hit.Collider.Name);
    }
}
