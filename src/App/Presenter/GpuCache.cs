using System.Runtime.InteropServices;
using Raylib_cs;
using EngineMesh = Engine.Mesh;
using EngineTexture = Engine.Texture;
using RenderTexture = Engine.RenderTexture;

namespace App.Presenter;

/// <summary>
/// The one owner of every GPU handle the presenter makes for engine assets, keyed by the asset object
/// itself: textures, meshes (one GL mesh per sub-mesh), render targets and the sun's shadow map. A
/// handle is made on first use, made again when the asset's version rises, freed when the asset is
/// destroyed (checked once a frame), and all are freed by <see cref="Dispose"/> before the window
/// closes. Only ever touched on the window thread, never from a finalizer.
/// </summary>
internal sealed unsafe class GpuCache : IDisposable
{
    private sealed class TextureEntry
    {
        public Texture2D Handle;
        public int Version;
        public Engine.TextureWrapMode Wrap;
        public Engine.FilterMode Filter;
    }

    private sealed class MeshEntry
    {
        public Raylib_cs.Mesh[] Parts = [];
        public int Version;

        // For a mesh drawn with a renderer's additional streams: the mesh whose geometry it carries.
        public EngineMesh? Source;
        public int SourceVersion;
    }

    /// <summary>A framebuffer with a colour texture and, when asked for, a depth texture shaders can read.</summary>
    internal sealed class Target
    {
        public uint Framebuffer;
        public Texture2D Color;
        public Texture2D Depth;
        public int Width, Height;
        public Engine.TextureWrapMode Wrap;
        public Engine.FilterMode Filter;
    }

    private readonly Dictionary<EngineTexture, TextureEntry> _textures = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineMesh, MeshEntry> _meshes = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<EngineMesh, MeshEntry> _streamed = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<RenderTexture, Target> _targets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(RenderTexture Color, RenderTexture Depth), uint> _shared = new();
    private readonly HashSet<EngineMesh> _refused = new(ReferenceEqualityComparer.Instance);
    private Target? _shadowMap;
    private Texture2D _white;
    private byte[] _scratch = [];

    public int TextureCount => _textures.Count;
    public int MeshCount => _meshes.Count + _streamed.Count;
    public int TargetCount => _targets.Count;

    /// <summary>A 1x1 white texture, bound where a shader samples a texture nothing set.</summary>
    public Texture2D White
    {
        get
        {
            if (_white.Id != 0) return _white;
            byte[] px = [255, 255, 255, 255];
            fixed (byte* p = px) _white = MakeTexture(p, 1, 1, PixelFormat.UncompressedR8G8B8A8);
            return _white;
        }
    }

    /// <summary>The GPU texture of an engine texture (a render texture's colour), uploaded or refreshed as needed.</summary>
    public Texture2D Texture(EngineTexture texture)
    {
        if (texture is RenderTexture rt)
        {
            var target = RenderTarget(rt);
            if (rt.Format == Engine.TextureFormat.Depth) return target.Depth;
            if (target.Wrap != rt.WrapMode || target.Filter != rt.FilterMode) ApplySampling(rt, target);
            return target.Color;
        }
        if (_textures.TryGetValue(texture, out var entry))
        {
            if (entry.Version != texture.Version) Refresh(texture, entry);
            if (entry.Wrap != texture.WrapMode || entry.Filter != texture.FilterMode) ApplySampling(texture, entry);
            return entry.Handle;
        }
        entry = new TextureEntry { Version = texture.Version };
        entry.Handle = Upload(texture);
        ApplySampling(texture, entry);
        _textures[texture] = entry;
        return entry.Handle;
    }

    /// <summary>The GL meshes of an engine mesh, one per sub-mesh; empty when it can not be drawn.</summary>
    public Raylib_cs.Mesh[] Mesh(EngineMesh mesh)
    {
        if (_meshes.TryGetValue(mesh, out var entry))
        {
            if (entry.Version == mesh.Version) return entry.Parts;
            Free(entry);
            _meshes.Remove(mesh);
        }
        entry = new MeshEntry { Version = mesh.Version, Parts = Upload(mesh, null) };
        _meshes[mesh] = entry;
        return entry.Parts;
    }

    /// <summary>
    /// The GL meshes of a mesh drawn with a renderer's additional vertex streams: the mesh's geometry
    /// with each channel the streams hold for every vertex (colours, second uv set) in place of the
    /// mesh's own. Kept per stream mesh, since each painted renderer has its own; made again when either
    /// mesh changes. Without streams, or with streams of another vertex count, the mesh's own.
    /// </summary>
    public Raylib_cs.Mesh[] Mesh(EngineMesh mesh, EngineMesh? streams)
    {
        if (streams is null || streams.IsDestroyed || streams.VertexCount != mesh.VertexCount) return Mesh(mesh);
        if (_streamed.TryGetValue(streams, out var entry))
        {
            if (entry.Version == streams.Version && ReferenceEquals(entry.Source, mesh) && entry.SourceVersion == mesh.Version) return entry.Parts;
            Free(entry);
            _streamed.Remove(streams);
        }
        entry = new MeshEntry { Version = streams.Version, Source = mesh, SourceVersion = mesh.Version, Parts = Upload(mesh, streams) };
        _streamed[streams] = entry;
        return entry.Parts;
    }

    /// <summary>
    /// The colour of a render texture as drawn so far: RGBA bytes, rows from the top (the GPU keeps them
    /// from the bottom); null when it has never been drawn into or is not RGBA32.
    /// </summary>
    public unsafe byte[]? ReadPixels(RenderTexture texture)
    {
        if (texture.Format != Engine.TextureFormat.RGBA32 || !_targets.TryGetValue(texture, out var target)) return null;
        // Vertices still batched may draw into the target: flush them before reading it.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromTexture(target.Color);
        try
        {
            if (image.Data == null) return null;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            Raylib.ImageFlipVertical(ref image);
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>The framebuffer of a render texture, made on first use.</summary>
    public Target RenderTarget(RenderTexture texture)
    {
        if (_targets.TryGetValue(texture, out var target)) return target;
        target = MakeTarget(texture.Width, texture.Height, color: true, texture.HasDepth,
            texture.Format == Engine.TextureFormat.RGBAHalf ? PixelFormat.UncompressedR16G16B16A16 : PixelFormat.UncompressedR8G8B8A8);
        // The driver's default for a new texture is nearest sampling: a picture read at another size (the
        // bloom's small levels, a camera's picture on a quad) would show its texels as square steps.
        ApplySampling(texture, target);
        _targets[texture] = target;
        return target;
    }

    /// <summary>
    /// A framebuffer drawing into one render texture's colour and another's depth (cameras sharing
    /// buffers), made on first use and freed when either texture dies.
    /// </summary>
    public Target SharedTarget(RenderTexture color, RenderTexture depth)
    {
        var c = RenderTarget(color);
        var d = RenderTarget(depth);
        if (!_shared.TryGetValue((color, depth), out uint fbo))
        {
            fbo = Rlgl.LoadFramebuffer();
            Rlgl.EnableFramebuffer(fbo);
            Rlgl.FramebufferAttach(fbo, c.Color.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
            Rlgl.FramebufferAttach(fbo, d.Depth.Id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
            if (!Rlgl.FramebufferComplete(fbo))
                Engine.Log.Error($"Render textures '{color.Name}' and '{depth.Name}' can not be drawn into together by the driver.");
            Rlgl.DisableFramebuffer();
            _shared[(color, depth)] = fbo;
        }
        return new Target { Framebuffer = fbo, Color = c.Color, Depth = d.Depth, Width = c.Width, Height = c.Height };
    }

    /// <summary>The sun's depth-only shadow map at a resolution (made again when it changes).</summary>
    public Target ShadowMap(int resolution)
    {
        if (_shadowMap is { } s && s.Width == resolution) return s;
        if (_shadowMap is not null) Free(_shadowMap);
        // A colour attachment too: GL 3.3 calls a framebuffer without one incomplete unless its draw buffer is unset.
        _shadowMap = MakeTarget(resolution, resolution, color: true, depth: true, PixelFormat.UncompressedR8G8B8A8);
        return _shadowMap;
    }

    /// <summary>Frees what belongs to destroyed assets.</summary>
    public void Sweep()
    {
        List<(RenderTexture, RenderTexture)>? dead = null;
        foreach (var key in _shared.Keys)
            if (key.Color.IsDestroyed || key.Depth.IsDestroyed) (dead ??= new()).Add(key);
        if (dead is not null)
            foreach (var key in dead)
            {
                UnloadShared(_shared[key]);
                _shared.Remove(key);
            }
        Sweep(_textures, e => Rlgl.UnloadTexture(e.Handle.Id));
        Sweep(_meshes, Free);
        Sweep(_streamed, Free);
        List<EngineMesh>? orphans = null;
        foreach (var (streams, entry) in _streamed)
            if (entry.Source is { IsDestroyed: true }) (orphans ??= new()).Add(streams);
        if (orphans is not null)
            foreach (var streams in orphans)
            {
                Free(_streamed[streams]);
                _streamed.Remove(streams);
            }
        Sweep(_targets, Free);
        _refused.RemoveWhere(m => m.IsDestroyed);
    }

    public void Dispose()
    {
        foreach (var e in _textures.Values) Rlgl.UnloadTexture(e.Handle.Id);
        foreach (var e in _meshes.Values) Free(e);
        foreach (var e in _streamed.Values) Free(e);
        _streamed.Clear();
        foreach (var fbo in _shared.Values) UnloadShared(fbo);
        _shared.Clear();
        foreach (var t in _targets.Values) Free(t);
        _textures.Clear();
        _meshes.Clear();
        _targets.Clear();
        if (_shadowMap is not null) Free(_shadowMap);
        _shadowMap = null;
        if (_white.Id != 0) Rlgl.UnloadTexture(_white.Id);
        _white = default;
    }

    private static void Sweep<TAsset, TEntry>(Dictionary<TAsset, TEntry> entries, Action<TEntry> free) where TAsset : Engine.EngineObject
    {
        List<TAsset>? dead = null;
        foreach (var key in entries.Keys)
            if (key.IsDestroyed) (dead ??= new()).Add(key);
        if (dead is null) return;
        foreach (var key in dead)
        {
            free(entries[key]);
            entries.Remove(key);
        }
    }

    private Texture2D Upload(EngineTexture texture)
    {
        bool half = texture.Format == Engine.TextureFormat.RGBAHalf;
        var format = half ? PixelFormat.UncompressedR16G16B16A16 : PixelFormat.UncompressedR8G8B8A8;
        fixed (byte* p = Flipped(texture)) return MakeTexture(p, texture.Width, texture.Height, format);
    }

    private void Refresh(EngineTexture texture, TextureEntry entry)
    {
        entry.Version = texture.Version;
        fixed (byte* p = Flipped(texture)) Raylib.UpdateTexture(entry.Handle, p);
        if (entry.Filter == Engine.FilterMode.Trilinear) Raylib.GenTextureMipmaps(ref entry.Handle);
    }

    private static void ApplySampling(EngineTexture texture, TextureEntry entry)
    {
        entry.Wrap = texture.WrapMode;
        entry.Filter = texture.FilterMode;
        if (texture.FilterMode == Engine.FilterMode.Trilinear && entry.Handle.Mipmaps <= 1) Raylib.GenTextureMipmaps(ref entry.Handle);
        SetSampling(entry.Handle, texture, texture.FilterMode);
    }

    // A render target's colour is drawn into every frame, so it keeps no mipmaps: trilinear samples as bilinear.
    private static void ApplySampling(RenderTexture texture, Target target)
    {
        target.Wrap = texture.WrapMode;
        target.Filter = texture.FilterMode;
        if (target.Color.Id != 0)
            SetSampling(target.Color, texture, texture.FilterMode == Engine.FilterMode.Point ? Engine.FilterMode.Point : Engine.FilterMode.Bilinear);
    }

    private static void SetSampling(Texture2D handle, EngineTexture texture, Engine.FilterMode filter)
    {
        Raylib.SetTextureFilter(handle, filter switch
        {
            Engine.FilterMode.Point => TextureFilter.Point,
            Engine.FilterMode.Trilinear => TextureFilter.Trilinear,
            _ => TextureFilter.Bilinear,
        });
        Raylib.SetTextureWrap(handle, texture.WrapMode switch
        {
            Engine.TextureWrapMode.Clamp => TextureWrap.Clamp,
            Engine.TextureWrapMode.Mirror => TextureWrap.MirrorRepeat,
            _ => TextureWrap.Repeat,
        });
    }

    // Engine rows count from the top as in the image file; GL's first row is the bottom one, so the
    // rows are flipped here, once, and uv (0, 0) samples the bottom-left texel.
    private byte[] Flipped(EngineTexture texture)
    {
        bool half = texture.Format == Engine.TextureFormat.RGBAHalf;
        ReadOnlySpan<byte> source = half ? MemoryMarshal.AsBytes(texture.HalfPixels) : texture.Pixels;
        int row = texture.Width * (half ? 8 : 4);
        if (_scratch.Length < source.Length) _scratch = new byte[source.Length];
        if (source.Length < row * texture.Height) { Array.Clear(_scratch); return _scratch; }
        for (int y = 0; y < texture.Height; y++)
            source.Slice((texture.Height - 1 - y) * row, row).CopyTo(_scratch.AsSpan(y * row, row));
        return _scratch;
    }

    private static Texture2D MakeTexture(byte* pixels, int width, int height, PixelFormat format)
    {
        uint id = Rlgl.LoadTexture(pixels, width, height, format, 1);
        return new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = format };
    }

    private Raylib_cs.Mesh[] Upload(EngineMesh mesh, EngineMesh? streams)
    {
        int n = mesh.VertexCount;
        if (n == 0) return [];
        if (n > ushort.MaxValue + 1)
        {
            if (_refused.Add(mesh))
                Engine.Log.Error($"Mesh '{mesh.Name}' has {n} vertices; meshes of more than 65536 are not drawn.");
            return [];
        }
        var parts = new List<Raylib_cs.Mesh>(mesh.SubMeshCount);
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var triangles = mesh.GetTriangles(s);
            var gl = new Raylib_cs.Mesh { VertexCount = n, TriangleCount = triangles.Length / 3 };
            if (gl.TriangleCount == 0) { parts.Add(default); continue; }
            gl.Vertices = Alloc<float>(n * 3);
            gl.Normals = Alloc<float>(n * 3);
            gl.TexCoords = Alloc<float>(n * 2);
            gl.Colors = Alloc<byte>(n * 4);
            var v = mesh.Vertices;
            var normals = mesh.Normals;
            var uv = mesh.Uv;
            var colors = streams is { } painted && painted.Colors.Length == n ? painted.Colors : mesh.Colors;
            var uv2 = streams is { } second && second.Uv2.Length == n ? second.Uv2 : mesh.Uv2;
            for (int i = 0; i < n; i++)
            {
                gl.Vertices[i * 3] = v[i].X; gl.Vertices[i * 3 + 1] = v[i].Y; gl.Vertices[i * 3 + 2] = v[i].Z;
                var nn = normals.Length == n ? normals[i] : System.Numerics.Vector3.UnitY;
                gl.Normals[i * 3] = nn.X; gl.Normals[i * 3 + 1] = nn.Y; gl.Normals[i * 3 + 2] = nn.Z;
                var t = uv.Length == n ? uv[i] : default;
                gl.TexCoords[i * 2] = t.X; gl.TexCoords[i * 2 + 1] = t.Y;
                var (r, g, b, a) = colors.Length == n ? colors[i].ToBytes() : ((byte)255, (byte)255, (byte)255, (byte)255);
                gl.Colors[i * 4] = r; gl.Colors[i * 4 + 1] = g; gl.Colors[i * 4 + 2] = b; gl.Colors[i * 4 + 3] = a;
            }
            if (uv2.Length == n)
            {
                gl.TexCoords2 = Alloc<float>(n * 2);
                for (int i = 0; i < n; i++) { gl.TexCoords2[i * 2] = uv2[i].X; gl.TexCoords2[i * 2 + 1] = uv2[i].Y; }
            }
            if (mesh.Tangents.Length == n)
            {
                gl.Tangents = Alloc<float>(n * 4);
                for (int i = 0; i < n; i++)
                {
                    var t = mesh.Tangents[i];
                    gl.Tangents[i * 4] = t.X; gl.Tangents[i * 4 + 1] = t.Y; gl.Tangents[i * 4 + 2] = t.Z; gl.Tangents[i * 4 + 3] = t.W;
                }
            }
            gl.Indices = Alloc<ushort>(triangles.Length);
            for (int i = 0; i < triangles.Length; i++) gl.Indices[i] = (ushort)triangles[i];
            Raylib.UploadMesh(ref gl, false);
            parts.Add(gl);
        }
        return parts.ToArray();
    }

    private static T* Alloc<T>(int count) where T : unmanaged => (T*)Raylib.MemAlloc((uint)(count * sizeof(T)));

    private static void Free(MeshEntry entry)
    {
        foreach (var part in entry.Parts)
            if (part.VertexCount > 0 && part.TriangleCount > 0) Raylib.UnloadMesh(part);
        entry.Parts = [];
    }

    private static Target MakeTarget(int width, int height, bool color, bool depth, PixelFormat format)
    {
        var target = new Target { Width = width, Height = height, Framebuffer = Rlgl.LoadFramebuffer() };
        Rlgl.EnableFramebuffer(target.Framebuffer);
        if (color)
        {
            target.Color = MakeTexture(null, width, height, format);
            Rlgl.FramebufferAttach(target.Framebuffer, target.Color.Id, FramebufferAttachType.ColorChannel0, FramebufferAttachTextureType.Texture2D, 0);
        }
        if (depth)
        {
            uint id = Rlgl.LoadTextureDepth(width, height, false);
            target.Depth = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR32 };
            Rlgl.FramebufferAttach(target.Framebuffer, id, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        }
        if (!Rlgl.FramebufferComplete(target.Framebuffer))
            Engine.Log.Error($"A {width}x{height} render target could not be completed by the driver; what is drawn into it is lost.");
        Rlgl.DisableFramebuffer();
        return target;
    }

    // Only the framebuffer is the pair's own; raylib deletes an attached depth texture with its
    // framebuffer, so the borrowed depth is detached first.
    private static void UnloadShared(uint fbo)
    {
        Rlgl.EnableFramebuffer(fbo);
        Rlgl.FramebufferAttach(fbo, 0, FramebufferAttachType.Depth, FramebufferAttachTextureType.Texture2D, 0);
        Rlgl.DisableFramebuffer();
        Rlgl.UnloadFramebuffer(fbo);
    }

    private static void Free(Target target)
    {
        // Some raylib versions free the depth texture with the framebuffer; freeing a freed name again is harmless in GL.
        Rlgl.UnloadFramebuffer(target.Framebuffer);
        if (target.Color.Id != 0) Rlgl.UnloadTexture(target.Color.Id);
        if (target.Depth.Id != 0) Rlgl.UnloadTexture(target.Depth.Id);
    }
}
