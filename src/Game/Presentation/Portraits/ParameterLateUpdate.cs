/*
 * Start resolves the parameter ids of each axis into an array and sizes that axis's value arrays
 * to match; LateUpdate then passes both axes through Move. Parameter, remembered value and moved
 * object are matched by index. Each frame adds a step to the object's present position instead of
 * setting it from a rest position, so a displacement made by other code stays.
 */
using System.Numerics;
using Engine;

/// <summary>
/// Moves decoration objects with model parameters (hair pieces and ornaments that follow the head): each
/// vertical entry moves its object down by the parameter's change times <see cref="Y_rate"/>, each
/// horizontal one left by the change times <see cref="X_rate"/>, in the object's own space.
/// </summary>
public sealed class ParameterLateUpdate : Behaviour
{
    public PortraitModel? _model;
    public int controlSizeY;
    public float Y_rate = 40;
    public PortraitParameter?[] _paramArraySizeY = [];
    public string[] Y_ParameterID = [];
    public float[] testVal = [];
    public Transform?[] Y_Effect = [];
    public float[] backVal = [];
    public int controlSizeX;
    public float X_rate = 40;
    public PortraitParameter?[] _paramArraySizeX = [];
    public string[] X_ParameterID = [];
    public float[] test02Val = [];
    public Transform?[] X_Effect = [];
    public float[] back02Val = [];

    protected override void Start()
    {
        _model = PortraitModel.FindFrom(this);
        _paramArraySizeY = Lookup(controlSizeY, Y_ParameterID, "Y_ParameterID");
        testVal = new float[_paramArraySizeY.Length];
        backVal = new float[_paramArraySizeY.Length];
        _paramArraySizeX = Lookup(controlSizeX, X_ParameterID, "X_ParameterID");
        test02Val = new float[_paramArraySizeX.Length];
        back02Val = new float[_paramArraySizeX.Length];
    }

    /// <summary>
    /// The result has exactly size entries, none for a negative size. Entries without an id, or all
    /// of them without a model, stay null and Move skips them: size 3 with two ids leaves entry 2
    /// null.
    /// </summary>
    private PortraitParameter?[] Lookup(int size, string[]? ids, string what)
    {
        var found = new PortraitParameter?[Math.Max(0, size)];
        ids ??= [];
        if (ids.Length > found.Length)
            Log.Error($"ParameterLateUpdate on '{SceneObject.Name}': {what} lists {ids.Length} ids for {found.Length} entries; the rest are left out");
        for (int i = 0; i < found.Length && i < ids.Length; i++) found[i] = _model ? _model!.FindParameter(ids[i]) : null;
        return found;
    }

    protected override void LateUpdate()
    {
        Move(_paramArraySizeY, testVal, backVal, Y_Effect, v => new Vector3(0, -v * Y_rate, 0));
        Move(_paramArraySizeX, test02Val, back02Val, X_Effect, v => new Vector3(-v * X_rate, 0, 0));
    }

    private static void Move(PortraitParameter?[] parameters, float[] current, float[] previous, Transform?[] effects, Func<float, Vector3> offset)
    {
        for (int i = 0; i < parameters.Length; i++)
        {
            if (parameters[i] is not { } p || !p) continue;
            float v = p.Value;
            current[i] = v;
            // The remembered value starts at 0, so the first pass applies the parameter's whole
            // value. With Y_rate 40, a change from 0 to 0.5 gives (0, -20, 0), turned from the
            // object's axes into world axes.
            if (i < effects.Length && effects[i] is { } t && t)
                t.Position += t.TransformDirection(offset(v - previous[i]));
            // Remembered even when the entry has no object, so one assigned later moves only by
            // changes from then on.
            previous[i] = v;
        }
    }
}
