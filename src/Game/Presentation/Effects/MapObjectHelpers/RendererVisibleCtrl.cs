using Engine;

/// <summary>
/// Tells code when its object's renderer comes into and goes out of every camera's view (with no
/// argument: null), and calls the out-of-view callback one last time when it is destroyed.
/// </summary>
public sealed class RendererVisibleCtrl : Behaviour
{
    public Action<object?>? vAction;
    public Action<object?>? invAction;

    private Renderer? watched;

    public void SetEvents(Action<object?>? _vAction, Action<object?>? _invAction)
    {
        vAction = _vAction;
        invAction = _invAction;
    }

    protected override void Awake()
    {
        watched = GetComponent<Renderer>();
        if (watched is null) return;
        watched.BecameVisible += OnBecameVisible;
        watched.BecameInvisible += OnBecameInvisible;
    }

    private void OnBecameVisible(Renderer _) => Call(vAction);

    private void OnBecameInvisible(Renderer _) => Call(invAction);

    protected override void OnDestroy()
    {
        if (watched is not null)
        {
            watched.BecameVisible -= OnBecameVisible;
            watched.BecameInvisible -= OnBecameInvisible;
        }
        Call(invAction);
        vAction = invAction = null;
    }

    private static void Call(Action<object?>? action)
    {
        try { action?.Invoke(null); }
        catch (Exception e) { Log.Exception("RendererVisibleCtrl", e); }
    }
}
