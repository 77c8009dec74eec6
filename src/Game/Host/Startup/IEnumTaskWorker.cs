using Engine;

/// <summary>
/// Runs a queue of tasks on its scene object, one frame step at a time, and calls a finish action
/// once the queue has drained. At most one task leaves the queue per frame; an exclusive task starts
/// only when nothing else runs and blocks the queue until it has finished, so consecutive exclusive
/// tasks are at least two frame updates apart. Used by the game starter and the restart. Main thread only.
/// </summary>
public sealed class IEnumTaskWorker : Behaviour
{
    private bool reset;
    private Action? finishAction;
    private readonly List<IEnumTask> inPreparationTasks = new();
    private readonly List<IEnumTask> inProcessTasks = new();
    private IEnumTask? exclusiveTask;

    /// <summary>Queues a task; one already queued is refused with a log line.</summary>
    public void AddTask(IEnumTask task)
    {
        ArgumentNullException.ThrowIfNull(task);
        if (ContainsSame(inPreparationTasks, task))
        {
            Log.Info("task is already exist");
            return;
        }
        inPreparationTasks.Add(task);
    }

    /// <summary>Sets the action called once when the runner has drained, replacing an earlier one.</summary>
    public void AddFinishAction(Action? action) => finishAction = action;

    /// <summary>Asks for a reset at the next frame update: both lists emptied and every routine of the runner stopped.</summary>
    public void ResetWorker() => reset = true;

    /// <summary>True when nothing is queued, taken or running.</summary>
    public bool WorkIsDisengaged() => inPreparationTasks.Count == 0 && inProcessTasks.Count == 0 && exclusiveTask is null;

    internal IReadOnlyList<IEnumTask> QueuedTasks => inPreparationTasks;
    internal IReadOnlyList<IEnumTask> RunningTasks => inProcessTasks;
    internal IEnumTask? ExclusiveTask => exclusiveTask;

    protected override void Update()
    {
        if (reset)
        {
            ResetProcess();
            reset = false;
            return;
        }
        AssembleLogic();
    }

    private void ResetProcess()
    {
        inPreparationTasks.Clear();
        inProcessTasks.Clear();
        exclusiveTask = null;
        StopAllRoutines();
    }

    private void AssembleLogic()
    {
        if (exclusiveTask is not null) CheckExclusiveTask();
        else CheckTaskInPreparation();
        CheckTaskisDone();
        DoFinishAciton();
    }

    private void CheckExclusiveTask()
    {
        if (inProcessTasks.Count == 0) EnterProcess(exclusiveTask!);
    }

    private void CheckTaskInPreparation()
    {
        if (inPreparationTasks.Count == 0) return;
        var task = inPreparationTasks[0];
        inPreparationTasks.RemoveAt(0);
        if (task.exclusive) exclusiveTask = task;
        else EnterProcess(task);
    }

    private void CheckTaskisDone()
    {
        for (int i = inProcessTasks.Count - 1; i >= 0; i--)
        {
            var task = inProcessTasks[i];
            if (!task.isDone) continue;
            if (exclusiveTask is not null)
            {
                if (task.exclusive) exclusiveTask = null;
                else Log.Info("???,Logic is error");
            }
            inProcessTasks.RemoveAt(i);
        }
    }

    private void DoFinishAciton()
    {
        if (!WorkIsDisengaged() || finishAction is null) return;
        // Cleared before the call: an action that throws is reported once, not called again every frame.
        var action = finishAction;
        finishAction = null;
        try { action(); }
        catch (Exception e) { Log.Exception("Task runner finish action", e); }
    }

    private void EnterProcess(IEnumTask task)
    {
        if (ContainsSame(inProcessTasks, task))
        {
            Log.Info("task already in process");
            return;
        }
        inProcessTasks.Add(task);
        StartRoutine(task.Work());
    }

    private static bool ContainsSame(List<IEnumTask> list, IEnumTask task)
    {
        foreach (var t in list)
            if (ReferenceEquals(t, task)) return true;
        return false;
    }
}
