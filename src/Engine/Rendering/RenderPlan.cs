using System.Numerics;

namespace Engine;

/// <summary>What the renderer is told about the frame it draws: passed in, never read from statics.</summary>
public readonly record struct FrameInfo(float Time, float DeltaTime, int FrameCount, int ScreenWidth, int ScreenHeight);

/// <summary>One draw of one sub-mesh with one material at one pose.</summary>
public struct DrawItem
{
    /// <summary>The renderer drawn; null for a mesh drawn directly with <see cref="Graphics.DrawMesh"/>.</summary>
    public Renderer? Renderer;
    public Mesh Mesh;
    public int SubMesh;

    /// <summary>
    /// The renderer's additional vertex streams, drawn with <see cref="Mesh"/>: each channel they hold for
    /// every vertex (painted colours, a second uv set) replaces the mesh's own; null for none.
    /// </summary>
    public Mesh? Streams;

    /// <summary>The material; null draws the default shader in the renderer's tint.</summary>
    public Material? Material;

    public Matrix4x4 World;

    /// <summary>The renderer's tint (mesh renderers' <see cref="MeshRenderer.Color"/>; white otherwise).</summary>
    public Color Tint;

    public int Queue;

    /// <summary>Queue, shader, material and mesh packed for ordering the opaque draws.</summary>
    internal ulong SortKey;

    /// <summary>Squared distance from the camera to the bounds' centre, for back-to-front order.</summary>
    public float DistanceSquared;
}

/// <summary>Identical static renderers drawn in one instanced draw.</summary>
public sealed class InstancedBatch
{
    public Mesh Mesh = null!;
    public int SubMesh;
    public Material? Material;
    public Color Tint;
    public readonly List<Matrix4x4> Worlds = new();
    public readonly List<Renderer> Renderers = new();
}

/// <summary>One camera's part of the frame: where it draws, how it clears and what it draws in order.</summary>
public sealed class CameraPlan
{
    public Camera Camera = null!;
    public Matrix4x4 View, Projection;
    public Vector3 Position;

    /// <summary>The viewport in pixels of the target, origin bottom left.</summary>
    public int X, Y, Width, Height;

    /// <summary>
    /// Where the finished picture goes on the camera's own target (the screen when it has none): the same
    /// as (X, Y) without effects; with effects the camera draws at (0, 0) of its first temporary and the
    /// chain's last step fills this rectangle.
    /// </summary>
    public int OutputX, OutputY;

    /// <summary>Where it draws: a render texture, or null for the screen (or the effect chain's first buffer).</summary>
    public RenderTexture? Target;

    /// <summary>The texture whose depth buffer the camera draws with in place of <see cref="Target"/>'s own; null for its own.</summary>
    public RenderTexture? DepthTarget;

    public CameraClearMode ClearMode;
    public Color ClearColor;

    /// <summary>The six-face sky of a Sky clear (the camera's own, else the scene's); null draws the sky colours.</summary>
    public Cubemap? Skybox;

    /// <summary>The shader every renderer draws with instead of its own (materials' values still apply); null for none.</summary>
    public Shader? Replacement;

    /// <summary>Opaque draws, by queue, then shader, then material, then mesh.</summary>
    public readonly List<DrawItem> Opaque = new();

    /// <summary>Transparent draws (queue 3000 and above), by queue, then back to front.</summary>
    public readonly List<DrawItem> Transparent = new();

    public readonly List<InstancedBatch> Instanced = new();

    /// <summary>Line renderers it sees, drawn after the opaque meshes.</summary>
    public readonly List<LineRenderer> Lines = new();

    /// <summary>Trails it sees, drawn with the lines.</summary>
    public readonly List<TrailRenderer> Trails = new();

    /// <summary>Particle systems it sees, back to front, drawn after the transparent meshes.</summary>
    public readonly List<ParticleSystem> Particles = new();

    /// <summary>The image effects run after it draws, in order; each reads the previous step's output.</summary>
    public readonly List<EffectStep> Effects = new();

    /// <summary>Whether the camera needs its depth as a texture for its effects.</summary>
    public bool WantsDepthTexture;

    public Matrix4x4 ViewProjection => View * Projection;

    /// <summary>Every renderer drawn, instanced ones included.</summary>
    public int DrawnRendererCount
    {
        get
        {
            int n = Opaque.Count + Transparent.Count;
            foreach (var b in Instanced) n += b.Renderers.Count;
            return n;
        }
    }
}

/// <summary>A point light as the shaders see it.</summary>
public readonly record struct PointLightData(Vector3 Position, Color Color, float Range);

/// <summary>
/// A frame's drawing as plain data, built by the engine in the render phase and executed by the
/// presenter: the lighting, the sun's shadow pass, and each camera by depth with what it draws. The
/// same object is refilled every frame (no allocation once warm); read it within the frame.
/// </summary>
public sealed class RenderPlan
{
    public const int MaxPointLights = 4;

    public FrameInfo Frame;
    public readonly List<CameraPlan> Cameras = new();

    public bool HasSun;

    /// <summary>The direction sunlight travels, unit length.</summary>
    public Vector3 SunDirection;

    /// <summary>The sun's colour times its intensity.</summary>
    public Color SunColor;

    public readonly List<PointLightData> PointLights = new();
    public Color Ambient;
    public bool Fog;
    public Color FogColor;
    public float FogStart, FogEnd;
    public Color SkyColor, HorizonColor;

    /// <summary>True when the sun casts shadows this frame.</summary>
    public bool Shadows;

    /// <summary>World to the sun's clip space.</summary>
    public Matrix4x4 ShadowView, ShadowProjection;

    public int ShadowResolution;
    public readonly List<DrawItem> ShadowCasters = new();

    /// <summary>The debug lines every camera draws this frame.</summary>
    public readonly List<DebugLine> DebugLines = new();

    /// <summary>Screen text drawn over every camera, in the order the labels were enabled.</summary>
    public readonly List<TextLabel> Labels = new();

    /// <summary>The canvases' triangles, built just before this plan (docs/ui.md).</summary>
    public UIPlan UI => UISystem.Plan;

    /// <summary>
    /// Renderers with a sorting layer or order that cameras drawing on the screen left out of their own
    /// passes, by key (layer, then order), then in the order they were planned.
    /// </summary>
    public readonly List<SortedRenderer> AmongCanvases = new();

    /// <summary>What is drawn over the cameras' pictures, in order: runs of <see cref="UI"/>'s batches and <see cref="AmongCanvases"/>.</summary>
    public readonly List<UIOrderStep> UIOrder = new();

    /// <summary>Where each of <see cref="Labels"/> is drawn: pixels from the screen's top-left corner (its anchor point for world-space text).</summary>
    public readonly List<Vector2> LabelPositions = new();

    /// <summary>Temporary render textures taken (true) and returned (false) while this frame was planned, in order.</summary>
    public readonly List<(RenderTexture Texture, bool Taken)> Temporaries = new();

    internal readonly Stack<CameraPlan> Spare = new();

    // The point lights are sorted by distance from the first camera. A lambda capturing the eye would
    // allocate its closure on every frame, sorted or not; one comparison made with the plan reads the
    // eye from here instead, and sorts exactly as the lambda did.
    internal Vector3 SortEye;
    internal readonly Comparison<PointLightData> NearerToEye;

    // The same for a camera's particle systems, far to near from the camera being planned.
    internal Vector3 ParticleEye;
    internal readonly Comparison<ParticleSystem> FartherFromEye;

    public RenderPlan()
    {
        NearerToEye = (a, b) => Vector3.DistanceSquared(a.Position, SortEye).CompareTo(Vector3.DistanceSquared(b.Position, SortEye));
        FartherFromEye = (a, b) => Vector3.DistanceSquared(b.Transform.Position, ParticleEye).CompareTo(Vector3.DistanceSquared(a.Transform.Position, ParticleEye));
    }
}
