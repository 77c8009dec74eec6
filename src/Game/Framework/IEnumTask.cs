using System.Collections;
using Engine;

namespace BrennGameBasic;

/// <summary>One job of <see cref="IEnumWorker"/>: a callback that yields the routine to run, and whether it runs alone.</summary>
public sealed class IEnumTask
{
    /// <summary>When true, a finished job logs how long it took.</summary>
    public static readonly bool LOG_TIME = false;

    private readonly IEnumWorker.EnumWork? jobDele;
    private float startTime;

    public IEnumTask(IEnumWorker.EnumWork? job, bool isMonoTask)
    {
        jobDele = job;
        this.isMonoTask = isMonoTask;
        jobName = job?.Method.Name ?? "";
    }

    /// <summary>The job's routine has finished (also when it ended with an error).</summary>
    public bool jobsDone { get; private set; }

    /// <summary>The job runs alone.</summary>
    public bool isMonoTask { get; }

    /// <summary>Real seconds the job took.</summary>
    public float jobDuration { get; private set; }

    /// <summary>Name of the job callback's method.</summary>
    public string jobName { get; }

    /// <summary>True when the job's routine ended with an exception (which was logged).</summary>
    public bool failed { get; private set; }

    /// <summary>The routine that runs the job: its callback's routine to the end, or one end-of-frame wait without a callback.</summary>
    public IEnumerator Work()
    {
        startTime = Time.RealtimeSinceStartup;
        if (jobDele is not null)
        {
            var guard = new RoutineGuard($"Job {jobName}");
            IEnumerator? routine = null;
            try { routine = jobDele(); }
            catch (Exception e) { Log.Exception($"Job {jobName}", e); failed = true; }
            if (routine is not null) yield return guard.Run(routine);
            if (guard.Fault is not null) failed = true;
        }
        else
        {
            yield return WaitForEndOfFrame.Instance;
        }
        jobsDone = true;
        jobDuration = Time.RealtimeSinceStartup - startTime;
        if (LOG_TIME) Log.Info($"{jobName} done in {jobDuration} seconds");
    }
}
