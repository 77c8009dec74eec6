/// <summary>Asked every frame by <see cref="CoroutineController"/> whether the routine it watches should stop.</summary>
public interface IListenCoroutine
{
    /// <summary>True asks the host to stop the routine at once.</summary>
    bool CoroutineStop();
}
