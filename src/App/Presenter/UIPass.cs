using System.Numerics;
using Engine;
using Raylib_cs;
using EngineFont = Engine.Font;

namespace App.Presenter;

/// <summary>
/// Draws the frame's UI plan over every camera's picture, one draw per batch, and owns the glyph
/// atlas texture: glyphs the engine placed since the last upload are rasterised by raylib's font
/// loader into the engine's rectangles (raylib's metrics are never used to place anything), the
/// atlas is uploaded once, and a rebuilt atlas starts a fresh texture. Also lays out and draws the
/// text of labels and the immediate-mode GUI with the same generator and atlas.
/// </summary>
internal sealed unsafe class UIPass : IDisposable
{
    private readonly GpuCache _cache;
    private Texture2D _atlas;
    private byte[] _pixels = [];
    private int _generation = -1, _drawn, _width, _height;
    private GlyphAtlas? _source;
    private readonly TextGenerator _labels = new();

    private readonly UIMaterialDraw? _materials;

    public UIPass(GpuCache cache, ShaderLibrary? shaders = null)
    {
        _cache = cache;
        if (shaders is not null) _materials = new UIMaterialDraw(cache, shaders);
    }

    /// <summary>Glyph boxes raylib drew at another size than the engine placed (for the agreement check).</summary>
    public int MismatchedGlyphs { get; private set; }

    public void Draw(UIPlan plan, RenderPlan frame) => Draw(plan, frame, 0, plan.Batches.Count);

    /// <summary>Draws the batches from <paramref name="first"/> on (a run of canvases of one sorting key).</summary>
    public void Draw(UIPlan plan, RenderPlan frame, int first, int count)
    {
        if (count <= 0) return;
        SyncAtlas();
        int w = frame.Frame.ScreenWidth, h = frame.Frame.ScreenHeight;
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Camera? matrices = null;
        bool overlay = false;
        for (int b = first; b < first + count; b++)
        {
            var batch = plan.Batches[b];
            if (batch.Camera is { } cam ? !ReferenceEquals(cam, matrices) || overlay : !overlay)
            {
                Rlgl.DrawRenderBatchActive();
                Rlgl.MatrixMode(MatrixMode.Projection);
                Rlgl.LoadIdentity();
                if (batch.Camera is { } camera)
                {
                    var proj = camera.ProjectionMatrixFor((float)w / Math.Max(1, h));
                    Rlgl.SetMatrixProjection(Matrix4x4.Transpose(proj));
                    Rlgl.MatrixMode(MatrixMode.ModelView);
                    Rlgl.LoadIdentity();
                    Rlgl.SetMatrixModelView(Matrix4x4.Transpose(camera.WorldToCameraMatrix));
                    matrices = camera;
                    overlay = false;
                }
                else
                {
                    Rlgl.Ortho(0, w, 0, h, -10000, 10000);
                    Rlgl.MatrixMode(MatrixMode.ModelView);
                    Rlgl.LoadIdentity();
                    matrices = null;
                    overlay = true;
                }
            }
            if (batch.Clip is { } clip)
                Raylib.BeginScissorMode((int)MathF.Floor(clip.X), (int)MathF.Floor(h - clip.Y - clip.Height), (int)MathF.Ceiling(clip.Width), (int)MathF.Ceiling(clip.Height));
            if (_materials?.ShaderOf(batch.Material) is { } shader)
            {
                Rlgl.DrawRenderBatchActive();
                _materials.Draw(plan.Vertices, batch.Start, batch.Count, shader, batch.Material!, TextureFor(batch), frame.Frame.Time);
            }
            else DrawTriangles(plan.Vertices, batch.Start, batch.Count, TextureFor(batch), flipY: false, offset: Vector2.Zero, snapGlyphs: batch.GlyphAtlas && overlay);
            if (batch.Clip is not null) Raylib.EndScissorMode();
        }
        Rlgl.DrawRenderBatchActive();
        // Back to raylib's 2D screen matrices for the overlay that follows.
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, w, h, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// Draws one line of text with its top-left corner at a point in raylib's 2D screen space (y down),
    /// laid out by the engine's generator; false when no font is packaged.
    /// </summary>
    public bool DrawText(string text, Vector2 topLeft, int size, Engine.Color color, bool centred = false)
    {
        if (EngineFont.Default is not { } font) return false;
        var settings = TextGenerationSettings.For(font, size, new Vector2(0, 0));
        settings.Color = color;
        settings.RichText = false;
        settings.HorizontalOverflow = HorizontalWrapMode.Overflow;
        settings.VerticalOverflow = VerticalWrapMode.Overflow;
        settings.Pivot = new Vector2(0, 1);
        _labels.Populate(text, settings);
        SyncAtlas();
        var offset = topLeft;
        if (centred)
        {
            var r = _labels.RectExtents;
            offset -= new Vector2(r.Width / 2, r.Height / 2);
        }
        Rlgl.DisableBackfaceCulling();
        DrawTriangles(_labels.Verts, 0, _labels.Verts.Count, AtlasTexture(), flipY: true, offset, snapGlyphs: true);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableBackfaceCulling();
        return true;
    }

    private uint TextureFor(UIBatch batch)
    {
        if (batch.GlyphAtlas) return AtlasTexture();
        if (batch.Texture is { IsDestroyed: false } t) return _cache.Texture(t).Id;
        return _cache.White.Id;
    }

    private uint AtlasTexture() => _atlas.Id != 0 ? _atlas.Id : _cache.White.Id;

    private static void DrawTriangles(List<UIVertex> vertices, int start, int count, uint texture, bool flipY, Vector2 offset, bool snapGlyphs = false)
    {
        // One draw per batch: rlgl gives a new draw its default texture when the mode changes, so the
        // texture is named after the begin; its batch-limit flush keeps mode and texture.
        Rlgl.DrawRenderBatchActive();
        Rlgl.Begin(DrawMode.Triangles);
        Rlgl.SetTexture(texture);
        Vector2 shift = Vector2.Zero;
        for (int i = start; i + 2 < start + count; i += 3)
        {
            Rlgl.CheckRenderBatchLimit(3);
            if (snapGlyphs && (i - start) % 6 == 0) shift = GlyphSnap(vertices, i, start + count, flipY, offset);
            for (int k = 0; k < 3; k++)
            {
                var v = vertices[i + k];
                Rlgl.Color4ub(v.Color.R, v.Color.G, v.Color.B, v.Color.A);
                Rlgl.TexCoord2f(v.Uv0.X, v.Uv0.Y);
                Rlgl.Vertex3f(offset.X + v.Position.X + shift.X, (flipY ? offset.Y - v.Position.Y : offset.Y + v.Position.Y) + shift.Y, v.Position.Z);
            }
        }
        Rlgl.End();
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
    }

    // Glyphs are rasterised at the pixel size they are drawn at and sampled bilinearly; a glyph quad
    // moved onto whole screen pixels then samples each texel at its centre, as sharp as the raster
    // itself. A quad is six vertices in the order 0, 1, 2, 2, 3, 0 (what the text generator and the
    // mesh effects write); anything else in the stream is drawn where it lies.
    private static Vector2 GlyphSnap(List<UIVertex> vertices, int i, int end, bool flipY, Vector2 offset)
    {
        if (i + 6 > end) return Vector2.Zero;
        var p0 = vertices[i].Position;
        if (vertices[i + 3].Position != vertices[i + 2].Position || vertices[i + 5].Position != p0) return Vector2.Zero;
        float x = offset.X + p0.X, y = flipY ? offset.Y - p0.Y : offset.Y + p0.Y;
        return new Vector2(MathF.Round(x) - x, MathF.Round(y) - y);
    }

    // Rasterises the glyphs placed since the last upload; a new atlas generation starts from nothing.
    private void SyncAtlas()
    {
        var atlas = GlyphAtlas.Shared;
        if (!ReferenceEquals(atlas, _source) || atlas.Generation != _generation)
        {
            _source = atlas;
            _generation = atlas.Generation;
            _drawn = 0;
            if (_width != atlas.Width || _height != atlas.Height || _pixels.Length == 0)
            {
                _width = atlas.Width;
                _height = atlas.Height;
                _pixels = new byte[_width * _height * 4];
                if (_atlas.Id != 0) Raylib.UnloadTexture(_atlas);
                _atlas = default;
            }
            Array.Clear(_pixels);
            for (int y = 0; y < GlyphAtlas.WhiteSize; y++)
                for (int x = 0; x < GlyphAtlas.WhiteSize; x++) Put(x, y, 255);
        }
        var entries = atlas.Entries;
        if (_drawn == entries.Count && _atlas.Id != 0) return;
        int i = _drawn;
        while (i < entries.Count)
        {
            // One raylib call per font, size and style run of new entries.
            var first = entries[i];
            int j = i;
            while (j < entries.Count && ReferenceEquals(entries[j].Font, first.Font) && entries[j].Size == first.Size && entries[j].Style == first.Style) j++;
            Rasterise(entries, i, j);
            i = j;
        }
        _drawn = entries.Count;
        fixed (byte* p = _pixels)
        {
            if (_atlas.Id == 0)
            {
                var image = new Raylib_cs.Image { Data = p, Width = _width, Height = _height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                _atlas = Raylib.LoadTextureFromImage(image);
                Raylib.SetTextureFilter(_atlas, TextureFilter.Bilinear);
            }
            else Raylib.UpdateTexture(_atlas, p);
        }
    }

    private void Rasterise(IReadOnlyList<GlyphAtlas.Entry> entries, int from, int to)
    {
        var first = entries[from];
        var codepoints = new int[to - from];
        for (int k = from; k < to; k++) codepoints[k - from] = entries[k].CodePoint;
        var bytes = first.Font.Bytes;
        GlyphInfo* glyphs;
        fixed (byte* data = bytes)
        fixed (int* cps = codepoints)
            glyphs = Raylib.LoadFontData(data, bytes.Length, first.Size, cps, codepoints.Length, FontType.Default);
        if (glyphs == null) { Log.Error($"Glyphs of font '{first.Font.Path}' at size {first.Size} could not be rasterised."); return; }
        int extra = (first.Style & FontStyle.Bold) != 0 ? GlyphAtlas.BoldExtra(first.Size) : 0;
        for (int k = from; k < to; k++)
        {
            var e = entries[k];
            var image = glyphs[k - from].Image;
            if (e.Width == 0 || e.Height == 0 || image.Data == null) continue;
            if (image.Width + extra != e.Width || image.Height != e.Height) MismatchedGlyphs++;
            byte* src = (byte*)image.Data;
            int w = Math.Min(image.Width, e.Width - extra), h = Math.Min(image.Height, e.Height);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < e.Width; x++)
                {
                    byte a = 0;
                    // Bold thickens each stroke to the right by the extra pixels the engine reserved.
                    for (int d = 0; d <= extra; d++)
                    {
                        int sx = x - d;
                        if (sx >= 0 && sx < w) a = Math.Max(a, src[y * image.Width + sx]);
                    }
                    Put(e.X + x, e.Y + y, a);
                }
        }
        Raylib.UnloadFontData(glyphs, codepoints.Length);
    }

    // Atlas pixels count from the top; the texture's rows from the bottom (uv (0, 0) at the bottom left).
    private void Put(int x, int y, byte alpha)
    {
        int row = _height - 1 - y;
        int o = (row * _width + x) * 4;
        _pixels[o] = _pixels[o + 1] = _pixels[o + 2] = 255;
        _pixels[o + 3] = alpha;
    }

    public void Dispose()
    {
        _materials?.Dispose();
        if (_atlas.Id != 0) Raylib.UnloadTexture(_atlas);
        _atlas = default;
    }
}
