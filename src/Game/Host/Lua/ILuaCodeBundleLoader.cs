using System.Collections;
using Engine;

namespace LuaCore;

/// <summary>
/// Loads the temporary code bundle ("templuacode") for <see cref="LuaModule.doTempLoadLuaCodeAssetBundle"/>:
/// requests the bundle at a location, waits for it (checking every 0.5 s), and hands over an instance of
/// its object "TempLuaCodeAsset", or null when the request fails, yields no bundle or the bundle lacks
/// that object. The asset-bundle layer supplies it (<c>LuaCodeBundleLoader</c>); without one no code bundle is ever loaded.
/// </summary>
public interface ILuaCodeBundleLoader
{
    IEnumerator Load(string location, Action<SceneObject?> loaded);
}
