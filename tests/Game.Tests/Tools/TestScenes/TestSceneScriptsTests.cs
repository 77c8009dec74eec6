/*
 * Runs the test scenes' components on a controlled clock and checks their fields, the log, the
 * scene and the drawn elements. Most tests add a component, set its fields, run one frame so that
 * it starts, and then feed time or pointer input. Press, Release and Click turn screen positions
 * into input and run the frame that handles it. Several hooks are static, such as the pixel
 * reader, the file dialogs and the singletons, so Dispose puts them back for the next test.
 */
using System.Numerics;
using Common;
using Engine;
using TestScenes;
using LogType = Engine.LogType;

namespace Game.Tests.Tools.TestScenes;

/// <summary>The test scenes' small components, stepped frame by frame on the engine's clock.</summary>
public sealed class TestSceneScriptsTests : GameTestBase
{
    public TestSceneScriptsTests() => BrennGameBasic.SingletonStatics.ResetAll();

    public override void Dispose()
    {
        RenderTexture.PixelReader = null;
        ImmediateGui.Reset();
        BrennGameBasic.SingletonStatics.ResetAll();
        FileDialogs.Current = new ScriptedFileDialog();
        Input.Reset();
        base.Dispose();
    }


    [Fact]
    public void The_test_line_draws_its_curve_for_two_seconds_then_keeps_it()
    {
        var line = new SceneObject("Line").AddComponent<TestLine>();
        // The first frame only adds the starting point at t = 0, and the line has no positions
        // yet. Eight more frames of 0.25 s make nine points, each 0.125 further along t.
        Frames(1, 0.25f);
        Assert.Equal(new Vector3(-5, 0, 0), line.resultList[0]);
        Assert.Equal(0, line.lineRenderer!.PositionCount);
        Frames(8, 0.25f);
        Assert.Equal(9, line.resultList.Count);
        // t = 0.5 after a second: a quarter of p0, half of p1, a quarter of p2; the last point at 2 s is p2.
        Assert.Equal(new Vector3(0, 2.5f, 0), line.resultList[4]);
        Assert.Equal(new Vector3(5, 0, 0), line.resultList[8]);
        Assert.Equal(9, line.lineRenderer.PositionCount);
        Assert.Equal(0.02f, line.lineRenderer.StartWidth);
        Assert.Equal(new Color(1, 0.92f, 0.016f, 0.5f), line.lineRenderer.EndColor);

        // Another 2.5 s must add no points and leave the drawn line as it is.
        Frames(10, 0.25f);
        Assert.Equal(9, line.resultList.Count);
        Assert.Equal(9, line.lineRenderer.PositionCount);
    }

    [Theory]
    [InlineData(1f, 5f, 1f)]
    [InlineData(0f, 0f, 0f)]
    public void The_accelerator_runs_five_times_as_fast_while_X_is_held_and_leaves_a_pause_alone(float start, float held, float released)
    {
        var accelerator = BrennAccelerator.CreateInstance();
        // A second call returns the existing instance and only logs a warning.
        Assert.Same(accelerator, BrennAccelerator.CreateInstance());
        Assert.Equal(["already created"], Messages(LogType.Warning));
        Assert.Equal(BrennAccelerator.ObjectName, accelerator.SceneObject.Name);
        Time.TimeScale = start;
        Frames(1);
        Input.FeedKeys([KeyCode.X], "");
        Frames(1);
        Assert.Equal(held, Time.TimeScale);
        Input.FeedKeys([], "");
        Frames(1);
        Assert.Equal(released, Time.TimeScale);
    }

    [Fact]
    public void The_common_dialog_records_are_answered_by_the_platform_dialog()
    {
        // The answers are used in order: a chosen path for the open dialog, then null, which
        // stands for a cancelled save.
        var dialogs = new ScriptedFileDialog().Answer("/home/dev/battles/first.proto.txt").Answer(null);
        FileDialogs.Current = dialogs;

        var open = new OpenFileDlg { title = "Open", initialDir = "/home/dev", filter = "Battle\0*.txt;*.proto\0All\0*.*\0\0", file = "start.txt" };
        Assert.True(OpenFileDialog.GetOpenFileName(open));
        var asked = Assert.Single(dialogs.Requests);
        // The filter holds pairs of name and patterns separated by null characters. The extension
        // asked for is the first one of the first pair, "txt".
        Assert.Equal(new FileDialogRequest("Open", "/home/dev", "start.txt", "txt"), asked.Request);
        Assert.Equal("/home/dev/battles/first.proto.txt", open.file);
        Assert.Equal("first.proto.txt", open.fileTitle);
        // Both offsets are zero-based indexes into the full path. "/home/dev/battles/" has 18
        // characters, so the name starts at 18; the extension starts at 30, after the last dot,
        // and not after the one before "proto".
        Assert.Equal(18, open.fileOffset);
        Assert.Equal(30, open.fileExtension);
        Assert.Equal(IntPtr.Zero, open.dlgOwner);

        var save = new SaveFileDlg { title = "Save", filter = "All\0*.*\0\0", defExt = "lua", file = "keep" };
        Assert.False(SaveFileDialog.GetSaveFileName(save));
        // Here the filter names no particular extension and the request carries defExt.
        Assert.Equal("lua", dialogs.Requests[1].Request.Extension);
        Assert.True(dialogs.Requests[1].Save);
        // A cancelled dialog returns false and leaves the caller's file name untouched.
        Assert.Equal("keep", save.file);
    }

    [Fact]
    public void The_move_test_counts_down_only_with_a_target_and_its_path_step_follows_the_path()
    {
        var mover = new SceneObject("Mover").AddComponent<TestMoveScript>();
        mover.repathTimer = 1;
        Frames(1, 0.25f);
        // Without a target the timer stands still, even though a frame has passed.
        Assert.Equal(1, mover.repathTimer);

        mover.SetTarget(new SceneObject("Target").AddComponent<TestMoveScript>());
        // The wait of 0.5 s uses up the next two frames of 0.25 s. Only the third counts down,
        // from 1 to 0.75.
        mover.forceWait(0.5f);
        Frames(2, 0.25f);
        Assert.Equal(1, mover.repathTimer);
        Frames(1, 0.25f);
        Assert.Equal(0.75f, mover.repathTimer);
        Assert.False(mover.processForceMove());
        Assert.Null(mover.genLogicPath());
    }

    [Fact]
    public void Screenshot_fills_a_four_by_four_atlas_from_the_top_row_turning_the_light_and_writes_only_on_close()
    {
        // The component is given no light, only this object by its name, and turns it when it
        // starts.
        var light = new SceneObject("Directional Light");
        var target = new RenderTexture(2, 2, 0);
        int takes = 0;
        // Each read gives a solid grey that tells which take it was.
        RenderTexture.PixelReader = _ => Enumerable.Repeat(new byte[] { (byte)(++takes * 10), 0, 0, 255 }, 4).SelectMany(p => p).ToArray();
        string folder = Path.Combine(Device.PersistentDataPath, "shots");
        var shot = new SceneObject("Shot").AddComponent<Screenshot>();
        shot.rt = target;
        shot.path = folder;
        Frames(1);
        Assert.Equal(new Vector3(55, 90, 0), Rotation3.ToEuler(light.Transform.Rotation), new Vector3Comparer(0.01f));
        // Four tiles of two pixels on each side make the atlas 8 by 8.
        Assert.Equal((8, 8), (shot.png!.Width, shot.png.Height));

        shot.CloseFile();
        Frames(1);
        Assert.False(Directory.Exists(folder) && Directory.EnumerateFiles(folder).Any(), "no picture, no file");
        Assert.Contains("Screenshot: nothing was taken, so no file is written.", Messages(LogType.Warning));

        shot = new SceneObject("Shot2").AddComponent<Screenshot>();
        shot.rt = target;
        shot.path = folder;
        Frames(1);
        // One call more than the atlas has tiles: the 17th raises num but reads no pixels, so
        // takes stays at 16.
        for (int i = 0; i < 17; i++)
        {
            shot.TakeScreenshot();
            Frames(1);
        }
        Assert.Equal(16, takes);
        Assert.Equal(17, shot.num);
        // Take k (from 1) fills column (k - 1) % 4 of row 3 - (k - 1) / 4 from the bottom: the first row at the top.
        for (int k = 1; k <= 16; k++)
        {
            int column = (k - 1) % 4, rowFromTop = (k - 1) / 4;
            // Index of the tile's first pixel: rows are 8 pixels wide, tiles 2, and a pixel takes
            // 4 bytes. For k = 6, column 1 and row 1 give (2 * 8 + 2) * 4 = 72, where 60 is
            // expected.
            Assert.Equal((byte)(k * 10), shot.png!.GetPixels32()[((rowFromTop * 2) * 8 + column * 2) * 4]);
        }
        // Sixteen steps of 22.5 degrees are a full turn, so the light is back at 90; adding 360
        // brings it to the expected 450. A turn on the 17th call would show as a difference.
        Assert.Equal(90 + 22.5f * 16, NormalisedYaw(light.Transform.Rotation) + 360, 1);
        // The encoded bytes are taken before closing, so that the written file can be compared
        // with them byte for byte.
        byte[] encoded = shot.bytes!;
        shot.CloseFile();
        Frames(1);
        Assert.Equal(encoded, File.ReadAllBytes(Path.Combine(folder, "Screenshot0.png")));
        Assert.Null(shot.png);
    }

    /// <summary>
    /// Brings a negative yaw into the range from 0 up to 360, so that -90 reads as 270.
    /// </summary>
    private static float NormalisedYaw(Quaternion q)
    {
        float yaw = Rotation3.ToEuler(q).Y;
        return yaw < 0 ? yaw + 360 : yaw;
    }

    /// <summary>
    /// Treats two vectors as equal when the distance between them is within the tolerance. The hash
    /// is constant because vectors that count as equal must not have different hash codes.
    /// </summary>
    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
        public int GetHashCode(Vector3 v) => 0;
    }

    [Fact]
    public void Add_Grass_twice_creates_from_template_1_then_0_and_the_copies_lie_on_the_disc()
    {
        var templates = Enumerable.Range(0, 3).Select(i => new SceneObject("T" + i, active: false)).ToList();
        var scatter = new SceneObject("Scatter").AddComponent<IncrsAndDecrsPrefab>();
        scatter.Prefabs = templates;
        scatter.PrefabNum = 4;
        scatter.radius = 3;
        Frames(1);
        scatter.AddGrass();
        scatter.AddGrass();
        // Templates have names of two characters, such as "T1", so the length check leaves only
        // the copies, in the order they were made.
        var copies = Scene.RootObjects.Where(o => o.Name.StartsWith("T", StringComparison.Ordinal) && o.Name.Length > 2).Select(o => o.Name).ToList();
        Assert.Equal(Enumerable.Repeat("T1(Clone)", 4).Concat(Enumerable.Repeat("T0(Clone)", 4)), copies);
        Assert.All(Scene.RootObjects.Where(o => o.Name.EndsWith("(Clone)", StringComparison.Ordinal)), o =>
        {
            // Only X and Z are measured, as the disc lies flat; the small excess over the radius
            // allows for rounding.
            Assert.InRange(new Vector2(o.Transform.Position.X, o.Transform.Position.Z).Length(), 0, 3.0001f);
            Assert.InRange(o.Transform.LocalScale.X, 0.5f, 1f);
        });
        // An index past the three templates is reported in the log instead of throwing.
        scatter.PrefabIndex = 7;
        scatter.Create();
        Assert.Contains(Messages(LogType.Error), m => m.Contains("has no template 7", StringComparison.Ordinal));
    }

    [Fact]
    public void The_ripple_panel_makes_a_root_per_template_and_its_sliders_keep_their_ranges()
    {
        var panel = new SceneObject("Panel").AddComponent<TorvinTestExample>();
        panel.m_prefabList = [new SceneObject("Rock", active: false), new SceneObject("Tree", active: false), new SceneObject("Lamp", active: false)];
        Frames(1);
        Assert.Equal(["Rock_root", "Tree_root", "Lamp_root"], Enumerable.Range(0, panel.Transform.ChildCount).Select(i => panel.Transform.GetChild(i).SceneObject.Name));
        Assert.Equal([0, 0, 0], panel.objCountMap.Values);
        Assert.Contains(ImmediateGui.CurrentElements, e => e.Text == "Show Menu");

        // Open the menu, then drag the count slider to its left end: a count under 2 becomes 1.
        Click(100, 100);
        Assert.True(panel.showInfo);
        Press(10, 180);
        Assert.Equal(1, panel.objCount);
        // The button is still down from the press before, so this is a drag to the right end of
        // the same slider. It is released there before the next control is pressed.
        Press(510, 180);
        Assert.Equal(100, panel.objCount);
        Release(510, 180);
        Press(500, 100);
        // The right end of this slider is the last of the three templates, index 2.
        Assert.Equal(2, panel.prefabIndex);

        panel.addObject(1, 3);
        // The counts are kept under the template's index, here 1 for "Tree": three added and two
        // removed leave one.
        Assert.Equal(3, panel.objCountMap[1]);
        panel.removeObject(1, 2);
        Assert.Equal(1, panel.objCountMap[1]);
    }

    /// <summary>
    /// Input counts Y from the bottom of the screen while the tests give it from the top, so it is
    /// flipped here. The button stays down until Release.
    /// </summary>
    private static void Press(float x, float yFromTop)
    {
        Input.Feed(new Vector2(x, Device.ScreenHeight - yFromTop), Vector2.Zero, 1);
        Frames(1);
    }

    private static void Release(float x, float yFromTop)
    {
        Input.Feed(new Vector2(x, Device.ScreenHeight - yFromTop), Vector2.Zero, 0);
        Frames(1);
    }

    /// <summary>
    /// Takes two frames, one with the button down and one with it up, so anything that moves while
    /// held moves for a single frame.
    /// </summary>
    private static void Click(float x, float yFromTop)
    {
        Press(x, yFromTop);
        Release(x, yFromTop);
    }

    [Fact]
    public void The_move_buttons_move_the_target_forward_before_back_and_an_outside_driver_can_move_it()
    {
        var target = new SceneObject("Target");
        var mover = new SceneObject("Mover").AddComponent<XSimpleMoveCtrl>();
        mover.target = target;
        Frames(1);
        // "W" sits 200 pixels above the bottom edge, the second button of its row.
        Click(150, Device.ScreenHeight - 150);
        // One held frame at speed 10 and the default step of 1/60 s moves the target 10 / 60 along
        // Z.
        Assert.Equal(new Vector3(0, 0, 10 / 60f), target.Transform.Position, new Vector3Comparer(0.0001f));

        mover.SelfUpdate = false;
        // Forward and back are both on, and forward wins. Half a second at speed 10 adds 5 on each
        // axis, on top of the 10 / 60 already travelled.
        mover.moving_f = mover.moving_b = mover.moving_r = mover.moving_u = true;
        mover.ApplyMoveSpeed(0.5f);
        Assert.Equal(new Vector3(5, 5, 10 / 60f + 5), target.Transform.Position, new Vector3Comparer(0.0001f));
    }

    [Fact]
    public void The_effect_test_takes_the_views_nodes_and_respawns_every_three_seconds_and_on_its_buttons()
    {
        var view = new SceneObject("Effects").AddComponent<BrennGameBasic.XViewData>();
        view.AddItem("spark", new SceneObject("Spark", active: false));
        view.AddItem("smoke", new SceneObject("Smoke", active: false));
        var root = new SceneObject("FX").Transform;
        var test = new SceneObject("Test").AddComponent<TestEffectMain>();
        test.m_prefab2Spawn = view;
        test.m_FXRoot = root;
        Frames(1);
        Assert.Equal(["Spark", "Smoke"], test.m_prefabList.Select(p => p!.Name));
        Assert.Null(test.curr);
        Assert.Contains(ImmediateGui.CurrentElements, e => e.Text == "<-Spark" && e.FontSize == 64);

        // Eleven quarter seconds, with the short first frame, stay under three seconds, so nothing
        // is spawned; the twelfth passes the mark.
        Frames(11, 0.25f);
        Assert.Null(test.curr);
        Frames(1, 0.25f);
        Assert.Equal("Spark(Clone)", test.curr!.Name);
        Assert.Same(root, test.curr.Transform.Parent);
        var first = test.curr;

        // "Spark->" steps to the next template and respawns at once; it wraps.
        Click(1000, 35);
        Assert.Equal(1, test.effectIndex);
        Assert.Equal("Smoke(Clone)", test.curr!.Name);
        // Destruction may take effect only later in the frame, so a pending one counts as well.
        Assert.True(first.IsDestroyed || first.IsDestroyPending);
        Click(1000, 35);
        Assert.Equal(0, test.effectIndex);
    }
}
