using System.Text.Json;

namespace Engine;

public enum CubemapFace { PositiveX, NegativeX, PositiveY, NegativeY, PositiveZ, NegativeZ }

/// <summary>
/// Six square faces of one size, for skies and reflections. Loaded from ".cubemap.json", which names
/// the face textures by resource path in the order +x, -x, +y, -y, +z, -z:
/// <code>{ "faces": [ "Sky/px", "Sky/nx", "Sky/py", "Sky/ny", "Sky/pz", "Sky/nz" ] }</code>
/// A face that can not be found is left empty (with a warning). A camera's or the scene's sky
/// (<see cref="Camera.Skybox"/>, <see cref="RenderSettings.Skybox"/>) draws it.
/// </summary>
public sealed class Cubemap : Asset
{
    private readonly Texture?[] _faces = new Texture?[6];

    public Cubemap(string path, int width) : base(path) => Width = Math.Max(1, width);

    /// <summary>Edge length of every face in pixels.</summary>
    public int Width { get; }

    public Texture? GetFace(CubemapFace face) => _faces[(int)face];

    public void SetFace(CubemapFace face, Texture? texture) => _faces[(int)face] = texture;

    private Texture? _strip;
    private long _stripStamp = -1;

    /// <summary>
    /// The six faces side by side in one texture (+x, -x, +y, -y, +z, -z from the left, each Width
    /// square), which is how the sky is drawn; a missing face is black. Made again when a face changes.
    /// </summary>
    internal Texture SkyStrip()
    {
        long stamp = 17;
        foreach (var face in _faces) stamp = stamp * 31 + (face is { IsDestroyed: false } f ? f.InstanceId * 7919L + f.Version : 0);
        if (_strip is not null && stamp == _stripStamp) return _strip;
        int w = Width, stride = 6 * w * 4;
        var rgba = new byte[stride * w];
        for (int i = 0; i < 6; i++)
        {
            if (_faces[i] is not { IsDestroyed: false } face || face.Width != w || face.Height != w) continue;
            var pixels = face.GetPixels32();
            if (pixels.Length != w * w * 4) continue;
            for (int y = 0; y < w; y++) Buffer.BlockCopy(pixels, y * w * 4, rgba, y * stride + i * w * 4, w * 4);
        }
        _strip = new Texture(Path + " (sky)", 6 * w, w, rgba) { WrapMode = TextureWrapMode.Clamp };
        _stripStamp = stamp;
        return _strip;
    }

    internal static Cubemap? FromJson(string path, byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes);
            var faces = doc.RootElement.GetProperty("faces");
            if (faces.GetArrayLength() != 6)
            {
                Log.Error($"Cubemap '{path}' must name six faces.");
                return null;
            }
            var textures = new Texture?[6];
            for (int i = 0; i < 6; i++)
            {
                string face = faces[i].GetString() ?? "";
                textures[i] = face.Length == 0 ? null : Resources.Find(face, typeof(Texture)) as Texture;
                if (textures[i] is null) Log.Warning($"Cubemap '{path}': face texture '{face}' was not found.");
            }
            int width = textures.FirstOrDefault(t => t is not null)?.Width ?? 1;
            if (textures.Any(t => t is not null && (t.Width != width || t.Height != width)))
            {
                Log.Error($"Cubemap '{path}': the faces must be square and all of one size.");
                return null;
            }
            var cube = new Cubemap(path, width);
            for (int i = 0; i < 6; i++) cube._faces[i] = textures[i];
            return cube;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Error($"Cubemap '{path}' could not be read: {e.Message}");
            return null;
        }
    }
}
