using Engine;

namespace BrennGameBasic;

/// <summary>Loads built-in resources by their resource path.</summary>
public sealed class SimpleAssetLoader : IAssetLoader
{
    public T? LoadAsset<T>(string name) where T : Asset => Engine.Resources.Load<T>(name);

    public Asset? LoadAsset(Type kind, string name) => Engine.Resources.Load(name, kind);
}
