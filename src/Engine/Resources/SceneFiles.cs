namespace Engine;

/// <summary>
/// Makes <see cref="Scene.Load"/> build scenes from scene files: scene "NAME" is the
/// <see cref="SceneFile"/> resource "Scenes/NAME". Installing also fills the build-scene list
/// (<see cref="Scene.BuildScenes"/>, for loads by index) from the packaged scene files: the first scene
/// (the setting <see cref="FirstSceneSetting"/>, default "Main") is index 0 when it is packaged, then
/// every other scene file in ordinal order of its name, subfolders included ("Town/Night").
/// </summary>
public static class SceneFiles
{
    /// <summary>The resources folder scene files live in.</summary>
    public const string Folder = "Scenes";

    /// <summary>The setting that names the scene the game starts in; it has build index 0.</summary>
    public const string FirstSceneSetting = "scene.first";

    public const string DefaultFirstScene = "Main";

    /// <summary>
    /// Sets <see cref="Scene.Loader"/> to build scene files and fills the build-scene list; a scene with no
    /// file is not loaded (the engine logs it). The list is made when it is first read: learning the names
    /// reads every packaged scene file, which a start-up that loads its first scene by name need not wait for.
    /// </summary>
    public static void Install()
    {
        Scene.Loader = Build;
        ComponentTypes.PrepareInBackground();
        Scene.BuildScenes = new PackagedSceneList(Settings.Current.GetString(FirstSceneSetting, DefaultFirstScene));
    }

    // The build-scene list, worked out by PackagedScenes on first read.
    private sealed class PackagedSceneList(string firstScene) : IReadOnlyList<string>
    {
        private IReadOnlyList<string>? _names;

        private IReadOnlyList<string> Names => _names ??= PackagedScenes(firstScene);

        public string this[int index] => Names[index];

        public int Count => Names.Count;

        public IEnumerator<string> GetEnumerator() => Names.GetEnumerator();

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    /// <summary>The packaged scene names in build-index order: <paramref name="firstScene"/> first when packaged, then the rest by ordinal name.</summary>
    public static IReadOnlyList<string> PackagedScenes(string firstScene)
    {
        ArgumentNullException.ThrowIfNull(firstScene);
        var names = new List<string>();
        foreach (var file in Resources.LoadAll<SceneFile>(Folder))
            names.Add(file.Path[(Folder.Length + 1)..]);
        names.Sort(StringComparer.Ordinal);
        if (names.Remove(firstScene)) names.Insert(0, firstScene);
        return names.ToArray();
    }

    /// <summary>Builds the roots of scene NAME from "Scenes/NAME"; false when there is no such scene file.</summary>
    public static bool Build(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (Resources.Find(Folder + "/" + name, typeof(SceneFile)) is not SceneFile file) return false;
        file.Build();
        return true;
    }
}
