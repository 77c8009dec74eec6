using Engine;

/// <summary>
/// The first form of the occupation ripple, kept for the templates that still carry it: it starts at
/// once from its set target and never finishes (its rings stop growing, nothing is removed).
/// </summary>
public sealed class Torvin : Behaviour
{
    private const int LastOpacityRing = 26;

    public int a = 15;
    public int b = 15;
    public float interval = 0.06f;
    public float alphainterval = 0.06f;
    public float[] arrayCols = new float[RippleGrid.Flat];
    public float[] colorAlpha = new float[5];
    public float[] arrayAlps = new float[RippleGrid.Flat];
    public Material? mat;
    public bool t = true;
    public float time;
    public float alphatime;
    public int turn;
    public int turnalpha;
    public float[,] vectorArray = new float[RippleGrid.Scratch, RippleGrid.Scratch];
    public float[,] vectorArrayAlpha = new float[RippleGrid.Scratch, RippleGrid.Scratch];

    protected override void Start()
    {
        for (int i = 0; i < colorAlpha.Length; i++) colorAlpha[i] = 1 + interval * i;
        mat = GetComponent<MeshRenderer>()?.GetInstanceMaterial();
    }

    protected override void Update()
    {
        float dt = Time.DeltaTime;
        time += dt;
        alphatime += dt;
        if (time >= interval)
        {
            RippleGrid.RingStep(arrayCols, vectorArray, a, b, turn);
            if (turn < 27 - RippleGrid.EdgeDistance(Math.Min(a, b))) turn += 1;
            mat?.SetFloatArray("_Points", arrayCols);
            time -= interval;
        }
        if (alphatime >= alphainterval)
        {
            RippleGrid.OpacityStep(arrayAlps, vectorArrayAlpha, a, b, turnalpha);
            if (turnalpha <= LastOpacityRing) turnalpha += 1;
            mat?.SetFloatArray("_alphaPoints", arrayAlps);
            alphatime -= alphainterval;
        }
    }
}
