/*
 * Checks the conversion between Euler angles in degrees and quaternions, then the transform code
 * for aiming and for moving points between spaces. Expected rotations are built from axis-angle
 * quaternions by About, so FromEuler is compared with plain System.Numerics maths. ToEuler is
 * judged mainly by feeding its angles back through FromEuler, because different angle triples can
 * describe the same rotation. The scene object tests compare Transform results with values worked
 * out by hand or recomputed step by step.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class Rotation3Tests : EngineTestBase
{
    /// <summary>
    /// CreateFromAxisAngle takes radians and expects a unit axis, so the degrees are converted here
    /// and callers pass the unit axes.
    /// </summary>
    private static Quaternion About(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * Rotation3.Deg2Rad);

    public static TheoryData<float, float, float> Angles => new()
    {
        { 0, 0, 0 },
        { 90, 0, 0 },
        { 0, 90, 0 },
        { 0, 0, 90 },
        { 30, 45, 60 },
        { -20, 170, 5 },
        { 10, -100, 270 },
        { 45, 45, 45 },
        { 80, 200, 330 },
        { -85, 15, -15 },
        { 359, 359, 359 },
    };

    [Theory]
    [MemberData(nameof(Angles))]
    public void Euler_angles_apply_Z_then_X_then_Y(float x, float y, float z)
    {
        // A quaternion product applies its right-hand factor first, so Z stands last to act first
        // and Y stands first to act last.
        var expected = About(Vector3.UnitY, y) * About(Vector3.UnitX, x) * About(Vector3.UnitZ, z);
        SceneTests.AssertSameRotation(expected, Rotation3.FromEuler(x, y, z));

        // The same order seen on a vector: roll first, then pitch, then yaw.
        var v = new Vector3(0.3f, -0.7f, 1.1f);
        // The innermost call runs first. Turning the vector one axis at a time checks the order
        // without relying on how quaternion products are read.
        var stepwise = Vector3.Transform(Vector3.Transform(Vector3.Transform(v, About(Vector3.UnitZ, z)), About(Vector3.UnitX, x)), About(Vector3.UnitY, y));
        SceneTests.AssertClose(stepwise, Vector3.Transform(v, Rotation3.FromEuler(x, y, z)));
    }

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]   // yaw turns forward towards +X
    [InlineData(90, 0, 0, 0, -1, 0)]  // positive pitch looks down
    [InlineData(0, 0, 90, 0, 0, 1)]   // roll leaves forward alone
    [InlineData(0, 180, 0, 0, 0, -1)]
    public void Forward_turns_the_way_the_angles_say(float x, float y, float z, float fx, float fy, float fz)
    {
        SceneTests.AssertClose(new Vector3(fx, fy, fz), Vector3.Transform(Vector3.UnitZ, Rotation3.FromEuler(x, y, z)));
    }

    [Theory]
    [MemberData(nameof(Angles))]
    public void ToEuler_reads_back_the_same_rotation_with_angles_in_0_to_360(float x, float y, float z)
    {
        var q = Rotation3.FromEuler(x, y, z);
        var e = Rotation3.ToEuler(q);

        foreach (float a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.99999f);
        SceneTests.AssertSameRotation(q, Rotation3.FromEuler(e));
        // Near a pitch of 90 degrees yaw and roll turn about the same line, so only their
        // combination can be recovered. The row (90, 0, 0) therefore skips the angle comparison,
        // while 359 counts as -1 and takes part.
        if (MathF.Abs(Wrap180(x)) < 89.5f)
        {
            // Away from straight up or down the angles themselves come back.
            Assert.Equal(Wrap360(x), e.X, 0.01f);
            Assert.Equal(Wrap360(y), e.Y, 0.01f);
            Assert.Equal(Wrap360(z), e.Z, 0.01f);
        }
    }

    [Theory]
    [InlineData(90, 30, 20)]
    [InlineData(90, 0, 45)]
    [InlineData(-90, 30, 20)]
    [InlineData(270, 120, 300)]
    public void Straight_up_or_down_puts_the_whole_turn_in_Y(float x, float y, float z)
    {
        // At these pitches yaw and roll merge into one turn about Y. For (90, 30, 20) they
        // subtract, giving a yaw of 10; for (-90, 30, 20) they add, giving 50. Y is not compared
        // directly, but the rebuilt rotation must match.
        var q = Rotation3.FromEuler(x, y, z);
        var e = Rotation3.ToEuler(q);

        Assert.Equal(0f, e.Z);
        Assert.Equal(Wrap360(x), e.X, 0.01f);
        SceneTests.AssertSameRotation(q, Rotation3.FromEuler(e), 1e-3f);
    }

    [Fact]
    public void ToEuler_of_a_rotation_that_is_not_normalised_is_that_of_the_unit_one()
    {
        var q = Rotation3.FromEuler(10, 20, 30);
        // Scaling all four components keeps the rotation but makes the length 3. Terms quadratic
        // in the components would come out nine times too large if the length were ignored.
        var scaled = new Quaternion(q.X * 3, q.Y * 3, q.Z * 3, q.W * 3);
        SceneTests.AssertClose(Rotation3.ToEuler(q), Rotation3.ToEuler(scaled), 1e-3f);
    }

    [Theory]
    [InlineData(1, 2, 10)]
    [InlineData(4, 2, 3)]
    [InlineData(-5, -2, -7)]
    [InlineData(1, 10, 3)]   // straight up: no up reference, still a sound rotation
    [InlineData(1, -10, 3)]
    public void LookAt_points_forward_at_the_target_with_up_kept_upwards(float tx, float ty, float tz)
    {
        var obj = new SceneObject("eye");
        // The rows are read from this position: (4, 2, 3) lies straight along +X, and (1, 10, 3)
        // differs only in Y, which makes the view direction vertical.
        obj.Transform.Position = new Vector3(1, 2, 3);
        var target = new Vector3(tx, ty, tz);

        obj.Transform.LookAt(target);

        var t = obj.Transform;
        SceneTests.AssertClose(Vector3.Normalize(target - t.Position), t.Forward);
        // For a vertical view the up vector is horizontal and its Y is about zero, so a tiny
        // negative value from rounding is accepted.
        Assert.True(t.Up.Y >= -1e-4f, $"up {t.Up}");
        Assert.Equal(0f, Vector3.Dot(t.Up, t.Forward), 4);
        Assert.Equal(1f, t.Rotation.Length(), 4);
        // With a vertical view the cross product with world up is zero, and normalising that would
        // give NaN.
        Assert.False(float.IsNaN(t.Rotation.X));
    }

    [Fact]
    public void Points_move_through_a_scaled_rotated_parent_and_back()
    {
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotation3.FromEuler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        // Set after parenting, so the value is read in the parent's space and not as a world
        // position.
        child.Transform.LocalPosition = new Vector3(1, 0, 0);

        // (1,0,0) scaled to (2,0,0), turned 90 degrees about Y to (0,0,-2), moved by (10,0,0).
        SceneTests.AssertClose(new Vector3(10, 0, -2), child.Transform.Position);
        SceneTests.AssertClose(new Vector3(10, 0, -2), parent.Transform.TransformPoint(new Vector3(1, 0, 0)));
        SceneTests.AssertClose(new Vector3(1, 0, 0), parent.Transform.InverseTransformPoint(new Vector3(10, 0, -2)));
    }

    [Fact]
    public void Points_compose_through_two_levels_of_non_uniform_scale_and_rotation()
    {
        var parent = new SceneObject("p");
        var pp = new Vector3(3, -1, 2);
        var pr = Rotation3.FromEuler(20, 40, 60);
        var ps = new Vector3(1, 2, 3);
        parent.Transform.Position = pp;
        parent.Transform.Rotation = pr;
        parent.Transform.LocalScale = ps;
        var child = new SceneObject("c");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var cp = new Vector3(0.5f, 1, -2);
        var cr = Rotation3.FromEuler(-30, 10, 75);
        var cs = new Vector3(2, 0.5f, 1);
        child.Transform.LocalPosition = cp;
        child.Transform.LocalRotation = cr;
        child.Transform.LocalScale = cs;
        var point = new Vector3(1, 2, 3);

        // Each level scales per component, then rotates, then moves. The parent's uneven scale
        // acts after the child's rotation and can shear, so the two levels can't be folded into a
        // single position, rotation and scale.
        var inParent = cp + Vector3.Transform(cs * point, cr);
        var expected = pp + Vector3.Transform(ps * inParent, pr);

        SceneTests.AssertClose(expected, child.Transform.TransformPoint(point), 1e-3f);
        SceneTests.AssertClose(point, child.Transform.InverseTransformPoint(expected), 1e-3f);
        SceneTests.AssertSameRotation(pr * cr, child.Transform.Rotation);
    }

    /// <summary>
    /// The C# remainder keeps the sign of its left operand, so 360 is added and the remainder taken
    /// again: -100 stays -100, becomes 260 and remains 260.
    /// </summary>
    private static float Wrap360(float a) => ((a % 360f) + 360f) % 360f;

    /// <summary>
    /// Gives the signed angle above -180 and up to 180: 270 becomes -90, while 180 stays 180.
    /// </summary>
    private static float Wrap180(float a)
    {
        float w = Wrap360(a);
        return w > 180 ? w - 360 : w;
    }
}
