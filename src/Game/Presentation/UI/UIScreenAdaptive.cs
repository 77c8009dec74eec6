using System.Numerics;
using Engine;

/// <summary>Points every canvas scaler under its object at the design resolution and matches the screen's tighter side.</summary>
public sealed class UIScreenAdaptive : Behaviour
{
    public Vector2 standardResolution;

    /// <summary>Adds the adapter to an object with a design resolution and adapts at once.</summary>
    public static UIScreenAdaptive Create(SceneObject target, float width, float height)
    {
        var adaptive = target.AddComponent<UIScreenAdaptive>();
        adaptive.standardResolution = new Vector2(width, height);
        adaptive.Init();
        return adaptive;
    }

    /// <summary>Adapts again (after the screen changed).</summary>
    public void Init()
    {
        float screen = (float)Device.ScreenWidth / Device.ScreenHeight;
        float design = standardResolution.X / standardResolution.Y;
        foreach (var scaler in SceneObject.GetComponentsInChildren<CanvasScaler>())
        {
            scaler.ReferenceResolution = standardResolution;
            scaler.MatchWidthOrHeight = screen < design ? 0 : 1;
        }
    }
}
