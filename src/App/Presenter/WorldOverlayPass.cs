using System.Numerics;
using Engine;
using Raylib_cs;
using EngineColor = Engine.Color;

namespace App.Presenter;

/// <summary>
/// The camera-facing geometry the presenter builds each frame through rlgl's batch: line renderers and
/// trails as bands, particles as squares or streaks along their velocity, and the debug lines. Drawn with raylib's own textured, vertex-coloured
/// program, blended, without writing depth so that they never hide what is behind their clear edges.
/// </summary>
internal sealed class WorldOverlayPass
{
    private readonly GpuCache _cache;
    private Vector3[] _points = new Vector3[64];

    public WorldOverlayPass(GpuCache cache) => _cache = cache;

    public void DrawLines(CameraPlan camera, float now)
    {
        if (camera.Lines.Count == 0 && camera.Trails.Count == 0) return;
        Begin(_cache.White);
        foreach (var trail in camera.Trails) TrailQuads(trail, camera.Position, now);
        foreach (var line in camera.Lines) LineQuads(line, camera.Position);
        End();
    }

    /// <summary>One line renderer on its own (drawn among the canvases).</summary>
    public void DrawLine(LineRenderer line, CameraPlan camera)
    {
        Begin(_cache.White);
        LineQuads(line, camera.Position);
        End();
    }

    /// <summary>One trail on its own (drawn among the canvases).</summary>
    public void DrawTrail(TrailRenderer trail, CameraPlan camera, float now)
    {
        Begin(_cache.White);
        TrailQuads(trail, camera.Position, now);
        End();
    }

    private static void TrailQuads(TrailRenderer trail, Vector3 eye, float now)
    {
        // From the newest point (the trail's start, at the object) back to the oldest.
        int n = trail.PositionCount;
        for (int i = n - 1; i > 0; i--)
        {
            var a = trail.GetPosition(i);
            var b = trail.GetPosition(i - 1);
            float t0 = trail.AgeOf(i, now), t1 = trail.AgeOf(i - 1, now);
            var side = Side(a, b, eye);
            var w0 = side * Lerp(trail.StartWidth, trail.EndWidth, t0) * 0.5f;
            var w1 = side * Lerp(trail.StartWidth, trail.EndWidth, t1) * 0.5f;
            var c0 = EngineColor.Lerp(trail.StartColor, trail.EndColor, t0);
            var c1 = EngineColor.Lerp(trail.StartColor, trail.EndColor, t1);
            Quad(a - w0, a + w0, b + w1, b - w1, c0, c0, c1, c1);
        }
    }

    private void LineQuads(LineRenderer line, Vector3 eye)
    {
        int n = line.WorldPoints(ref _points);
        int segments = line.Loop && n > 2 ? n : n - 1;
        for (int i = 0; i < segments; i++)
        {
            float t0 = segments == 0 ? 0 : (float)i / segments, t1 = segments == 0 ? 1 : (float)(i + 1) / segments;
            var a = _points[i];
            var b = _points[(i + 1) % n];
            var side = Side(a, b, eye);
            var w0 = side * Lerp(line.StartWidth, line.EndWidth, t0) * 0.5f;
            var w1 = side * Lerp(line.StartWidth, line.EndWidth, t1) * 0.5f;
            var c0 = EngineColor.Lerp(line.StartColor, line.EndColor, t0);
            var c1 = EngineColor.Lerp(line.StartColor, line.EndColor, t1);
            Quad(a - w0, a + w0, b + w1, b - w1, c0, c0, c1, c1);
        }
    }

    public void DrawParticles(CameraPlan camera)
    {
        foreach (var system in camera.Particles) DrawParticles(system, camera);
    }

    /// <summary>One particle system, as squares facing the camera's eye or streaks along their velocity.</summary>
    public void DrawParticles(ParticleSystem system, CameraPlan camera)
    {
        var eye = camera.Camera?.Transform;
        var right = eye?.Right ?? Vector3.UnitX;
        var up = eye?.Up ?? Vector3.UnitY;
        var texture = system.Material?.MainTexture is { IsDestroyed: false } t ? _cache.Texture(t) : _cache.White;
        var tint = system.Material?.Color ?? EngineColor.White;
        Begin(texture);
        bool stretch = system.RenderMode == ParticleRenderMode.Stretch;
        foreach (ref readonly var p in system.Particles)
        {
            float half = system.SizeOf(p) * 0.5f;
            var c = Multiply(system.ColorOf(p), tint);
            var trail = p.Velocity * system.VelocityScale;
            if (stretch && trail.LengthSquared() > half * half * 0.01f)
            {
                // A band from the tail to the particle, turned to face the eye; the tail fades out.
                var tail = p.Position - trail;
                var w = Side(tail, p.Position, camera.Position) * half;
                var faded = c with { A = 0 };
                Quad(tail - w, tail + w, p.Position + w, p.Position - w, faded, faded, c, c);
                continue;
            }
            var r = right * half;
            var u = up * half;
            Quad(p.Position - r - u, p.Position - r + u, p.Position + r + u, p.Position + r - u, c, c, c, c);
        }
        End();
    }

    public static void DrawDebugLines(RenderPlan plan)
    {
        if (plan.DebugLines.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        // Lines go out in one batch per run of the same depth test (the state applies when a batch is
        // drawn), so a debug view of thousands of cells stays a few draws.
        bool? depthTest = null;
        foreach (var line in plan.DebugLines)
        {
            if (line.DepthTest != depthTest)
            {
                Rlgl.DrawRenderBatchActive();
                if (line.DepthTest) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
                depthTest = line.DepthTest;
            }
            Raylib.DrawLine3D(line.Start, line.End, OverlayPass.ToRaylib(line.Color));
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthTest();
    }

    private static void Begin(Texture2D texture)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthMask();
        Rlgl.SetTexture(texture.Id);
        Rlgl.Begin(DrawMode.Quads);
    }

    private static void End()
    {
        Rlgl.End();
        Rlgl.SetTexture(0);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableBackfaceCulling();
    }

    private static void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, EngineColor ca, EngineColor cb, EngineColor cc, EngineColor cd)
    {
        Rlgl.CheckRenderBatchLimit(4);
        Vertex(a, ca, 0, 0);
        Vertex(b, cb, 0, 1);
        Vertex(c, cc, 1, 1);
        Vertex(d, cd, 1, 0);
    }

    private static void Vertex(Vector3 p, EngineColor c, float u, float v)
    {
        var (r, g, b, a) = c.ToBytes();
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.TexCoord2f(u, v);
        Rlgl.Vertex3f(p.X, p.Y, p.Z);
    }

    /// <summary>The unit direction across a segment, facing the eye.</summary>
    private static Vector3 Side(Vector3 a, Vector3 b, Vector3 eye)
    {
        var along = b - a;
        var toEye = eye - (a + b) * 0.5f;
        var side = Vector3.Cross(along, toEye);
        return side.LengthSquared() > 1e-12f ? Vector3.Normalize(side) : Vector3.UnitY;
    }

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;

    private static EngineColor Multiply(EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);
}
