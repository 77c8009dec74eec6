using Engine;

/// <summary>One after-image of <see cref="GhostShadow"/>: removed once the game time reaches its end, with its baked mesh and material copy.</summary>
public sealed class GhostItem : Behaviour
{
    public float duration;
    public float deleteTime;
    public MeshRenderer? meshRenderer;

    private Mesh? ownMesh;
    private Material? ownMaterial;

    internal void Own(Mesh mesh, Material? material)
    {
        ownMesh = mesh;
        ownMaterial = material;
    }

    protected override void Update()
    {
        if (Time.TimeSinceStart >= deleteTime) Destroy(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (ownMesh) Destroy(ownMesh);
        if (ownMaterial) Destroy(ownMaterial);
        ownMesh = null;
        ownMaterial = null;
    }
}
