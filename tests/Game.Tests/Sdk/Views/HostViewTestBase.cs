using Engine;

namespace Game.Tests.Sdk.Views;

/// <summary>
/// The host-platform views against the sample's own templates, sprites and documents (content/resources
/// of the repository), with an event system for focus and selection, on a 1280 x 720 screen and a fake clock.
/// </summary>
public abstract class HostViewTestBase : HostTestBase
{
    protected HostViewTestBase()
    {
        Device.DataPath = Path.Combine(RepositoryRoot(), "content");
        Engine.Resources.Reset();
        Device.ScreenWidth = 1280;
        Device.ScreenHeight = 720;
        var events = new SceneObject("EventSystem");
        Events = events.AddComponent<EventSystem>();
        events.AddComponent<PointerInputModule>();
        Frames(1);
    }

    protected EventSystem Events { get; }

    /// <summary>The reports a view sent to its caller, as "kind,code,text".</summary>
    protected List<string> Sent { get; } = new();

    protected void Record(int kind, int code, string message) => Sent.Add($"{kind},{code},{message}");

    internal static string RepositoryRootPath => RepositoryRoot();


    protected void AssertNoErrors()
    {
        lock (Logged) Assert.DoesNotContain(Logged, l => l.Type is LogType.Error or LogType.Exception or LogType.Warning);
    }

    /// <summary>Whether an object still stands after the frame's deferred destroys.</summary>
    protected static bool Stands(Component? component) => component is not null && component && component.SceneObject;
}
