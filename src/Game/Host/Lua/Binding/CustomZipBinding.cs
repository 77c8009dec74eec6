using Engine;
using LuaFunction = KeraLua.LuaFunction;
using LuaState = KeraLua.Lua;

namespace LuaCore;

/// <summary>
/// <see cref="CustomZip"/> as Lua sees it (CS.LuaCore.CustomZip.Compress / Decompress): blobs are Lua
/// strings in and out, byte for byte. A failure is logged and gives nil.
/// </summary>
internal static class CustomZipBinding
{
    private static readonly LuaFunction CompressFunction = Compress;
    private static readonly LuaFunction DecompressFunction = Decompress;

    public static LuaTypeExposure Exposure { get; } =
        LuaTypeExposure.Wrap(typeof(CustomZip), ("Compress", CompressFunction), ("Decompress", DecompressFunction));

    private static int Compress(IntPtr l) => Run(l, "Compress", static data => CustomZip.Compress(data));

    private static int Decompress(IntPtr l) => Run(l, "Decompress", static data => CustomZip.Decompress(data));

    private static int Run(IntPtr l, string name, Func<byte[]?, byte[]?> operation)
    {
        var state = LuaState.FromIntPtr(l);
        try
        {
            byte[]? data = state.Type(1) == KeraLua.LuaType.String ? state.ToBuffer(1) : null;
            byte[]? result = operation(data);
            if (result is null) state.PushNil();
            else state.PushBuffer(result);
        }
        catch (Exception e)
        {
            Log.Exception("CustomZip." + name, e);
            state.PushNil();
        }
        return 1;
    }
}
