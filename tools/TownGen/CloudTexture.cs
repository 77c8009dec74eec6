using Engine;

namespace TownGen;

/// <summary>
/// The cloud layer's texture: a handful of round puffs, each roughened by a few octaves of value noise,
/// fading to nothing before the edges of the quad. White, with the cloud's density in alpha; the cloud
/// shader thins it towards the top and bottom of its stack, so the puffs read as domes, not slabs.
/// </summary>
public static class CloudTexture
{
    public const string Path = "resources/Textures/Clouds.png";
    private const int Side = 128;
    private const uint Seed = 0xC10D5u;

    public static Texture Build()
    {
        var random = new XorShift128(Seed);
        float Next() => (random.NextUInt() % 100000) / 100000f;
        var puffs = new (float X, float Y, float R)[14];
        for (int i = 0; i < puffs.Length; i++) puffs[i] = (0.18f + 0.64f * Next(), 0.18f + 0.64f * Next(), 0.08f + 0.10f * Next());
        // A 16 × 16 lattice of values, read at four scales and smoothly interpolated.
        var lattice = new float[16 * 16];
        for (int i = 0; i < lattice.Length; i++) lattice[i] = Next();

        var pixels = new byte[Side * Side * 4];
        for (int y = 0; y < Side; y++)
        for (int x = 0; x < Side; x++)
        {
            float u = (x + 0.5f) / Side, v = (y + 0.5f) / Side;
            float cover = 0;
            foreach (var (px, py, r) in puffs)
            {
                float d2 = ((u - px) * (u - px) + (v - py) * (v - py)) / (r * r);
                cover = Math.Max(cover, MathF.Exp(-d2 * 1.4f));
            }
            float noise = 0, amplitude = 0.5f, frequency = 4;
            for (int octave = 0; octave < 4; octave++, amplitude *= 0.5f, frequency *= 2) noise += amplitude * Value(lattice, u * frequency, v * frequency);
            // Nothing within a tenth of the quad's edge, so the layer's square never shows.
            float border = Math.Clamp(Math.Min(Math.Min(u, 1 - u), Math.Min(v, 1 - v)) * 10, 0, 1);
            float density = Math.Clamp((cover * (0.2f + 1.6f * noise) - 0.3f) * 2.2f, 0, 1) * border;
            int k = 4 * (x + y * Side);
            pixels[k] = pixels[k + 1] = pixels[k + 2] = 255;
            pixels[k + 3] = (byte)MathF.Round(density * 255);
        }
        return new Texture("Clouds", Side, Side, pixels);
    }

    private static float Value(float[] lattice, float x, float y)
    {
        int x0 = (int)MathF.Floor(x), y0 = (int)MathF.Floor(y);
        float fx = x - x0, fy = y - y0;
        fx = fx * fx * (3 - 2 * fx);
        fy = fy * fy * (3 - 2 * fy);
        float At(int i, int j) => lattice[(i & 15) + 16 * (j & 15)];
        float top = At(x0, y0) + (At(x0 + 1, y0) - At(x0, y0)) * fx;
        float bottom = At(x0, y0 + 1) + (At(x0 + 1, y0 + 1) - At(x0, y0 + 1)) * fx;
        return top + (bottom - top) * fy;
    }
}
