using System.Collections;
using Engine;

/// <summary>A routine started through <see cref="CoroutineController.AddStartCoroutine"/>, with its optional stop listener.</summary>
public sealed class CoroutineStruct
{
    public IEnumerator enumerator;
    public IListenCoroutine? listen;

    /// <summary>The host's running wrapper of the routine, once started.</summary>
    internal Routine? routine;

    public CoroutineStruct(IEnumerator enumerator, IListenCoroutine? listen)
    {
        this.enumerator = enumerator;
        this.listen = listen;
    }
}
