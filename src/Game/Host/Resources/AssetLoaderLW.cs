using BrennGameBasic;
using Engine;

/// <summary>A loader component whose loads are not implemented; kept for content that names it.</summary>
public sealed class AssetLoaderLW : Behaviour, IAssetLoader
{
    public EngineObject[] m_AssetList = Array.Empty<EngineObject>();

    public T? LoadAsset<T>(string name) where T : Asset => throw new NotImplementedException("AssetLoaderLW does not load assets.");

    public Asset? LoadAsset(Type kind, string name) => throw new NotImplementedException("AssetLoaderLW does not load assets.");
}
