using Engine;
using LuaFunction = KeraLua.LuaFunction;
using LuaState = KeraLua.Lua;

namespace LuaCore;

/// <summary>
/// <see cref="CustomMemoryStream"/> as Lua sees it. Byte payloads must cross as Lua strings, which the
/// reflection layer can not do, so the stream is reached through raw functions:
/// CS.CustomMemoryStream.New([bytes]) gives a stream (over a copy of the bytes, or empty and growable)
/// whose typed reads and writes Lua calls as methods; CS.CustomMemoryStream.GetStream(stream) gives its
/// bytes as a string and closes it. A failure is logged and gives nil.
/// </summary>
internal static class CustomMemoryStreamBinding
{
    private static readonly LuaFunction NewFunction = New;
    private static readonly LuaFunction GetStreamFunction = GetStream;

    public static LuaTypeExposure Exposure { get; } =
        LuaTypeExposure.Wrap(typeof(CustomMemoryStream), ("New", NewFunction), ("GetStream", GetStreamFunction));

    private static int New(IntPtr l)
    {
        var state = LuaState.FromIntPtr(l);
        var env = LuaEnv.Of(state);
        if (env is null) { state.PushNil(); return 1; }
        // A stream over the caller's bytes reads them; it is fixed-length like any stream over an array.
        var stream = state.Type(1) == KeraLua.LuaType.String
            ? new CustomMemoryStream(state.ToBuffer(1) ?? [])
            : new CustomMemoryStream();
        env.PushObject(state, stream);
        return 1;
    }

    private static int GetStream(IntPtr l)
    {
        var state = LuaState.FromIntPtr(l);
        var env = LuaEnv.Of(state);
        try
        {
            if (env?.ToObject(state, 1) is not CustomMemoryStream stream)
            {
                Log.Error("CustomMemoryStream.GetStream needs a stream made by CustomMemoryStream.New.");
                state.PushNil();
                return 1;
            }
            state.PushBuffer(stream.GetStream());
        }
        catch (Exception e)
        {
            Log.Exception("CustomMemoryStream.GetStream", e);
            state.PushNil();
        }
        return 1;
    }
}
