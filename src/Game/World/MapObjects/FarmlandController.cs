using System.Globalization;
using Engine;

namespace BrennGameBasic;

/// <summary>A farmland that shows one of its four crops ("farmland_1" to "farmland_4"), chosen by where it lies.</summary>
public sealed class FarmlandController : Behaviour
{
    protected override void Start()
    {
        var position = Transform.Position;
        int n = (int)((position.X + position.Y) / 10) % 4 + 1;
        // Below zero (x + y under −40) there is no such crop, and the field stays as it is.
        string name = "farmland_" + n.ToString(CultureInfo.InvariantCulture);
        foreach (var child in Transform.Children)
        {
            if (child.SceneObject.Name != name) continue;
            child.SceneObject.SetActive(true);
            return;
        }
    }
}
