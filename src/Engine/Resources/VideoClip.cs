using System.Text.Json;

namespace Engine;

/// <summary>
/// A video's description: where its file is and its size, rate and length. Loaded from ".video.json":
/// <code>{ "url": "Video/intro.mp4", "width": 1280, "height": 720, "frameRate": 30, "frameCount": 900 }</code>
/// Nothing here plays video; the data is what the game reads of a clip.
/// </summary>
public sealed class VideoClip : Asset
{
    public VideoClip(string path, string url, int width, int height, double frameRate, long frameCount) : base(path)
    {
        OriginalPath = url;
        Width = Math.Max(0, width);
        Height = Math.Max(0, height);
        FrameRate = double.IsFinite(frameRate) && frameRate > 0 ? frameRate : 0;
        FrameCount = Math.Max(0, frameCount);
    }

    /// <summary>The video file, as the description names it.</summary>
    public string OriginalPath { get; }
    public int Width { get; }
    public int Height { get; }
    public double FrameRate { get; }
    public long FrameCount { get; }

    /// <summary>Seconds: frames over rate (0 without a rate).</summary>
    public double Length => FrameRate > 0 ? FrameCount / FrameRate : 0;

    internal static VideoClip? FromJson(string path, byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var r = doc.RootElement;
            return new VideoClip(path, r.TryGetProperty("url", out var u) ? u.GetString() ?? "" : "",
                r.TryGetProperty("width", out var w) ? w.GetInt32() : 0, r.TryGetProperty("height", out var h) ? h.GetInt32() : 0,
                r.TryGetProperty("frameRate", out var f) ? f.GetDouble() : 0, r.TryGetProperty("frameCount", out var c) ? c.GetInt64() : 0);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Error($"Video clip '{path}' could not be read: {e.Message}");
            return null;
        }
    }
}
