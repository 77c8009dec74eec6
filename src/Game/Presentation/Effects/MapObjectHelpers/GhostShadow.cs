using System.Numerics;
using Engine;

/// <summary>
/// After-images of a moving skinned model: while it moves, at most once per <see cref="interval"/> each
/// skinned part's pose is baked into a ghost drawn with "Custom/Ghost", which lives for
/// <see cref="duration"/> seconds. Each ghost draws with a material copy of its own, so the model keeps
/// its shader and ghosts of one set never share a colour.
/// </summary>
public sealed class GhostShadow : Behaviour
{
    internal const string GhostShaderName = "Custom/Ghost";

    public Color shadowColor = Color.White;
    public float duration = 2;
    public float interval = 0.1f;
    public SkinnedMeshRenderer[] meshRender = [];
    public Shader? ghostShader;
    public float lastTime;
    public Vector3 lastPos = Vector3.Zero;

    protected override void Start()
    {
        meshRender = SceneObject.GetComponentsInChildren<SkinnedMeshRenderer>().ToArray();
        ghostShader = Shader.Find(GhostShaderName);
        if (!ghostShader) Log.Error($"GhostShadow on '{Name}': the shader {GhostShaderName} is missing; ghosts keep the model's shader");
    }

    protected override void Update()
    {
        var position = Transform.Position;
        if (Vector3.DistanceSquared(position, lastPos) < 9.9999994e-11f) return;
        lastPos = position;
        float now = Time.TimeSinceStart;
        if (now - lastTime < interval) return;
        lastTime = now;
        foreach (var skinned in meshRender)
            if (skinned) MakeGhost(skinned, now);
    }

    private void MakeGhost(SkinnedMeshRenderer skinned, float now)
    {
        var mesh = new Mesh("Ghost");
        if (!skinned.BakeMesh(mesh))
        {
            DestroyImmediate(mesh);
            return;
        }
        var ghost = new SceneObject("Ghost");
        ghost.KeepAcrossLoads(); // ghosts outlive a scene change until their time is up
        var item = ghost.AddComponent<GhostItem>();
        item.duration = duration;
        item.deleteTime = now + duration;
        ghost.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = ghost.AddComponent<MeshRenderer>();
        Material? material = skinned.Material is { } source ? new Material(source) : null;
        if (material is not null)
        {
            if (ghostShader) material.Shader = ghostShader;
            material.SetFloat("_Pow", 2);
            material.SetColor("_GhostColor", shadowColor with { A = 1 });
        }
        renderer.Material = material;
        item.meshRenderer = renderer;
        item.Own(mesh, material);
        ghost.Transform.LocalScale = skinned.Transform.LocalScale;
        ghost.Transform.Position = skinned.Transform.Position;
        ghost.Transform.Rotation = skinned.Transform.Rotation;
    }
}
