/*
 * Turns the engine's registered cameras, renderers, lights, trees and direct draws into one reused
 * plan per frame. Build recycles last frame's objects, moves particles and trails, bakes skinned
 * poses, then runs PlanLighting (which leads to PlanShadows) and PlanCamera for the ordered
 * cameras and for renders asked for on demand. PlanCamera culls against the view, fills the draw
 * lists, sorts them and hands over to PlanEffects. The static scratch collections are shared by
 * these steps, so their order matters: Groups belongs to one camera at a time, and direct draws
 * are cleared after the last camera has read them. The frame's stamp links culling to the
 * visibility update at the end.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Builds each frame's <see cref="RenderPlan"/> in the render phase: cameras by depth (equal depths in
/// the order they were enabled), each with the renderers on its layers whose bounds it sees, sorted
/// for drawing, identical static renderers gathered for instancing, then its image-effect chain with
/// the temporaries it takes and returns; the lighting, fog and the sun's shadow pass. Raises the
/// renderers' visibility events once the frame is planned. Main thread only.
/// </summary>
public static class RenderPlanner
{
    private static readonly RenderPlan Plan = new();
    private static readonly List<Camera> Ordered = new();
    /// <summary>
    /// Candidates for the frame, in the order that decides ties of depth; Build skips the disabled
    /// and destroyed ones, so an entry here need not be drawable.
    /// </summary>
    internal static readonly List<Camera> Cameras = new();
    /// <summary>
    /// Renders waiting to be planned. PlanCamera removes those added during its own pre-render
    /// hook; Build works through the rest after the ordered cameras.
    /// </summary>
    private static readonly List<(Camera Camera, Shader? Replacement)> OnDemand = new();
    /// <summary>
    /// Open batches of the camera being planned, so that equal mesh, sub-mesh, material and tint
    /// land in one batch. It must be empty before the next camera, or that camera would add poses
    /// to a batch owned by another plan.
    /// </summary>
    private static readonly Dictionary<(Mesh, int, Material?, Color), InstancedBatch> Groups = new();
    /// <summary>
    /// Emptied batches for reuse. Code that pops one sets its four key fields but does not clear
    /// its lists, so a batch must be cleared before it is pushed.
    /// </summary>
    private static readonly Stack<InstancedBatch> SpareBatches = new();
    private static readonly List<RenderTexture> ChainTemporaries = new();
    /// <summary>
    /// Number of the current frame, written to a renderer's SeenStamp when a camera sees it.
    /// Comparing stamps saves clearing a flag on the renderers before each frame.
    /// </summary>
    private static int _stamp;

    /// <summary>The last plan built (refilled every frame).</summary>
    public static RenderPlan Last => Plan;

    /// <summary>Raised for each camera just before its part of the frame is planned.</summary>
    public static event Action<Camera>? PreRender;

    /// <summary>Raised for each camera just after its part of the frame (effects included) is planned.</summary>
    public static event Action<Camera>? PostRender;

    /// <summary>
    /// Where the picture lands in the order depends on when this is called: during a camera's
    /// pre-render hook it is planned before that camera, otherwise after the ordered cameras.
    /// </summary>
    internal static void RequestRender(Camera camera, Shader? replacement) => OnDemand.Add((camera, replacement));

    private static readonly StableKeySort<DrawItem, ulong> Sorter = new(256);

    /// <summary>
    /// Sorts draws by their packed key, stably (<see cref="StableKeySort{TItem, TKey}"/>).
    /// </summary>
    private static void SortByKey(List<DrawItem> items)
    {
        // The keys are written to the sorter's own buffer at the same indices as the items, and
        // must be complete for 0 to n - 1 before Apply reorders the list.
        int n = items.Count;
        if (n < 2) return;
        var keys = Sorter.Keys(n);
        for (int i = 0; i < n; i++) keys[i] = items[i].SortKey;
        Sorter.Apply(items, n);
    }

    // Queue (16 bits), then shader, material and mesh identities (16 bits each, enough to group draws).
    private static ulong SortKeyOf(int queue, Material? material, Mesh mesh) =>
        ((ulong)(uint)Math.Clamp(queue, 0, 0xFFFF) << 48)
        | ((ulong)((uint)(material?.Shader?.InstanceId ?? 0) & 0xFFFF) << 32)
        | ((ulong)((uint)(material?.InstanceId ?? 0) & 0xFFFF) << 16)
        | ((uint)mesh.InstanceId & 0xFFFF);

    /// <summary>
    /// Lower queues come first, and within a queue the farther draw does, so nearer surfaces blend
    /// over it. Two draws in queue 3000 at squared distances 100 and 25 come out in that order, and
    /// both precede one in queue 3100 at 400. List.Sort is not stable, so the order of full ties is
    /// not guaranteed.
    /// </summary>
    private static readonly Comparison<DrawItem> BackToFront = (a, b) =>
    {
        int c = a.Queue.CompareTo(b.Queue);
        return c != 0 ? c : b.DistanceSquared.CompareTo(a.DistanceSquared);
    };

    /// <summary>Plans the frame: called by the frame loop's render phase.</summary>
    public static RenderPlan Build(FrameInfo frame)
    {
        var plan = Plan;
        plan.Frame = frame;
        // Must come before any planning: it empties the lists about to be filled and returns last
        // frame's camera plans and batches to the pools that PlanCamera draws from.
        Recycle(plan);
        // Particles move with the frame's own time, just before they are planned.
        ParticleSystems.StepAll(frame.DeltaTime);
        foreach (var trail in TrailRenderer.Trails) trail.Step(frame.Time);
        // Poses are baked once a frame, before the shadow pass and the cameras read them.
        var all = RendererRegistry.Renderers;
        for (int i = 0; i < all.Count; i++)
            if (all[i] is SkinnedMeshRenderer skinned) skinned.Bake();
        _stamp++;
        // Starts the record of temporaries afresh, so that what is copied into the plan at the end
        // covers this frame alone.
        RenderTexturePool.Journal.Clear();
        Graphics.BeginFrame();
        int stamp = _stamp;

        Ordered.Clear();
        foreach (var c in Cameras) if (c.IsActiveAndEnabled && !c.IsDestroyed) Ordered.Add(c);
        // Insertion sort: stable, so cameras of equal depth keep the order they were enabled in.
        for (int i = 1; i < Ordered.Count; i++)
        {
            // Shifts deeper cameras right until the gap fits this one. The strict comparison stops
            // at an equal depth: depths 2, 0, 2 become 0, 2, 2 with the two equal cameras still in
            // their first order.
            var c = Ordered[i];
            int j = i - 1;
            for (; j >= 0 && Ordered[j].Depth > c.Depth; j--) Ordered[j + 1] = Ordered[j];
            Ordered[j + 1] = c;
        }

        // The camera of lowest depth stands for the whole frame here: point lights are ranked by
        // distance from it and the shadow box is fitted to its view. Without a camera there are no
        // shadows.
        PlanLighting(plan, Ordered.Count > 0 ? Ordered[0] : null);
        foreach (var camera in Ordered) PlanCamera(plan, camera, null, stamp, frame);
        // Indexed, with the count read again on each pass, because a post-render hook may append a
        // request while this runs; such a request is planned in the same loop. A foreach would
        // throw when the list changed.
        for (int i = 0; i < OnDemand.Count; i++)
            if (!OnDemand[i].Camera.IsDestroyed) PlanCamera(plan, OnDemand[i].Camera, OnDemand[i].Replacement, stamp, frame);
        OnDemand.Clear();
        // Direct draws last one frame. They are dropped here, after the shadow pass and the
        // cameras have read them.
        Graphics.Direct.Clear();

        CanvasOrderPlanner.Merge(plan, plan.UI);

        var renderers = RendererRegistry.Renderers;
        // Runs after the last camera, so a renderer seen by any one of them counts as visible, and
        // one that kept an older stamp is told it is not.
        for (int i = 0; i < renderers.Count; i++) renderers[i].SetVisible(renderers[i].SeenStamp == stamp);

        PlanLabels(plan, frame);
        DebugLines.TakeFrame(plan.DebugLines, frame.Time);
        RenderTexturePool.DropIdle(frame.FrameCount);
        plan.Temporaries.AddRange(RenderTexturePool.Journal);
        return plan;
    }

    /// <summary>
    /// Empties the plan while keeping its lists and their capacity. Camera plans go to the plan's
    /// Spare stack and batches to SpareBatches, which is what lets a later frame run without
    /// allocating them again.
    /// </summary>
    private static void Recycle(RenderPlan plan)
    {
        foreach (var cp in plan.Cameras)
        {
            cp.Opaque.Clear();
            cp.Transparent.Clear();
            foreach (var b in cp.Instanced)
            {
                // Cleared before the push, since the next user appends straight away and would
                // otherwise draw last frame's poses too.
                b.Worlds.Clear();
                b.Renderers.Clear();
                SpareBatches.Push(b);
            }
            cp.Instanced.Clear();
            cp.Lines.Clear();
            cp.Trails.Clear();
            cp.Particles.Clear();
            cp.Effects.Clear();
            cp.Target = null;
            cp.DepthTarget = null;
            cp.Replacement = null;
            cp.Skybox = null;
            // PlanEffects leaves this flag untouched for a camera without active effects, so a
            // reused plan would keep an old true without this reset.
            cp.WantsDepthTexture = false;
            plan.Spare.Push(cp);
        }
        plan.Cameras.Clear();
        CanvasOrderPlanner.Clear(plan);
        plan.PointLights.Clear();
        plan.ShadowCasters.Clear();
        plan.Temporaries.Clear();
        plan.Labels.Clear();
        plan.LabelPositions.Clear();
        plan.DebugLines.Clear();
    }

    /// <summary>
    /// Copies the scene's fog, sky and ambient values, then picks one directional light as the sun
    /// and at most four others as point lights. Shadows are planned last because they need the
    /// chosen sun.
    /// </summary>
    private static void PlanLighting(RenderPlan plan, Camera? first)
    {
        plan.Ambient = RenderSettings.AmbientLight;
        plan.Fog = RenderSettings.Fog;
        plan.FogColor = RenderSettings.FogColor;
        plan.FogStart = RenderSettings.FogStartDistance;
        plan.FogEnd = RenderSettings.FogEndDistance;
        plan.SkyColor = RenderSettings.SkyColor;
        plan.HorizonColor = RenderSettings.HorizonColor;

        Light? sun = null;
        // Starts below zero so that a directional light of zero intensity can still become the
        // sun.
        float brightest = -1;
        var eye = first?.Transform.Position ?? Vector3.Zero;
        foreach (var light in RendererRegistry.Lights)
        {
            if (!light.IsActiveAndEnabled) continue;
            if (light.Type == LightType.Directional)
            {
                // Brightness is intensity times the strongest channel: intensity 2 with colour
                // (0.5, 0.25, 0.1) gives 1 and beats white at 0.8. The strict test below keeps the
                // earlier light when two are equal.
                float b = light.Intensity * Math.Max(light.Color.R, Math.Max(light.Color.G, light.Color.B));
                if (b > brightest) { brightest = b; sun = light; }
            }
            else
            {
                // Lights that are not directional are all taken as point lights. The range is held
                // at 0.001 or more, so a zero or negative one never reaches the plan.
                plan.PointLights.Add(new PointLightData(light.Transform.Position, Scale(light.Color, light.Intensity), Math.Max(light.Range, 1e-3f)));
            }
        }
        // Sorting is needed only when some lights must go. With seven lights the four nearest the
        // first camera stay and three are removed; with four or fewer the registry's order is
        // kept.
        if (plan.PointLights.Count > RenderPlan.MaxPointLights)
        {
            // NearerToEye reads the eye from the plan, so this must be set before the sort.
            plan.SortEye = eye;
            plan.PointLights.Sort(plan.NearerToEye);
            plan.PointLights.RemoveRange(RenderPlan.MaxPointLights, plan.PointLights.Count - RenderPlan.MaxPointLights);
        }
        plan.HasSun = sun is not null;
        // Without a sun the plan still holds usable values: light travelling straight down, in
        // black.
        plan.SunDirection = sun is null ? -Vector3.UnitY : Vector3.Normalize(sun.Transform.Forward);
        plan.SunColor = sun is null ? Color.Black : Scale(sun.Color, sun.Intensity);
        // Needs a sun set to hard shadows, a shadow distance above zero and a camera to fit the
        // box to. This test is also what makes the non-null assertions in the call below hold.
        plan.Shadows = sun is { Shadows: LightShadows.Hard } && QualitySettings.ShadowDistance > 0 && first is not null;
        if (plan.Shadows) PlanShadows(plan, sun!, first!);
    }

    /// <summary>
    /// Places an orthographic box along the sunlight around the near part of the camera's view,
    /// then collects what meets that box. Casters are tested against the box and not against the
    /// camera, so an object outside the picture can still throw a shadow into it.
    /// </summary>
    private static void PlanShadows(RenderPlan plan, Light sun, Camera camera)
    {
        float distance = QualitySettings.ShadowDistance;
        // A light's own resolution setting wins; any other value falls back to the global quality
        // setting.
        int resolution = sun.ShadowResolution switch
        {
            LightShadowResolution.Low => 512,
            LightShadowResolution.Medium => 1024,
            LightShadowResolution.High => 2048,
            LightShadowResolution.VeryHigh => 4096,
            _ => QualitySettings.ShadowResolution,
        };
        plan.ShadowResolution = resolution;
        // A sphere around the first part of the view, seen along the sunlight.
        float radius = distance * 0.5f * 1.15f;
        // The centre lies half the shadow distance ahead. At a distance of 40 it is 20 units in
        // front of the camera, and the radius is 40 * 0.5 * 1.15 = 23.
        var centre = camera.Transform.Position + camera.Transform.Forward * (distance * 0.5f);
        var rotation = sun.Transform.Rotation;
        if (QualitySettings.ShadowProjection == ShadowProjection.StableFit)
        {
            // Moves the box only in whole texels across the light's view, so shadow edges stay put.
            float texel = 2 * radius / resolution;
            // Snapping has to happen in the light's axes, where X and Y run along the shadow map.
            // With radius 23 and 1024 texels a texel is about 0.0449 units, so X = 1 snaps down to
            // 22 texels, about 0.988. Z is left alone because moving along the light does not
            // shift the texels.
            var inLight = Vector3.Transform(centre, Quaternion.Inverse(rotation));
            inLight = new Vector3(MathF.Floor(inLight.X / texel) * texel, MathF.Floor(inLight.Y / texel) * texel, inLight.Z);
            centre = Vector3.Transform(inLight, rotation);
        }
        // The eye stands two radii behind the centre and the depth range ends at four, so the
        // sphere fills the range from one to three radii. The radius of room in front of it keeps
        // casters that stand between the sun and the sphere.
        var eye = centre - Vector3.Normalize(sun.Transform.Forward) * (radius * 2);
        plan.ShadowView = ViewMath.View(eye, rotation);
        plan.ShadowProjection = ViewMath.Orthographic(radius, 1, 0.01f, radius * 4);
        var viewProjection = plan.ShadowView * plan.ShadowProjection;
        var renderers = RendererRegistry.Renderers;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            if (r.ShadowCastingMode == ShadowCastingMode.Off) continue;
            // Only mesh and skinned renderers have a mesh to cast with; lines, trails and
            // particles give null and are skipped, as is a skinned renderer without a drawn mesh.
            var mesh = r switch { MeshRenderer m => m.DrawnMesh, SkinnedMeshRenderer k => k.DrawnMesh, _ => null };
            if (mesh is null) continue;
            var world = r.Transform.LocalToWorldMatrix;
            if (!ViewMath.Intersects(viewProjection, mesh.Bounds.Transformed(world))) continue;
            // The cast holds because a non-null mesh above can only have come from one of these
            // two types.
            var tint = r is MeshRenderer mr ? mr.Color : ((SkinnedMeshRenderer)r).Color;
            for (int s = 0; s < mesh.SubMeshCount; s++)
                plan.ShadowCasters.Add(new DrawItem { Renderer = r, Mesh = mesh, SubMesh = s, World = world, Material = r.MaterialFor(s), Tint = tint });
        }
        PlanTreeShadows(plan, viewProjection);
        // Direct draws have no renderer and use a white tint. The unsigned comparison rejects
        // negative sub-mesh indices together with those past the end, since -1 becomes a very
        // large number.
        foreach (var d in Graphics.Direct)
            if (d.CastShadows && (uint)d.SubMesh < (uint)d.Mesh.SubMeshCount && ViewMath.Intersects(viewProjection, d.Mesh.Bounds.Transformed(d.World)))
                plan.ShadowCasters.Add(new DrawItem { Mesh = d.Mesh, SubMesh = d.SubMesh, World = d.World, Material = d.Material, Tint = Color.White });
    }

    /// <summary>
    /// Plans one camera in a fixed order: pre-render hook and the renders it asks for, rectangle
    /// and matrices, culling into lists, merging and sorting, effects, then the post-render hook.
    /// It calls itself for nested requests, which is possible because the shared scratch state is
    /// not touched until those are done.
    /// </summary>
    private static void PlanCamera(RenderPlan plan, Camera camera, Shader? replacement, int stamp, FrameInfo frame)
    {
        // Marks where this camera's own requests begin; entries before the mark belong to an outer
        // call or to Build's loop and must stay.
        int asked = OnDemand.Count;
        try { PreRender?.Invoke(camera); } catch (Exception e) { Log.Exception("Camera pre-render hook", e); }
        // A render asked for just before a camera draws is drawn first: the camera reads its picture.
        // Taken out one by one in the order asked (no list copied a frame); what a nested hook asks for
        // is taken out by that nested call.
        while (OnDemand.Count > asked)
        {
            var (c, r) = OnDemand[asked];
            // Removed before the nested call, which takes its own mark from the list's count and
            // must not find this request still waiting.
            OnDemand.RemoveAt(asked);
            if (!c.IsDestroyed) PlanCamera(plan, c, r, stamp, frame);
        }
        var cp = plan.Spare.Count > 0 ? plan.Spare.Pop() : new CameraPlan();
        cp.Camera = camera;
        cp.Replacement = replacement;
        // A destroyed target is treated as none, so the camera falls back to the screen.
        var target = camera.TargetTexture is { IsDestroyed: false } t ? t : null;
        int fullW = target?.Width ?? Math.Max(1, frame.ScreenWidth), fullH = target?.Height ?? Math.Max(1, frame.ScreenHeight);
        var vp = camera.Viewport;
        // Rounds the edges rather than the size, so neighbouring viewports share a border. On a
        // target 101 pixels wide, halves (0 to 0.5) and (0.5 to 1) both place the border at pixel
        // 50 and get widths of 50 and 51, with no gap or overlap.
        int x0 = Math.Clamp((int)MathF.Round(vp.X * fullW), 0, fullW), y0 = Math.Clamp((int)MathF.Round(vp.Y * fullH), 0, fullH);
        int x1 = Math.Clamp((int)MathF.Round(vp.XMax * fullW), 0, fullW), y1 = Math.Clamp((int)MathF.Round(vp.YMax * fullH), 0, fullH);
        (cp.X, cp.Y, cp.Width, cp.Height) = (x0, y0, x1 - x0, y1 - y0);
        // A viewport with no pixels draws nothing. Returning here also avoids a division by zero
        // in the aspect ratio; the post-render hook is not raised for such a camera.
        if (cp.Width <= 0 || cp.Height <= 0) { plan.Spare.Push(cp); return; }
        cp.Target = target;
        // A separate depth texture counts only beside a live colour target and when it really has
        // depth. PlanEffects relies on this: a non-null DepthTarget means Target is non-null too.
        cp.DepthTarget = target is not null && camera.DepthTargetTexture is { IsDestroyed: false } depth && depth.HasDepth ? depth : null;
        cp.ClearMode = camera.ClearMode;
        cp.ClearColor = camera.ClearColor;
        cp.Skybox = camera.Skybox is { IsDestroyed: false } own ? own : RenderSettings.Skybox is { IsDestroyed: false } scene ? scene : null;
        cp.Position = camera.Transform.Position;
        cp.View = camera.WorldToCameraMatrix;
        cp.Projection = camera.ProjectionMatrixFor((float)cp.Width / cp.Height);
        var viewProjection = cp.View * cp.Projection;

        var renderers = RendererRegistry.Renderers;
        // Neighbouring static renderers mostly share mesh, material and tint: the group of the last one
        // is tried before the dictionary. The same mesh and material objects and an equal tint are
        // equal under the dictionary's comparison too (its object equality is reflexive), and anything
        // else goes to the dictionary, so batches are the same; the test costs three compares instead of
        // the tuple comparer's four calls through object equality.
        Mesh? lastMesh = null;
        int lastSubMesh = -1;
        Material? lastMaterial = null;
        Color lastTint = default;
        InstancedBatch? lastBatch = null;
        for (int i = 0; i < renderers.Count; i++)
        {
            var any = renderers[i];
            if (!camera.SeesLayer(any.SceneObject.Layer)) continue;
            if (any is SkinnedMeshRenderer skinned)
            {
                PlanSkinned(cp, skinned, viewProjection, stamp);
                continue;
            }
            if (any is not MeshRenderer r)
            {
                // The type pattern groups before the &&, so the bounds test applies to all three
                // types.
                if (any is LineRenderer or ParticleSystem or TrailRenderer && ViewMath.Intersects(viewProjection, any.Bounds))
                {
                    // Stamped before the content checks below, so a trail with fewer than two
                    // points or a system without particles counts as visible although nothing is
                    // added for it.
                    any.SeenStamp = stamp;
                    if (any is LineRenderer line) cp.Lines.Add(line);
                    else if (any is TrailRenderer { PositionCount: > 1 } trail) cp.Trails.Add(trail);
                    else if (any is ParticleSystem { ParticleCount: > 0 } ps) cp.Particles.Add(ps);
                }
                continue;
            }
            var mesh = r.DrawnMesh;
            var world = r.Transform.LocalToWorldMatrix;
            var bounds = mesh.Bounds.Transformed(world);
            if (!ViewMath.Intersects(viewProjection, bounds)) continue;
            r.SeenStamp = stamp;
            // Only ordinary draws are sorted by distance; an instanced one needs none.
            float distance = -1;
            // Extra streams replace channels vertex by vertex, so a mesh with a different vertex
            // count is ignored.
            var streams = r.AdditionalVertexStreams is { IsDestroyed: false } extra && extra.VertexCount == mesh.VertexCount ? extra : null;
            // Painted renderers draw their own colours, so they are never one instance among others.
            bool instanceable = r.IsStatic && !r.HasPropertyBlock && replacement is null && streams is null && !r.SortsAmongCanvases;
            // Each sub-mesh chooses its own path, so one renderer can have an opaque part in a
            // batch and a transparent part among the sorted draws.
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var material = r.MaterialFor(s);
                int queue = material?.EffectiveRenderQueue ?? Shader.GeometryQueue;
                // Transparent parts stay out of batches because they must be ordered back to front
                // one by one.
                if (instanceable && queue < Shader.TransparentQueue)
                {
                    var tint = r.Color;
                    InstancedBatch? batch;
                    if (lastBatch is not null && ReferenceEquals(mesh, lastMesh) && s == lastSubMesh
                        && ReferenceEquals(material, lastMaterial) && tint.Equals(lastTint))
                    {
                        batch = lastBatch;
                    }
                    else
                    {
                        var key = (mesh, s, material, tint);
                        if (!Groups.TryGetValue(key, out batch))
                        {
                            batch = SpareBatches.Count > 0 ? SpareBatches.Pop() : new InstancedBatch();
                            (batch.Mesh, batch.SubMesh, batch.Material, batch.Tint) = key;
                            Groups[key] = batch;
                            // The dictionary finds the batch while gathering; this list is what
                            // keeps it in the plan once Groups is cleared.
                            cp.Instanced.Add(batch);
                        }
                        (lastMesh, lastSubMesh, lastMaterial, lastTint, lastBatch) = (mesh, s, material, tint, batch);
                    }
                    // Worlds holds one pose per instance. Renderers can be shorter, since direct
                    // draws and trees that join the same batch add a pose without a renderer.
                    batch.Worlds.Add(world);
                    batch.Renderers.Add(r);
                    continue;
                }
                // Worked out once, at the first sub-mesh that needs it; -1 can mark it as missing
                // because a squared distance is never negative.
                if (distance < 0) distance = Vector3.DistanceSquared(bounds.Center, cp.Position);
                var item = new DrawItem
                {
                    Renderer = r, Mesh = mesh, Streams = streams, SubMesh = s, Material = material, World = world, Tint = r.Color, Queue = queue,
                    DistanceSquared = distance, SortKey = SortKeyOf(queue, material, mesh),
                };
                (queue >= Shader.TransparentQueue ? cp.Transparent : cp.Opaque).Add(item);
            }
        }
        foreach (var d in Graphics.Direct)
        {
            // The layer field also carries the instancing flag, which has to be masked off before
            // the layer test.
            int layer = d.Layer & ~Graphics.InstancedFlag;
            // A draw without a camera goes to all of them; one with a camera is kept for that
            // camera alone.
            if (d.Camera is not null && !ReferenceEquals(d.Camera, camera)) continue;
            if (!camera.SeesLayer(layer) || (uint)d.SubMesh >= (uint)d.Mesh.SubMeshCount) continue;
            if (!ViewMath.Intersects(viewProjection, d.Mesh.Bounds.Transformed(d.World))) continue;
            int queue = d.Material?.EffectiveRenderQueue ?? Shader.GeometryQueue;
            if ((d.Layer & Graphics.InstancedFlag) != 0 && queue < Shader.TransparentQueue && replacement is null)
            {
                // White is the tint of direct draws, so these can share a batch with white static
                // renderers of the same mesh, sub-mesh and material.
                var key = (d.Mesh, d.SubMesh, d.Material, Color.White);
                if (!Groups.TryGetValue(key, out var batch))
                {
                    batch = SpareBatches.Count > 0 ? SpareBatches.Pop() : new InstancedBatch();
                    (batch.Mesh, batch.SubMesh, batch.Material, batch.Tint) = (d.Mesh, d.SubMesh, d.Material, Color.White);
                    Groups[key] = batch;
                    cp.Instanced.Add(batch);
                }
                batch.Worlds.Add(d.World);
                continue;
            }
            var item = new DrawItem
            {
                Mesh = d.Mesh, SubMesh = d.SubMesh, Material = d.Material, World = d.World, Tint = Color.White, Queue = queue,
                DistanceSquared = Vector3.DistanceSquared(d.World.Translation, cp.Position), SortKey = SortKeyOf(queue, d.Material, d.Mesh),
            };
            (queue >= Shader.TransparentQueue ? cp.Transparent : cp.Opaque).Add(item);
        }
        PlanTrees(cp, camera, replacement, viewProjection);
        // Comes after the trees, which may join batches opened above, and before the next camera
        // uses the dictionary.
        Groups.Clear();
        // A batch of one is an ordinary draw.
        for (int b = cp.Instanced.Count - 1; b >= 0; b--)
        {
            // Walks backwards because RemoveAt shifts the later entries. The batch's values are
            // copied into the draw before its lists are cleared for reuse.
            var batch = cp.Instanced[b];
            if (batch.Worlds.Count > 1) continue;
            // Null when the single instance is a direct draw or a tree.
            var r = batch.Renderers.Count > 0 ? batch.Renderers[0] : null;
            cp.Opaque.Add(new DrawItem
            {
                Renderer = r, Mesh = batch.Mesh, SubMesh = batch.SubMesh, Material = batch.Material, World = batch.Worlds[0], Tint = batch.Tint,
                Queue = batch.Material?.EffectiveRenderQueue ?? Shader.GeometryQueue,
                DistanceSquared = Vector3.DistanceSquared(batch.Worlds[0].Translation, cp.Position),
                SortKey = SortKeyOf(batch.Material?.EffectiveRenderQueue ?? Shader.GeometryQueue, batch.Material, batch.Mesh),
            });
            batch.Worlds.Clear();
            batch.Renderers.Clear();
            SpareBatches.Push(batch);
            cp.Instanced.RemoveAt(b);
        }
        // Sorted only now, because the dissolved batches above were appended to the end of the
        // opaque list.
        SortByKey(cp.Opaque);
        cp.Transparent.Sort(BackToFront);
        if (cp.Particles.Count > 1)
        {
            plan.ParticleEye = cp.Position;
            cp.Particles.Sort(plan.FartherFromEye);
        }
        CanvasOrderPlanner.Lift(plan, cp);
        (cp.OutputX, cp.OutputY) = (cp.X, cp.Y);
        // The output corner is saved just above, since PlanEffects may move the camera's own
        // corner to (0, 0). A render with a replacement shader gets no effects.
        if (replacement is null) PlanEffects(cp, camera, cp.Width, cp.Height);
        // The order of this list is the planning order; nested renders were added during the calls
        // above and so stand ahead of this camera.
        plan.Cameras.Add(cp);
        // Blits made just after the camera is planned are drawn after it, as its effects are.
        Graphics.BeginRecording(cp.Effects);
        // A failing hook is logged and planning goes on. Recording ends in the finally, or later
        // blits would be added to this camera's effects.
        try { PostRender?.Invoke(camera); } catch (Exception e) { Log.Exception("Camera post-render hook", e); }
        finally { Graphics.EndRecording(); }
    }

    /// <summary>
    /// Skinned meshes never enter the batches: each visible sub-mesh becomes its own draw, opaque
    /// or transparent by its queue. Without a drawn mesh the renderer is neither drawn nor stamped
    /// as seen.
    /// </summary>
    private static void PlanSkinned(CameraPlan cp, SkinnedMeshRenderer r, Matrix4x4 viewProjection, int stamp)
    {
        if (r.DrawnMesh is not { } mesh) return;
        var world = r.Transform.LocalToWorldMatrix;
        var bounds = mesh.Bounds.Transformed(world);
        if (!ViewMath.Intersects(viewProjection, bounds)) return;
        r.SeenStamp = stamp;
        for (int s = 0; s < mesh.SubMeshCount; s++)
        {
            var material = r.MaterialFor(s);
            int queue = material?.EffectiveRenderQueue ?? Shader.GeometryQueue;
            var item = new DrawItem
            {
                Renderer = r, Mesh = mesh, SubMesh = s, Material = material, World = world, Tint = r.Color, Queue = queue,
                DistanceSquared = Vector3.DistanceSquared(bounds.Center, cp.Position), SortKey = SortKeyOf(queue, material, mesh),
            };
            (queue >= Shader.TransparentQueue ? cp.Transparent : cp.Opaque).Add(item);
        }
    }

    /// <summary>
    /// Links the camera's active effects into a chain of pictures. With three effects the camera
    /// draws into T0, then the steps are T0 to T1, T1 to T2 and T2 to the final target. Without an
    /// active effect the plan is left as it was.
    /// </summary>
    private static void PlanEffects(CameraPlan cp, Camera camera, int width, int height)
    {
        var components = camera.SceneObject.AllComponents;
        // Counted beforehand because the loop must recognise the last effect, the one that writes
        // to the final target instead of a new temporary.
        int count = 0;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ImageEffect { IsActiveAndEnabled: true }) count++;
        if (count == 0) return;
        cp.WantsDepthTexture = (camera.DepthTextureMode & DepthTextureMode.Depth) != 0;

        // The camera draws into a temporary the size of its rectangle; each effect reads the last picture
        // and fills the next temporary, the last one fills the camera's rectangle on its own target. A
        // camera on shared buffers keeps drawing into them (later cameras build on that picture and its
        // depth); its chain reads the shared colour and its last step fills the screen.
        ChainTemporaries.Clear();
        RenderTexture? final;
        RenderTexture source;
        if (cp.DepthTarget is not null)
        {
            final = null;
            source = cp.Target!;
        }
        else
        {
            // Read before Target is replaced below; this is where the last effect must deliver the
            // picture.
            final = cp.Target;
            source = RenderTexture.GetTemporary(width, height, 24);
            cp.Target = source;
            (cp.X, cp.Y) = (0, 0);
            ChainTemporaries.Add(source);
        }
        int done = 0;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not ImageEffect { IsActiveAndEnabled: true } effect) continue;
            done++;
            cp.WantsDepthTexture |= effect.NeedsDepthTexture;
            var destination = done == count ? final : RenderTexture.GetTemporary(width, height);
            // Only what the chain took goes back: the camera's own target may be a temporary its owner holds.
            if (done != count) ChainTemporaries.Add(destination!);
            // Remembers the length so that an effect which records nothing, or throws before it
            // does, can be noticed. A plain step without a material is then added, so the next
            // effect still has a picture to read.
            int before = cp.Effects.Count;
            Graphics.BeginRecording(cp.Effects);
            try { effect.OnRenderImage(source, destination); }
            catch (Exception e) { Log.Exception($"Image effect '{effect.GetType().Name}'", e); }
            finally { Graphics.EndRecording(); }
            if (cp.Effects.Count == before) cp.Effects.Add(new EffectStep(source, destination, null, -1));
            // The next effect reads what this one wrote. A null destination is the screen and
            // occurs only at the last step, so nothing needs to follow it.
            if (destination is not null) source = destination;
        }
        // The in-use test skips a temporary that has already been released, so it is not given
        // back twice.
        foreach (var t in ChainTemporaries)
            if (t.IsTemporaryInUse) RenderTexture.ReleaseTemporary(t);
    }

    /// <summary>
    /// Fills Labels and LabelPositions side by side; an entry must be added to both or to neither,
    /// as they are matched by index.
    /// </summary>
    private static void PlanLabels(RenderPlan plan, FrameInfo frame)
    {
        Camera? main = null;
        // Remembers that the main camera was looked up, even when there was none, so the search
        // runs at most once and only if a world-space label needs it.
        bool mainLooked = false;
        foreach (var label in RendererRegistry.Labels)
        {
            if (!label.IsActiveAndEnabled) continue;
            var p = label.Transform.Position;
            // For screen text the transform's X and Y already are the pixel position.
            if (!label.WorldSpace)
            {
                plan.Labels.Add(label);
                plan.LabelPositions.Add(new Vector2(p.X, p.Y));
                continue;
            }
            if (!mainLooked) { main = Camera.Main; mainLooked = true; }
            if (main is null) continue;
            // The screen-text path counts from the top; camera screen points count from the bottom.
            var screen = main.WorldToScreenPoint(p);
            // Points at or before the near plane, including those behind the camera, have no
            // useful place on the screen.
            if (screen.Z <= main.NearClip) continue;
            plan.Labels.Add(label);
            // Flips the vertical axis: on a screen 1080 high, a point 1000 from the bottom is
            // drawn 80 from the top.
            plan.LabelPositions.Add(new Vector2(screen.X, frame.ScreenHeight - screen.Y));
        }
    }

    // Terrain trees join the instanced batches of their piece, material and tint; with a replacement
    // shader, or a transparent material, each is an ordinary draw.
    private static void PlanTrees(CameraPlan cp, Camera camera, Shader? replacement, in Matrix4x4 viewProjection)
    {
        foreach (var terrain in Terrain.Drawn)
        {
            if (!terrain.drawTreesAndFoliage || !camera.SeesLayer(terrain.SceneObject.Layer)) continue;
            foreach (var group in terrain.Trees.For(terrain))
            {
                if ((uint)group.SubMesh >= (uint)group.Mesh.SubMeshCount) continue;
                int queue = group.Material?.EffectiveRenderQueue ?? Shader.GeometryQueue;
                bool instanced = replacement is null && queue < Shader.TransparentQueue;
                InstancedBatch? batch = null;
                for (int i = 0; i < group.Worlds.Count; i++)
                {
                    // Trees are culled one by one with bounds stored at the same index as their
                    // poses.
                    if (!ViewMath.Intersects(viewProjection, group.Bounds[i])) continue;
                    if (!instanced)
                    {
                        var item = new DrawItem
                        {
                            Mesh = group.Mesh, SubMesh = group.SubMesh, Material = group.Material, World = group.Worlds[i], Tint = group.Tint, Queue = queue,
                            DistanceSquared = Vector3.DistanceSquared(group.Bounds[i].Center, cp.Position), SortKey = SortKeyOf(queue, group.Material, group.Mesh),
                        };
                        (queue >= Shader.TransparentQueue ? cp.Transparent : cp.Opaque).Add(item);
                        continue;
                    }
                    // The batch is fetched at the first visible tree. Fetching it earlier could
                    // leave an empty batch in the plan, and PlanCamera reads the first pose of any
                    // batch with fewer than two.
                    if (batch is null)
                    {
                        var key = (group.Mesh, group.SubMesh, group.Material, group.Tint);
                        if (!Groups.TryGetValue(key, out batch))
                        {
                            batch = SpareBatches.Count > 0 ? SpareBatches.Pop() : new InstancedBatch();
                            (batch.Mesh, batch.SubMesh, batch.Material, batch.Tint) = (group.Mesh, group.SubMesh, group.Material, group.Tint);
                            Groups[key] = batch;
                            cp.Instanced.Add(batch);
                        }
                    }
                    batch.Worlds.Add(group.Worlds[i]);
                }
            }
        }
    }

    // Trees cast shadows as their template's renderers say.
    private static void PlanTreeShadows(RenderPlan plan, in Matrix4x4 viewProjection)
    {
        // Tests trees against the sun's box, without the cameras' layer test, and adds each hit as
        // a separate caster.
        foreach (var terrain in Terrain.Drawn)
        {
            if (!terrain.drawTreesAndFoliage) continue;
            foreach (var group in terrain.Trees.For(terrain))
            {
                if (!group.CastsShadows || (uint)group.SubMesh >= (uint)group.Mesh.SubMeshCount) continue;
                for (int i = 0; i < group.Worlds.Count; i++)
                    if (ViewMath.Intersects(viewProjection, group.Bounds[i]))
                        plan.ShadowCasters.Add(new DrawItem { Mesh = group.Mesh, SubMesh = group.SubMesh, World = group.Worlds[i], Material = group.Material, Tint = group.Tint });
            }
        }
    }

    /// <summary>
    /// Multiplies the colour channels and keeps alpha: (0.5, 0.25, 0, 1) times 2 is (1, 0.5, 0, 1).
    /// </summary>
    private static Color Scale(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>
    /// Returns the planner and the rendering state around it to a fresh start, dropping the hooks'
    /// subscribers as well. The stamp keeps counting, so one left on a renderer from before does
    /// not match the next frame.
    /// </summary>
    internal static void Reset()
    {
        Cameras.Clear();
        OnDemand.Clear();
        Graphics.Direct.Clear();
        Groups.Clear();
        // Recycling pushes the plan's contents onto the spare stacks, so those are cleared after
        // it, not before.
        Recycle(Plan);
        Plan.Spare.Clear();
        SpareBatches.Clear();
        PreRender = null;
        PostRender = null;
        RenderTexturePool.Reset();
        RendererRegistry.Reset();
        ParticleSystems.Reset();
        TrailRenderer.Trails.Clear();
        Terrain.Reset();
        DebugLines.Reset();
        RenderSettings.Reset();
        LightmapSettings.Reset();
        QualitySettings.Reset();
        Shader.ResetGlobals();
    }
}
