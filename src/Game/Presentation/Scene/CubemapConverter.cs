using Engine;

/// <summary>
/// A tool: turns a cube map laid out as a horizontal cross (4 x 3 faces; the middle row -X, +Z, +X,
/// -Z from the left, +Y above +Z and -Y below it) into an equirectangular PNG image. Rows here count
/// from the bottom of the image, as texture coordinates do; textures store theirs from the top.
/// </summary>
public static class CubemapConverter
{
    public static byte[] ConvertToEquirectangular(Texture sourceTexture, int outputWidth, int outputHeight)
    {
        ArgumentNullException.ThrowIfNull(sourceTexture);
        ArgumentOutOfRangeException.ThrowIfLessThan(outputWidth, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(outputHeight, 1);
        int a = sourceTexture.Width / 4, c = sourceTexture.Height / 3;
        int sourceTop = sourceTexture.Height - 1;
        var output = new Texture("Equirectangular", outputWidth, outputHeight);
        const float Pi = 3.1415927f;
        for (int y = 0; y < outputHeight; y++)
            for (int x = 0; x < outputWidth; x++)
            {
                float theta = (1f - (float)y / outputHeight) * Pi;
                float phi = (float)x / outputWidth * 2f * Pi;
                float dx = -MathF.Sin(theta) * MathF.Sin(phi), dy = MathF.Cos(theta), dz = -MathF.Sin(theta) * MathF.Cos(phi);
                float m = MathF.Max(MathF.Abs(dx), MathF.Max(MathF.Abs(dy), MathF.Abs(dz)));
                float X = dx / m, Y = dy / m, Z = dz / m;
                float u = (X + 1) / 2, v = (Y + 1) / 2, w = (Z + 1) / 2;
                int column, row;
                if (X == 1) (column, row) = (2 * a + Math.Abs((int)((w - 1) * a)), c + (int)(v * c));
                else if (X == -1) (column, row) = ((int)(w * a), c + (int)(v * c));
                else if (Y == 1) (column, row) = (a + (int)(u * a), 2 * c + Math.Abs((int)((w - 1) * c)));
                else if (Y == -1) (column, row) = (a + (int)(u * a), (int)(w * c));
                else if (Z == 1) (column, row) = (a + (int)(u * a), c + (int)(v * c));
                else if (Z == -1) (column, row) = (3 * a + Math.Abs((int)((u - 1) * a)), c + (int)(v * c));
                else
                {
                    Log.Warning("Unknown face, something went wrong");
                    (column, row) = (0, 0);
                }
                output.SetPixel(x, outputHeight - 1 - y, sourceTexture.GetPixel(column, sourceTop - row));
            }
        output.Apply();
        var png = output.EncodeToPNG();
        EngineObject.DestroyImmediate(output);
        return png;
    }
}
