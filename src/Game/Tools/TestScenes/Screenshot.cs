using Engine;

namespace TestScenes;

/// <summary>
/// Light-turn atlas capture: each take copies the render target into the next tile of a 4 × 4 atlas
/// (first row at the top) and turns the scene's "Directional Light" 22.5 degrees further; closing
/// writes the atlas as a PNG. The file is made only when there is a picture to write.
/// </summary>
public class Screenshot : Behaviour
{
    /// <summary>The folder the atlas goes to (default: "Screenshots" in the persistent folder).</summary>
    public const string PathKey = "tools.screenshotFolder";

    public const int Tiles = 4;
    public const float TurnDegrees = 22.5f;

    public string fileName = "Screenshot";
    public string path = "";
    public RenderTexture? rt;
    public bool m_TakeScreenshot;
    public bool m_Close;
    public bool showInfo;
    public int num;
    public int rot;
    public Transform? light;
    public string? file;
    public byte[]? bytes;
    /// <summary>The next tile's column.</summary>
    public int a;
    /// <summary>The next tile's row from the bottom; the first take fills the top row.</summary>
    public int b = Tiles - 1;
    public Texture? png;

    protected override void Start()
    {
        light = Scene.Find("Directional Light")?.Transform;
        if (light is not null) light.Rotation = Rotation3.FromEuler(55, 90, 0);
        if (string.IsNullOrEmpty(path))
            path = Settings.Current.GetString(PathKey, System.IO.Path.Combine(Device.PersistentDataPath, "Screenshots"));
        file = System.IO.Path.Combine(path, fileName + num + ".png");
        if (rt is null) Log.Error("Screenshot has no render target to read; its takes copy nothing.");
        else png = new Texture("ScreenshotAtlas", rt.Width * Tiles, rt.Height * Tiles);
    }

    /// <summary>Asks for a take in the next frame.</summary>
    public void TakeScreenshot()
    {
        m_TakeScreenshot = true;
        num++;
    }

    /// <summary>Asks for the atlas to be written and released in the next frame.</summary>
    public void CloseFile() => m_Close = true;

    protected override void Update()
    {
        if (m_TakeScreenshot)
        {
            m_TakeScreenshot = false;
            Take();
        }
        if (m_Close)
        {
            m_Close = false;
            Close();
        }
        DrawMenu();
    }

    // One tile per take, the light turned after it; past the sixteenth tile nothing more is read, and the
    // atlas is encoded again as it stands.
    private void Take()
    {
        if (png is null || rt is null) return;
        if (b >= 0 && a <= Tiles - 1)
        {
            png.ReadPixels(rt, rt.Width * a, rt.Height * b);
            rot++;
            if (light is not null) light.Rotation = Rotation3.FromEuler(55, 90 + TurnDegrees * rot, 0);
            if (++a > Tiles - 1)
            {
                a = 0;
                b--;
            }
        }
        bytes = png.EncodeToPNG();
    }

    private void Close()
    {
        if (bytes is null || file is null)
        {
            Log.Warning("Screenshot: nothing was taken, so no file is written.");
        }
        else
        {
            try
            {
                Directory.CreateDirectory(path);
                File.WriteAllBytes(file, bytes);
                Log.Info("Screenshot written to " + file);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Screenshot could not be written to {file}: {e.Message}");
            }
        }
        if (png is not null) EngineObject.Destroy(png);
        png = null;
    }

    private void DrawMenu()
    {
        if (ImmediateGui.Button(new Rect(10, 80, 200, 60), showInfo ? "Hide Menu" : "Show Menu", 40)) showInfo = !showInfo;
        if (!showInfo) return;
        if (ImmediateGui.Button(new Rect(230, 80, 200, 60), "TakeScreenshot!", 24)) TakeScreenshot();
        if (ImmediateGui.Button(new Rect(450, 80, 200, 60), "CloseFile", 24)) CloseFile();
    }
}
