/*
 * Checks the camera's mapping between world and screen in both directions, for perspective and
 * orthographic projection. MakeCamera fixes an 800 x 400 screen, so the aspect is 2 and the
 * expected pixels can be worked out by hand. One test compares projected points with those pixels,
 * and the other sends a projected point back as a ray and measures how far it misses.
 */
using System.Numerics;
using Engine;

namespace Engine.Tests;

public class CameraProjectionTests : EngineTestBase
{
    /// <summary>
    /// Sets both the field of view and the orthographic size whatever the projection, so one helper
    /// serves both cases. The screen size is set first because the expected pixels depend on its
    /// aspect.
    /// </summary>
    private static Camera MakeCamera(CameraProjection projection, Vector3 position, Vector3 euler)
    {
        Device.ScreenWidth = 800;
        Device.ScreenHeight = 400;
        var obj = new SceneObject("cam");
        obj.Transform.Position = position;
        obj.Transform.EulerAngles = euler;
        var camera = obj.AddComponent<Camera>();
        camera.Projection = projection;
        camera.FieldOfView = 90;
        camera.OrthographicSize = 2;
        return camera;
    }

    [Theory]
    [InlineData(CameraProjection.Perspective, 0f, 0f, 10f, 400f, 200f)]   // straight ahead: centre
    [InlineData(CameraProjection.Perspective, 0f, 10f, 10f, 400f, 400f)]  // on the top plane of a 90° view
    [InlineData(CameraProjection.Perspective, -20f, 0f, 10f, 0f, 200f)]   // left edge: half width is aspect 2 x 10
    [InlineData(CameraProjection.Orthographic, 0f, -2f, 50f, 400f, 0f)]   // bottom edge at any depth
    [InlineData(CameraProjection.Orthographic, 4f, 0f, 1f, 800f, 200f)]   // right edge: 2 x aspect 2
    public void World_points_land_where_the_view_frustum_puts_them(CameraProjection projection, float x, float y, float z, float sx, float sy)
    {
        // Unrotated at the origin, the camera looks along +Z, so a point's z is also its depth.
        // For (0, 10, 10) the half height at depth 10 is 10 x tan 45° = 10, which puts y at the
        // top, 400; screen y grows upwards.
        var camera = MakeCamera(projection, Vector3.Zero, Vector3.Zero);

        var screen = camera.WorldToScreenPoint(new Vector3(x, y, z));

        Assert.Equal(sx, screen.X, 2);
        Assert.Equal(sy, screen.Y, 2);
        Assert.Equal(z, screen.Z, 3);
    }

    [Theory]
    [InlineData(CameraProjection.Perspective)]
    [InlineData(CameraProjection.Orthographic)]
    public void A_ray_through_a_projected_point_passes_through_that_point(CameraProjection projection)
    {
        // Position and rotation are both non-trivial, so an error in either the translation or the
        // rotation shows up.
        var camera = MakeCamera(projection, new Vector3(1, 5, -10), new Vector3(25, 30, 0));
        var point = new Vector3(2, 1, 3);

        var screen = camera.WorldToScreenPoint(point);
        var (origin, direction) = camera.ScreenPointToRay(new Vector2(screen.X, screen.Y));

        // The projection onto the ray below gives a distance only if the direction has unit
        // length.
        Assert.Equal(1f, direction.Length(), 4);
        // Distance from the point to the ray.
        var toPoint = point - origin;
        var closest = origin + direction * Vector3.Dot(toPoint, direction);
        Assert.True(Vector3.Distance(closest, point) < 1e-3f, $"ray misses the point by {Vector3.Distance(closest, point)}");
    }
}
