using Engine;

namespace BrennGameBasic;

/// <summary>
/// A component that runs queued jobs, each a routine advanced once per frame, side by side or,
/// when marked exclusive, alone once everything else has finished. At most one job leaves the
/// queue per frame. It reports once when all its work is done and can be aborted. Main thread only.
/// </summary>
public sealed class IEnumWorker : Behaviour
{
    /// <summary>A job: yields the routine to run.</summary>
    public delegate System.Collections.IEnumerator EnumWork();

    private readonly List<IEnumTask> todoList = new();
    private readonly List<IEnumTask> inProgressTaskList = new();
    private IEnumTask? monoTask;
    private Action? onAllWorkFinish;
    private bool aborting;

    /// <summary>Queues a job.</summary>
    public void AddTask(EnumWork job, bool isMonoTask = false) => todoList.Add(new IEnumTask(job, isMonoTask));

    /// <summary>Sets the callback for the end of all work, replacing an earlier one; it fires once.</summary>
    public void SetWorkFinishCallback(Action? callback) => onAllWorkFinish = callback;

    /// <summary>Drops every job, running or not, at the next frame step; the finish callback is kept.</summary>
    public void Abort() => aborting = true;

    /// <summary>True when nothing is queued (started jobs are not counted).</summary>
    public bool IsJobFinished() => todoList.Count == 0;

    internal int QueuedCount => todoList.Count;
    internal int RunningCount => inProgressTaskList.Count;
    internal bool HasMonoTask => monoTask is not null;

    protected override void Update()
    {
        if (aborting)
        {
            todoList.Clear();
            inProgressTaskList.Clear();
            monoTask = null;
            StopAllRoutines();
            aborting = false;
            return;
        }

        if (monoTask is not null)
        {
            if (inProgressTaskList.Count == 0) Begin(monoTask);
        }
        else if (todoList.Count > 0)
        {
            var next = todoList[0];
            todoList.RemoveAt(0);
            if (next.isMonoTask) monoTask = next;
            else Begin(next);
        }

        for (int i = inProgressTaskList.Count - 1; i >= 0; i--)
        {
            var task = inProgressTaskList[i];
            if (!task.jobsDone) continue;
            inProgressTaskList.RemoveAt(i);
            if (ReferenceEquals(task, monoTask)) monoTask = null;
        }

        if (onAllWorkFinish is not null && todoList.Count == 0 && inProgressTaskList.Count == 0 && monoTask is null)
        {
            // Cleared before the call, so a callback that throws is not called again every frame.
            var callback = onAllWorkFinish;
            onAllWorkFinish = null;
            try { callback(); }
            catch (Exception e) { Log.Exception("Work finish callback", e); }
        }
    }

    private void Begin(IEnumTask task)
    {
        inProgressTaskList.Add(task);
        StartRoutine(task.Work());
    }
}
