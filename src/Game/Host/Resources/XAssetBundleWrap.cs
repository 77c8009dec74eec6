using Engine;

namespace BrennGameBasic;

/// <summary>Loads assets by name from one bundle, or from a prepared name-to-object map (for tests and tools).</summary>
public sealed class XAssetBundleWrap
{
    public readonly Dictionary<string, EngineObject>? testModeMap;
    public readonly AssetBundle? bundle;

    public XAssetBundleWrap(AssetBundle? bundle) => this.bundle = bundle;

    public XAssetBundleWrap(Dictionary<string, EngineObject>? testModeMap) => this.testModeMap = testModeMap;

    /// <summary>With a map: its object of that name when it is a T. Otherwise the bundle's T of that name. Else null.</summary>
    public T? LoadAsset<T>(string assetName) where T : Asset
    {
        if (testModeMap is not null) return testModeMap.TryGetValue(assetName, out var obj) ? obj as T : null;
        return bundle?.LoadAsset<T>(assetName);
    }
}
