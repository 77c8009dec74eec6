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
        BrennGameBasic.SingletonStatics.ResetAll();
        FileDialogs.Current = new ScriptedFileDialog();
        Input.Reset();
        base.Dispose();
    }

    private List<string> Messages(LogType type) { lock (Logged) return Logged.Where(l => l.Type == type).Select(l => l.Message).ToList(); }

    [Fact]
    public void The_test_line_draws_its_curve_for_two_seconds_then_keeps_it()
    {
        var line = new SceneObject("Line").AddComponent<TestLine>();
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
        var dialogs = new ScriptedFileDialog().Answer("/home/dev/battles/first.proto.txt").Answer(null);
        FileDialogs.Current = dialogs;

        var open = new OpenFileDlg { title = "Open", initialDir = "/home/dev", filter = "Battle\0*.txt;*.proto\0All\0*.*\0\0", file = "start.txt" };
        Assert.True(OpenFileDialog.GetOpenFileName(open));
        var asked = Assert.Single(dialogs.Requests);
        Assert.Equal(new FileDialogRequest("Open", "/home/dev", "start.txt", "txt"), asked.Request);
        Assert.Equal("/home/dev/battles/first.proto.txt", open.file);
        Assert.Equal("first.proto.txt", open.fileTitle);
        Assert.Equal(18, open.fileOffset);
        Assert.Equal(30, open.fileExtension);
        Assert.Equal(IntPtr.Zero, open.dlgOwner);

        var save = new SaveFileDlg { title = "Save", filter = "All\0*.*\0\0", defExt = "lua", file = "keep" };
        Assert.False(SaveFileDialog.GetSaveFileName(save));
        Assert.Equal("lua", dialogs.Requests[1].Request.Extension);
        Assert.True(dialogs.Requests[1].Save);
        Assert.Equal("keep", save.file);
    }

    [Fact]
    public void The_move_test_counts_down_only_with_a_target_and_its_path_step_follows_the_path()
    {
        var mover = new SceneObject("Mover").AddComponent<TestMoveScript>();
        mover.repathTimer = 1;
        Frames(1, 0.25f);
        Assert.Equal(1, mover.repathTimer);

        mover.SetTarget(new SceneObject("Target").AddComponent<TestMoveScript>());
        mover.forceWait(0.5f);
        Frames(2, 0.25f);
        Assert.Equal(1, mover.repathTimer);
        Frames(1, 0.25f);
        Assert.Equal(0.75f, mover.repathTimer);
        Assert.False(mover.processForceMove());
        Assert.Null(mover.genLogicPath());
    }
}
