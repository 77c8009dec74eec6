/*
 * Checks the colour and depth buffers that a stack of cameras shares, by building cameras,
 * stepping the engine and reading the frame's plan and the manager's static state. A pre camera
 * stays disabled until a last camera is accepted; that camera's enabling makes the buffers, and
 * its image step puts the colour on the screen. MakeCamera builds either kind, and Step runs one
 * frame and returns its plan. Because the stack lives in statics, the constructor and Dispose both
 * reset them, which keeps one test's stack out of the next.
 */
using BrennGameBasic;
using CustomFrameBuffer;
using Engine;

namespace Game.Tests.Presentation;

/// <summary>The shared colour and depth buffer of a camera stack, read from the frame's plan.</summary>
public sealed class CustomFrameBufferTests : GameTestBase
{
    public CustomFrameBufferTests()
    {
        // The shared buffers take the screen's size, so it is set before a camera is made and the
        // expected size is 320 x 180.
        Device.ScreenWidth = 320;
        Device.ScreenHeight = 180;
        SingletonStatics.ResetAll();
    }

    public override void Dispose()
    {
        SingletonStatics.ResetAll();
        base.Dispose();
    }

    /// <summary>
    /// The programs are empty because the tests read which steps are planned, not what a step
    /// draws.
    /// </summary>
    private static Shader CopyDepth() => ShaderParser.Parse("Shaders/Test/CopyDepth", """
        @shader Test/CopyDepth
        @pass Copy
        @vertex
        #version 330
        void main() { }
        @fragment
        #version 330
        void main() { }
        """, out _)!;

    private static T MakeCamera<T>(string name, float depth) where T : Behaviour, new()
    {
        var obj = new SceneObject(name);
        // The Camera goes on first, since the component added after it already uses its camera
        // before a frame has run. Depth sets the order in the plan, lower first.
        obj.AddComponent<Camera>().Depth = depth;
        return obj.AddComponent<T>();
    }

    private static RenderPlan Step()
    {
        Runtime.Step(1f / 60f);
        return RenderPlanner.Last;
    }

    [Fact]
    public void Pre_cameras_draw_into_the_shared_buffers_and_the_last_camera_shows_the_colour_on_the_screen()
    {
        var pre = MakeCamera<CusFrameBufferPreCam>("Pre", 0);
        Assert.False(pre.CameraComponent!.Enabled); // no last camera yet
        var last = MakeCamera<CusFrameBufferLastCam>("Last", 1);
        Assert.True(last.IsSuccessfulSet);
        Assert.True(pre.CameraComponent.Enabled);

        var plan = Step();
        var color = CustomFrameBufferManager.ColorRenderTexture!;
        var depth = CustomFrameBufferManager.DepthRenderTexture!;
        // The colour buffer has no depth of its own, because depth is a separate texture that
        // shaders can read through the global name.
        Assert.Equal((CustomFrameBufferObject.ColorName, 320, 180, false), (color.Name, color.Width, color.Height, color.HasDepth));
        Assert.Equal((CustomFrameBufferObject.DepthName, 320, 180, TextureFormat.Depth), (depth.Name, depth.Width, depth.Height, depth.Format));
        Assert.Same(depth, Shader.GetGlobalTexture(CustomFrameBufferManager.DepthTextureGlobal));

        Assert.Equal(2, plan.Cameras.Count);
        foreach (var cp in plan.Cameras)
        {
            Assert.Same(color, cp.Target);
            Assert.Same(depth, cp.DepthTarget);
        }
        // Each camera's image step reads the shared colour; the last one's copy fills the screen.
        var shown = Assert.Single(plan.Cameras[1].Effects);
        // The null destination stands for the screen and the null material for a plain copy.
        Assert.Equal(new EffectStep(color, null, null, -1), shown);
        Assert.True(last.HasEverRenderFrame);
        Assert.True(CustomFrameBufferManager.HasLastCamEverRenderOneFrame);
        Assert.True(color.IsTemporaryInUse); // held by the stack, not returned by the chain
    }

    [Fact]
    public void A_second_last_camera_is_refused_shows_its_own_picture_and_changes_nothing_when_disabled()
    {
        // The camera enabled first wins the role, even though the second one has the higher depth
        // and is drawn later.
        var first = MakeCamera<CusFrameBufferLastCam>("First", 1);
        var second = MakeCamera<CusFrameBufferLastCam>("Second", 2);
        Assert.True(first.IsSuccessfulSet);
        Assert.False(second.IsSuccessfulSet);

        var plan = Step();
        var own = plan.Cameras[1];
        // A refused camera stays outside the stack: it has no shared depth target, and its image
        // step reads its own picture.
        Assert.Null(own.DepthTarget);
        var step = Assert.Single(own.Effects);
        Assert.Null(step.Destination);
        Assert.NotSame(CustomFrameBufferManager.ColorRenderTexture, step.Source); // its own picture, unchanged

        // The refused camera must not tear down buffers it doesn't own, so the first one keeps its
        // role and its target.
        second.Enabled = false;
        Assert.Same(first, CustomFrameBufferManager.LastCamera);
        Assert.NotNull(CustomFrameBufferManager.ColorRenderTexture);
        Assert.Same(CustomFrameBufferManager.ColorRenderTexture, first.CameraComponent!.TargetTexture);
    }

    [Fact]
    public void A_new_screen_size_remakes_the_buffers_in_the_next_frame()
    {
        var pre = MakeCamera<CusFrameBufferPreCam>("Pre", 0);
        MakeCamera<CusFrameBufferLastCam>("Last", 1);
        Step();
        // The old texture is kept here because the manager drops its reference, and the test must
        // still see that it was given back.
        var oldColor = CustomFrameBufferManager.ColorRenderTexture!;

        Device.ScreenWidth = 640;
        Device.ScreenHeight = 360;
        // One step is enough: the buffers are remade before the plan is built, as this same plan
        // already reads the new colour.
        var plan = Step();
        var color = CustomFrameBufferManager.ColorRenderTexture!;
        var depth = CustomFrameBufferManager.DepthRenderTexture!;
        Assert.Equal((640, 360), (color.Width, color.Height));
        Assert.Equal((640, 360), (depth.Width, depth.Height));
        Assert.False(oldColor.IsTemporaryInUse);
        Assert.Same(depth, Shader.GetGlobalTexture(CustomFrameBufferManager.DepthTextureGlobal));
        // A pre camera that kept its old target would go on drawing into a texture that has been
        // released.
        Assert.Same(color, pre.CameraComponent!.TargetTexture);
        Assert.Same(color, plan.Cameras[1].Effects[0].Source);
    }

    [Fact]
    public void Disabling_the_last_camera_stops_the_stack_and_enabling_it_starts_it_again()
    {
        var pre = MakeCamera<CusFrameBufferPreCam>("Pre", 0);
        var last = MakeCamera<CusFrameBufferLastCam>("Last", 1);
        Step();
        var color = CustomFrameBufferManager.ColorRenderTexture!;

        // The teardown happens inside this assignment, with no step between it and the checks
        // below.
        last.Enabled = false;
        Assert.False(pre.CameraComponent!.Enabled);
        Assert.Null(CustomFrameBufferManager.ColorRenderTexture);
        Assert.Null(CustomFrameBufferManager.DepthRenderTexture);
        Assert.False(color.IsTemporaryInUse);
        Assert.Null(Shader.GetGlobalTexture(CustomFrameBufferManager.DepthTextureGlobal));
        Assert.Equal(16, last.CameraComponent!.TargetTexture!.Width); // the placeholder
        Assert.False(CustomFrameBufferManager.IsCusFBOActive);

        // Enabling builds a new pair of buffers and retargets the pre cameras at once, again
        // without a step.
        last.Enabled = true;
        Assert.True(last.IsSuccessfulSet);
        Assert.True(pre.CameraComponent.Enabled);
        Assert.NotNull(CustomFrameBufferManager.ColorRenderTexture);
        Assert.Same(CustomFrameBufferManager.DepthRenderTexture, Shader.GetGlobalTexture(CustomFrameBufferManager.DepthTextureGlobal));
        Assert.Same(CustomFrameBufferManager.ColorRenderTexture, pre.CameraComponent.TargetTexture);
    }

    [Fact]
    public void Disabling_all_cameras_after_one_frame_waits_for_the_last_cameras_first_frame()
    {
        var pre = MakeCamera<CusFrameBufferPreCam>("Pre", 0);
        var last = MakeCamera<CusFrameBufferLastCam>("Last", 1);
        // No frame has been shown yet, so the request is held back and the cameras stay on for
        // now.
        CustomFrameBufferManager.Instance.DisableAllCamerasAfterCamRenderOneFrame();
        Assert.True(last.CameraComponent!.Enabled);

        // The cameras go off after this frame has been planned, so its plan still holds both and
        // the next plan is empty.
        var plan = Step();
        Assert.Equal(2, plan.Cameras.Count); // the frame is still shown
        Assert.False(last.CameraComponent.Enabled);
        Assert.False(pre.CameraComponent!.Enabled);
        Assert.Empty(Step().Cameras);

        // Once a frame has been shown, the request acts at once.
        last.CameraComponent.Enabled = true;
        CustomFrameBufferManager.Instance.DisableAllCamerasAfterCamRenderOneFrame();
        Assert.False(last.CameraComponent.Enabled);
    }

    [Fact]
    public void Without_a_last_camera_the_request_leaves_nothing_pending()
    {
        var pre = MakeCamera<CusFrameBufferPreCam>("Pre", 0);
        CustomFrameBufferManager.Instance.DisableAllCamerasAfterCamRenderOneFrame();
        // A request left pending here would switch the stack off after the first frame of a last
        // camera made later, which the rest of the test rules out.
        Assert.False(CustomFrameBufferManager.Instance.callDisableAllCamerasAfterCamRenderOneFrame);
        var last = MakeCamera<CusFrameBufferLastCam>("Last", 1);
        Step();
        Assert.True(last.CameraComponent!.Enabled);
        Assert.True(pre.CameraComponent!.Enabled);
    }

    [Fact]
    public void The_previous_frame_copy_is_made_published_drawn_and_released()
    {
        var pre = MakeCamera<CusFrameBufferPreCam>("Pre", 0);
        pre.copyDepthShader = CopyDepth();
        var last = MakeCamera<CusFrameBufferLastCam>("Last", 1);
        last.copyDepthShader = pre.copyDepthShader;
        // The copy and its global name exist as soon as this returns, before a step runs.
        last.ActiveUsePreFrameDepthBuffer(true);

        var copy = CustomFrameBufferManager.PreFrameDepthRenderTexture!;
        Assert.Equal((CustomFrameBufferObject.PreFrameDepthName, 320, 180), (copy.Name, copy.Width, copy.Height));
        Assert.Same(copy, Shader.GetGlobalTexture(CustomFrameBufferManager.PreFrameDepthTextureGlobal));
        Assert.True(last.IsUsePreFrameDepthBuffer_Get);

        var plan = Step();
        var color = CustomFrameBufferManager.ColorRenderTexture!;
        // Each camera first copies depth with a material into the previous-frame texture, then
        // runs its plain colour step.
        Assert.Equal([(color, copy, 0), (color, null, 1)], Steps(plan.Cameras[0]));
        Assert.Equal([(color, copy, 0), (color, null, 1)], Steps(plan.Cameras[1]));
        // The inner Step runs a second frame while plan still describes the first. Equal materials
        // show that the copy material is kept, not made anew per frame.
        Assert.Equal(Step().Cameras[0].Effects[0].Material, plan.Cameras[0].Effects[0].Material); // made once

        last.ActiveUsePreFrameDepthBuffer(false);
        Assert.Null(CustomFrameBufferManager.PreFrameDepthRenderTexture);
        Assert.False(copy.IsTemporaryInUse);
        Assert.Null(Shader.GetGlobalTexture(CustomFrameBufferManager.PreFrameDepthTextureGlobal));
        Assert.Single(Step().Cameras[1].Effects);

        // The third value marks the kind of step: 0 for one with a material, 1 for a plain copy.
        static List<(RenderTexture, RenderTexture?, int)> Steps(CameraPlan cp) =>
            cp.Effects.Select(e => (e.Source, e.Destination, e.Material is null ? 1 : 0)).ToList();
    }
}
