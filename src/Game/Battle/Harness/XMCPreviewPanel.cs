using System.Globalization;
using BrennGameBasic;
using Engine;

namespace BrennBattle;

/// <summary>
/// The controls of the model-action preview scene: makes the unit from its template when the scene has
/// none, joins it and the floor block to the preview floor, creates the unit's Lua controller once the
/// harness's set-up is done, and offers buttons for the viewer's operations.
/// </summary>
public class XMCPreviewPanel : Behaviour
{
    /// <summary>The unit made, at this panel's position, when the scene holds no viewer.</summary>
    public string unitTemplate = "Templates/Worker";

    /// <summary>The scene object the floor copies are made from when the floor names none.</summary>
    public string floorBlockName = "Conveyor Block";

    public XMCViewer? viewer;

    protected override void Awake()
    {
        var floor = Scene.FindFirst<XMCTestScene>();
        if (floor != null && !floor.conveyorBelt) floor.conveyorBelt = Scene.Find(floorBlockName);
        viewer ??= Scene.FindFirst<XMCViewer>();
        if (viewer == null)
        {
            var template = Resources.Load<Template>(unitTemplate);
            if (template is null) Log.Error($"The preview's unit template {unitTemplate} can not be loaded; there is nothing to preview.");
            else viewer = template.Instantiate(Transform.Position, Transform.Rotation).AddComponent<XMCViewer>();
        }
        if (floor != null && viewer != null) floor.unit = viewer;
    }

    protected override void Update()
    {
        if (viewer == null) return;
        if (!viewer.ready && BattleBridge.instance is BattleBridgePC { coreLuaHandler: not null })
        {
            viewer.SetLuaEnvAndInit(1);
            Log.Info("Model-action preview ready");
        }
        if (!viewer.ready) return;
        if (ImmediateGui.Button(new Rect(10, 10, 120, 50), "< Prev", 22)) viewer.PrevAction();
        if (ImmediateGui.Button(new Rect(140, 10, 120, 50), "Play", 22)) viewer.PlayAction();
        if (ImmediateGui.Button(new Rect(270, 10, 120, 50), "Next >", 22)) viewer.NextAction();
        if (ImmediateGui.Button(new Rect(400, 10, 120, 50), "Stop", 22)) viewer.StopAction();
        ImmediateGui.Box(new Rect(530, 10, 220, 50), "Action " + viewer.actionID.ToString(CultureInfo.InvariantCulture), 22);
    }
}
