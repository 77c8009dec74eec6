using System.Text;
using Engine;

namespace App;

/// <summary>
/// Makes a broken start visible: when the first scene can not be built, or its game starter stops the
/// start-up chain, the reason is written on screen in a text label (a black window says nothing) and
/// kept for the exit code. Main thread only.
/// </summary>
internal sealed class StartupFailureScreen
{
    /// <summary>Name of the root object that shows the failure.</summary>
    public const string ObjectName = "Start-up Failure";

    private const int FontSize = 20, Margin = 20, LineGap = 4;

    private readonly string _firstScene;
    private readonly bool _quitOnFailure;

    private StartupFailureScreen(string firstScene, bool quitOnFailure)
    {
        _firstScene = firstScene;
        _quitOnFailure = quitOnFailure;
    }

    /// <summary>Why start-up stopped, first failure only; null while nothing has failed.</summary>
    public string? Failure { get; private set; }

    /// <summary>
    /// Watches every load of <paramref name="firstScene"/>, a restart's included. Call after the scene
    /// loader is installed. With <paramref name="quitOnFailure"/> (a headless run with no frame count,
    /// which nobody watches) a failure also ends the run.
    /// </summary>
    public static StartupFailureScreen Install(string firstScene, bool quitOnFailure)
    {
        var screen = new StartupFailureScreen(firstScene, quitOnFailure);
        var build = Scene.Loader;
        Scene.Loader = name => name == firstScene ? screen.Build(build, name) : build?.Invoke(name) ?? false;
        // After the listeners installed before this one (the battle client replaces its starter in one).
        Scene.Loaded += screen.OnLoaded;
        return screen;
    }

    // The warnings and errors logged while the scene is built are its reasons, shown under the headline.
    private bool Build(Func<string, bool>? build, string name)
    {
        var reasons = new List<string>();
        void Collect(string message, string stackTrace, LogType type)
        {
            if (type != LogType.Log && reasons.Count < 3) reasons.Add(message);
        }
        bool built;
        Log.MessageReceived += Collect;
        try { built = build?.Invoke(name) ?? false; }
        finally { Log.MessageReceived -= Collect; }
        if (!built) Show($"Start-up failed: scene '{name}' could not be loaded." + (reasons.Count > 0 ? "\n" + string.Join("\n", reasons) : ""));
        return built;
    }

    private void OnLoaded(string name)
    {
        if (name != _firstScene || Scene.FindFirst<GameStarter>() is not { } starter) return;
        starter.SceneObject.AddComponent<Watch>().Screen = this;
    }

    // At the bottom left, clear of the titles scenes put at the top.
    private void Show(string text)
    {
        Failure ??= text;
        if (_quitOnFailure)
        {
            Log.Error("Start-up failed in a headless run; it ends here.");
            Runtime.Post(Runtime.Quit);
        }
        string wrapped = Wrap(text, Math.Max(20, (int)((Device.ScreenWidth - 2 * Margin) / (FontSize * 0.55f))));
        int lines = wrapped.Count(c => c == '\n') + 1;
        var shown = new SceneObject(ObjectName);
        shown.Transform.Position = new System.Numerics.Vector3(Margin, Math.Max(0, Device.ScreenHeight - Margin - lines * (FontSize + LineGap)), 0);
        var label = shown.AddComponent<TextLabel>();
        label.FontSize = FontSize;
        label.Color = new Color(1f, 0.35f, 0.3f, 1f);
        label.Text = wrapped;
    }

    // The label draws one line per '\n' and never breaks a line itself.
    internal static string Wrap(string text, int width)
    {
        var wrapped = new StringBuilder(text.Length + 16);
        foreach (string line in text.Split('\n'))
        {
            int column = 0;
            foreach (string word in line.Split(' '))
            {
                if (column > 0 && column + 1 + word.Length > width)
                {
                    wrapped.Append('\n');
                    column = 0;
                }
                else if (column > 0)
                {
                    wrapped.Append(' ');
                    column++;
                }
                wrapped.Append(word);
                column += word.Length;
            }
            wrapped.Append('\n');
        }
        return wrapped.ToString().TrimEnd('\n');
    }

    /// <summary>
    /// Rides on the starter's object, which a good start destroys: until then it looks, each frame, at
    /// whichever starter the object holds now (the battle client replaces the first one).
    /// </summary>
    private sealed class Watch : Behaviour
    {
        public StartupFailureScreen? Screen;

        protected override void Update()
        {
            if (Screen is null || SceneObject.GetComponent<GameStarter>() is not { } starter || starter.StartupFailure is not { } failure) return;
            Screen.Show("Start-up stopped at step " + failure);
            Screen = null;
        }
    }
}
