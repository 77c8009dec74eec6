using Engine;

namespace BrennGameBasic;

/// <summary>Loads built-in templates by their resource path.</summary>
public sealed class SimplePrefabLoader : IPrefabLoader
{
    public Template? LoadPrefab(string name) => Engine.Resources.Load<Template>(name);
}
