using System.Globalization;
using System.Numerics;
using Engine;

namespace BrennGameBasic;

/// <summary>The debug label of one town cell: its indices, water, resource and blocked values.</summary>
public sealed class GridEditor : Behaviour
{
    public TextLabel? textMesh;

    protected override void Awake() => textMesh = SceneObject.GetComponentInChildren<TextLabel>(true);

    /// <summary>Moves the label to <paramref name="position"/> and writes the cell's values.</summary>
    public void Load(Vector3 position, SceneDataGrid grid)
    {
        Transform.Position = position;
        if (textMesh is not null) textMesh.Text = Text(grid);
    }

    public static string Text(SceneDataGrid grid) => string.Create(CultureInfo.InvariantCulture,
        $"{grid.x},{grid.y}\nW:{(grid.isWater ? "True" : "False")}\nR:{(grid.resOccupy ? "True" : "False")}\nB:{grid.blocked}");
}
