using System.Numerics;
using Engine;
using Raylib_cs;
using BlendMode = Engine.BlendMode;
using EngineShader = Engine.Shader;

namespace App.Presenter;

/// <summary>
/// Draws UI batches whose material has a shader of its own, whichever it is: the batch's vertices go
/// into one dynamic GL mesh with every channel a UI vertex has (position, normal, tangent, colour, the
/// first uv set as <c>vertexTexCoord</c> and the second as <c>vertexTexCoord2</c>), and each of the
/// shader's passes draws them with the material's values over the global ones. The graphic's texture
/// (its sprite, raw texture or the glyph atlas) is <c>_MainTex</c>, or the first sampler when the
/// program declares no <c>_MainTex</c>; the material's other textures fill the samplers of their names.
/// The UI is drawn over the scene, so depth is neither tested nor written and no face is culled; the
/// pass's blend is kept. The mesh grows to the largest batch and is then reused, so warm frames upload
/// into it without allocating.
/// </summary>
internal sealed unsafe class UIMaterialDraw : IDisposable
{
    private const string ShadowCasterPass = "ShadowCaster";
    private readonly GpuCache _cache;
    private readonly ShaderLibrary _shaders;
    private Raylib_cs.Material _material;
    private Raylib_cs.Mesh _mesh;
    private int _capacity;

    public UIMaterialDraw(GpuCache cache, ShaderLibrary shaders)
    {
        _cache = cache;
        _shaders = shaders;
        _material = Raylib.LoadMaterialDefault();
    }

    /// <summary>
    /// The shader a UI material draws with; null when the built-in UI drawing serves: no material, a
    /// material left on the meshes' default shader (a material made without naming one), no shader that
    /// loads, or a shader whose first pass did not build (the library has logged why).
    /// </summary>
    public EngineShader? ShaderOf(Engine.Material? material)
    {
        if (material is null || material.IsDestroyed || material.ShaderName == Engine.Material.DefaultShader) return null;
        if (material.Shader is not { PassCount: > 0 } shader) return null;
        for (int p = 0; p < shader.PassCount; p++)
        {
            if (IsCaster(shader, p)) continue;
            return _shaders.Get(shader, p, instanced: false).IsFallback ? null : shader;
        }
        return null;
    }

    /// <summary>Draws vertices [start, start + count) with every pass of the shader, under the current rlgl matrices.</summary>
    public void Draw(List<UIVertex> vertices, int start, int count, EngineShader shader, Engine.Material material, uint texture, float time)
    {
        if (count < 3) return;
        Fill(vertices, start, count);
        for (int p = 0; p < shader.PassCount; p++)
        {
            if (IsCaster(shader, p)) continue;
            var program = _shaders.Get(shader, p, instanced: false);
            if (program.IsFallback) continue;
            var state = shader.Passes[p].State;
            Apply(state.Blend);
            GiveValues(program, EngineShader.Globals);
            MeshPass.SetFloat(program, "_Time", time);
            for (int i = 0; i < program.TextureMaps.Length; i++) _material.Maps[program.TextureMaps[i]].Texture = _cache.White;
            GiveValues(program, material.Values);
            int main = MainSlot(program.TextureNames);
            if (main >= 0 && main < program.TextureMaps.Length) _material.Maps[program.TextureMaps[main]].Texture = new Texture2D { Id = texture, Width = 1, Height = 1, Mipmaps = 1 };
            var (r, g, b, a) = material.Color.ToBytes();
            _material.Maps[0].Color = new Raylib_cs.Color(r, g, b, a);
            _material.Shader = program.Handle;
            Raylib.DrawMesh(_mesh, _material, Matrix4x4.Identity);
        }
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha);
    }

    private static bool IsCaster(EngineShader shader, int pass) =>
        string.Equals(shader.Passes[pass].Name, ShadowCasterPass, StringComparison.OrdinalIgnoreCase);

    private static int MainSlot(IReadOnlyList<string> names)
    {
        for (int i = 0; i < names.Count; i++) if (names[i] == Engine.Material.MainTextureProperty) return i;
        return names.Count > 0 ? 0 : -1;
    }

    private static void Apply(BlendMode blend)
    {
        switch (blend)
        {
            case BlendMode.Off: Rlgl.DisableColorBlend(); break;
            case BlendMode.Additive: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive); break;
            case BlendMode.Multiply: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(Raylib_cs.BlendMode.Multiplied); break;
            default: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha); break;
        }
    }

    // The batch's vertices into the mesh's buffers, which grow (doubling) only when a batch is larger than any before.
    private void Fill(List<UIVertex> vertices, int start, int count)
    {
        if (count > _capacity) Grow(count);
        for (int i = 0; i < count; i++)
        {
            var v = vertices[start + i];
            _mesh.Vertices[i * 3] = v.Position.X; _mesh.Vertices[i * 3 + 1] = v.Position.Y; _mesh.Vertices[i * 3 + 2] = v.Position.Z;
            _mesh.Normals[i * 3] = v.Normal.X; _mesh.Normals[i * 3 + 1] = v.Normal.Y; _mesh.Normals[i * 3 + 2] = v.Normal.Z;
            _mesh.Tangents[i * 4] = v.Tangent.X; _mesh.Tangents[i * 4 + 1] = v.Tangent.Y; _mesh.Tangents[i * 4 + 2] = v.Tangent.Z; _mesh.Tangents[i * 4 + 3] = v.Tangent.W;
            _mesh.TexCoords[i * 2] = v.Uv0.X; _mesh.TexCoords[i * 2 + 1] = v.Uv0.Y;
            _mesh.TexCoords2[i * 2] = v.Uv1.X; _mesh.TexCoords2[i * 2 + 1] = v.Uv1.Y;
            _mesh.Colors[i * 4] = v.Color.R; _mesh.Colors[i * 4 + 1] = v.Color.G; _mesh.Colors[i * 4 + 2] = v.Color.B; _mesh.Colors[i * 4 + 3] = v.Color.A;
        }
        // Buffer indices as raylib uploads them: positions, uv, normals, colours, tangents, second uv.
        Raylib.UpdateMeshBuffer(_mesh, 0, _mesh.Vertices, count * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 1, _mesh.TexCoords, count * 2 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 2, _mesh.Normals, count * 3 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 3, _mesh.Colors, count * 4, 0);
        Raylib.UpdateMeshBuffer(_mesh, 4, _mesh.Tangents, count * 4 * sizeof(float), 0);
        Raylib.UpdateMeshBuffer(_mesh, 5, _mesh.TexCoords2, count * 2 * sizeof(float), 0);
        _mesh.VertexCount = count;
        _mesh.TriangleCount = count / 3;
    }

    private void Grow(int count)
    {
        Free();
        int capacity = Math.Max(256, _capacity);
        while (capacity < count) capacity *= 2;
        _mesh = new Raylib_cs.Mesh
        {
            VertexCount = capacity,
            TriangleCount = capacity / 3,
            Vertices = Alloc<float>(capacity * 3),
            Normals = Alloc<float>(capacity * 3),
            Tangents = Alloc<float>(capacity * 4),
            TexCoords = Alloc<float>(capacity * 2),
            TexCoords2 = Alloc<float>(capacity * 2),
            Colors = Alloc<byte>(capacity * 4),
        };
        Raylib.UploadMesh(ref _mesh, dynamic: true);
        _capacity = capacity;
    }

    private static T* Alloc<T>(int count) where T : unmanaged
    {
        var p = (T*)Raylib.MemAlloc((uint)(count * sizeof(T)));
        new Span<T>(p, count).Clear();
        return p;
    }

    /// <summary>Gives a program every value of a set that it declares; textures go to the samplers of their names.</summary>
    private void GiveValues(GpuProgram program, ShaderProperties values) => ShaderValues.Give(program, values, _material, _cache);

    private void Free()
    {
        if (_capacity == 0) return;
        _mesh.VertexCount = _capacity;
        Raylib.UnloadMesh(_mesh);
        _mesh = default;
        _capacity = 0;
    }

    public void Dispose()
    {
        Free();
        // Only the maps array is ours: the shaders and textures bound through it belong to the library and the cache.
        Raylib.MemFree(_material.Maps);
        _material.Maps = null;
    }
}
