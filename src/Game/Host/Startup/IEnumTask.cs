using System.Collections;
using BrennGameBasic;
using Engine;

/// <summary>
/// One task of the start-up task runner (<see cref="IEnumTaskWorker"/>): a routine, and whether it
/// must run alone. Owned by whoever made it; the runner only references it.
/// </summary>
public sealed class IEnumTask
{
    /// <summary>The task must run alone.</summary>
    public bool exclusive;

    /// <summary>Set when the task's routine has finished, also when it ended with an error.</summary>
    public bool isDone;

    /// <summary>Set when the task's routine ended with an exception (which was logged).</summary>
    public bool failed;

    /// <summary>A name for log lines about the task; the runner does not need one.</summary>
    internal string name = "Task";

    private readonly IEnumerator? work;

    public IEnumTask(IEnumerator? work, bool exclusive = false)
    {
        this.work = work;
        this.exclusive = exclusive;
    }

    /// <summary>
    /// The routine the runner starts: the task's routine to its end, or one end-of-frame wait
    /// when there is none; then the task is done. An exception inside the task's routine ends
    /// it as failed instead of leaving the runner waiting for ever.
    /// </summary>
    public IEnumerator Work()
    {
        if (work is not null)
        {
            var guard = new RoutineGuard(name);
            yield return guard.Run(work);
            failed = guard.Fault is not null;
        }
        else
        {
            yield return WaitForEndOfFrame.Instance;
        }
        isDone = true;
    }
}
