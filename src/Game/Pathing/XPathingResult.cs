namespace BrennGameBasic;

/// <summary>
/// The answer of a path search: the raw cell path with the resistance of each cell, the way-points
/// an agent walks, whether there is a path and whether it reaches the target.
/// </summary>
public class XPathingResult
{
    public IntVector2 start;
    public IntVector2 end;

    /// <summary>The raw path, one cell per step (not reachable from Lua).</summary>
    public List<IntVector2>? gridPath;

    /// <summary>The resistance of each cell of <see cref="gridPath"/>, index for index (not reachable from Lua).</summary>
    public List<float>? gridPathLength;

    /// <summary>The cells where the path turns, first and last included.</summary>
    public List<IntVector2>? waypointPath;

    public bool hasPath;
    public bool reachEnd;

    /// <summary>A result with <see cref="reachEnd"/> true; the three lists exist (empty) only when <paramref name="hasPath"/>.</summary>
    public XPathingResult(bool hasPath)
    {
        this.hasPath = hasPath;
        reachEnd = true;
        if (hasPath)
        {
            gridPath = new List<IntVector2>();
            gridPathLength = new List<float>();
            waypointPath = new List<IntVector2>();
        }
    }
}
