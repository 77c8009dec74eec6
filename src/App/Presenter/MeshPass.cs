/*
 * Turns the plan's draw items and instanced batches into raylib draws. BeginCamera has to come
 * first: it keeps the plan, camera and depth textures that later draws read, and raises a stamp.
 * Draw, DrawDepth and DrawInstanced choose the sub-mesh, shader and passes, then hand over to
 * DrawWith, which applies the render state, fills a shared scratch material and the program's
 * uniforms, draws, and restores the state. A program whose stamp is behind gets the frame's values
 * there, before its first draw for that camera. The scratch material and light arrays are
 * overwritten in place, so draws must run one after another.
 */
using System.Numerics;
using Engine;
using Raylib_cs;
using EngineColor = Engine.Color;
using EngineShader = Engine.Shader;
using BlendMode = Engine.BlendMode;
using Material = Engine.Material;

namespace App.Presenter;

/// <summary>
/// Draws the plan's mesh items with our shaders: binds each pass's program and render state, gives it
/// the frame's values (camera, lights, fog, shadows, globals) once per camera, then the material's and
/// the renderer's own values, and draws the mesh (or a batch of them, instanced). Values are read in
/// the order globals, material, property block, so the nearer one wins.
/// </summary>
internal sealed unsafe class MeshPass : IDisposable
{
    private const string ShadowCasterPass = "ShadowCaster";
    private const int GlFront = 0, GlBack = 1;
    private readonly GpuCache _cache;
    private readonly ShaderLibrary _shaders;
    /// <summary>
    /// Scratch material that DrawWith refills for each draw: its maps, diffuse colour and shader
    /// describe only the draw in progress.
    /// </summary>
    private Raylib_cs.Material _material;
    private readonly InstanceBuffers _instances = new();
    private EngineShader? _default;
    private bool _defaultLooked;
    /// <summary>
    /// Number of the current BeginCamera call. A program whose FrameValuesStamp differs still holds
    /// an earlier camera's values.
    /// </summary>
    private int _stamp;
    private CameraPlan? _camera;
    private RenderPlan? _plan;
    private Texture2D _shadowDepth;
    private Texture2D _cameraDepth;
    private readonly Vector4[] _pointPositions = new Vector4[RenderPlan.MaxPointLights];
    private readonly Vector4[] _pointColors = new Vector4[RenderPlan.MaxPointLights];

    public MeshPass(GpuCache cache, ShaderLibrary shaders)
    {
        _cache = cache;
        _shaders = shaders;
        _material = Raylib.LoadMaterialDefault();
    }

    /// <summary>The kept buffers of the instanced batches' matrices.</summary>
    internal InstanceBuffers Instances => _instances;

    /// <summary>The shader of materials that name none that loads, and of renderers without a material.</summary>
    private EngineShader? DefaultShader
    {
        get
        {
            // A destroyed shader makes the lookup run again. A lookup that found nothing is
            // remembered too, so a missing default shader does not cost a search on each draw.
            if (_default is { IsDestroyed: true }) _defaultLooked = false;
            if (!_defaultLooked) { _default = EngineShader.Find(Material.DefaultShader); _defaultLooked = true; }
            return _default;
        }
    }

    /// <summary>Starts a camera's drawing: its frame values are given to each program on first use.</summary>
    public void BeginCamera(RenderPlan plan, CameraPlan camera, Texture2D shadowDepth, Texture2D cameraDepth)
    {
        // Raising the stamp outdates the programs' frame values without touching the programs.
        // Going from 7 to 8, a program marked 7 is refilled at its next draw and marked 8; its
        // later draws under 8 skip that work. Globals changed after that refill reach it only
        // after another BeginCamera.
        _stamp++;
        _plan = plan;
        _camera = camera;
        _shadowDepth = shadowDepth;
        _cameraDepth = cameraDepth;
    }

    public void Draw(in DrawItem item, EngineShader? replacement, bool shadowCaster = false)
    {
        var parts = _cache.Mesh(item.Mesh, item.Streams);
        // The cast to uint rejects negative indices with the same test: -1 becomes 4294967295,
        // which is past any length.
        if ((uint)item.SubMesh >= (uint)parts.Length || parts[item.SubMesh].TriangleCount == 0) return;
        // A replacement shader wins over the material's own, but the material's values and colour
        // are still given to it in DrawWith.
        var shader = replacement ?? item.Material?.Shader ?? DefaultShader;
        // Engine matrices are made for row vectors, while raylib's DrawMesh takes the
        // column-vector form, so the world matrix is transposed once here for all passes.
        var world = Matrix4x4.Transpose(item.World);
        if (shader is null)
        {
            DrawWith(_shaders.Fallback(false), RenderState.Opaque, item.Material, item.Renderer, item.Tint, parts[item.SubMesh], world, 0, 0);
            return;
        }
        var off = shadowCaster ? FeaturesOff.None : FeaturesOffFor(item.Renderer);
        for (int p = 0; p < shader.PassCount; p++)
        {
            bool isCaster = string.Equals(shader.Passes[p].Name, ShadowCasterPass, StringComparison.OrdinalIgnoreCase);
            // Keeps one kind of pass per call: shadow caster passes when shadowCaster is true, the
            // other passes when it is false. Drawing both kinds takes two calls.
            if (isCaster != shadowCaster) continue;
            DrawWith(_shaders.Get(shader, p, false, off), shader.Passes[p].State, item.Material, item.Renderer, item.Tint, parts[item.SubMesh], world, 0, 0);
        }
    }

    /// <summary>Draws the sun's depth of a caster with the given depth shader.</summary>
    public void DrawDepth(in DrawItem item, EngineShader depthShader)
    {
        var parts = _cache.Mesh(item.Mesh);
        if ((uint)item.SubMesh >= (uint)parts.Length || parts[item.SubMesh].TriangleCount == 0) return;
        // Without a material or renderer, DrawWith gives only the frame's values and turns the
        // light map off. The frame values still come from the last BeginCamera.
        DrawWith(_shaders.Get(depthShader, 0, false), depthShader.Passes[0].State, null, null, EngineColor.White,
            parts[item.SubMesh], Matrix4x4.Transpose(item.World), 0, 0);
    }

    public void DrawInstanced(InstancedBatch batch)
    {
        var parts = _cache.Mesh(batch.Mesh);
        if ((uint)batch.SubMesh >= (uint)parts.Length || parts[batch.SubMesh].TriangleCount == 0) return;
        int count = batch.Worlds.Count;
        // An empty batch must stop here: InstanceBuffers.For would return 0, which DrawWith takes
        // to mean a single mesh, and it would draw one with the all-zero default world.
        if (count == 0) return;
        // Id 0 stands for no camera or no material. The camera is part of the key because two
        // cameras may see different sets of the same batch; sharing a buffer would rewrite it at
        // each switch.
        var key = new BatchKey(_camera?.Camera?.InstanceId ?? 0, batch.Mesh.InstanceId, batch.SubMesh, batch.Material?.InstanceId ?? 0, batch.Tint);
        uint buffer = _instances.For(key, batch.Worlds);
        var shader = batch.Material?.Shader ?? DefaultShader;
        if (shader is null)
        {
            DrawWith(_shaders.Fallback(true), RenderState.Opaque, batch.Material, null, batch.Tint, parts[batch.SubMesh], default, buffer, count);
            return;
        }
        // The first renderer speaks for the whole batch: its property block, receive-shadows flag
        // and light map apply to all instances, so renderers that differ in these must not share a
        // batch.
        var renderer = batch.Renderers.Count > 0 ? batch.Renderers[0] : null;
        var off = FeaturesOffFor(renderer);
        for (int p = 0; p < shader.PassCount; p++)
        {
            if (string.Equals(shader.Passes[p].Name, ShadowCasterPass, StringComparison.OrdinalIgnoreCase)) continue;
            DrawWith(_shaders.Get(shader, p, true, off), shader.Passes[p].State, batch.Material, renderer, batch.Tint,
                parts[batch.SubMesh], default, buffer, count);
        }
    }

    /// <summary>
    /// What this draw's values switch off, exactly as the lit programs test them at run time: fog and
    /// point lights by the frame, the sun's shadow by the frame or the renderer, the light map by the
    /// renderer (a draw without one has none). A draw without a renderer keeps the shadow test, which
    /// reads the program's last receive-shadows value.
    /// </summary>
    private FeaturesOff FeaturesOffFor(Renderer? renderer)
    {
        var plan = _plan;
        // Before any BeginCamera nothing is known of the frame, so no feature is switched off.
        if (plan is null) return FeaturesOff.None;
        var off = FeaturesOff.None;
        if (!plan.Fog) off |= FeaturesOff.Fog;
        if (plan.PointLights.Count == 0) off |= FeaturesOff.PointLights;
        if (!plan.Shadows || renderer is { ReceiveShadows: false }) off |= FeaturesOff.Shadows;
        // Has to agree with DrawWith, which sets _LightmapOn from the same lookup. With fog off,
        // no point lights, shadows on and no renderer, the result is Fog, PointLights and
        // Lightmap.
        if (renderer is null || LightmapSettings.Get(renderer.LightmapIndex) is null) off |= FeaturesOff.Lightmap;
        return off;
    }

    private void DrawWith(GpuProgram program, RenderState state, Material? material, Renderer? renderer, EngineColor tint,
        Raylib_cs.Mesh mesh, Matrix4x4 world, uint instanceBuffer, int count)
    {
        Apply(state);
        if (program.FrameValuesStamp != _stamp) GiveFrameValues(program);
        var colour = tint;
        // Clears what the previous draw left in the maps. Slots the program samples start as
        // white, so a texture nobody sets multiplies as 1.
        for (int i = 0; i < program.TextureMaps.Length; i++) _material.Maps[program.TextureMaps[i]].Texture = _cache.White;
        // Maps the program does not sample get texture id 0, which the draw calls skip when
        // binding.
        for (int i = 0; i <= 10; i++)
            if (Array.IndexOf(program.TextureMaps, i) < 0) _material.Maps[i].Texture = default;
        // Comes after the reset above, which would otherwise replace the depth textures with
        // white.
        BindSpecial(program, "_ShadowMap", _shadowDepth);
        BindSpecial(program, "_CameraDepthTexture", _cameraDepth);
        if (material is not null)
        {
            GiveValues(program, material.Values);
            colour = Multiply(colour, material.Color);
        }
        if (renderer is not null)
        {
            if (renderer.HasPropertyBlock)
            {
                GiveValues(program, renderer.Block);
                // A block's colour replaces the material's instead of multiplying with it, hence
                // the start from tint. With a white tint, a red material and a blue block, the
                // result is blue; going on from colour would give black.
                if (renderer.Block.TryGet(Material.ColorProperty, out var c) && c.Kind == ShaderPropertyKind.Color)
                    colour = Multiply(tint, new EngineColor(c.Vector.X, c.Vector.Y, c.Vector.Z, c.Vector.W));
            }
            SetFloat(program, "_ReceiveShadows", renderer.ReceiveShadows ? 1 : 0);
            SetVector(program, "_LightmapST", renderer.LightmapScaleOffset);
            var lightmap = LightmapSettings.Get(renderer.LightmapIndex);
            SetFloat(program, "_LightmapOn", lightmap is null ? 0 : 1);
            if (lightmap is not null) BindSpecial(program, "_Lightmap", _cache.Texture(lightmap));
        }
        else
        {
            // Uniforms keep their values between draws, so a 1 left by an earlier light-mapped
            // draw has to be cleared.
            SetFloat(program, "_LightmapOn", 0);
        }
        var (r, g, b, a) = colour.ToBytes();
        // Map 0's colour is what both draw paths send as the diffuse colour, so tint, material and
        // block colour reach the program through it as bytes.
        _material.Maps[0].Color = new Raylib_cs.Color(r, g, b, a);
        _material.Shader = program.Handle;
        // Buffer 0 marks a single draw placed by world; otherwise the matrices come from the
        // buffer and world is ignored.
        if (instanceBuffer == 0) Raylib.DrawMesh(mesh, _material, world);
        else InstancedDraw.Draw(mesh, _material, program.InstanceAttribute, instanceBuffer, count);
        Restore(state);
    }

    private void GiveFrameValues(GpuProgram program)
    {
        program.FrameValuesStamp = _stamp;
        var plan = _plan!;
        var camera = _camera!;
        // Globals go first, so a global that shares a name with a uniform set below is overwritten
        // by the frame's own value.
        GiveValues(program, EngineShader.Globals);
        SetFloat(program, "_Time", plan.Frame.Time);
        SetVector(program, "_WorldSpaceCameraPos", new Vector4(camera.Position, 1));
        SetVector(program, "_SunDirection", new Vector4(plan.SunDirection, 0));
        SetVector(program, "_SunColor", Vec(plan.HasSun ? plan.SunColor : EngineColor.Black));
        SetVector(program, "_AmbientLight", Vec(plan.Ambient));
        SetVector(program, "_FogColor", Vec(plan.FogColor));
        SetVector(program, "_FogParams", new Vector4(plan.FogStart, plan.FogEnd, plan.Fog ? 1 : 0, 0));
        int n = Math.Min(plan.PointLights.Count, RenderPlan.MaxPointLights);
        // Fills all slots, not just the used ones, so lights of an earlier camera do not linger.
        // With 2 lights, slots 2 and up are zero and the count sent is 2; lights past
        // MaxPointLights are left out.
        for (int i = 0; i < RenderPlan.MaxPointLights; i++)
        {
            var l = i < n ? plan.PointLights[i] : default;
            _pointPositions[i] = new Vector4(l.Position, l.Range);
            _pointColors[i] = i < n ? Vec(l.Color) : Vector4.Zero;
        }
        int countLoc = program.Location("_PointLightCount");
        if (countLoc >= 0) Raylib.SetShaderValue(program.Handle, countLoc, n, ShaderUniformDataType.Int);
        SetVectors(program, "_PointLightPosition", _pointPositions);
        SetVectors(program, "_PointLightColor", _pointColors);
        SetFloat(program, "_ShadowsOn", plan.Shadows ? 1 : 0);
        if (plan.Shadows)
        {
            // World to the shadow map's 0..1 texture space and depth.
            var bias = Matrix4x4.CreateScale(0.5f) * Matrix4x4.CreateTranslation(0.5f, 0.5f, 0.5f);
            // Row-vector order: view applies first, then projection, then bias, which maps -1 to 0
            // and 1 to 1 on each axis.
            SetMatrix(program, "_ShadowMatrix", plan.ShadowView * plan.ShadowProjection * bias);
            // The first component is the size of one shadow texel, 1/1024 for a resolution of
            // 1024; the Max keeps a resolution of 0 from dividing by zero.
            SetVector(program, "_ShadowParams", new Vector4(1f / Math.Max(1, plan.ShadowResolution), 0.0015f, 0, 0));
        }
        var viewProjection = camera.View * camera.Projection;
        // A matrix that cannot be inverted is not sent, and the program keeps the inverse it had.
        if (Matrix4x4.Invert(viewProjection, out var inverse)) SetMatrix(program, "_InverseViewProjection", inverse);
        SetMatrix(program, "_ViewMatrix", camera.View);
        if (camera.Camera is { } c) SetVector(program, "_ProjectionParams", new Vector4(c.NearClip, c.FarClip, 0, 0));
        // Width and height, then the size of one pixel in 0..1 texture space.
        SetVector(program, "_ScreenParams", new Vector4(camera.Width, camera.Height, 1f / Math.Max(1, camera.Width), 1f / Math.Max(1, camera.Height)));
        SetVector(program, "_SkyColor", Vec(plan.SkyColor));
        SetVector(program, "_HorizonColor", Vec(plan.HorizonColor));
    }

    /// <summary>Gives a program every value of a set that it declares; textures go to their material slots.</summary>
    internal void GiveValues(GpuProgram program, ShaderProperties values)
    {
        ShaderValues.Give(program, values, _material, _cache);
        // Bound again after the values, so a texture of the same name in the set cannot displace
        // the frame's depth textures.
        BindSpecial(program, "_ShadowMap", _shadowDepth);
        BindSpecial(program, "_CameraDepthTexture", _cameraDepth);
    }

    /// <summary>
    /// Puts a texture in the map that the program samples under this name. TextureNames and
    /// TextureMaps run in parallel: a name at index 2 goes to the map numbered by TextureMaps[2].
    /// With no texture (id 0) or an undeclared name, the map keeps what it has.
    /// </summary>
    private void BindSpecial(GpuProgram program, string name, Texture2D texture)
    {
        if (texture.Id == 0) return;
        int slot = ShaderValues.IndexOf(program.TextureNames, name);
        if (slot >= 0 && slot < program.TextureMaps.Length) _material.Maps[program.TextureMaps[slot]].Texture = texture;
    }

    /// <summary>
    /// Like the other setters here, does nothing when the program has no location for the name, so
    /// callers can offer values without knowing what a program declares.
    /// </summary>
    internal static void SetFloat(GpuProgram program, string name, float value)
    {
        int loc = program.Location(name);
        if (loc >= 0) Raylib.SetShaderValue(program.Handle, loc, value, ShaderUniformDataType.Float);
    }

    internal static void SetVector(GpuProgram program, string name, Vector4 value)
    {
        int loc = program.Location(name);
        if (loc >= 0) Raylib.SetShaderValue(program.Handle, loc, value, ShaderUniformDataType.Vec4);
    }

    /// <summary>
    /// Sends the whole array whatever number of entries is in use, so unused entries must already
    /// be zeroed.
    /// </summary>
    private static void SetVectors(GpuProgram program, string name, Vector4[] values)
    {
        int loc = program.Location(name);
        if (loc >= 0) Raylib.SetShaderValueV(program.Handle, loc, values, ShaderUniformDataType.Vec4, values.Length);
    }

    /// <summary>
    /// Takes the engine's row-vector form and transposes it for raylib; callers must not transpose
    /// first.
    /// </summary>
    internal static void SetMatrix(GpuProgram program, string name, Matrix4x4 value)
    {
        int loc = program.Location(name);
        if (loc >= 0) Raylib.SetShaderValueMatrix(program.Handle, loc, Matrix4x4.Transpose(value));
    }

    /// <summary>
    /// Sets depth test, depth write, culling and blending outright, so the result does not depend
    /// on the draw before. Cull and blend values without a case of their own become back-face
    /// culling and alpha blending.
    /// </summary>
    internal static void Apply(RenderState state)
    {
        if (state.DepthTest) Rlgl.EnableDepthTest(); else Rlgl.DisableDepthTest();
        if (state.DepthWrite) Rlgl.EnableDepthMask(); else Rlgl.DisableDepthMask();
        // Our front faces wind clockwise on screen and GL's counter-clockwise, so GL's "front" is our back.
        switch (state.Cull)
        {
            case CullMode.Off: Rlgl.DisableBackfaceCulling(); break;
            case CullMode.Front: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(GlBack); break;
            default: Rlgl.EnableBackfaceCulling(); Rlgl.SetCullFace(GlFront); break;
        }
        switch (state.Blend)
        {
            case BlendMode.Off: Rlgl.DisableColorBlend(); break;
            case BlendMode.Additive: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(Raylib_cs.BlendMode.Additive); break;
            case BlendMode.Multiply: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(Raylib_cs.BlendMode.Multiplied); break;
            default: Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha); break;
        }
    }

    /// <summary>Back to the state raylib's own 2D drawing expects.</summary>
    internal static void Restore(RenderState state)
    {
        // Needs the same state that Apply was given, since blending and depth writes are put back
        // only where that state changed them.
        if (state.Blend != BlendMode.Alpha) { Rlgl.EnableColorBlend(); Rlgl.SetBlendMode(Raylib_cs.BlendMode.Alpha); }
        if (!state.DepthWrite) Rlgl.EnableDepthMask();
        // raylib's own drawing winds counter-clockwise and culls GL's back faces.
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(GlBack);
    }

    private static Vector4 Vec(EngineColor c) => new(c.R, c.G, c.B, c.A);

    private static EngineColor Multiply(EngineColor a, EngineColor b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public void Dispose()
    {
        // Only the maps array is ours to free: the shaders and textures bound through it belong to the library and the cache.
        Raylib.MemFree(_material.Maps);
        // Drops the freed pointer, so a second Dispose frees nothing twice. Nothing may be drawn
        // afterwards, as DrawWith writes through this array.
        _material.Maps = null;
        _instances.Dispose();
    }
}
