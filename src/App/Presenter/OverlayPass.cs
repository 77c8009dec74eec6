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
        for (int i = 0; i < elements.Count; i++)
        {
            var e = elements[i];
            int x = (int)MathF.Round(e.Area.X), y = (int)MathF.Round(e.Area.Y);
            int w = (int)MathF.Round(e.Area.Width), h = (int)MathF.Round(e.Area.Height);
            if (e.Filled)
            {
                Raylib.DrawRectangle(x, y, w, h, new RlColor(20, 20, 20, 200));
                Raylib.DrawRectangleLines(x, y, w, h, new RlColor(200, 200, 200, 255));
            }
            if (string.IsNullOrEmpty(e.Text) || e.FontSize <= 0) continue;
            // Text sits 4 px in from the left and centred vertically, as a text field shows it.
            int ty = e.Filled ? y + Math.Max(0, (h - e.FontSize) / 2) : y;
            if (ui.DrawText(e.Text, new System.Numerics.Vector2(x + 4, ty), e.FontSize, e.TextColor)) continue;
            Raylib.DrawText(e.Text, x + 4, ty, e.FontSize, ToRaylib(e.TextColor));
        }
    }

    internal static RlColor ToRaylib(Engine.Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }
}
