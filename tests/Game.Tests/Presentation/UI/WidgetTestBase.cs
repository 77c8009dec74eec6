using System.Numerics;
using Engine;

namespace Game.Tests.Presentation.UI;

/// <summary>A fresh engine with an event system and an overlay canvas (its centre at the screen's 640, 360), and pointer helpers.</summary>
public abstract class WidgetTestBase : GameTestBase
{
    protected readonly Canvas Canvas;

    protected WidgetTestBase()
    {
        Input.Reset();
        var es = new SceneObject("EventSystem");
        es.AddComponent<EventSystem>();
        es.AddComponent<PointerInputModule>();
        var canvasObject = new SceneObject("Canvas");
        Canvas = canvasObject.AddComponent<Canvas>();
        canvasObject.AddComponent<GraphicRaycaster>();
    }

    public override void Dispose()
    {
        Input.Reset();
        base.Dispose();
    }

    /// <summary>Messages logged with the given type.</summary>
    protected List<string> LoggedOf(LogType type)
    {
        lock (Logged) return Logged.Where(e => e.Type == type).Select(e => e.Message).ToList();
    }

    /// <summary>The screen point of a canvas-local point.</summary>
    protected static Vector2 Screen(float x, float y) => new(640 + x, 360 + y);

    /// <summary>Moves the pointer (held or not) and steps one frame.</summary>
    protected static void Pointer(Vector2 at, bool held, float dt = 1f / 60)
    {
        Input.Feed(at, Vector2.Zero, held ? 1 : 0);
        Runtime.Step(dt);
    }

    /// <summary>A child rectangle of the given size at a local position.</summary>
    protected static UIRect Rect(string name, Transform parent, Vector2 size, Vector2 at = default)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var r = o.AddComponent<UIRect>();
        r.Size = size;
        o.Transform.LocalPosition = new Vector3(at, 0);
        return r;
    }

    /// <summary>A white image (a raycast target) of the given size.</summary>
    protected static Image Box(string name, Transform parent, Vector2 size, Vector2 at = default)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        var image = o.AddComponent<Image>();
        image.RectTransform.Size = size;
        o.Transform.LocalPosition = new Vector3(at, 0);
        return image;
    }

    /// <summary>
    /// A horizontal scroll view of a view width with a content strip of a content width, left edges
    /// together (normalised position 0).
    /// </summary>
    protected ScrollRect Strip(float viewWidth, float contentWidth, out UIRect content)
    {
        var view = Box("view", Canvas.Transform, new Vector2(viewWidth, 100));
        var scroll = view.SceneObject.AddComponent<ScrollRect>();
        content = Rect("content", view.Transform, new Vector2(contentWidth, 100));
        content.Pivot = new Vector2(0, 0.5f);
        content.AnchoredPosition = new Vector2(-viewWidth / 2, 0);
        scroll.Content = content;
        scroll.Vertical = false;
        scroll.Inertia = false;
        return scroll;
    }
}
