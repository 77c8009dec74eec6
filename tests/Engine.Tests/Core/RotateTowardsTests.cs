/*
 * Checks three pieces of spatial maths against results worked out by hand: RotateTowards on plain
 * vectors, Transform.Rotate in world and local space, and a ray cast against one collider. The
 * vector cases come from a table and go through Near, which compares by distance so that float
 * rounding does not fail them. The other tests build small scenes, where +z is forward and a turn
 * of 90 degrees about y carries it to +x.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

/// <summary>Turning one vector towards another, and transforms rotating about the world's axes.</summary>
public class RotateTowardsTests : EngineTestBase
{
    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).Length() < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// Columns are current, target, largest turn in radians, largest change of length, and the
    /// expected vector. Angle and length are limited separately: in the second case the turn is
    /// completed while the length only gets from 2 to 3.
    /// </summary>
    public static TheoryData<Vector3, Vector3, float, float, Vector3> Cases => new()
    {
        // a quarter turn limited to 30 degrees, length kept
        { new(1, 0, 0), new(0, 0, 1), MathF.PI / 6, 0, new(MathF.Cos(MathF.PI / 6), 0, MathF.Sin(MathF.PI / 6)) },
        // enough angle: lands on the target's direction, length moving by at most 1
        { new(2, 0, 0), new(0, 0, 5), MathF.PI, 1, new(0, 0, 3) },
        // length reached exactly
        { new(1, 0, 0), new(0, 3, 0), MathF.PI, 10, new(0, 3, 0) },
        // the same direction: only the length moves
        { new(1, 0, 0), new(4, 0, 0), 0.1f, 2, new(3, 0, 0) },
        // a zero vector has no direction: straight towards the target
        { Vector3.Zero, new(0, 0, 4), 0.5f, 1, new(0, 0, 1) },
        // a negative angle turns away
        { new(1, 0, 0), new(0, 0, 1), -MathF.PI / 2, 0, new(0, 0, -1) },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RotateTowards_turns_by_at_most_the_angle_and_moves_the_length_by_at_most_the_delta(
        Vector3 current, Vector3 target, float radians, float magnitude, Vector3 expected) =>
        Near(expected, Rotation3.RotateTowards(current, target, radians, magnitude));

    [Fact]
    public void Opposite_vectors_still_turn_by_the_angle()
    {
        // Opposite vectors don't define a plane to turn in, so any perpendicular direction is
        // acceptable. That is why only the length and X = 0 are checked after a quarter turn.
        var r = Rotation3.RotateTowards(new Vector3(1, 0, 0), new Vector3(-1, 0, 0), MathF.PI / 2, 0);
        Assert.Equal(1, r.Length(), 4);
        Assert.Equal(0, r.X, 4);
        // 4 radians is more than the half turn needed, so the result must stop at the target and
        // not swing past it.
        Near(new Vector3(-1, 0, 0), Rotation3.RotateTowards(new Vector3(1, 0, 0), new Vector3(-1, 0, 0), 4, 0));
    }

    [Fact]
    public void Rotating_about_world_axes_differs_from_local_axes_under_a_turned_parent()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Rotation = Rotation3.FromEuler(0, 90, 0);
        var child = new SceneObject("Child");
        child.Transform.SetParent(parent.Transform, false);

        // The child starts with the parent's turn, its forward on world +x. A turn about that same
        // axis leaves forward alone and tips up from +y to +z.
        child.Transform.Rotate(new Vector3(90, 0, 0), Space.World);
        // about world x: forward (world +x after the parent's turn) stays on x
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
        Near(new Vector3(0, 0, 1), child.Transform.Up);

        // Back to the parent's turn alone, so the next rotation does not build on the last.
        child.Transform.LocalRotation = Quaternion.Identity;
        child.Transform.Rotate(new Vector3(90, 0, 0), Space.Self);
        // The child's own x axis is at right angles to its forward, so the same 90 degrees now
        // tips forward down to -y.
        Near(new Vector3(0, -1, 0), child.Transform.Forward);

        child.Transform.LocalRotation = Quaternion.Identity;
        child.Transform.Rotate(Vector3.UnitY, 90, Space.World);
        Near(new Vector3(0, 0, -1), child.Transform.Forward);
        // The y axis is the same in both spaces here, so the local turn of -90 exactly undoes the
        // world turn of 90.
        child.Transform.Rotate(Vector3.UnitY, -90, Space.Self);
        Near(new Vector3(1, 0, 0), child.Transform.Forward);
    }

    [Fact]
    public void A_collider_alone_answers_a_ray_whatever_its_layer_and_the_others_in_front()
    {
        // The layer, and the nearer box at z = 5, are there to be ignored: the ray is put to
        // farBox alone.
        var far = new SceneObject("Far") { Layer = LayerMask.IgnoreRaycastLayer };
        far.Transform.Position = new Vector3(0, 0, 10);
        var farBox = far.AddComponent<BoxCollider>();
        var near = new SceneObject("Near");
        near.Transform.Position = new Vector3(0, 0, 5);
        near.AddComponent<BoxCollider>();

        Assert.True(farBox.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out var hit, float.MaxValue));
        Assert.Same(farBox, hit.Collider);
        // The box is centred on z = 10 and reaches 0.5 to each side, so the ray enters at 9.5. A
        // limit of 9 therefore falls short, and a ray at x = 3 passes beside it.
        Assert.Equal(9.5f, hit.Point.Z, 4);
        Assert.Equal(9.5f, hit.Distance, 4);
        Assert.False(farBox.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, 9f));
        Assert.False(farBox.Raycast(new Ray(new Vector3(3, 0, 0), Vector3.UnitZ), out _, float.MaxValue));
        // Disabling the collider must be enough to stop the very ray that hit before.
        farBox.Enabled = false;
        Assert.False(farBox.Raycast(new Ray(Vector3.Zero, Vector3.UnitZ), out _, float.MaxValue));
    }
}
