using Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace App.Presenter;

/// <summary>
/// Screen-space drawing over every camera's picture: text labels, then the immediate-mode GUI (debug
/// overlays). Their text goes through the engine's generator and glyph atlas like the canvases', so
/// every script the fonts hold shows; raylib's own text is only the last resort when no font is packaged.
/// </summary>
internal static class OverlayPass
{
    public static void Draw(RenderPlan plan, UIPass ui)
    {
        for (int i = 0; i < plan.Labels.Count; i++)
        {
            var label = plan.Labels[i];
            if (string.IsNullOrEmpty(label.Text) || label.FontSize <= 0) continue;
            var p = plan.LabelPositions[i];
            if (ui.DrawText(label.Text, p, label.FontSize, label.Color, centred: label.WorldSpace)) continue;
            if (label.WorldSpace)
            {
                // World text is centred on its point.
                p.X -= Raylib.MeasureText(label.Text, label.FontSize) * 0.5f;
                p.Y -= label.FontSize * 0.5f;
            }
            Raylib.DrawText(label.Text, (int)MathF.Round(p.X), (int)MathF.Round(p.Y), label.FontSize, ToRaylib(label.Color));
        }
        var elements = ImmediateGui.CurrentElements;
        // The debug GUI lies over everything drawn before it: depth left by the canvases and labels must
        // not cut holes into its windows.
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Rlgl.DisableDepthMask();
        Rect? clip = null;
        bool scissor = false, hidden = false;
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            if (e.Clip != clip)
            {
                if (scissor) Raylib.EndScissorMode();
                scissor = hidden = false;
                clip = e.Clip;
                if (clip is { } c)
                {
                    // Elements clipped to nothing (a scroll view scrolled past them) are not drawn at all.
                    hidden = c.Width <= 0 || c.Height <= 0;
                    if (!hidden)
                    {
                        Raylib.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
                        scissor = true;
                    }
                }
            }
            if (!hidden) DrawElement(e, ui);
        }
        if (scissor) Raylib.EndScissorMode();
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableDepthMask();
        Rlgl.EnableDepthTest();
    }

    private static void DrawElement(ImmediateGui.Element e, UIPass ui)
    {
        int x = (int)MathF.Round(e.Area.X), y = (int)MathF.Round(e.Area.Y);
        int w = (int)MathF.Round(e.Area.Width), h = (int)MathF.Round(e.Area.Height);
        int tx = x + 4;
        switch (e.Kind)
        {
            case ImmediateGui.ElementKind.Window:
                Raylib.DrawRectangle(x, y, w, h, new RlColor(12, 12, 12, 242));
                Raylib.DrawRectangleLines(x, y, w, h, new RlColor(200, 200, 200, 255));
                // The title sits centred in the bar at the top.
                if (e.Text.Length > 0) Text(ui, e.Text, x + (w - ImmediateGui.MeasureWidth(e.Text, 16)) / 2, y + 3, 16, new Engine.Color(0.85f, 0.85f, 0.85f));
                return;
            case ImmediateGui.ElementKind.Button:
                Raylib.DrawRectangle(x, y, w, h, new RlColor(70, 70, 70, 255));
                Raylib.DrawRectangleLines(x, y, w, h, new RlColor(150, 150, 150, 255));
                tx = x + (int)Math.Max(4, (w - ImmediateGui.MeasureWidth(e.Text, e.FontSize)) / 2);
                break;
            case ImmediateGui.ElementKind.Toggle:
            {
                int side = Math.Min(h, Math.Min(w, e.FontSize + 8));
                int by = y + (h - side) / 2;
                Raylib.DrawRectangle(x + 2, by, side - 4, side - 4, new RlColor(40, 40, 40, 230));
                Raylib.DrawRectangleLines(x + 2, by, side - 4, side - 4, ToRaylib(e.TextColor));
                if (e.On) Raylib.DrawRectangle(x + 7, by + 5, side - 14, side - 14, ToRaylib(e.TextColor));
                tx = x + side + 4;
                break;
            }
            default:
                if (e.Filled)
                {
                    Raylib.DrawRectangle(x, y, w, h, new RlColor(20, 20, 20, 200));
                    Raylib.DrawRectangleLines(x, y, w, h, new RlColor(200, 200, 200, 255));
                }
                break;
        }
        if (string.IsNullOrEmpty(e.Text) || e.FontSize <= 0) return;
        string text = e.Text.Replace("\r", "");
        int lines = text.Count(ch => ch == '\n') + 1;
        // Text sits 4 px in from the left and centred vertically, as a text field shows it.
        int ty = e.Filled || e.Kind == ImmediateGui.ElementKind.Toggle || lines == 1 && e.Kind == ImmediateGui.ElementKind.Label
            ? y + Math.Max(0, (h - lines * (e.FontSize + 4)) / 2)
            : y;
        if (e.Kind == ImmediateGui.ElementKind.Label && lines > 1) ty = y + 2;
        Text(ui, text, tx, ty, e.FontSize, e.TextColor);
    }

    private static void Text(UIPass ui, string text, float x, float y, int size, Engine.Color color)
    {
        if (ui.DrawText(text, new System.Numerics.Vector2(x, y), size, color)) return;
        Raylib.DrawText(text, (int)x, (int)y, size, ToRaylib(color));
    }

    internal static RlColor ToRaylib(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }
}
