using System.Numerics;

namespace Engine;

/// <summary>
/// A terrain's trees as draws: each prototype's template is built once, hidden, to read its mesh
/// renderers (mesh, materials, tint and pose under the template's root), and every tree places each
/// of those pieces at its position, turn and scales. Trees of one piece, material and tint share an
/// instanced batch. Rebuilt when the data's version, the terrain's position or its data changes.
/// </summary>
internal sealed class TerrainTrees
{
    /// <summary>One kind of draw: a sub-mesh with its material and tint, at every tree that has it.</summary>
    internal sealed class Group
    {
        public Mesh Mesh = null!;
        public int SubMesh;
        public Material? Material;
        public Color Tint;
        public bool CastsShadows;
        public readonly List<Matrix4x4> Worlds = new();
        public readonly List<Bounds> Bounds = new();
    }

    private readonly record struct Piece(Mesh Mesh, int SubMesh, Material? Material, Color Tint, Matrix4x4 Local, bool CastsShadows);

    private TerrainData? _data;
    private int _version = -1;
    private Vector3 _origin;
    private readonly Dictionary<(Mesh, int, Material?, Color), Group> _byKey = new();

    internal readonly List<Group> Groups = new();

    /// <summary>The groups for the terrain as it is now, rebuilt when anything they come from changed.</summary>
    internal List<Group> For(Terrain terrain)
    {
        var data = terrain.terrainData;
        var origin = terrain.Transform.Position;
        if (ReferenceEquals(data, _data) && data is not null && data.Version == _version && origin == _origin) return Groups;
        _data = data;
        _version = data?.Version ?? -1;
        _origin = origin;
        Groups.Clear();
        _byKey.Clear();
        if (data is null) return Groups;

        var prototypes = data.treePrototypes;
        var pieces = new List<Piece>?[prototypes.Length];
        var size = data.size;
        foreach (var tree in data.treeInstances)
        {
            if ((uint)tree.prototypeIndex >= (uint)prototypes.Length) continue;
            var model = pieces[tree.prototypeIndex] ??= PiecesOf(prototypes[tree.prototypeIndex], terrain);
            if (model.Count == 0) continue;
            var place = Matrix4x4.CreateScale(tree.widthScale, tree.heightScale, tree.widthScale)
                * Matrix4x4.CreateRotationY(tree.rotation)
                * Matrix4x4.CreateTranslation(origin + tree.position * size);
            foreach (var piece in model)
            {
                var tint = Multiply(piece.Tint, tree.color);
                var key = (piece.Mesh, piece.SubMesh, piece.Material, tint);
                if (!_byKey.TryGetValue(key, out var group))
                {
                    group = new Group { Mesh = piece.Mesh, SubMesh = piece.SubMesh, Material = piece.Material, Tint = tint, CastsShadows = piece.CastsShadows };
                    _byKey[key] = group;
                    Groups.Add(group);
                }
                var world = piece.Local * place;
                group.Worlds.Add(world);
                group.Bounds.Add(piece.Mesh.Bounds.Transformed(world));
            }
        }
        return Groups;
    }

    // Whether the object would be active once the model's root is: every object up to the root is.
    private static bool ShownUnder(Transform t, Transform root)
    {
        for (var at = t; at is not null && !ReferenceEquals(at, root); at = at.Parent)
            if (!at.SceneObject.ActiveSelf) return false;
        return true;
    }

    private static Color Multiply(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    // The template is built inactive, so none of its behaviours wake, read and destroyed at once.
    private static List<Piece> PiecesOf(TreePrototype prototype, Terrain terrain)
    {
        var pieces = new List<Piece>();
        if (prototype.prefab is not { IsDestroyed: false } template) return pieces;
        SceneObject? model = null;
        try
        {
            model = template.BuildHidden();
            var toRoot = model.Transform.WorldToLocalMatrix;
            foreach (var renderer in model.GetComponentsInChildren<MeshRenderer>(includeInactive: true))
            {
                if (!renderer.Enabled || !ShownUnder(renderer.Transform, model.Transform)) continue;
                var mesh = renderer.DrawnMesh;
                var local = renderer.Transform.LocalToWorldMatrix * toRoot;
                for (int s = 0; s < mesh.SubMeshCount; s++)
                    pieces.Add(new Piece(mesh, s, renderer.MaterialFor(s), renderer.Color, local, renderer.ShadowCastingMode != ShadowCastingMode.Off));
            }
        }
        catch (Exception e)
        {
            Log.Exception($"Terrain '{terrain.SceneObject.Name}': reading the tree template '{template.Path}'", e);
        }
        finally
        {
            if (model is not null) EngineObject.DestroyImmediate(model);
        }
        return pieces;
    }
}
