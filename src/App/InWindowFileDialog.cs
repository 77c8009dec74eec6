using System.Numerics;
using Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace App;

/// <summary>
/// The file dialog of ours, drawn in the game window: the folder's entries (click a folder to enter
/// it, a file to take its name), a name field, OK and Cancel (Enter and Escape do the same). It runs
/// its own drawing loop until answered, like a modal dialog, and reads the pointer and keys through the
/// run's input source, so an input script drives it as it drives the game (each of its frames is a
/// frame of the script). Closing the window, or a Ctrl+C or SIGTERM of the run, cancels it and the run
/// ends as it would without the dialog.
/// </summary>
internal sealed class InWindowFileDialog(Func<bool> quitAsked) : IFileDialog
{
    private const int Row = 24, Margin = 20, FontSize = 18;

    public string? Open(FileDialogRequest request) => Run(new FileDialogModel(request, save: false));

    public string? Save(FileDialogRequest request) => Run(new FileDialogModel(request, save: true));

    private string? Run(FileDialogModel model)
    {
        string title = model.Request.Title;
        if (Runtime.QuitRequested || quitAsked())
        {
            Log.Info($"File dialog \"{title}\" not shown: the run is ending.");
            return null;
        }
        Log.Info($"File dialog \"{title}\" open in {model.Folder}");
        try
        {
            return Loop(model);
        }
        finally
        {
            Settle();
        }
    }

    private string? Loop(FileDialogModel model)
    {
        int scroll = 0;
        while (true)
        {
            if (Raylib.WindowShouldClose())
            {
                // The close is the window's for this frame only: the run is ended here, as the frame loop would.
                Log.Info($"File dialog \"{model.Request.Title}\" cancelled: the window was closed.");
                Runtime.Quit();
                return null;
            }
            if (quitAsked())
            {
                // The frame loop takes the request up as soon as this frame ends.
                Log.Info($"File dialog \"{model.Request.Title}\" cancelled: the run was asked to end.");
                return null;
            }
            Runtime.Input?.Poll();
            int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
            int listTop = Margin + 2 * Row, listRows = Math.Max(1, (h - listTop - 3 * Row - Margin) / Row);
            // The engine counts the pointer from the bottom; the dialog is laid out from the top.
            var mouse = new Vector2(Input.MousePosition.X, h - Input.MousePosition.Y);
            bool click = Input.GetMouseButtonDown(0);
            scroll = Math.Clamp(scroll - (int)Input.MouseScrollDelta.Y, 0, Math.Max(0, model.Entries.Count - listRows));

            model.Name += Input.InputString;
            if (Input.GetKeyDown(KeyCode.Backspace) && model.Name.Length > 0) model.Name = model.Name[..^1];

            var okBox = new Rectangle(w - Margin - 200, h - Margin - Row, 90, Row);
            var cancelBox = new Rectangle(w - Margin - 100, h - Margin - Row, 100, Row);
            if (Input.GetKeyDown(KeyCode.Escape) || click && Raylib.CheckCollisionPointRec(mouse, cancelBox))
            {
                Log.Info($"File dialog \"{model.Request.Title}\" cancelled.");
                return null;
            }
            if ((Input.GetKeyDown(KeyCode.Return) || click && Raylib.CheckCollisionPointRec(mouse, okBox)) && model.Result is { } result)
            {
                Log.Info($"File dialog \"{model.Request.Title}\" chose {result}");
                return result;
            }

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
    }

    /// <summary>
    /// The rest of the frame that opened the dialog reads the input the dialog left, held buttons and
    /// keys as they are but without this frame's presses, wheel or text: the click or key that answered
    /// the dialog is the dialog's, not a second one for the game.
    /// </summary>
    private static void Settle()
    {
        int buttons = 0;
        for (int b = 0; b < 3; b++) if (Input.GetMouseButton(b)) buttons |= 1 << b;
        Input.Feed(Input.MousePosition, Vector2.Zero, buttons);
        Input.FeedKeys(Enum.GetValues<KeyCode>().Where(Input.GetKey).ToArray(), "");
    }

    private static void Button(Rectangle box, string text, Vector2 mouse)
    {
        Raylib.DrawRectangleRec(box, Raylib.CheckCollisionPointRec(mouse, box) ? new Color(80, 110, 160, 255) : new Color(55, 75, 110, 255));
        Raylib.DrawText(text, (int)box.X + 10, (int)box.Y + 3, FontSize, Color.White);
    }
}
