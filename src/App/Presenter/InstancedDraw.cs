using System.Numerics;
using Raylib_cs;

namespace App.Presenter;

/// <summary>
/// One instanced draw of a GL mesh from a buffer of world matrices that is already on the GPU
/// (<see cref="InstanceBuffers"/>). It gives the program the same values raylib's own instanced draw
/// does (the diffuse colour, view, projection, an identity normal matrix, the material's textures and
/// the model-view-projection of the current matrices), but points the program's instance attribute at
/// the kept buffer instead of making, filling and deleting one on every call. Window thread only.
/// </summary>
internal static unsafe class InstancedDraw
{
    // raylib's shader location slots and material map count.
    private const int MvpLocation = 6, ViewLocation = 7, ProjectionLocation = 8, NormalLocation = 10, ColorDiffuseLocation = 12, MapLocationBase = 15;
    private const int MaterialMaps = 12, IrradianceMap = 7, PrefilterMap = 8, CubemapMap = 9;
    private const int GlFloat = 0x1406;

    /// <param name="instanceAttribute">The program's first instance-matrix attribute; -1 when it reads none.</param>
    public static void Draw(Raylib_cs.Mesh mesh, Raylib_cs.Material material, int instanceAttribute, uint buffer, int count)
    {
        var shader = material.Shader;
        Rlgl.EnableShader(shader.Id);
        if (shader.Locs[ColorDiffuseLocation] != -1)
        {
            var c = material.Maps[0].Color;
            var colour = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
            Rlgl.SetUniform(shader.Locs[ColorDiffuseLocation], &colour, (int)ShaderUniformDataType.Vec4, 1);
        }
        var view = Rlgl.GetMatrixModelview();
        var projection = Rlgl.GetMatrixProjection();
        if (shader.Locs[ViewLocation] != -1) Rlgl.SetUniformMatrix(shader.Locs[ViewLocation], view);
        if (shader.Locs[ProjectionLocation] != -1) Rlgl.SetUniformMatrix(shader.Locs[ProjectionLocation], projection);
        // Each instance carries its own model matrix; the shared one is the identity.
        if (shader.Locs[NormalLocation] != -1) Rlgl.SetUniformMatrix(shader.Locs[NormalLocation], Matrix4x4.Identity);

        for (int i = 0; i < MaterialMaps; i++)
        {
            uint texture = material.Maps[i].Texture.Id;
            if (texture == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            if (i is IrradianceMap or PrefilterMap or CubemapMap) Rlgl.EnableTextureCubemap(texture);
            else Rlgl.EnableTexture(texture);
            int slot = i;
            Rlgl.SetUniform(shader.Locs[MapLocationBase + i], &slot, (int)ShaderUniformDataType.Int, 1);
        }

        Rlgl.EnableVertexArray(mesh.VaoId);
        if (instanceAttribute >= 0)
        {
            // The mesh's vertex array may have drawn another batch last: point it at this one's matrices.
            Rlgl.EnableVertexBuffer(buffer);
            for (uint i = 0; i < 4; i++)
            {
                uint attribute = (uint)instanceAttribute + i;
                Rlgl.EnableVertexAttribute(attribute);
                Rlgl.SetVertexAttribute(attribute, 4, GlFloat, false, sizeof(Matrix4x4), (int)i * sizeof(Vector4));
                Rlgl.SetVertexAttributeDivisor(attribute, 1);
            }
            Rlgl.DisableVertexBuffer();
        }

        var modelView = Raymath.MatrixMultiply(Rlgl.GetMatrixTransform(), view);
        Rlgl.SetUniformMatrix(shader.Locs[MvpLocation], Raymath.MatrixMultiply(modelView, projection));
        if (mesh.Indices != null) Rlgl.DrawVertexArrayElementsInstanced(0, mesh.TriangleCount * 3, null, count);
        else Rlgl.DrawVertexArrayInstanced(0, mesh.VertexCount, count);

        for (int i = 0; i < MaterialMaps; i++)
        {
            if (material.Maps[i].Texture.Id == 0) continue;
            Rlgl.ActiveTextureSlot(i);
            if (i is IrradianceMap or PrefilterMap or CubemapMap) Rlgl.DisableTextureCubemap();
            else Rlgl.DisableTexture();
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableVertexBufferElement();
        Rlgl.DisableShader();
    }
}
