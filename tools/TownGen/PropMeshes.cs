/*
 * Builds four small prop models out of cones and a rock shape. Build picks the shapes for a kind;
 * the Builder's shape methods take corner positions from Ring and store them through Triangle, and
 * Mesh turns the collected lists into an engine mesh. A Builder only accumulates, so its parts
 * must be added before Mesh is called.
 */
using System.Numerics;
using Engine;

namespace TownGen;

/// <summary>
/// The town's low-poly models, coloured per vertex so that one material draws them all (and
/// identical props draw instanced): a fir, a bush, a rock and a flowering plant. Faces are flat:
/// every triangle has vertices of its own.
/// </summary>
public static class PropMeshes
{
    /// <summary>
    /// TownContent names the mesh files after these and the template refers to them by kind, so a
    /// new entry needs a case in Build.
    /// </summary>
    public static readonly string[] Kinds = ["Tree", "Bush", "Rock", "Plant"];

    private static readonly Color Bark = Hex("#6B4A2E"), Fir = Hex("#2F6B34"), FirLight = Hex("#3E8442");
    private static readonly Color Leaf = Hex("#4C8A3A"), Stone = Hex("#8A8A86"), StoneDark = Hex("#6E6E6A");
    private static readonly Color Stem = Hex("#5E9A3C"), Blossom = Hex("#E8D04A");

    /// <summary>
    /// Runs while the static colours are initialised, so a malformed text surfaces as a
    /// TypeInitializationException.
    /// </summary>
    private static Color Hex(string text) => Color.TryParseHex(text, out var c) ? c : throw new FormatException(text);

    public static Mesh Build(string kind)
    {
        var b = new Builder(kind);
        switch (kind)
        {
            case "Tree":
                // Parts overlap in height (trunk to 1.2, lower crown from 0.9 to 2.8, upper from
                // 2.0), so no gap shows. The tree comes to 6×4 + 8×2 + 8×2 = 56 triangles, 168
                // vertices.
                b.Cone(0, 1.2f, 0.25f, 0.18f, 6, Bark, Bark);
                b.Cone(0.9f, 2.8f, 1.3f, 0, 8, Fir, FirLight);
                b.Cone(2.0f, 4.0f, 0.9f, 0, 8, FirLight, Fir);
                break;
            case "Bush":
                b.Cone(0, 1.0f, 0.8f, 0.35f, 7, Leaf, Leaf);
                b.Cone(1.0f, 1.4f, 0.35f, 0, 7, Leaf, FirLight);
                break;
            case "Rock":
                b.Rock(0.8f, 0.6f, Stone, StoneDark);
                break;
            case "Plant":
                b.Cone(0, 0.6f, 0.25f, 0.08f, 5, Stem, Stem);
                b.Cone(0.6f, 0.8f, 0.16f, 0, 5, Blossom, Blossom);
                break;
            default:
                throw new ArgumentException($"No model called {kind}", nameof(kind));
        }
        return b.Mesh();
    }

    internal sealed class Builder(string name)
    {
        private readonly List<Vector3> _vertices = new();
        private readonly List<Color> _colors = new();

        /// <summary>Where the next parts stand: added to every vertex, so a part is built at the origin and moved.</summary>
        public Vector3 Offset { get; set; }

        public void Triangle(Vector3 a, Vector3 b, Vector3 c, Color colour)
        {
            // Offset is applied as a triangle is added, so changing it later moves only the parts
            // that follow.
            a += Offset; b += Offset; c += Offset;
            _vertices.AddRange([a, b, c]);
            _colors.AddRange([colour, colour, colour]);
        }

        private static Vector3 Ring(float radius, float y, int i, int sides)
        {
            float a = i * MathF.Tau / sides;
            return new Vector3(radius * MathF.Cos(a), y, radius * MathF.Sin(a));
        }

        /// <summary>A frustum from <paramref name="bottom"/> to <paramref name="top"/>, closed below; a top radius of 0 is a cone.</summary>
        public void Cone(float bottom, float top, float r0, float r1, int sides, Color side, Color light)
        {
            var tip = new Vector3(0, top, 0);
            for (int i = 0; i < sides; i++)
            {
                Vector3 a0 = Ring(r0, bottom, i, sides), b0 = Ring(r0, bottom, i + 1, sides);
                // With an odd number of sides the last and first both take the side colour: for 7,
                // sides 6 and 0 are neighbours and both even.
                Color colour = i % 2 == 0 ? side : light;
                // Clockwise seen from outside.
                if (r1 <= 0) Triangle(a0, tip, b0, colour);
                else
                {
                    Vector3 a1 = Ring(r1, top, i, sides), b1 = Ring(r1, top, i + 1, sides);
                    Triangle(a0, a1, b1, colour);
                    Triangle(a0, b1, b0, colour);
                    // A frustum's tip lies level with its upper ring, so this makes a flat lid.
                    Triangle(a1, tip, b1, colour);
                }
                Triangle(a0, b0, new Vector3(0, bottom, 0), side);
            }
        }

        /// <summary>A squat, irregular octagonal lump.</summary>
        public void Rock(float radius, float height, Color light, Color dark)
        {
            const int sides = 7;
            float[] jitter = [1.0f, 0.82f, 1.1f, 0.9f, 1.05f, 0.78f, 0.95f];
            var top = new Vector3(0.08f, height, -0.05f);
            for (int i = 0; i < sides; i++)
            {
                // The jitter index wraps but the angle runs on to a full turn, so side 6 ends at
                // corner 0's radius and the lump closes.
                Vector3 a = Ring(radius * jitter[i], 0, i, sides), b = Ring(radius * jitter[(i + 1) % sides], 0, i + 1, sides);
                Vector3 am = Ring(radius * jitter[i] * 0.7f, height * 0.6f, i, sides), bm = Ring(radius * jitter[(i + 1) % sides] * 0.7f, height * 0.6f, i + 1, sides);
                Triangle(a, am, bm, i % 2 == 0 ? light : dark);
                Triangle(a, bm, b, i % 2 == 0 ? light : dark);
                Triangle(am, top, bm, light);
            }
        }

        public Mesh Mesh()
        {
            // No vertex is shared, so the indices simply count up and each recalculated normal
            // comes from one triangle, which keeps the faces flat.
            var mesh = new Mesh(name) { Vertices = _vertices.ToArray(), Colors = _colors.ToArray(), Triangles = Enumerable.Range(0, _vertices.Count).ToArray() };
            mesh.RecalculateNormals();
            mesh.RecalculateBounds();
            return mesh;
        }
    }
}
