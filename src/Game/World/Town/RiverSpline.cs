using System.Numerics;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// A river of the town template: a smooth line through its control points (the object's own
/// coordinates, the water surface's height at each) and a width. <see cref="TownScene.Init"/> turns it
/// into a ribbon mesh drawn with its water material; the banks the ground raises above the surface
/// hide the ribbon's edges, so the width only has to reach into them.
/// </summary>
public sealed class RiverSpline : Behaviour
{
    /// <summary>The line's control points, in order along the river.</summary>
    public Vector3[] points = [];

    /// <summary>The ribbon's width across the flow.</summary>
    public float width = 4;

    /// <summary>Pieces of the ribbon between two control points.</summary>
    public int segmentsPerPoint = 6;

    /// <summary>What the surface is drawn with.</summary>
    public Material? material;

    /// <summary>Builds the ribbon and puts it on this object's mesh filter and renderer; false (logged) when the river has no shape.</summary>
    public bool Generate()
    {
        var mesh = WaterMeshes.River(points, width, segmentsPerPoint, SceneObject.Name);
        if (mesh is null) return false;
        WaterMeshes.Show(SceneObject, mesh, material);
        return true;
    }
}
