using Engine;

/// <summary>The settling rule the two paged scroll views share.</summary>
internal static class PageSnap
{
    /// <summary>
    /// The page whose position is nearest to where the drag is thrown: the end position moved on by
    /// the drag's own length times the sensitivity, within [0, 1]; the lower page on a tie; -1 with no pages.
    /// </summary>
    public static int Nearest(List<float> positions, float start, float end, float sensitivity)
    {
        float q = Math.Clamp(end + (end - start) * sensitivity, 0f, 1f);
        int best = -1;
        float bestDistance = float.MaxValue;
        for (int i = 0; i < positions.Count; i++)
        {
            float d = MathF.Abs(positions[i] - q);
            if (d < bestDistance) { best = i; bestDistance = d; }
        }
        return best;
    }

    /// <summary>One frame of the glide to the target page; true once it has arrived.</summary>
    public static bool Approach(ScrollRect rect, float target, ref float startTime, float smooting, float dt)
    {
        startTime += dt;
        float t = startTime * smooting;
        float p = rect.HorizontalNormalizedPosition;
        rect.HorizontalNormalizedPosition = p + (target - p) * Math.Clamp(t, 0f, 1f);
        return t >= 1;
    }
}
