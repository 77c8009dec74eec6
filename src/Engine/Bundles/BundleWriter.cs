using System.Buffers.Binary;
using System.Text;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Writes bundle files in the format <see cref="AssetBundle"/> reads: the ContentBuilder and test
/// fixtures both build bundles with it. Add entries, then <see cref="ToBytes"/> or <see cref="Save"/>.
/// Adding an entry of a kind and name already added is a programming error.
/// </summary>
public sealed class BundleWriter
{
    private readonly List<(BundleEntryKind Kind, string Name, byte[] Payload)> _entries = new();

    public BundleWriter(string bundleName)
    {
        ArgumentException.ThrowIfNullOrEmpty(bundleName);
        if (Encoding.UTF8.GetByteCount(bundleName) > ushort.MaxValue) throw new ArgumentException("The bundle name is too long.", nameof(bundleName));
        BundleName = bundleName;
    }

    public string BundleName { get; }

    public int EntryCount => _entries.Count;

    public BundleWriter AddText(string name, byte[] bytes) => Add(BundleEntryKind.Text, name, (byte[])bytes.Clone());

    public BundleWriter AddText(string name, string text) => Add(BundleEntryKind.Text, name, Encoding.UTF8.GetBytes(text));

    /// <summary>A template in the JSON template format; its asset references name entries of this bundle, of its dependencies, or built-in resources.</summary>
    public BundleWriter AddTemplate(string name, string json) => Add(BundleEntryKind.Template, name, Encoding.UTF8.GetBytes(json));

    /// <summary>A material; <paramref name="textureName"/> names a texture entry of this bundle or of one it depends on.</summary>
    public BundleWriter AddMaterial(string name, Color color, string? textureName = null, string shader = Material.DefaultShader) =>
        Add(BundleEntryKind.Material, name, JsonSerializer.SerializeToUtf8Bytes(new { shader, color = color.ToHex(), texture = textureName }));

    /// <summary>A shader file's text; refused (ArgumentException with every problem) when it does not parse.</summary>
    public BundleWriter AddShader(string name, string text)
    {
        if (ShaderParser.Parse(name, text, out var errors) is null) throw new ArgumentException(string.Join("; ", errors));
        return Add(BundleEntryKind.Shader, name, Encoding.UTF8.GetBytes(text));
    }

    /// <summary>A mesh file's JSON (see <see cref="MeshFile"/>); refused when it does not read.</summary>
    public BundleWriter AddMesh(string name, string json)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(json);
        if (MeshFile.FromJson(name, bytes) is null) throw new ArgumentException($"mesh '{name}' could not be read (see the message before)");
        return Add(BundleEntryKind.Mesh, name, bytes);
    }

    /// <summary>A texture of RGBA pixels, row 0 at the top.</summary>
    public BundleWriter AddTexture(string name, int width, int height, byte[] rgba) =>
        Add(BundleEntryKind.Texture, name, Pixels(width, height, rgba, ReadOnlySpan<byte>.Empty));

    /// <summary>A sprite asset of its own: the whole of an RGBA image.</summary>
    public BundleWriter AddSprite(string name, int width, int height, byte[] rgba) =>
        Add(BundleEntryKind.Sprite, name, Pixels(width, height, rgba, ReadOnlySpan<byte>.Empty));

    /// <summary>An atlas: one RGBA image and named rectangles of it, in pixels from the top-left corner.</summary>
    public BundleWriter AddAtlas(string name, int width, int height, byte[] rgba, IEnumerable<(string Name, Rect Rect)> sprites)
    {
        var list = sprites.ToList();
        if (list.Count > ushort.MaxValue) throw new ArgumentException("An atlas holds at most 65535 sprites.", nameof(sprites));
        using var table = new MemoryStream();
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt16LittleEndian(b, (ushort)list.Count);
        table.Write(b[..2]);
        foreach (var (spriteName, r) in list)
        {
            WriteString(table, spriteName);
            foreach (float f in new[] { r.X, r.Y, r.Width, r.Height })
            {
                BinaryPrimitives.WriteSingleLittleEndian(b, f);
                table.Write(b);
            }
        }
        return Add(BundleEntryKind.SpriteAtlas, name, Pixels(width, height, rgba, table.ToArray()));
    }

    /// <summary>An animation clip, animator controller, cubemap or video clip described in its JSON form (as its resource file holds it).</summary>
    public BundleWriter AddDescribed(string name, string type, byte[] json) => type switch
    {
        "AnimationClip" => Add(BundleEntryKind.AnimationClip, name, (byte[])json.Clone()),
        "AnimatorController" => Add(BundleEntryKind.AnimatorController, name, (byte[])json.Clone()),
        "Cubemap" => Add(BundleEntryKind.Cubemap, name, (byte[])json.Clone()),
        "VideoClip" => Add(BundleEntryKind.VideoClip, name, (byte[])json.Clone()),
        _ => throw new ArgumentException($"'{type}' is not AnimationClip, AnimatorController, Cubemap or VideoClip."),
    };

    /// <summary>The payload of an audio clip entry, which is also the content of a built-in ".clip" resource.</summary>
    public static byte[] EncodeAudioClip(int frequency, int channels, short[] samples)
    {
        if (frequency <= 0 || channels <= 0 || channels > ushort.MaxValue || samples.Length % channels != 0)
            throw new ArgumentException("The clip's rate, channels or sample count is not valid.");
        var payload = new byte[6 + samples.Length * 2];
        BinaryPrimitives.WriteUInt32LittleEndian(payload, (uint)frequency);
        BinaryPrimitives.WriteUInt16LittleEndian(payload.AsSpan(4), (ushort)channels);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(payload.AsSpan(6 + i * 2), samples[i]);
        return payload;
    }

    /// <summary>A sound of interleaved 16-bit samples.</summary>
    public BundleWriter AddAudioClip(string name, int frequency, int channels, short[] samples)
    {
        return Add(BundleEntryKind.AudioClip, name, EncodeAudioClip(frequency, channels, samples));
    }

    /// <summary>
    /// The manifest object "AssetBundleManifest" for a build's bundles, each with its variant ("" for
    /// none) and the bundles its definition names. Every bundle's full list of dependencies is worked out
    /// here. False, with the reason, when a dependency names no bundle of the list or the bundles depend
    /// on each other in a circle.
    /// </summary>
    public bool AddManifest(IEnumerable<BundleDefinition> bundles, out string error)
    {
        var resolved = BundleDependencyGraph.Resolve(bundles.ToList(), out error);
        if (resolved is null) return false;
        Add(BundleEntryKind.Manifest, BundleManifest.ObjectName, BundleManifest.Serialize(resolved));
        return true;
    }

    /// <summary>Decodes a PNG image into RGBA, rows from the top; null with the reason when it can not.</summary>
    public static (int Width, int Height, byte[] Rgba)? DecodePng(byte[] png, out string error) => ImageDecoder.DecodePng(png, out error);

    /// <summary>The bundle file's bytes.</summary>
    public byte[] ToBytes()
    {
        using var file = new MemoryStream();
        file.Write(BundleFile.Magic);
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt16LittleEndian(b, BundleFile.Version);
        file.Write(b[..2]);
        file.Write([0, 0]);
        WriteString(file, BundleName);
        BinaryPrimitives.WriteUInt32LittleEndian(b, (uint)_entries.Count);
        file.Write(b);
        foreach (var (kind, name, payload) in _entries)
        {
            file.WriteByte((byte)kind);
            WriteString(file, name);
            BinaryPrimitives.WriteUInt32LittleEndian(b, (uint)payload.Length);
            file.Write(b);
        }
        foreach (var e in _entries) file.Write(e.Payload);
        return file.ToArray();
    }

    /// <summary>Writes the bundle file, creating its folder.</summary>
    public void Save(string path)
    {
        string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, ToBytes());
    }

    private BundleWriter Add(BundleEntryKind kind, string name, byte[] payload)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        if (Encoding.UTF8.GetByteCount(name) > ushort.MaxValue) throw new ArgumentException("The entry name is too long.", nameof(name));
        if (_entries.Exists(e => e.Kind == kind && e.Name == name))
            throw new ArgumentException($"Bundle '{BundleName}' already has a {kind} entry named '{name}'.", nameof(name));
        _entries.Add((kind, name, payload));
        return this;
    }

    private static byte[] Pixels(int width, int height, byte[] rgba, ReadOnlySpan<byte> header)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || (long)width * height * 4 != rgba.Length)
            throw new ArgumentException($"A {width}x{height} image needs {(long)width * height * 4} bytes of RGBA, not {rgba.Length}.");
        var payload = new byte[8 + header.Length + rgba.Length];
        BinaryPrimitives.WriteUInt32LittleEndian(payload, (uint)width);
        BinaryPrimitives.WriteUInt32LittleEndian(payload.AsSpan(4), (uint)height);
        header.CopyTo(payload.AsSpan(8));
        rgba.CopyTo(payload.AsSpan(8 + header.Length));
        return payload;
    }

    private static void WriteString(Stream s, string text)
    {
        var bytes = Encoding.UTF8.GetBytes(text);
        Span<byte> n = stackalloc byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(n, (ushort)bytes.Length);
        s.Write(n);
        s.Write(bytes);
    }
}
