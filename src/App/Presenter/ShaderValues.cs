using System.Numerics;
using Engine;
using Raylib_cs;

namespace App.Presenter;

/// <summary>Hands a material's shader values to a GPU program, for the mesh and the UI passes alike.</summary>
internal static unsafe class ShaderValues
{
    /// <summary>
    /// Gives a program every value of a set that it declares; textures go to the maps of the material
    /// (a raylib material, whose maps the program's samplers read) under their sampler's name.
    /// </summary>
    public static void Give(GpuProgram program, ShaderProperties values, Raylib_cs.Material material, GpuCache cache)
    {
        foreach (var (name, value) in values)
        {
            if (value.Kind == ShaderPropertyKind.Texture)
            {
                int slot = IndexOf(program.TextureNames, name);
                if (slot >= 0 && slot < program.TextureMaps.Length)
                    material.Maps[program.TextureMaps[slot]].Texture = value.Texture is { IsDestroyed: false } t ? cache.Texture(t) : cache.White;
                continue;
            }
            if (name == Engine.Material.ColorProperty) continue; // goes in as the material colour
            int loc = program.Location(name);
            if (loc < 0) continue;
            switch (value.Kind)
            {
                case ShaderPropertyKind.Float:
                    Raylib.SetShaderValue(program.Handle, loc, value.Vector.X, ShaderUniformDataType.Float);
                    break;
                case ShaderPropertyKind.Color or ShaderPropertyKind.Vector:
                    Raylib.SetShaderValue(program.Handle, loc, value.Vector, ShaderUniformDataType.Vec4);
                    break;
                case ShaderPropertyKind.Matrix:
                    Raylib.SetShaderValueMatrix(program.Handle, loc, Matrix4x4.Transpose(value.Matrix));
                    break;
                case ShaderPropertyKind.FloatArray when value.Reference is float[] floats && floats.Length > 0:
                    Raylib.SetShaderValueV(program.Handle, loc, floats, ShaderUniformDataType.Float, floats.Length);
                    break;
                case ShaderPropertyKind.VectorArray when value.Reference is Vector4[] vectors && vectors.Length > 0:
                    Raylib.SetShaderValueV(program.Handle, loc, vectors, ShaderUniformDataType.Vec4, vectors.Length);
                    break;
            }
        }
    }

    /// <summary>The index of a sampler name among a program's textures, or −1.</summary>
    public static int IndexOf(IReadOnlyList<string> names, string name)
    {
        if (names is List<string> list) return list.IndexOf(name);
        for (int i = 0; i < names.Count; i++) if (names[i] == name) return i;
        return -1;
    }
}
