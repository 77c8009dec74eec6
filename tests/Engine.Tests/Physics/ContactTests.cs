/*
 * Checks which contact events two overlapping colliders get, and when. Body builds an object with
 * a collider, an optional Rigidbody and a Listener that writes down each event as a short word and
 * the other collider's name. Tests place the objects, run Runtime.Step or Frames, and compare the
 * lists. Contacts are worked out in fixed steps, so each test sets Time.FixedDeltaTime first and
 * chooses its frame length to match. The shapes keep their default sizes: boxes one unit wide,
 * spheres and capsules with a radius of 0.5.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class ContactTests : EngineTestBase
{
    public sealed class Listener : Behaviour
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// Called after the event has been noted, so a test can destroy or disable objects in the
        /// middle of the event walk and still find the entry in Heard.
        /// </summary>
        public Action<Collider>? OnEnter;
        public Collision? FirstCollision;
        private void OnTriggerEnter(Collider other) { Heard.Add("enter " + other.Name); OnEnter?.Invoke(other); }
        private void OnTriggerStay(Collider other) => Heard.Add("stay " + other.Name);
        private void OnTriggerExit(Collider other) => Heard.Add("exit " + other.Name);
        private void OnCollisionEnter(Collision c) { Heard.Add("hit " + c.Collider.Name); FirstCollision ??= c; }
        private void OnCollisionStay(Collision c) => Heard.Add("touch " + c.Collider.Name);
        private void OnCollisionExit(Collision c) => Heard.Add("part " + c.Collider.Name);
    }

    /// <summary>
    /// The position is set before the collider is added, so the collider starts out where the test
    /// wants it. At least one object of a pair needs rigid, or no events are reported for it.
    /// </summary>
    private static (SceneObject Go, Listener Ears) Body<T>(string name, Vector3 at, bool trigger = false, bool rigid = false) where T : Collider, new()
    {
        var go = new SceneObject(name);
        go.Transform.Position = at;
        go.AddComponent<T>().isTrigger = trigger;
        if (rigid) go.AddComponent<Rigidbody>();
        return (go, go.AddComponent<Listener>());
    }

    [Fact]
    public void A_trigger_reports_enter_stay_and_exit_after_fixed_steps_to_both_sides()
    {
        Time.FixedDeltaTime = 0.02f;
        var (zone, zoneEars) = Body<BoxCollider>("Zone", Vector3.Zero, trigger: true);
        var (unit, unitEars) = Body<SphereCollider>("Unit", new Vector3(5, 0, 0), rigid: true);
        Runtime.Step(0.02f);
        Assert.Empty(zoneEars.Heard);
        // The reach is 0.5 for the box plus 0.5 for the sphere, so centres 0.8 apart overlap. The
        // first step then gives enter and the second stay.
        unit.Transform.Position = new Vector3(0.8f, 0, 0);
        Runtime.Step(0.02f);
        Runtime.Step(0.02f);
        unit.Transform.Position = new Vector3(5, 0, 0);
        // The first step after parting gives exit; the second shows that nothing more follows.
        Runtime.Step(0.02f);
        Runtime.Step(0.02f);
        Assert.Equal(["enter Unit", "stay Unit", "exit Unit"], zoneEars.Heard);
        Assert.Equal(["enter Zone", "stay Zone", "exit Zone"], unitEars.Heard);
    }

    [Fact]
    public void No_fixed_step_no_contacts_and_no_body_no_events()
    {
        Time.FixedDeltaTime = 0.02f;
        var (_, a) = Body<BoxCollider>("A", Vector3.Zero);
        Body<BoxCollider>("B", new Vector3(0.5f, 0, 0));
        Frames(3, 0.02f);
        Assert.Empty(a.Heard); // two static colliders: nothing moves them, nothing is reported
        var (_, c) = Body<SphereCollider>("C", new Vector3(0, 0.5f, 0), rigid: true);
        // Half a fixed step: time adds up to 0.01 of the 0.02 needed, so contacts are not looked
        // at until the next call completes it.
        Runtime.Step(0.01f);
        Assert.Empty(c.Heard);
        Runtime.Step(0.01f);
        Assert.Equal(["hit A", "hit B"], c.Heard);
        // A overlaps B as well, but hears only C, the one with a body.
        Assert.Equal(["hit C"], a.Heard);
    }

    [Fact]
    public void Collisions_carry_the_other_collider_and_a_contact_and_report_parting()
    {
        Time.FixedDeltaTime = 0.02f;
        var (ground, groundEars) = Body<BoxCollider>("Ground", Vector3.Zero);
        // Two unit boxes reach 1.0 between centres, so at 0.9 they overlap by 0.1. Two frames give
        // hit and touch, and the move to 3 gives part.
        var (crate, crateEars) = Body<BoxCollider>("Crate", new Vector3(0, 0.9f, 0), rigid: true);
        Frames(2, 0.02f);
        crate.Transform.Position = new Vector3(0, 3, 0);
        Frames(1, 0.02f);
        Assert.Equal(["hit Ground", "touch Ground", "part Ground"], crateEars.Heard);
        Assert.Equal(["hit Crate", "touch Crate", "part Crate"], groundEars.Heard);
        var collision = crateEars.FirstCollision!;
        Assert.Same(ground, collision.SceneObject);
        var contact = Assert.Single(collision.Contacts);
        // The normal is seen from the crate, whose listener kept this collision, so it points away
        // from the ground and Y is +1.
        Assert.Equal(1, contact.Normal.Y, 3); // from the ground up to the crate
        Assert.Equal("Crate", contact.ThisCollider.Name);
    }

    [Theory]
    // The diamond's near edge is x + y = 2 gap - 0.707; the plain box's corner has x + y = 1.
    [InlineData(0.8f, true)]
    [InlineData(1.0f, false)]  // the bounds overlap (up to a gap of 1.207), the boxes do not
    [InlineData(1.3f, false)]
    public void Turned_boxes_touch_only_where_they_really_meet(float gap, bool touches)
    {
        Time.FixedDeltaTime = 0.02f;
        var (_, ears) = Body<BoxCollider>("Plain", Vector3.Zero, trigger: true, rigid: true);
        var (turned, _) = Body<BoxCollider>("Turned", new Vector3(gap, gap, 0));
        // Turned by 45 degrees, the box reaches 0.707 along x and y. At a gap of 0.8 its near edge
        // is at 1.6 - 0.707 = 0.893, inside the plain corner's 1; at 1.0 it is at 1.293, outside.
        turned.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        Runtime.Step(0.02f);
        Assert.Equal(touches, ears.Heard.Contains("enter Turned"));
    }

    [Fact]
    public void A_collider_destroyed_by_an_earlier_event_gets_no_more_events_in_that_walk()
    {
        Time.FixedDeltaTime = 0.02f;
        var (zone, ears) = Body<BoxCollider>("Zone", Vector3.Zero, trigger: true, rigid: true);
        var (first, firstEars) = Body<SphereCollider>("First", new Vector3(0.1f, 0, 0));
        var (second, secondEars) = Body<SphereCollider>("Second", new Vector3(-0.1f, 0, 0));
        ears.OnEnter = other =>
        {
            // The zone's first guest destroys the other guest and itself at once.
            if (other.Name == "First") { EngineObject.DestroyImmediate(second); EngineObject.DestroyImmediate(first); }
        };
        // First was created before Second, so the zone hears of it first. Its handler then removes
        // both guests, and the walk must drop Second's event as well as First's own side.
        Runtime.Step(0.02f);
        Assert.Equal(["enter First"], ears.Heard);
        Assert.Empty(secondEars.Heard);
        Assert.Empty(firstEars.Heard); // destroyed before its own side of the event
        // The zone still had these pairs when the guests were destroyed; another step must not
        // send an exit for them or touch the dead objects.
        Runtime.Step(0.02f);
        Assert.Equal(["enter First"], ears.Heard); // no exit for the destroyed, no dereference
        Assert.Empty(LoggedOf(LogType.Exception));
    }

    [Fact]
    public void A_collider_disabled_inside_the_walk_is_skipped()
    {
        Time.FixedDeltaTime = 0.02f;
        var (_, ears) = Body<BoxCollider>("Zone", Vector3.Zero, trigger: true, rigid: true);
        var (a, _) = Body<SphereCollider>("A", new Vector3(0.1f, 0, 0));
        var (b, _) = Body<SphereCollider>("B", new Vector3(-0.1f, 0, 0));
        // B overlaps the zone too, but its turn comes after A's, and by then it is inactive.
        ears.OnEnter = other => { if (other.Name == "A") b.SetActive(false); };
        Runtime.Step(0.02f);
        Assert.Equal(["enter A"], ears.Heard);
    }
    [Theory]
    // A cube turned about z beside a cube turned about x: at the first spot every face axis finds them
    // overlapping and only the cross of two edges parts them; at the second they meet.
    [InlineData(1.025f, 0.65f, 1.025f, false)]
    [InlineData(0.8f, 0.65f, 0.8f, true)]
    public void Boxes_apart_only_along_the_cross_of_two_edges_do_not_touch(float x, float y, float z, bool touches)
    {
        // The parting axis is (1, 1, 1), the cross of one edge of each cube. Along x + y + z each
        // cube reaches 0.5 + 0.707 = 1.207, together 2.414. The first spot lies at 1.025 + 0.65 +
        // 1.025 = 2.7, so they are apart; the second at 2.25, so they meet.
        Time.FixedDeltaTime = 0.02f;
        var (plain, ears) = Body<BoxCollider>("A", Vector3.Zero, trigger: true, rigid: true);
        plain.Transform.LocalEulerAngles = new Vector3(0, 0, 45);
        var (turned, _) = Body<BoxCollider>("B", new Vector3(x, y, z));
        turned.Transform.LocalEulerAngles = new Vector3(45, 0, 0);
        Runtime.Step(0.02f);
        Assert.Equal(touches, ears.Heard.Contains("enter B"));
    }

    [Theory]
    // Beside a unit box's edge: inside its bounds, but 0.57 from the edge at 0.9 and 0.42 at 0.8.
    [InlineData("sphere", 0.9f, false)]
    [InlineData("sphere", 0.8f, true)]
    [InlineData("capsule", 0.9f, false)]
    [InlineData("capsule", 0.8f, true)]
    public void A_sphere_or_capsule_touches_a_box_only_within_its_radius(string shape, float at, bool touches)
    {
        Time.FixedDeltaTime = 0.02f;
        var (_, ears) = Body<BoxCollider>("Box", Vector3.Zero, trigger: true, rigid: true);
        // The box's edge is at (0.5, 0.5), so the centre is 0.4 away on both axes at 0.9 and 0.3
        // at 0.8. The radius of 0.5 lies between the two resulting distances, while a test of
        // bounds alone would accept both.
        if (shape == "sphere") Body<SphereCollider>("Round", new Vector3(at, at, 0));
        else Body<CapsuleCollider>("Round", new Vector3(at, 0, at)); // upright, along the box's edge
        Runtime.Step(0.02f);
        Assert.Equal(touches, ears.Heard.Contains("enter Round"));
    }
}
