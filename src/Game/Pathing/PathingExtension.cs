using System.Text;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// Helpers the scripts use to set up and drive path-finders in fewer steps; several of them Lua calls
/// as methods of agents and path-finders. Script coordinates become cells by rounding halves to the even
/// neighbour (2.5 → 2, 3.5 → 4). Main thread only: the rounding shares one scratch cell.
/// </summary>
public static class PathingExtension
{
    public static float stepUp = 0.7f;
    public static float stepDown = -0.7f;

    /// <summary>Scratch cell of the rounding helpers.</summary>
    public static IntVector2 tempV2;

    /// <summary>The "PathDebug" object's transform, made by <see cref="DebugDraw"/>; readable and writable from Lua.</summary>
    public static Transform? tempDebugTrans;

    static PathingExtension() => SingletonStatics.Register(static () =>
    {
        stepUp = 0.7f;
        stepDown = -0.7f;
        tempV2 = IntVector2.Zero;
        tempDebugTrans = null;
    });

    /// <summary>
    /// A free field of the size: every cell passable with resistance 1, no occupancy kept, so paths run
    /// around nothing. The offset is accepted and not kept; the function is accepted and never asked.
    /// </summary>
    public static XPathingNoGridInfo CreateXPathingNew(int sizeX, int sizeY, float offsetX, float offsetY, Func<float, float, float, float, bool>? func, bool preferRoad)
    {
        _ = func;
        var data = new XPathingData(new IntVector2(sizeX, sizeY), 1, new System.Numerics.Vector2(offsetX, offsetY), !preferRoad, false, static (_, _) => 1);
        return new XPathingNoGridInfo(data);
    }

    public static XPathingResult GetPathByGrid(this BPathingAgent agent, float x, float y) => agent.GetPath(Cell(x, y));

    public static bool UpdateAgentPos(this BPathingAgent agent, float x, float z) => agent.TryMoveAgent(Cell(x, z));

    public static bool CanPassable(this BPathingAgent agent, float x, float y) => agent.GridPassable(Cell(x, y));

    /// <summary>
    /// A character of width w centred at relX in script units covers 2 × w cells (two cells a unit): the
    /// rectangle at (round(relX + relX − width), round(relY + relY − height)) of size (2 × width, 2 × height),
    /// a unit (not a building) on layer 2. The sums are single precision.
    /// </summary>
    public static BPathingAgent? AddCharacterUnit(this XPathing path, int id, float relX, float relY, int width, int height)
    {
        float left = relX + relX - width;
        float bottom = relY + relY - height;
        return path.AddUnitOnPos(id, new IntRect(Round(left), Round(bottom), 2 * width, 2 * height), false, 2);
    }

    /// <summary>Makes the "PathDebug" object at (0, 5, 0) once; draws nothing.</summary>
    public static void DebugDraw(this BPathingAgent? agent, XPathingResult? path, float duration, float height)
    {
        if (tempDebugTrans) return;
        var debug = new SceneObject("PathDebug");
        debug.Transform.Position = new System.Numerics.Vector3(0, 5, 0);
        tempDebugTrans = debug.Transform;
    }

    public static void SetPHStep(float _stepUp, float _stepDown)
    {
        stepUp = _stepUp;
        stepDown = _stepDown;
    }

    /// <summary>Logs, as errors, how many materials there are and then each one's name.</summary>
    public static void PrintMats(Material?[]? mats)
    {
        Engine.Log.Error((mats?.Length ?? 0).ToString(System.Globalization.CultureInfo.InvariantCulture));
        foreach (var mat in mats ?? []) Engine.Log.Error(mat?.Name ?? "");
    }

    /// <summary>Logs, as an error, the text of every argument each followed by ", ".</summary>
    public static void Log(params object?[]? args)
    {
        var line = new StringBuilder();
        foreach (var arg in args ?? []) line.Append(Convert.ToString(arg, System.Globalization.CultureInfo.InvariantCulture)).Append(", ");
        Engine.Log.Error(line.ToString());
    }

    private static IntVector2 Cell(float x, float y)
    {
        tempV2 = new IntVector2(Round(x), Round(y));
        return tempV2;
    }

    private static int Round(float value) => (int)Math.Round((double)value, MidpointRounding.ToEven);
}
