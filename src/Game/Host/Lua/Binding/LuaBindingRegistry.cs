using System.Numerics;
using Engine;

namespace LuaCore;

/// <summary>
/// The one table of what Lua can reach of the host: each class with its backend. Lua finds a class
/// under "CS" by its namespace and name (CS.LuaCore.LuaModule, CS.Engine.SceneObject); a class that
/// is not listed here can not be reached, named or loaded from Lua. Objects of other classes that an
/// exposed member returns reach Lua as plain handles with their public members (never their Type).
/// </summary>
internal static class LuaBindingRegistry
{
    public static readonly IReadOnlyList<LuaTypeExposure> Exposed =
    [
        // The Lua host and the script-bound components.
        LuaTypeExposure.Reflect(typeof(LuaModule)),
        LuaTypeExposure.Reflect(typeof(LuaMonoBehaviour)),
        LuaTypeExposure.Reflect(typeof(ModelCtrlComponent)),
        LuaTypeExposure.Reflect(typeof(ResourceModule)),

        // The game-server connection: scripts send encoded messages and bind listener tables.
        LuaTypeExposure.Reflect(typeof(NetworkManager)),

        // Data blobs: byte arrays cross as Lua strings, so these go through raw wrappers.
        CustomZipBinding.Exposure,
        CustomMemoryStreamBinding.Exposure,

        // What the sample content needs of the engine: scene objects, their transforms, two components.
        LuaTypeExposure.Reflect(typeof(SceneObject)),
        LuaTypeExposure.Reflect(typeof(Vector3)),
        LuaTypeExposure.Reflect(typeof(Color)),
        LuaTypeExposure.Reflect(typeof(PrimitiveMesh)),
        LuaTypeExposure.Reflect(typeof(MeshRenderer)),
        LuaTypeExposure.Reflect(typeof(TextLabel)),
        LuaTypeExposure.Reflect(typeof(Time)),
        LuaComponents.Exposure,
        // The UI the sample's login screen is built from: canvas, scaler, raycaster, event system,
        // rectangles, images and texts, the widgets it uses and the enums and vectors their members take.
        LuaTypeExposure.Reflect(typeof(Canvas)), LuaTypeExposure.Reflect(typeof(CanvasScaler)), LuaTypeExposure.Reflect(typeof(ScaleMode)),
        LuaTypeExposure.Reflect(typeof(GraphicRaycaster)), LuaTypeExposure.Reflect(typeof(EventSystem)), LuaTypeExposure.Reflect(typeof(PointerInputModule)),
        LuaTypeExposure.Reflect(typeof(UIRect)), LuaTypeExposure.Reflect(typeof(Image)), LuaTypeExposure.Reflect(typeof(Text)),
        LuaTypeExposure.Reflect(typeof(TextAnchor)), LuaTypeExposure.Reflect(typeof(HorizontalWrapMode)),
        LuaTypeExposure.Reflect(typeof(RectMask2D)), LuaTypeExposure.Reflect(typeof(ScrollRect)),
        LuaTypeExposure.Reflect(typeof(InputField)), LuaTypeExposure.Reflect(typeof(Button)), LuaTypeExposure.Reflect(typeof(UIEvent)),
        LuaTypeExposure.Reflect(typeof(Vector2)),
        // Motion, sound, contacts and terrain trees, and the utilities that reach them.
        LuaTypeExposure.Reflect(typeof(Animator)), LuaTypeExposure.Reflect(typeof(AudioSource)), LuaTypeExposure.Reflect(typeof(Physics)),
        LuaTypeExposure.Reflect(typeof(TerrainData)), LuaTypeExposure.Reflect(typeof(BrennGameBasic.GameUtils)),

        // HTTP, local saves and the login servers: byte strings cross in HttpManager.PostStream and the
        // LocalSave memory streams, so those two are wrapped; the login-server client and its records are reflected.
        HttpManagerBinding.Exposure,
        LocalSaveBinding.Exposure,
        LuaTypeExposure.Reflect(typeof(LoginServerConfigHelper)),
        LuaTypeExposure.Reflect(typeof(ServerInfo)),

        // Global parameters, debug switches and named settings, which the scripts read and change.
        LuaTypeExposure.Reflect(typeof(BrennGameBasic.GameParameter)),
        LuaTypeExposure.Reflect(typeof(GameDebugEntry)),
        LuaTypeExposure.Reflect(typeof(CsSettingRegister)),

        // The channel SDK (its answers reach Lua as KorvathHandler.KTCallbackInfo objects), the statuses, analytics.
        LuaTypeExposure.Reflect(typeof(SDKHandler)), LuaTypeExposure.Reflect(typeof(KorvathHandler)), LuaTypeExposure.Reflect(typeof(BSGStatus)), LuaTypeExposure.Reflect(typeof(TDAnalyticsHd)),
    ];

    /// <summary>True when Lua may name the class (for example to add it as a component).</summary>
    public static bool IsExposed(Type type)
    {
        foreach (var e in Exposed) if (e.Type == type) return true;
        return false;
    }
}
