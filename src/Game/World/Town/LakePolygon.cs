using System.Numerics;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// A lake of the town template: its shore as a simple polygon (the object's own coordinates, in order
/// around the lake, either way round; the surface's height at each point). <see cref="TownScene.Init"/>
/// fills it with a flat mesh drawn with its water material.
/// </summary>
public sealed class LakePolygon : Behaviour
{
    /// <summary>The shore's corners, in order around the lake.</summary>
    public Vector3[] points = [];

    /// <summary>What the surface is drawn with.</summary>
    public Material? material;

    /// <summary>Fills the outline and puts the mesh on this object's mesh filter and renderer; false (logged) when the outline encloses nothing.</summary>
    public bool Generate()
    {
        var mesh = WaterMeshes.Lake(points, SceneObject.Name);
        if (mesh is null) return false;
        WaterMeshes.Show(SceneObject, mesh, material);
        return true;
    }
}
