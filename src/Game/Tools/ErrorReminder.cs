using Engine;

/// <summary>
/// Marks an object template that must be mended: when the object starts, its message is logged as an
/// error, so the template is noticed in every run until someone takes the component off. It stays on.
/// </summary>
public sealed class ErrorReminder : Behaviour
{
    /// <summary>The text raised at start.</summary>
    public string errorMessage = "默认错误值，如果发现这条报错，请联系程序在prefab上删除";

    /// <summary>Adds a reminder with <paramref name="errorMessage"/> to <paramref name="parent"/>.</summary>
    public static ErrorReminder Create(SceneObject parent, string errorMessage)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var reminder = parent.AddComponent<ErrorReminder>();
        reminder.Init(errorMessage);
        return reminder;
    }

    /// <summary>Sets the text raised at start.</summary>
    public void Init(string errorMessage) => this.errorMessage = errorMessage;

    /// <summary>Logs <paramref name="error"/> as an error.</summary>
    public void SendError(string error) => Log.Error(error ?? "");

    protected override void Start() => SendError(errorMessage);
}
