/*
 * Builds the low-poly models behind the map's dressing templates out of boxes, cones, rocks and
 * loose triangles, coloured as they are added. DressingContent.Files gathers the kinds its rules
 * chose and calls Build once for each; Build opens a new builder, runs the case for that kind and
 * returns the finished mesh, which Files turns into JSON. The steps share one piece of state, the
 * builder's Offset: it shifts what is added after it is set and stays until changed, so the order
 * of lines inside a case matters. Fronds and Blossoms change Offset themselves and put it back
 * before returning.
 */
using System.Numerics;
using Engine;

namespace TownGen;

/// <summary>
/// The map dressing's low-poly models: a few dozen shapes (trees, plants, rocks, props, buildings,
/// bridges, lights) coloured per vertex so that one vertex-colour material draws them all. Templates
/// that differ only by number or colour share a shape; faces are flat, one colour each.
/// </summary>
public static class DressingMeshes
{
    /// <summary>
    /// Build does not read this list: it matches its own case labels, exactly and with regard to
    /// upper and lower case. A new shape therefore needs a name here and a case there, spelt alike.
    /// </summary>
    public static readonly string[] Kinds =
    [
        "Pine", "SnowPine", "Palm", "BananaPalm", "Fern", "Thicket", "Tussock", "Flowers", "FlowersBlue", "FlowersPurple",
        "FlowersWhite", "FlowerBed", "Lilypad", "WaterGrass", "Wheat", "Stump", "Log",
        "Boulder", "RockTall", "RockFlat", "RockGroup", "ShoreRock", "Snowdrift", "Ice", "IceMountain", "RockMountain",
        "Crate", "Barrel", "Chest", "Bones", "Cargo", "Stele", "Ruin", "Obelisk", "Wall", "CastleWall", "CastleTower", "Stair",
        "Bridge", "Lantern", "Tent", "House", "Tower", "Well", "Mill", "Ship", "LightTower", "Statue", "Bonfire", "Scarecrow",
        "Fence", "Cabbage", "Carrot", "Melon", "Pumpkin", "Cart", "Horse", "Harbour", "Waterfall",
    ];

    /// <summary>
    /// Fails loudly on a malformed literal instead of giving a default colour. For the palette
    /// fields below that happens while the class is being initialised, so one bad literal makes the
    /// first use of the class throw a TypeInitializationException; inside Build the FormatException
    /// comes out as it is.
    /// </summary>
    private static Color Hex(string text) => Color.TryParseHex(text, out var c) ? c : throw new FormatException(text);

    /// <summary>
    /// The palette is shared between shapes, so changing one entry recolours each model that uses
    /// it, and DressingContent.Write then rewrites those mesh files because their bytes differ.
    /// Pine and Palm here are colours; the shapes of the same name are strings.
    /// </summary>
    private static readonly Color Bark = Hex("#6B4A2E"), BarkDark = Hex("#503721"), Pine = Hex("#2F6B34"), PineLight = Hex("#3E8442");
    private static readonly Color Leaf = Hex("#4C8A3A"), LeafLight = Hex("#6FAE48"), Palm = Hex("#5E9E3A"), PalmTrunk = Hex("#8C6B45");
    private static readonly Color Stone = Hex("#8A8A86"), StoneDark = Hex("#6E6E6A"), Sand = Hex("#B8A27E"), Snow = Hex("#EEF2F6");
    private static readonly Color SnowShade = Hex("#C9D4DE"), IceBlue = Hex("#A9D3E8"), IceDeep = Hex("#7FB4D0");
    private static readonly Color Wood = Hex("#8B5E34"), WoodDark = Hex("#6A4526"), Iron = Hex("#4A4A50"), Gold = Hex("#D8B040");
    private static readonly Color Cloth = Hex("#D9CBA6"), ClothRed = Hex("#A8443A"), Roof = Hex("#9C4A2E"), Plaster = Hex("#E3DAC4");
    private static readonly Color Bone = Hex("#E6E0CC"), Water = Hex("#5B97C8"), Foam = Hex("#E8F2FA"), Glow = Hex("#FFE27A");
    private static readonly Color Flame = Hex("#FF9A2E"), Grass = Hex("#6C9E3E"), GrassDry = Hex("#B9A24E");

    /// <summary>
    /// Scales the three colour channels and leaves alpha alone. The clamp matters for factors above
    /// 1 on pale colours: the green of Foam is 242/255, about 0.95, and the 1.08 of a box's top
    /// face would take it to about 1.02, so it is held at 1.
    /// </summary>
    private static Color Shade(Color c, float f) => new(Math.Clamp(c.R * f, 0, 1), Math.Clamp(c.G * f, 0, 1), Math.Clamp(c.B * f, 0, 1), c.A);

    public static Mesh Build(string kind)
    {
        // A new builder for each call, so neither geometry nor an Offset left by an earlier kind
        // can leak into this one. That is why cases may end without resetting Offset.
        var b = new PropMeshes.Builder(kind);
        switch (kind)
        {
            case "Pine": Fir(b, Pine, PineLight, Pine); break;
            // Same geometry as the pine: only the colours differ, with snow as the main colour of
            // the middle tier and as the second colour of the top one.
            case "SnowPine": Fir(b, Pine, Snow, SnowShade); break;
            case "Palm":
                for (int i = 0; i < 5; i++)
                {
                    // Each segment stands 0.9 higher and 0.12 further along x than the last, which
                    // makes the trunk lean. A segment's top radius equals the next one's bottom
                    // radius (0.20 to 0.18, then 0.18 to 0.16), so the taper runs on without a
                    // step in width.
                    b.Offset = new Vector3(i * 0.12f, i * 0.9f, 0);
                    b.Cone(0, 0.9f, 0.2f - i * 0.02f, 0.18f - i * 0.02f, 5, PalmTrunk, Shade(PalmTrunk, 0.85f));
                }
                // The crown is given in model coordinates because Fronds ignores the Offset left
                // by the loop. Its height is the trunk's top, 4 × 0.9 + 0.9 = 4.5, and its x is
                // one more lean step, 5 × 0.12 = 0.6. Changing the segment count or the steps
                // means changing both.
                Fronds(b, new Vector3(0.6f, 4.5f, 0), 7, 2.2f, 0.45f, -0.9f, Palm, Shade(Palm, 0.8f));
                break;
            case "BananaPalm":
                b.Cone(0, 1.6f, 0.22f, 0.16f, 6, PalmTrunk, Shade(PalmTrunk, 0.85f));
                Fronds(b, new Vector3(0, 1.6f, 0), 6, 1.6f, 0.7f, -0.3f, LeafLight, Leaf);
                break;
            // The positive droop lifts the tips: they end 0.35 above the crown, at a height of
            // 0.4, where the palms' negative values pull theirs below it.
            case "Fern": Fronds(b, new Vector3(0, 0.05f, 0), 7, 0.9f, 0.22f, 0.35f, Leaf, LeafLight); break;
            case "Thicket":
                // Four bushes given as x, z and radius. Each is a tapering drum with a pointed
                // cap, and both heights follow from the radius: at 0.7 the drum ends at 0.84 and
                // the cap at 1.12. The cap starts with the drum's top radius, r × 0.45, so the two
                // join.
                foreach (var (x, z, r) in new[] { (0f, 0f, 0.7f), (0.6f, 0.3f, 0.5f), (-0.5f, 0.4f, 0.45f), (0.1f, -0.6f, 0.5f) })
                {
                    b.Offset = new Vector3(x, 0, z);
                    b.Cone(0, r * 1.2f, r, r * 0.45f, 6, Leaf, Shade(Leaf, 0.8f));
                    b.Cone(r * 1.2f, r * 1.6f, r * 0.45f, 0, 6, LeafLight, Leaf);
                }
                break;
            case "Tussock": Blades(b, 9, 0.7f, Grass, Shade(Grass, 1.2f)); break;
            case "Flowers": Blades(b, 7, 0.6f, Grass, Shade(Grass, 1.2f)); Blossoms(b, Hex("#E8D04A")); break;
            case "FlowersBlue": Blades(b, 7, 0.6f, Grass, Shade(Grass, 1.2f)); Blossoms(b, Hex("#5C86E0")); break;
            case "FlowersPurple": Blades(b, 7, 0.6f, Grass, Shade(Grass, 1.2f)); Blossoms(b, Hex("#9A5CC8")); break;
            case "FlowersWhite": Blades(b, 7, 0.6f, Grass, Shade(Grass, 1.2f)); Blossoms(b, Hex("#F4F4EE")); break;
            case "FlowerBed":
                Box(b, new Vector3(0, 0.1f, 0), new Vector3(1.6f, 0.2f, 1.0f), Hex("#5A3E26"));
                // Raises the plants onto the soil, whose box is centred at 0.1 and 0.2 high, so
                // its top is at 0.2. Blades and Blossoms both build on the current Offset.
                b.Offset = new Vector3(0, 0.2f, 0);
                Blades(b, 6, 0.4f, Grass, Shade(Grass, 1.2f));
                Blossoms(b, Hex("#D85C9A"));
                break;
            case "Lilypad":
                b.Cone(0, 0.04f, 0.6f, 0.6f, 8, Leaf, LeafLight);
                b.Offset = new Vector3(0.2f, 0.04f, 0.1f);
                b.Cone(0, 0.12f, 0.1f, 0, 5, Hex("#F2B8D0"), Hex("#F8E0EA"));
                break;
            case "WaterGrass": Blades(b, 11, 1.0f, Hex("#4F8A3A"), Hex("#7AB04C")); break;
            case "Wheat": Blades(b, 13, 0.9f, GrassDry, Gold); break;
            case "Stump":
                b.Cone(0, 0.45f, 0.4f, 0.34f, 7, Bark, BarkDark);
                b.Offset = new Vector3(0, 0.45f, 0);
                // A sliver 0.01 high that gives the cut end its own colours. Its radius repeats
                // the trunk's top radius, 0.34, so the two must change together.
                b.Cone(0, 0.01f, 0.34f, 0.34f, 7, Hex("#C8A070"), Hex("#B89060"));
                break;
            case "Log": Box(b, new Vector3(0, 0.25f, 0), new Vector3(2.0f, 0.5f, 0.5f), Bark); break;
            case "Boulder": b.Rock(0.8f, 0.7f, Stone, StoneDark); break;
            case "RockTall": b.Rock(0.6f, 1.4f, Stone, StoneDark); break;
            case "RockFlat": b.Rock(1.0f, 0.35f, Stone, StoneDark); break;
            case "RockGroup":
                // The largest rock stands at the origin because Offset has not been set yet; the
                // two after it are placed around it, the second with its colours swapped to set it
                // apart.
                b.Rock(1.0f, 1.1f, Stone, StoneDark);
                b.Offset = new Vector3(1.1f, 0, 0.4f); b.Rock(0.6f, 0.6f, StoneDark, Stone);
                b.Offset = new Vector3(-0.7f, 0, -0.8f); b.Rock(0.5f, 0.45f, Stone, StoneDark);
                break;
            case "ShoreRock": b.Rock(0.9f, 0.55f, Sand, Shade(Sand, 0.8f)); break;
            case "Snowdrift": b.Rock(1.0f, 0.3f, Snow, SnowShade); break;
            case "Ice": b.Cone(0, 1.4f, 0.35f, 0, 5, IceBlue, IceDeep); break;
            case "IceMountain":
                b.Rock(2.4f, 3.0f, IceBlue, IceDeep);
                b.Offset = new Vector3(0.3f, 2.4f, 0); b.Cone(0, 1.2f, 0.9f, 0, 6, Snow, SnowShade);
                break;
            case "RockMountain":
                b.Rock(2.4f, 3.2f, Stone, StoneDark);
                b.Offset = new Vector3(1.6f, 0, 1.0f); b.Rock(1.4f, 1.8f, StoneDark, Stone);
                b.Offset = new Vector3(-1.4f, 0, -1.2f); b.Rock(1.2f, 1.2f, Stone, StoneDark);
                break;
            case "Crate": Box(b, new Vector3(0, 0.4f, 0), new Vector3(0.8f, 0.8f, 0.8f), Wood); break;
            case "Barrel":
                // Two drums meet at their widest, radius 0.36 at a height of 0.45, which gives the
                // barrel its bulge; the thin lid then starts at 0.9, where the upper drum ends.
                b.Cone(0, 0.45f, 0.3f, 0.36f, 8, Wood, WoodDark);
                b.Offset = new Vector3(0, 0.45f, 0); b.Cone(0, 0.45f, 0.36f, 0.3f, 8, Wood, WoodDark);
                b.Offset = new Vector3(0, 0.9f, 0); b.Cone(0, 0.01f, 0.3f, 0.3f, 8, WoodDark, WoodDark);
                break;
            case "Chest":
                Box(b, new Vector3(0, 0.25f, 0), new Vector3(0.9f, 0.5f, 0.6f), Wood);
                // The lid spans heights 0.5 to 0.7, directly on the body, and overhangs it by 0.01
                // on each side so that their side faces do not lie in one plane. The clasp below
                // reaches z = 0.33, in front of both the body (0.30) and the lid (0.31).
                Box(b, new Vector3(0, 0.6f, 0), new Vector3(0.92f, 0.2f, 0.62f), WoodDark);
                Box(b, new Vector3(0, 0.4f, 0.31f), new Vector3(0.14f, 0.18f, 0.04f), Gold);
                break;
            case "Bones":
                Box(b, new Vector3(0, 0.06f, 0), new Vector3(0.9f, 0.12f, 0.12f), Bone);
                Box(b, new Vector3(0.2f, 0.06f, 0.3f), new Vector3(0.12f, 0.12f, 0.7f), Bone);
                Box(b, new Vector3(-0.35f, 0.15f, -0.2f), new Vector3(0.3f, 0.3f, 0.3f), Shade(Bone, 0.9f));
                break;
            case "Cargo":
                Box(b, new Vector3(0, 0.35f, 0), new Vector3(0.7f, 0.7f, 0.7f), Wood);
                Box(b, new Vector3(0.75f, 0.3f, 0.1f), new Vector3(0.6f, 0.6f, 0.6f), WoodDark);
                // Rests on the first crate, whose top is at 0.7: centre 0.95 less half of 0.5. The
                // second crate is only 0.6 high.
                Box(b, new Vector3(0.3f, 0.95f, 0.05f), new Vector3(0.5f, 0.5f, 0.5f), Shade(Wood, 1.1f));
                break;
            case "Stele": Box(b, new Vector3(0, 0.9f, 0), new Vector3(0.5f, 1.8f, 0.25f), Stone); break;
            case "Ruin":
                Box(b, new Vector3(-0.6f, 0.8f, 0), new Vector3(0.45f, 1.6f, 0.45f), Stone);
                Box(b, new Vector3(0.6f, 0.45f, 0.1f), new Vector3(0.45f, 0.9f, 0.45f), StoneDark);
                Box(b, new Vector3(0.1f, 0.15f, 0.6f), new Vector3(0.9f, 0.3f, 0.4f), Stone);
                break;
            case "Obelisk": b.Cone(0, 2.6f, 0.45f, 0, 4, Stone, StoneDark); break;
            case "Wall": Box(b, new Vector3(0, 0.35f, 0), new Vector3(2.0f, 0.7f, 0.4f), Stone); break;
            case "CastleWall":
                Box(b, new Vector3(0, 1.0f, 0), new Vector3(4.0f, 2.0f, 0.8f), Stone);
                // Merlons at x = -1.5, -0.5, 0.5 and 1.5, each 0.5 wide, so the gaps between them
                // are 0.5 too. They stand on the wall's top at 2.0.
                for (int i = 0; i < 4; i++) Box(b, new Vector3(-1.5f + i, 2.2f, 0), new Vector3(0.5f, 0.4f, 0.8f), StoneDark);
                break;
            case "CastleTower":
                b.Cone(0, 3.2f, 1.0f, 0.9f, 8, Stone, StoneDark);
                // The roof's radius of 1.15 against 0.9 at the tower's top leaves eaves of about
                // 0.25.
                b.Offset = new Vector3(0, 3.2f, 0); b.Cone(0, 1.6f, 1.15f, 0, 8, Roof, Shade(Roof, 0.8f));
                break;
            case "Stair":
                // Each step rises by its own height, 0.3, and moves back by its own depth, 0.35,
                // so neighbouring boxes meet along an edge and the flight ends at 1.2. The colours
                // alternate to keep the steps distinct.
                for (int i = 0; i < 4; i++) Box(b, new Vector3(0, 0.15f + i * 0.3f, i * 0.35f), new Vector3(1.6f, 0.3f, 0.35f), i % 2 == 0 ? Stone : StoneDark);
                break;
            case "Bridge":
                Box(b, new Vector3(0, 0.5f, 0), new Vector3(1.6f, 0.15f, 4.0f), Wood);
                // Runs twice, for side = -1 and side = 1, giving each edge of the deck a rail and
                // three posts.
                for (int side = -1; side <= 1; side += 2)
                {
                    Box(b, new Vector3(side * 0.75f, 0.8f, 0), new Vector3(0.08f, 0.08f, 4.0f), WoodDark);
                    // The posts stand at z = -1.8, 0 and 1.8 and span heights 0.25 to 1.05, so
                    // they pass through the deck at 0.5 and end above the rail at 0.8.
                    for (int i = 0; i < 3; i++) Box(b, new Vector3(side * 0.75f, 0.25f + 0.4f, -1.8f + i * 1.8f), new Vector3(0.12f, 0.8f, 0.12f), WoodDark);
                }
                break;
            case "Lantern":
                Box(b, new Vector3(0, 1.0f, 0), new Vector3(0.12f, 2.0f, 0.12f), Iron);
                // The centre height of 2.15 is repeated in DressingContent.Effect, which places
                // the LampGlow particles at 2.15 × size. Moving the lamp here without changing it
                // there would leave the glow behind.
                Box(b, new Vector3(0, 2.15f, 0), new Vector3(0.34f, 0.34f, 0.34f), Glow);
                b.Offset = new Vector3(0, 2.32f, 0); b.Cone(0, 0.22f, 0.28f, 0, 4, Iron, Iron);
                break;
            case "Tent":
                b.Cone(0, 1.8f, 1.3f, 0, 6, Cloth, Shade(Cloth, 0.85f));
                // The tent's wall slopes inwards, from a radius of 1.3 at the ground to about 0.79
                // at the door's top, 0.7. The door is upright at z = 1.05 to 1.15, so its upper
                // part stands out from the cloth.
                Box(b, new Vector3(0, 0.35f, 1.1f), new Vector3(0.45f, 0.7f, 0.1f), ClothRed);
                break;
            case "House":
                Box(b, new Vector3(0, 0.8f, 0), new Vector3(2.0f, 1.6f, 1.6f), Plaster);
                b.Offset = new Vector3(0, 1.6f, 0); b.Cone(0, 1.2f, 1.6f, 0, 4, Roof, Shade(Roof, 0.8f));
                break;
            case "Tower":
                Box(b, new Vector3(0, 1.6f, 0), new Vector3(1.0f, 3.2f, 1.0f), Wood);
                Box(b, new Vector3(0, 3.35f, 0), new Vector3(1.4f, 0.3f, 1.4f), WoodDark);
                b.Offset = new Vector3(0, 3.5f, 0); b.Cone(0, 0.9f, 1.0f, 0, 4, Roof, Shade(Roof, 0.8f));
                break;
            case "Well":
                b.Cone(0, 0.6f, 0.6f, 0.6f, 8, Stone, StoneDark);
                b.Offset = new Vector3(0, 0.6f, 0); b.Cone(0, 0.01f, 0.5f, 0.5f, 8, Water, Water);
                // The posts' centres are measured from the ground, so Offset must go back to zero
                // first; otherwise they would stand 0.6 too high, at 1.1 to 2.1 instead of 0.5 to
                // 1.5, and run through the roof that starts at 1.5.
                b.Offset = Vector3.Zero;
                Box(b, new Vector3(-0.5f, 1.0f, 0), new Vector3(0.1f, 1.0f, 0.1f), Wood);
                Box(b, new Vector3(0.5f, 1.0f, 0), new Vector3(0.1f, 1.0f, 0.1f), Wood);
                b.Offset = new Vector3(0, 1.5f, 0); b.Cone(0, 0.5f, 0.85f, 0, 4, Roof, Shade(Roof, 0.8f));
                break;
            case "Mill":
                b.Cone(0, 2.6f, 0.9f, 0.6f, 8, Plaster, Shade(Plaster, 0.85f));
                b.Offset = new Vector3(0, 2.6f, 0); b.Cone(0, 0.8f, 0.75f, 0, 8, Roof, Shade(Roof, 0.8f));
                // The sails are placed from the ground again; with the roof's Offset still set,
                // their hub would sit at 4.9 instead of 2.3. Both boxes share that centre and make
                // a cross at z = 0.7, just in front of the wall, whose radius there is about 0.63.
                b.Offset = Vector3.Zero;
                Box(b, new Vector3(0, 2.3f, 0.7f), new Vector3(0.25f, 3.4f, 0.06f), Wood);
                Box(b, new Vector3(0, 2.3f, 0.7f), new Vector3(3.4f, 0.25f, 0.06f), Wood);
                break;
            case "Ship":
                Box(b, new Vector3(0, 0.4f, 0), new Vector3(1.4f, 0.8f, 4.0f), WoodDark);
                Box(b, new Vector3(0, 0.9f, 1.2f), new Vector3(1.2f, 0.3f, 1.0f), Wood);
                Box(b, new Vector3(0.1f, 1.6f, -0.2f), new Vector3(0.12f, 2.4f, 0.12f), Wood);
                break;
            case "LightTower":
                // Three stacked parts, each Offset being the sum of the heights below it: tower to
                // 4.0, lamp to 4.6, cap to 5.2. The lamp's lower radius repeats the tower's top
                // radius, 0.55.
                b.Cone(0, 4.0f, 0.9f, 0.55f, 8, Plaster, ClothRed);
                b.Offset = new Vector3(0, 4.0f, 0); b.Cone(0, 0.6f, 0.55f, 0.5f, 8, Glow, Glow);
                b.Offset = new Vector3(0, 4.6f, 0); b.Cone(0, 0.6f, 0.7f, 0, 8, Iron, Iron);
                break;
            case "Statue":
                Box(b, new Vector3(0, 0.3f, 0), new Vector3(1.0f, 0.6f, 1.0f), StoneDark);
                Box(b, new Vector3(0, 1.1f, 0), new Vector3(0.45f, 1.0f, 0.35f), Stone);
                Box(b, new Vector3(0, 1.8f, 0), new Vector3(0.3f, 0.3f, 0.3f), Stone);
                break;
            case "Bonfire":
                Box(b, new Vector3(0, 0.08f, 0), new Vector3(1.0f, 0.16f, 0.16f), Bark);
                // This log spans heights 0.12 to 0.28 and the one beneath ends at 0.16, so they
                // cross with a small overlap and no gap. The flame starts at 0.15, within the
                // crossing.
                Box(b, new Vector3(0, 0.2f, 0), new Vector3(0.16f, 0.16f, 1.0f), BarkDark);
                b.Offset = new Vector3(0, 0.15f, 0); b.Cone(0, 0.9f, 0.35f, 0, 5, Flame, Glow);
                break;
            case "Scarecrow":
                Box(b, new Vector3(0, 0.9f, 0), new Vector3(0.1f, 1.8f, 0.1f), Wood);
                Box(b, new Vector3(0, 1.3f, 0), new Vector3(1.2f, 0.1f, 0.1f), Wood);
                Box(b, new Vector3(0, 1.1f, 0), new Vector3(0.5f, 0.6f, 0.25f), ClothRed);
                b.Offset = new Vector3(0, 1.65f, 0); b.Cone(0, 0.4f, 0.35f, 0, 6, GrassDry, Gold);
                break;
            case "Fence":
                for (int i = 0; i < 3; i++) Box(b, new Vector3(-0.9f + i * 0.9f, 0.4f, 0), new Vector3(0.1f, 0.8f, 0.1f), WoodDark);
                Box(b, new Vector3(0, 0.55f, 0), new Vector3(2.0f, 0.08f, 0.06f), Wood);
                Box(b, new Vector3(0, 0.3f, 0), new Vector3(2.0f, 0.08f, 0.06f), Wood);
                break;
            case "Cabbage":
                b.Cone(0, 0.3f, 0.35f, 0.2f, 7, LeafLight, Leaf);
                b.Offset = new Vector3(0, 0.3f, 0); b.Cone(0, 0.12f, 0.2f, 0, 7, Hex("#A8D878"), LeafLight);
                break;
            case "Carrot":
                Blades(b, 5, 0.35f, Leaf, LeafLight);
                // Set after the leaves so that only the root is sunk: its cone runs from -0.05 to
                // 0.05, half of it under the ground.
                b.Offset = new Vector3(0, -0.05f, 0); b.Cone(0, 0.1f, 0.12f, 0, 5, Hex("#E87A2A"), Hex("#D06A20"));
                break;
            case "Melon":
                b.Cone(0, 0.2f, 0.3f, 0.38f, 8, Hex("#3C7A34"), Hex("#6AA050"));
                b.Offset = new Vector3(0, 0.2f, 0); b.Cone(0, 0.2f, 0.38f, 0, 8, Hex("#3C7A34"), Hex("#6AA050"));
                break;
            case "Pumpkin":
                // The body widens to 0.4 at a height of 0.18 and closes to 0.08 at 0.34, where the
                // stalk begins; 0.34 is the sum of the two body heights.
                b.Cone(0, 0.18f, 0.3f, 0.4f, 8, Hex("#E0822A"), Hex("#C86A1C"));
                b.Offset = new Vector3(0, 0.18f, 0); b.Cone(0, 0.16f, 0.4f, 0.08f, 8, Hex("#E0822A"), Hex("#C86A1C"));
                b.Offset = new Vector3(0, 0.34f, 0); b.Cone(0, 0.12f, 0.05f, 0.04f, 4, Leaf, Leaf);
                break;
            case "Cart":
                Box(b, new Vector3(0, 0.7f, 0), new Vector3(1.2f, 0.5f, 2.0f), Wood);
                // The wheels are plain upright slabs, 0.8 high and standing on the ground. Their
                // inner faces are at x = ±0.6, flush with the sides of the bed.
                for (int side = -1; side <= 1; side += 2)
                    Box(b, new Vector3(side * 0.65f, 0.4f, 0.2f), new Vector3(0.1f, 0.8f, 0.8f), WoodDark);
                Box(b, new Vector3(0, 0.6f, 1.5f), new Vector3(0.08f, 0.08f, 1.2f), WoodDark);
                break;
            case "Horse":
                Box(b, new Vector3(0, 1.0f, 0), new Vector3(0.5f, 0.5f, 1.3f), Hex("#7A5030"));
                Box(b, new Vector3(0, 1.45f, 0.75f), new Vector3(0.3f, 0.6f, 0.3f), Hex("#7A5030"));
                // Places the four legs: i % 2 picks the left or right side and i < 2 the rear or
                // front pair. They reach 0.76, a little into the body, whose underside is at 0.75.
                for (int i = 0; i < 4; i++)
                    Box(b, new Vector3(i % 2 == 0 ? -0.18f : 0.18f, 0.38f, i < 2 ? -0.5f : 0.5f), new Vector3(0.12f, 0.76f, 0.12f), Hex("#5A3820"));
                break;
            case "Harbour":
                Box(b, new Vector3(0, 0.6f, 0), new Vector3(2.4f, 0.15f, 4.0f), Wood);
                // Six posts in pairs: i % 2 picks the side, and the integer division i / 2 gives
                // 0, 0, 1, 1, 2, 2, so z is -1.8, 0 or 1.8. They run from -0.15, below the ground,
                // up into the deck.
                for (int i = 0; i < 6; i++) Box(b, new Vector3(i % 2 == 0 ? -1.1f : 1.1f, 0.25f, -1.8f + (i / 2) * 1.8f), new Vector3(0.2f, 0.8f, 0.2f), WoodDark);
                break;
            case "Waterfall":
                b.Rock(2.0f, 3.0f, Stone, StoneDark);
                // The sheet of water is 3.0 high, the same figure as the rock gets, and its front
                // at z = 1.5 is where the foam box begins.
                Box(b, new Vector3(0, 1.5f, 1.45f), new Vector3(1.0f, 3.0f, 0.1f), Water);
                Box(b, new Vector3(0, 0.1f, 1.9f), new Vector3(1.6f, 0.2f, 0.8f), Foam);
                break;
            default:
                // Reached when a rule in DressingContent names a mesh that has no case here. Files
                // builds the whole set before Write touches the disk, so such a mistake stops the
                // run with nothing written.
                throw new ArgumentException($"No model called {kind}", nameof(kind));
        }
        return b.Mesh();
    }

    /// <summary>
    /// Each part starts below the top of the one before it (the trunk ends at 1.0 and the first
    /// tier starts at 0.8; that tier ends at 2.4 and the next starts at 1.6), so no gap shows
    /// between them. The tiers narrow from 1.1 to 0.85 to 0.55.
    /// </summary>
    private static void Fir(PropMeshes.Builder b, Color needles, Color tips, Color shade)
    {
        b.Cone(0, 1.0f, 0.22f, 0.16f, 6, Bark, BarkDark);
        b.Cone(0.8f, 2.4f, 1.1f, 0, 8, needles, shade);
        b.Cone(1.6f, 3.3f, 0.85f, 0, 8, tips, needles);
        b.Cone(2.5f, 4.2f, 0.55f, 0, 8, needles, tips);
    }

    /// <summary>
    /// Splits the face along the diagonal from a to c2. The corners must be given in order round
    /// the edge: both triangles then wind the same way, while a crossed order would fold the face.
    /// </summary>
    private static void Quad(PropMeshes.Builder b, Vector3 a, Vector3 c1, Vector3 c2, Vector3 d, Color colour)
    {
        b.Triangle(a, c1, c2, colour);
        b.Triangle(a, c2, d, colour);
    }

    /// <summary>An axis-aligned box; its faces shaded a little apart so its edges read under any light.</summary>
    private static void Box(PropMeshes.Builder b, Vector3 centre, Vector3 size, Color colour)
    {
        // h holds the half extents, since the faces are placed outwards from the centre.
        Vector3 h = size / 2, x = Vector3.UnitX, y = Vector3.UnitY, z = Vector3.UnitZ;
        // Each face: its normal n and two edges u, v with u × v = n, so the corners run clockwise seen from outside.
        (Vector3 n, Vector3 u, Vector3 v, float shade)[] faces =
            [(x, y, z, 0.9f), (-x, z, y, 0.8f), (y, z, x, 1.08f), (-y, x, z, 0.6f), (z, x, y, 0.95f), (-z, y, x, 0.85f)];
        foreach (var (n, u, v, shade) in faces)
        {
            // Squaring a unit axis component by component drops its sign, so the dot product picks
            // the half extent along that axis even for -x. For the crate, centre (0, 0.4, 0) and
            // size 0.8, the top face has n = y and gets its middle at (0, 0.8, 0). The sign stays
            // in n itself, which decides the side.
            Vector3 c = centre + n * Vector3.Dot(n * n, h), hu = u * Vector3.Dot(u * u, h), hv = v * Vector3.Dot(v * v, h);
            Quad(b, c - hu - hv, c + hu - hv, c + hu + hv, c - hu + hv, Shade(colour, shade));
        }
    }

    /// <summary>Leaves radiating from a crown, each a long diamond bent up (or down) at its tip; drawn on both sides.</summary>
    private static void Fronds(PropMeshes.Builder b, Vector3 crown, int count, float length, float width, float droop, Color colour, Color under)
    {
        // The crown is in model coordinates, so the caller's Offset is set aside while the leaves
        // are drawn; otherwise the palm's last trunk segment would lift them by another 3.6. It is
        // restored at the end.
        var offset = b.Offset;
        b.Offset = Vector3.Zero;
        for (int i = 0; i < count; i++)
        {
            // Spreads the leaves evenly over a full turn; the added 0.3 radians only turns the
            // whole crown off the x axis.
            float a = i * MathF.Tau / count + 0.3f;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var side = new Vector3(-dir.Z, 0, dir.X) * width / 2;
            // The middle is lifted by 0.15 of the length whatever the droop, so the leaf arches.
            // For the palm, with length 2.2 and droop -0.9, it rises from 4.5 to 4.83 and then
            // falls to 3.6 at the tip.
            Vector3 mid = crown + dir * length * 0.5f + new Vector3(0, length * 0.15f, 0);
            Vector3 tip = crown + dir * length + new Vector3(0, droop, 0);
            Color c = i % 2 == 0 ? colour : Shade(colour, 0.9f);
            b.Triangle(crown, mid - side, tip, c);
            b.Triangle(crown, tip, mid + side, c);
            // The same two triangles with their last two corners swapped, which turns them to face
            // the other way; they take the second colour, without the alternating shade.
            b.Triangle(crown, tip, mid - side, under);
            b.Triangle(crown, mid + side, tip, under);
        }
        b.Offset = offset;
    }

    /// <summary>A tuft of thin blades leaning out from the middle, each drawn on both sides.</summary>
    private static void Blades(PropMeshes.Builder b, int count, float height, Color colour, Color light)
    {
        for (int i = 0; i < count; i++)
        {
            // About 137.5 degrees between one blade and the next, so they spread round the tuft
            // without lining up in rows, whatever the count.
            float a = i * 2.39996f;
            float r = 0.08f + 0.05f * (i % 3);
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            var side = new Vector3(-dir.Z, 0, dir.X) * 0.06f;
            // Each blade leans out by 0.25 and reaches 0.7, 0.8, 0.9 or 1.0 of the given height in
            // turn, so height is the tallest tip and not the average: 0.7 gives tips from 0.49 to
            // 0.7.
            Vector3 root = dir * r, tip = dir * (r + 0.25f) + new Vector3(0, height * (0.7f + 0.1f * (i % 4)), 0);
            Color c = i % 2 == 0 ? colour : light;
            b.Triangle(root - side, tip, root + side, c);
            b.Triangle(root - side, root + side, tip, c);
        }
    }

    /// <summary>Small four-sided blossoms scattered over a tuft.</summary>
    private static void Blossoms(PropMeshes.Builder b, Color colour)
    {
        var offset = b.Offset;
        for (int i = 0; i < 5; i++)
        {
            float a = i * 1.7f + 0.4f, r = 0.12f + 0.07f * i;
            // Added to the caller's Offset, not put in its place, so a raised tuft such as the
            // flower bed keeps its blossoms above it. The blossoms wind outwards from a radius of
            // 0.12 to 0.40, at heights of 0.45 to 0.53 that do not depend on the blades.
            b.Offset = offset + new Vector3(r * MathF.Cos(a), 0.45f + 0.04f * (i % 3), r * MathF.Sin(a));
            b.Cone(0, 0.08f, 0.09f, 0, 4, colour, Shade(colour, 0.85f));
        }
        b.Offset = offset;
    }
}
