namespace Engine;

/// <summary>One blit of the image-effect chain: source through a material's pass (or all passes) into a destination.</summary>
/// <remarks>
/// <see cref="Values"/> are the material's values as they stood at the blit: effects change a value
/// between blits of one material (a bloom's level texture), and the presenter draws them later.
/// </remarks>
public readonly record struct EffectStep(RenderTexture Source, RenderTexture? Destination, Material? Material, int Pass, ShaderProperties? Values = null)
{
    /// <summary>Steps are the same blit when source, destination, material and pass are; the value copy is the presenter's.</summary>
    public bool Equals(EffectStep other) =>
        ReferenceEquals(Source, other.Source) && ReferenceEquals(Destination, other.Destination)
        && ReferenceEquals(Material, other.Material) && Pass == other.Pass;

    public override int GetHashCode() => HashCode.Combine(Source, Destination, Material, Pass);
}

/// <summary>
/// A step of a camera's image-effect chain: a behaviour on the camera's object. After the camera draws,
/// each enabled effect is handed the picture so far and the buffer it must fill, and fills it with
/// <see cref="Graphics.Blit(RenderTexture, RenderTexture?, Material?, int)"/>. The blits are recorded into the frame's plan and
/// drawn by the presenter; an effect that blits nothing passes its source on unchanged.
/// </summary>
public abstract class ImageEffect : Behaviour
{
    /// <summary>Whether the effect reads the camera's depth ("_CameraDepthTexture").</summary>
    public virtual bool NeedsDepthTexture => false;

    /// <summary>Fills <paramref name="destination"/> (null: the camera's final target) from <paramref name="source"/>.</summary>
    protected internal abstract void OnRenderImage(RenderTexture source, RenderTexture? destination);
}

/// <summary>
/// Draw commands for the presenter: blits from image effects, and meshes drawn directly (without a
/// renderer) in the next frame planned, by every camera that sees their layer.
/// </summary>
public static class Graphics
{
    internal readonly record struct DirectDraw(Mesh Mesh, int SubMesh, Material? Material, System.Numerics.Matrix4x4 World, int Layer,
        Camera? Camera = null, bool CastShadows = false);

    internal static readonly List<DirectDraw> Direct = new();

    /// <summary>
    /// Draws a mesh's sub-mesh at a world matrix in the next frame planned, like a renderer on the layer
    /// would: by every camera that sees the layer, or only by <paramref name="camera"/> when given.
    /// </summary>
    public static void DrawMesh(Mesh mesh, System.Numerics.Matrix4x4 world, Material? material, int layer = 0, int subMesh = 0, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        Direct.Add(new DirectDraw(mesh, subMesh, material, world, layer, camera));
    }

    /// <summary>Draws one mesh at many world matrices in the next frame planned, as one instanced draw (casting the sun's shadow when asked).</summary>
    public static void DrawMeshInstanced(Mesh mesh, int subMesh, Material? material, System.Numerics.Matrix4x4[] worlds, int count = -1, int layer = 0,
        bool castShadows = false, Camera? camera = null)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        ArgumentNullException.ThrowIfNull(worlds);
        count = count < 0 ? worlds.Length : Math.Min(count, worlds.Length);
        for (int i = 0; i < count; i++) Direct.Add(new DirectDraw(mesh, subMesh, material, worlds[i], layer | InstancedFlag, camera, castShadows));
    }

    // Marks direct draws that ask to be batched, so a batch of them is kept even when they are not static renderers.
    internal const int InstancedFlag = 1 << 30;

    private static List<EffectStep>? _recording;

    // Copies of materials' values taken at each blit, reused from frame to frame.
    private static readonly List<ShaderProperties> Snapshots = new();
    private static int _snapshotsUsed;

    internal static void BeginFrame() => _snapshotsUsed = 0;

    private static ShaderProperties Snapshot(Material material)
    {
        if (_snapshotsUsed == Snapshots.Count) Snapshots.Add(new ShaderProperties());
        var copy = Snapshots[_snapshotsUsed++];
        copy.Clear();
        copy.CopyFrom(material.Values);
        return copy;
    }

    internal static void BeginRecording(List<EffectStep> steps) => _recording = steps;

    internal static void EndRecording() => _recording = null;

    /// <summary>
    /// Copies <paramref name="source"/> into <paramref name="destination"/> (null: the camera's target)
    /// through a material: pass -1 draws every pass in turn. The source is bound as "_MainTex". Only
    /// inside an image effect; elsewhere it is a warning.
    /// </summary>
    public static void Blit(RenderTexture source, RenderTexture? destination, Material? material = null, int pass = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        if (_recording is null)
        {
            Log.Warning("Graphics.Blit is only drawn from an image effect's OnRenderImage.");
            return;
        }
        _recording.Add(new EffectStep(source, destination, material, pass, material is null ? null : Snapshot(material)));
    }
}
