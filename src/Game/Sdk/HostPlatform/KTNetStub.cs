using Engine;

namespace KTHostPlatformSDK;

/// <summary>A stateless component that keeps its object across scene loads; the client's spare host object.</summary>
public class KTNetStub : Behaviour
{
    protected override void Start() => SceneObject.KeepAcrossLoads();

    /// <summary>The object "KTHostPlatformNetUtilStubTemp", made with a <see cref="KTNetStub"/> when there is none.</summary>
    public static SceneObject checkInstance()
    {
        var found = Scene.Find("KTHostPlatformNetUtilStubTemp");
        if (found) return found!;
        var owner = new SceneObject("KTHostPlatformNetUtilStubTemp");
        owner.AddComponent<KTNetStub>();
        return owner;
    }
}
