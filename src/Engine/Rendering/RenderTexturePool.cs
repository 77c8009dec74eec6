namespace Engine;

/// <summary>
/// The temporary render textures: taken and returned within a frame, reused by size, depth and format.
/// The frame's plan lists each take and return so tests can see every temporary came back; textures
/// idle for <see cref="IdleFrames"/> frames are destroyed (and with that, freed on the GPU).
/// </summary>
internal static class RenderTexturePool
{
    internal const int IdleFrames = 60;
    private static readonly List<RenderTexture> Free = new();
    internal static readonly List<RenderTexture> Lent = new();

    /// <summary>Takes and returns since the plan last cleared them, in order (true for a take).</summary>
    internal static readonly List<(RenderTexture Texture, bool Taken)> Journal = new();

    internal static RenderTexture Take(int width, int height, int depthBits, TextureFormat format)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        int depth = depthBits > 0 ? 24 : 0;
        RenderTexture? found = null;
        for (int i = 0; i < Free.Count; i++)
        {
            var t = Free[i];
            if (t.Width == width && t.Height == height && t.DepthBits == depth && t.Format == format && !t.IsDestroyed)
            {
                found = t;
                Free.RemoveAt(i);
                break;
            }
        }
        found ??= new RenderTexture(width, height, depth, format, "TempBuffer") { IsTemporary = true };
        found.IsTemporaryInUse = true;
        Lent.Add(found);
        Journal.Add((found, true));
        return found;
    }

    internal static void Return(RenderTexture? texture)
    {
        if (texture is null) return;
        if (!texture.IsTemporary || !texture.IsTemporaryInUse)
        {
            Log.Warning($"Render texture '{texture.Name}' was given back to the temporary pool but was not lent by it.");
            return;
        }
        texture.IsTemporaryInUse = false;
        texture.ReleasedFrame = Time.FrameCount;
        Lent.Remove(texture);
        Free.Add(texture);
        Journal.Add((texture, false));
    }

    /// <summary>Destroys free temporaries that have idled, so their GPU side is freed.</summary>
    internal static void DropIdle(int frame)
    {
        for (int i = Free.Count - 1; i >= 0; i--)
            if (frame - Free[i].ReleasedFrame > IdleFrames || Free[i].IsDestroyed)
            {
                var t = Free[i];
                Free.RemoveAt(i);
                if (!t.IsDestroyed) EngineObject.DestroyImmediate(t);
            }
    }

    internal static int FreeCount => Free.Count;

    internal static void Reset()
    {
        Free.Clear();
        Lent.Clear();
        Journal.Clear();
    }
}
