using System.Collections;
using BrennGameBasic;
using Engine;

/// <summary>
/// The shared host of routines for plain objects that can not run routines themselves (the
/// asset-bundle and resource managers, the login-server client, the remote log). A manager singleton
/// on its own object "CoroutineController", kept across scene loads. Routines started through
/// <see cref="AddStartCoroutine"/> may carry a listener that is asked every frame whether to stop
/// them. Main thread only.
/// </summary>
public sealed class CoroutineController : SingletonMonoBehaviour<CoroutineController>
{
    // Made at construction rather than in FirstInit: a host placed in a scene registers itself without
    // FirstInit ever running and must still take routines, and a late adoption must not drop records.
    private readonly List<CoroutineStruct> coroutineStructs = new();

    /// <summary>
    /// Starts the routine on this host; when a listener is given it is asked every frame and stops
    /// the routine by answering true. Returns the running wrapper, or null when it could not start.
    /// </summary>
    public Routine? AddStartCoroutine(IEnumerator enumerator, IListenCoroutine? listen = null)
    {
        ArgumentNullException.ThrowIfNull(enumerator);
        var record = new CoroutineStruct(enumerator, listen);
        coroutineStructs.Add(record);
        var routine = StartRoutine(EnterCoroutine(record));
        if (routine is null || routine.IsDone) coroutineStructs.Remove(record);
        else record.routine = routine;
        return routine;
    }

    /// <summary>Routines started through <see cref="AddStartCoroutine"/> that have not ended.</summary>
    internal int RecordCount => coroutineStructs.Count;

    private IEnumerator EnterCoroutine(CoroutineStruct record)
    {
        // Guarded so that a routine ending in an exception still gives its record back.
        var guard = new RoutineGuard("CoroutineController routine");
        yield return guard.Run(record.enumerator);
        coroutineStructs.Remove(record);
    }

    protected override void Update() => RemoveWhenListenNeed();

    private void RemoveWhenListenNeed()
    {
        if (coroutineStructs.Count == 0) return;
        foreach (var record in coroutineStructs.ToArray())
        {
            if (record.listen is null) continue;
            bool stop;
            try { stop = record.listen.CoroutineStop(); }
            catch (Exception e)
            {
                Log.Exception("CoroutineController stop listener", e);
                return; // this frame's check ends here; it runs again next frame
            }
            if (!stop) continue;
            StopRoutine(record.routine);
            coroutineStructs.Remove(record);
        }
    }
}
