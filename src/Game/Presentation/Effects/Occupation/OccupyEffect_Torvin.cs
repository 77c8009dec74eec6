using System.Collections;
using Engine;

/// <summary>
/// The territory ripple shown when land is taken: from the target cell, cells switch on ring by ring
/// ("_Points") while a second wave raises their opacity in steps of 0.1 ("_alphaPoints"). It waits for
/// its target, runs once, reports through its finish callback and removes its object five seconds
/// later. At most one step of each wave happens per frame, however long the frame. Main thread only.
/// </summary>
public sealed class OccupyEffect_Torvin : Behaviour
{
    /// <summary>How long the finished ripple stays before its object goes.</summary>
    internal const float RemoveAfterSeconds = 5;

    public int a = 15;
    public int b = 15;
    public int c;
    public int finishCount;
    public float interval = 0.06f;
    public float alphainterval = 0.06f;
    public float[] arrayColor = new float[RippleGrid.Flat];
    public float[] arrayAlpha = new float[RippleGrid.Flat];
    public float[] colorAlpha = new float[5];
    public Action? finishAction;
    public Material? mat;
    public bool loaded;
    public float time;
    public float alphatime;
    public int turn;
    public int turnAlpha;
    public float[,] vectorArray = new float[RippleGrid.Scratch, RippleGrid.Scratch];
    public float[,] vectorArrayAlpha = new float[RippleGrid.Scratch, RippleGrid.Scratch];

    /// <summary>Starts (or re-aims) the ripple at row x, column y; the last ring follows from the nearer edge.</summary>
    public void SetTargetGrid(int x, int y)
    {
        a = x;
        b = y;
        c = Math.Min(x, y);
        finishCount = 35 - RippleGrid.EdgeDistance(c);
        loaded = true;
    }

    public void SetFinishCallBack(Action? callback) => finishAction = callback;

    protected override void Start()
    {
        for (int i = 0; i < colorAlpha.Length; i++) colorAlpha[i] = 1 + interval * i;
        mat = GetComponent<MeshRenderer>()?.GetInstanceMaterial();
    }

    protected override void Update()
    {
        if (!loaded) return;
        float dt = Time.DeltaTime;
        time += dt;
        alphatime += dt;
        if (time >= interval)
        {
            RippleGrid.RingStep(arrayColor, vectorArray, a, b, turn);
            if (turn < finishCount) turn += 1;
            mat?.SetFloatArray("_Points", arrayColor);
            time -= interval;
        }
        if (alphatime >= alphainterval)
        {
            RippleGrid.OpacityStep(arrayAlpha, vectorArrayAlpha, a, b, turnAlpha);
            if (turnAlpha < finishCount) turnAlpha += 1;
            else Finish();
            mat?.SetFloatArray("_alphaPoints", arrayAlpha);
            alphatime -= alphainterval;
        }
    }

    private void Finish()
    {
        loaded = false;
        try { finishAction?.Invoke(); }
        catch (Exception e) { Log.Exception("OccupyEffect_Torvin finish", e); }
        StartRoutine(RemoveLater());
    }

    private IEnumerator RemoveLater()
    {
        yield return new WaitForSeconds(RemoveAfterSeconds);
        Destroy(SceneObject);
    }
}
