using System.Numerics;
using Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace App;

/// <summary>
/// The file dialog of ours, drawn in the game window: the folder's entries (click a folder to enter
/// it, a file to take its name), a name field, OK and Cancel (Enter and Escape do the same). It runs
/// its own drawing loop until answered, like a modal dialog; closing the window cancels it.
/// </summary>
internal sealed class InWindowFileDialog : IFileDialog
{
    private const int Row = 24, Margin = 20, FontSize = 18;

    public string? Open(FileDialogRequest request) => Run(new FileDialogModel(request, save: false));

    public string? Save(FileDialogRequest request) => Run(new FileDialogModel(request, save: true));

    private static string? Run(FileDialogModel model)
    {
        int scroll = 0;
        while (!Raylib.WindowShouldClose())
        {
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            int listTop = Margin + 2 * Row, listRows = Math.Max(1, (h - listTop - 3 * Row - Margin) / Row);
            var mouse = Raylib.GetMousePosition();
            bool click = Raylib.IsMouseButtonPressed(MouseButton.Left);
            scroll = Math.Clamp(scroll - (int)Raylib.GetMouseWheelMove(), 0, Math.Max(0, model.Entries.Count - listRows));

            for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed()) model.Name += char.ConvertFromUtf32(c);
            if (Raylib.IsKeyPressed(KeyboardKey.Backspace) && model.Name.Length > 0) model.Name = model.Name[..^1];

            var okBox = new Rectangle(w - Margin - 200, h - Margin - Row, 90, Row);
            var cancelBox = new Rectangle(w - Margin - 100, h - Margin - Row, 100, Row);
            if (Raylib.IsKeyPressed(KeyboardKey.Escape) || click && Raylib.CheckCollisionPointRec(mouse, cancelBox)) return null;
            if ((Raylib.IsKeyPressed(KeyboardKey.Enter) || click && Raylib.CheckCollisionPointRec(mouse, okBox)) && model.Result is { } result)
                return result;

            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(30, 34, 42, 255));
            Raylib.DrawText(model.Request.Title, Margin, Margin, FontSize + 4, Color.White);
            Raylib.DrawText(model.Folder, Margin, Margin + Row + 4, FontSize - 4, Color.LightGray);
            for (int i = 0; i < listRows && scroll + i < model.Entries.Count; i++)
            {
                var rowBox = new Rectangle(Margin, listTop + i * Row, w - 2 * Margin, Row - 2);
                bool over = Raylib.CheckCollisionPointRec(mouse, rowBox);
                Raylib.DrawRectangleRec(rowBox, over ? new Color(60, 70, 90, 255) : new Color(40, 45, 56, 255));
                Raylib.DrawText(model.Entries[scroll + i], Margin + 6, listTop + i * Row + 3, FontSize, Color.White);
                if (over && click) model.Pick(scroll + i);
            }
            var nameBox = new Rectangle(Margin, h - Margin - Row, w - 3 * Margin - 200, Row);
            Raylib.DrawRectangleRec(nameBox, new Color(15, 17, 22, 255));
            Raylib.DrawRectangleLinesEx(nameBox, 1, Color.Gray);
            Raylib.DrawText(model.Name + "_", (int)nameBox.X + 6, (int)nameBox.Y + 3, FontSize, Color.White);
            Button(okBox, model.Save ? "Save" : "OK", mouse);
            Button(cancelBox, "Cancel", mouse);
            Raylib.EndDrawing();
        }
        return null;
    }

    private static void Button(Rectangle box, string text, Vector2 mouse)
    {
        Raylib.DrawRectangleRec(box, Raylib.CheckCollisionPointRec(mouse, box) ? new Color(80, 110, 160, 255) : new Color(55, 75, 110, 255));
        Raylib.DrawText(text, (int)box.X + 10, (int)box.Y + 3, FontSize, Color.White);
    }
}
