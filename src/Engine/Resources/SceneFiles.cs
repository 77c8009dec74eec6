namespace Engine;

/// <summary>
/// Makes <see cref="Scene.Load"/> build scenes from scene files: scene "NAME" is the
/// <see cref="SceneFile"/> resource "Scenes/NAME".
/// </summary>
public static class SceneFiles
{
    /// <summary>The resources folder scene files live in.</summary>
    public const string Folder = "Scenes";

    /// <summary>Sets <see cref="Scene.Loader"/> to build scene files; a scene with no file is not loaded (the engine logs it).</summary>
    public static void Install() => Scene.Loader = Build;

    /// <summary>Builds the roots of scene NAME from "Scenes/NAME"; false when there is no such scene file.</summary>
    public static bool Build(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Resources.Find(Folder + "/" + name, typeof(SceneFile)) is not SceneFile file) return false;
        file.Build();
        return true;
    }
}
