namespace Engine;

/// <summary>
/// The UI's places in the frame: pointer and keyboard events right after Start (so a widget started
/// this frame hears this frame's input), and the canvas rebuild at the start of the render phase:
/// root canvases lay themselves out for the screen, then only graphics marked dirty rebuild their
/// meshes. Everything here runs headless. Main thread only.
/// </summary>
public static class UISystem
{
    internal static void ProcessEvents()
    {
        try { EventSystem.Current?.Process(); }
        catch (Exception e) { Log.Exception("EventSystem", e); }
    }

    internal static void Rebuild(int screenWidth, int screenHeight)
    {
        var canvases = Canvas.LiveCanvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            try { canvases[i].LayOut(screenWidth, screenHeight); }
            catch (Exception e) { Log.Exception("Canvas", e); }
        }
        CanvasUpdate.RebuildDirty();
    }

    /// <summary>The UI drawing list of the last frame planned.</summary>
    public static UIPlan Plan => CanvasUpdate.Plan;

    internal static void Reset()
    {
        Canvas.ResetAll();
        CanvasUpdate.Reset();
        GlyphAtlas.Reset();
        EventSystem.ResetCurrent();
    }
}
