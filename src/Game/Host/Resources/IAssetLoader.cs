using Engine;

namespace BrennGameBasic;

/// <summary>Loads assets by name for code that must not know where they come from (the battle bridge's loader).</summary>
public interface IAssetLoader
{
    T? LoadAsset<T>(string name) where T : Asset;

    Asset? LoadAsset(Type kind, string name);
}
