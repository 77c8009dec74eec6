using System.Numerics;
using Engine;

/// <summary>
/// 2D vector math for the scripts on plain numbers (several results come back as out-parameters, which
/// Lua receives as further results), a debug line and a shared-random draw. Main thread only.
/// </summary>
public static class MathUtil
{
    public static Vector2 tempDirV2, tempV2a, tempV2b;
    public static Vector3 tempV3a, tempV3b;

    /// <summary>Kept for the scripts that name it; no operation reads it.</summary>
    public static readonly List<string> blockTypeList = new();

    /// <summary>A line from (startX, h, startZ) to (endX, h, endZ) in the development view for duration seconds.</summary>
    public static void DrawLine(float h, float startX, float startZ, float endX, float endZ, float duration, Color color)
    {
        tempV3a = new Vector3(startX, h, startZ);
        tempV3b = new Vector3(endX, h, endZ);
        DebugLines.Draw(tempV3a, tempV3b, color, duration);
    }

    /// <summary>An integer from the shared random source, min included, max excluded.</summary>
    public static int RangeByInt(int min, int max) => SharedRandom.RangeByInt(min, max);

    /// <summary>The direction scaled to length 1; (0, 0) when its length is 1e-5 or less.</summary>
    public static void GetDirection(float deltaX, float deltaY, out float dx, out float dy) => GetNormalizeV2(deltaX, deltaY, out dx, out dy);

    /// <summary>The vector scaled to length 1; (0, 0) when its length is 1e-5 or less.</summary>
    public static void GetNormalizeV2(float x, float y, out float normalizedX, out float normalizedY)
    {
        tempDirV2 = new Vector2(x, y);
        float length = tempDirV2.Length();
        tempDirV2 = length > 1e-5f ? tempDirV2 / length : Vector2.Zero;
        normalizedX = tempDirV2.X;
        normalizedY = tempDirV2.Y;
    }

    public static float GetMagnitude(float x, float y) => MathF.Sqrt(x * x + y * y);

    public static float GetDistanceV2(float x1, float y1, float x2, float y2)
    {
        tempV2a = new Vector2(x1, y1);
        tempV2b = new Vector2(x2, y2);
        return Vector2.Distance(tempV2a, tempV2b);
    }

    /// <summary>The unsigned angle in degrees (0 to 180) between the horizontal vectors; 0 when either is too short.</summary>
    public static float GetDeltaAngle(float fromX, float fromZ, float toX, float toZ)
    {
        tempV3a = new Vector3(fromX, 0, fromZ);
        tempV3b = new Vector3(toX, 0, toZ);
        float d = MathF.Sqrt(tempV3a.LengthSquared() * tempV3b.LengthSquared());
        if (d < 1e-15f) return 0;
        return MathF.Acos(Math.Clamp(Vector3.Dot(tempV3a, tempV3b) / d, -1f, 1f)) * 57.29578f;
    }

    /// <summary>Does nothing.</summary>
    public static void AddBlockTypeStr(string str) { }

    /// <summary>Does nothing.</summary>
    public static void WriteFile() { }
}
