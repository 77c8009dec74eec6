using System.Numerics;
using Engine;

/// <summary>
/// A cloud volume drawn as a stack of textured quads every frame, from a quarter of its height above
/// the object down, one draw per layer or one instanced draw.
/// </summary>
public sealed class VolumeCloud : Behaviour
{
    public int horizontalStackSize = 20;
    public float cloudHeight = 1f;
    public Mesh? quadMesh;
    public Material? cloudMaterial;
    public float offset;
    public int layer;
    public Camera? camera;
    public Matrix4x4 matrix;
    public Matrix4x4[]? matrices;
    public bool castShadow;
    public bool useGpuInstancing;

    protected override void Update()
    {
        if (quadMesh is null || cloudMaterial is null || horizontalStackSize < 1) return;
        var t = Transform;
        cloudMaterial.SetFloat("_MidYValue", t.Position.Y);
        cloudMaterial.SetFloat("_CloudHeight", cloudHeight);
        offset = cloudHeight / horizontalStackSize * 0.5f;
        var top = t.Position + Vector3.UnitY * (offset * horizontalStackSize * 0.5f);
        if (useGpuInstancing) matrices = new Matrix4x4[horizontalStackSize];
        var rotation = t.Rotation;
        var scale = t.LocalScale;
        for (int i = 0; i < horizontalStackSize; i++)
        {
            var centre = top - Vector3.UnitY * (offset * i);
            matrix = Matrix4x4.CreateScale(scale) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(centre);
            if (useGpuInstancing) matrices![i] = matrix;
            else Graphics.DrawMesh(quadMesh, matrix, cloudMaterial, layer, camera: camera);
        }
        if (useGpuInstancing)
            Graphics.DrawMeshInstanced(quadMesh, 0, cloudMaterial, matrices!, horizontalStackSize, layer, castShadow, camera);
    }
}
