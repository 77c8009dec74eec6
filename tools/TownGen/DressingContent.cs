using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using BrennGameBasic;

namespace TownGen;

/// <summary>
/// Writes a template for every template path the map-object registry's table names, so the map's
/// dressing shows instead of being logged missing: models from <see cref="DressingMeshes"/> under
/// "resources/Meshes/Dressing/", one template each at "resources/PATH.template.json", and small
/// particle templates for the effects (fireflies, butterflies, foam, snow, blowing grass), and the
/// cloud layer's texture. Paths the
/// content already makes by hand are left alone. Everything is worked out from the path alone (no
/// random source), so the files come out byte for byte the same each run.
/// </summary>
public static class DressingContent
{
    public const string MeshFolder = "resources/Meshes/Dressing";
    private const string Material = TownContent.PropMaterial;

    /// <summary>Templates of the table that the content writes by hand (the birches, the willow, the rain and the sun beams).</summary>
    public static readonly IReadOnlySet<string> HandMade = new HashSet<string>(StringComparer.Ordinal)
    {
        "Trees/SM_Tree_Birch_01", "Trees/SM_Tree_Birch_01_Big", "Trees/SM_Tree_Birch_01_Brown", "Trees/SM_Tree_Birch_01_Pink",
        "Trees/SM_Tree_Birch_01_Yellow", "Trees/SM_Tree_M1_01", "FX/FX_Rain", "FX/SunBeams",
    };

    /// <summary>Every template path the registry's named configurations and lists use, with its configuration's kind, sorted.</summary>
    public static SortedDictionary<string, MapObjectConfig> TablePaths()
    {
        var paths = new SortedDictionary<string, MapObjectConfig>(StringComparer.Ordinal);
        foreach (var field in typeof(MapResourceManager).GetFields(BindingFlags.Public | BindingFlags.Static))
        {
            var configs = field.GetValue(null) switch
            {
                MapObjectConfig one => [one],
                List<MapObjectConfig> list => list,
                _ => [],
            };
            foreach (var config in configs) paths.TryAdd(config.prefabName, config);
        }
        return paths;
    }

    /// <summary>What a template is made of: a model (or none), an effect (or none), and the model's size.</summary>
    private sealed record Look(string? Mesh, string? Effect = null, float Size = 1);

    // First match wins; matched against the whole path, case-insensitively.
    private static readonly (Regex Pattern, Func<string, Look> Look)[] Rules = BuildRules();

    private static (Regex, Func<string, Look>)[] BuildRules()
    {
        var rules = new List<(string, Func<string, Look>)>
        {
            (@"^FX/.*Sound$", _ => new Look(null)),
            (@"^FX/FX_Snow$", _ => new Look(null, "Snow")),
            (@"^FX/Firefly", _ => new Look(null, "Fireflies")),
            (@"^FX/Butterlies_Particle", _ => new Look(null, "Butterflies")),
            (@"^FX/.*WaveFoam$", _ => new Look(null, "Foam")),
            (@"^FX/Grass_Blowing", _ => new Look(null, "GrassBlowing")),
            (@"^FX/SunBeamsForest$", _ => new Look(null, "SunBeams")),
            (@"^Trees/palm_", p => new Look("Palm", Size: Vary(p, 0.9f, 1.2f) * 4)),
            (@"^Trees/banana_palm", _ => new Look("BananaPalm")),
            (@"Pine_snow", _ => new Look("SnowPine")),
            (@"Pine", p => new Look("Pine", Size: p.EndsWith("_Big", StringComparison.Ordinal) ? 1.3f : 1)),
            (@"^Trees/forest", p => new Look("Pine", "Forest")),
            (@"^MapObjects/(Tree_|shu2|tree_L2)", p => new Look("Thicket", Size: p.Contains("L2", StringComparison.Ordinal) ? 2.5f : 1.6f)),
            (@"Rock Group", _ => new Look("RockGroup")),
            (@"seashore_rock|^MapObjects/Rock\d_\d", p => new Look("ShoreRock", Size: Vary(p, 0.8f, 1.3f))),
            (@"^Rocks/Trunk$", _ => new Look("Log")),
            (@"^RockMountain$", _ => new Look("RockMountain")),
            (@"Waterfall", _ => new Look("Waterfall", "Foam")),
            (@"Snowdrift", p => new Look("Snowdrift", Size: Vary(p, 0.8f, 1.4f))),
            (@"Props_Ice_", p => new Look("Ice", Size: Vary(p, 0.7f, 1.5f))),
            (@"IceMountain_", p => new Look("IceMountain", Size: Vary(p, 0.8f, 1.3f))),
            (@"^Rocks/|Rock_S_", p => new Look(Pick(p, "Boulder", "RockTall", "RockFlat"), Size: Vary(p, 0.8f, 1.3f))),
            (@"fern_", p => new Look("Fern", Size: Vary(p, 0.8f, 1.2f))),
            (@"thicket_", _ => new Look("Thicket")),
            (@"flower_blue", _ => new Look("FlowersBlue")),
            (@"flower_purple", _ => new Look("FlowersPurple")),
            (@"flower_white", _ => new Look("FlowersWhite")),
            (@"flower bed", _ => new Look("FlowerBed")),
            (@"Tussock_Circle_flower$|SM_Plant_Flowers", _ => new Look("Flowers")),
            (@"Tussock", p => new Look("Tussock", Size: Vary(p, 0.8f, 1.3f))),
            (@"Lillypad", p => new Look("Lilypad", Size: Vary(p, 0.6f, 1.1f))),
            (@"SM_Plant_", _ => new Look("WaterGrass")),
            (@"Tree Stump", _ => new Look("Stump")),
            (@"Wheat", _ => new Look("Wheat")),
            (@"Bones_", _ => new Look("Bones")),
            (@"Chest", _ => new Look("Chest")),
            (@"Barrel", _ => new Look("Barrel")),
            (@"Cargo|Box_1_snow|mapprop_|TravellerSeat", p => new Look(Pick(p, "Crate", "Cargo", "Barrel"))),
            (@"obelisk", _ => new Look("Obelisk")),
            (@"MagicRuins|yiji_|Remains|shitai|groupedPieces", p => new Look(Pick(p, "Ruin", "Stele", "Ruin"), Size: Vary(p, 0.9f, 1.4f))),
            (@"Castle_Wall", _ => new Look("CastleWall")),
            (@"Castle_Pillar", _ => new Look("Stele", Size: 2)),
            (@"Castle_Tower", _ => new Look("CastleTower")),
            (@"Stair_", _ => new Look("Stair")),
            (@"stele|pillar", p => new Look("Stele", Size: Vary(p, 0.8f, 1.2f))),
            (@"shixiang|diaoxiang|statue|building_decoration", _ => new Look("Statue")),
            (@"Bridge", _ => new Look("Bridge")),
            (@"Lantern|Streetlight", _ => new Look("Lantern", "LampGlow")),
            (@"StoneWall", _ => new Look("Wall")),
            (@"Well$", _ => new Look("Well")),
            (@"harbour", _ => new Look("Harbour")),
            (@"HorseCart|Wagon_gate", _ => new Look("Cart")),
            (@"Horse$", _ => new Look("Horse", Size: 0.6f)),
            (@"Tent|tent|shangu", _ => new Look("Tent")),
            (@"Bonfire", _ => new Look("Bonfire", "Fire")),
            (@"Tower", _ => new Look("Tower")),
            (@"House|_OLD$", _ => new Look("House")),
            (@"fengche", _ => new Look("Mill")),
            (@"duanchuan", _ => new Look("Ship")),
            (@"dengta", _ => new Look("LightTower")),
            (@"ScareCrow", _ => new Look("Scarecrow")),
            (@"Farm_fence", _ => new Look("Fence", Size: 2.5f)),
            (@"Cabbage", _ => new Look("Cabbage", Size: 2.5f)),
            (@"Carrot", _ => new Look("Carrot", Size: 2.5f)),
            (@"Watermelon", _ => new Look("Melon", Size: 2.5f)),
            (@"Pumpkin", _ => new Look("Pumpkin", Size: 2.5f)),
        };
        return rules.Select(r => (new Regex(r.Item1, RegexOptions.IgnoreCase | RegexOptions.CultureInvariant), r.Item2)).ToArray();
    }

    // A stable number from 0 to 1 for a path (FNV-1a), so numbered variants differ in size and turn.
    private static float Hash01(string path, uint salt)
    {
        uint h = 2166136261u ^ salt;
        foreach (char c in path) h = (h ^ c) * 16777619u;
        return (h % 10007) / 10007f;
    }

    private static float Vary(string path, float low, float high) => low + (high - low) * Hash01(path, 1);

    private static string Pick(string path, params string[] meshes) => meshes[(int)(Hash01(path, 2) * meshes.Length) % meshes.Length];

    private static Look LookOf(string path)
    {
        foreach (var (pattern, look) in Rules)
            if (pattern.IsMatch(path)) return look(path);
        throw new InvalidOperationException($"No dressing model for the template path '{path}'; add a rule.");
    }

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>Every file the dressing writes, by path relative to the content folder.</summary>
    public static SortedDictionary<string, byte[]> Files()
    {
        var files = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        var used = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (path, config) in TablePaths())
        {
            if (HandMade.Contains(path)) continue;
            var look = LookOf(path);
            if (look.Mesh is not null) used.Add(look.Mesh);
            files[$"resources/{path}.template.json"] = Encoding.UTF8.GetBytes(Template(path, config, look));
        }
        foreach (string kind in used)
            files[$"{MeshFolder}/{kind}.mesh.json"] = Encoding.UTF8.GetBytes(TownContent.MeshJson(DressingMeshes.Build(kind)));
        files[CloudTexture.Path] = CloudTexture.Build().EncodeToPNG();
        return files;
    }

    private static string Template(string path, MapObjectConfig config, Look look)
    {
        string name = path[(path.LastIndexOf('/') + 1)..];
        // The table's scale multiplies the model; a few entries carry the scale of a model made in other
        // units (thousandths, hundreds), which the model's own size undoes so it stands at a map object's size.
        float size = look.Size;
        if (config.defaultScale is > 0 and (< 0.1f or > 10)) size /= config.defaultScale;
        float yaw = MathF.Round(Hash01(path, 3) * 360);
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{{\n  \"name\": \"{name}\",\n");
        bool tree = config.type == MapObjectType.Tree;
        var children = new List<string>();
        if (tree)
        {
            text.Append("  \"components\": [ { \"type\": \"TreeController\" } ],\n");
            // Three levels of detail, the last shown; they share the model.
            for (int lod = 0; lod < 3; lod++)
                children.Add(Model($"LOD{lod}", look.Mesh!, size, yaw, lod == 2));
        }
        else if (look.Effect == "SunBeams")
            text.Append("  \"components\": [ { \"type\": \"SunBeamController\" } ],\n");
        if (!tree && look.Mesh is not null)
        {
            if (look.Effect == "Forest")
                for (int i = 0; i < 5; i++)
                {
                    float a = i * 1.2566f + 0.4f, r = i == 0 ? 0 : 1.6f;
                    children.Add(Model($"Tree{i}", look.Mesh, size * (i == 0 ? 1.2f : 0.9f), yaw + i * 47, true,
                        $"[{F(r * MathF.Cos(a) * size)}, 0, {F(r * MathF.Sin(a) * size)}]"));
                }
            else children.Add(Model("Model", look.Mesh, size, yaw, true));
        }
        if (look.Effect is { } effect && Effect(effect, size) is { } particles) children.Add(particles);
        if (children.Count > 0) text.Append("  \"children\": [\n").AppendJoin(",\n", children).Append("\n  ]\n");
        else text.Append("  \"children\": []\n");
        return text.Append("}\n").ToString();
    }

    private static string Model(string name, string mesh, float size, float yaw, bool active, string position = "[0, 0, 0]") =>
        $"    {{ \"name\": \"{name}\"{(active ? "" : ", \"active\": false")}, \"position\": {position}, \"rotation\": [0, {F(yaw)}, 0], \"scale\": [{F(size)}, {F(size)}, {F(size)}], \"components\": ["
        + $" {{ \"type\": \"MeshFilter\", \"SharedMesh\": {{ \"asset\": \"Meshes/Dressing/{mesh}\" }} }},"
        + $" {{ \"type\": \"MeshRenderer\", \"IsStatic\": true, \"Material\": {{ \"asset\": \"{Material}\" }} }} ] }}";

    /// <summary>The particle child of an effect; none for an effect that is only a grouping.</summary>
    private static string? Effect(string effect, float size)
    {
        // shape, radius or box, rate, max, speed, lifetime, size, gravity, start and end colours, position, rotation
        (string Shape, string Extent, float Rate, int Max, float Speed, float Life, float Size, float Gravity, string From, string To, string At, string Turn)? p = effect switch
        {
            "Fireflies" => ("Sphere", "\"ShapeRadius\": 1.6", 5, 16, 0.25f, 3.2f, 0.09f, -0.02f, "#EEFF80FF", "#B8FF4000", "[0, 0.8, 0]", "[0, 0, 0]"),
            "Butterflies" => ("Sphere", "\"ShapeRadius\": 1.2", 2, 6, 0.6f, 4, 0.14f, 0, "#F0C0E8FF", "#80B0F000", "[0, 0.9, 0]", "[0, 0, 0]"),
            "Foam" => ("Box", "\"ShapeBox\": [2, 2, 0.1]", 10, 40, 0.2f, 2, 0.25f, 0, "#F4FAFFC0", "#F4FAFF00", "[0, 0.1, 0]", "[-90, 0, 0]"),
            "GrassBlowing" => ("Box", "\"ShapeBox\": [3, 3, 0.2]", 4, 16, 0.8f, 2.5f, 0.08f, 0.02f, "#9CC860E0", "#9CC86000", "[0, 0.3, 0]", "[0, 90, 0]"),
            "Snow" => ("Box", "\"ShapeBox\": [36, 30, 0.5]", 600, 3000, 1.5f, 6, 0.1f, 0.05f, "#FFFFFFE0", "#FFFFFF80", "[-3, 12, 6]", "[90, 0, 0]"),
            "SunBeams" => ("Cone", "\"ShapeRadius\": 1.6, \"ShapeAngle\": 8", 10, 50, 1.0f, 4, 0.4f, 0, "#FFF2A0A0", "#FFF2A000", "[0, 0.2, 0]", "[-90, 0, 0]"),
            "LampGlow" => ("Sphere", $"\"ShapeRadius\": {F(0.12f * size)}", 6, 12, 0.05f, 1.2f, 0.45f * size, 0, "#FFE27AB0", "#FFB04000", $"[0, {F(2.15f * size)}, 0]", "[0, 0, 0]"),
            "Fire" => ("Cone", "\"ShapeRadius\": 0.25, \"ShapeAngle\": 10", 14, 30, 1.1f, 0.8f, 0.22f, -0.1f, "#FFC040FF", "#FF402000", "[0, 0.3, 0]", "[-90, 0, 0]"),
            _ => null,
        };
        if (p is not { } e) return null;
        // The sun beams wait for their controller; every other effect plays from the start and loops.
        string play = effect == "SunBeams" ? "false" : "true";
        return $"    {{ \"name\": \"Particles\", \"position\": {e.At}, \"rotation\": {e.Turn}, \"components\": [ {{ \"type\": \"ParticleSystem\", \"PlayOnAwake\": {play},"
            + $" \"Shape\": \"{e.Shape}\", {e.Extent}, \"RateOverTime\": {F(e.Rate)}, \"MaxParticles\": {e.Max}, \"StartSpeed\": {F(e.Speed)},"
            + $" \"StartLifetime\": {F(e.Life)}, \"StartSize\": {F(e.Size)}, \"GravityModifier\": {F(e.Gravity)},"
            + $" \"StartColor\": \"{e.From}\", \"EndColor\": \"{e.To}\", \"RandomSeed\": {(uint)(Hash01(effect, 4) * 1000)} }} ] }}";
    }

    /// <summary>Writes the files that differ from what is there; the number written.</summary>
    public static int Write(string contentFolder)
    {
        int written = 0;
        foreach (var (relative, bytes) in Files())
        {
            string path = Path.Combine(contentFolder, relative);
            if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, bytes);
            written++;
        }
        return written;
    }
}
