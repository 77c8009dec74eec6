using Engine;
using LuaCore;
using LuaFunction = KeraLua.LuaFunction;
using LuaState = KeraLua.Lua;

/// <summary>
/// <see cref="LocalSave"/> as Lua sees it: CS.LocalSave.Get(key), Set(key, text), ... with byte
/// strings for SaveMemoryStream and LoadMemoryStream, byte for byte. A refused key or a failed file
/// operation is logged and gives "", false or nil (LoadMemoryStream: nil and the reason).
/// </summary>
internal static class LocalSaveBinding
{
    private static readonly LuaFunction GetFunction = l => Text(l, static s => LocalSave.Get(Key(s)));
    private static readonly LuaFunction SetFunction = l => Flag(l, static s => LocalSave.Set(Key(s), Arg(s, 2)));
    private static readonly LuaFunction SetAppendFunction = l => Flag(l, static s => LocalSave.SetAppend(Key(s), Arg(s, 2)));
    private static readonly LuaFunction ClearFunction = l => Flag(l, static _ => LocalSave.Clear());
    private static readonly LuaFunction SaveMemoryStreamFunction = l => Flag(l, static s => LocalSave.SaveMemoryStream(Key(s), s.Type(2) == KeraLua.LuaType.String ? s.ToBuffer(2) : []));
    private static readonly LuaFunction LoadMemoryStreamFunction = LoadMemoryStream;
    private static readonly LuaFunction GetConfigsJsonFunction = l => Text(l, static s => LocalSave.GetConfigsJson(Key(s)));
    private static readonly LuaFunction SaveConfigToLuaFunction = l => Flag(l, static s => LocalSave.SaveConfigToLua(Key(s), Arg(s, 2)));
    private static readonly LuaFunction GetOuterFileFunction = l => Text(l, static s => LocalSave.GetOuterFile(Key(s)));
    private static readonly LuaFunction SetOuterFileFunction = l => Flag(l, static s => LocalSave.SetOuterFile(Key(s), Arg(s, 2)));
    private static readonly LuaFunction GetInnerFileFunction = l => Text(l, static s => LocalSave.GetInnerFile(Key(s)));
    private static readonly LuaFunction DeleteOuterFileFunction = l => Flag(l, static s => LocalSave.DeleteOuterFile(Key(s)));

    public static LuaTypeExposure Exposure { get; } = LuaTypeExposure.Wrap(typeof(LocalSave),
        ("Get", GetFunction), ("Set", SetFunction), ("SetAppend", SetAppendFunction), ("Clear", ClearFunction),
        ("SaveMemoryStream", SaveMemoryStreamFunction), ("LoadMemoryStream", LoadMemoryStreamFunction),
        ("GetConfigsJson", GetConfigsJsonFunction), ("SaveConfigToLua", SaveConfigToLuaFunction),
        ("GetOuterFile", GetOuterFileFunction), ("SetOuterFile", SetOuterFileFunction),
        ("GetInnerFile", GetInnerFileFunction), ("DeleteOuterFile", DeleteOuterFileFunction));

    // A key that is not a string reaches LocalSave as null and is refused there, with the log line.
    private static string Key(LuaState state) => state.Type(1) == KeraLua.LuaType.String ? Utf8(state, 1) : null!;

    private static string Arg(LuaState state, int index) =>
        state.Type(index) is KeraLua.LuaType.String or KeraLua.LuaType.Number ? Utf8(state, index) : "";

    // Lua strings are bytes; texts cross as UTF-8 both ways (the raw state's own conversion is not UTF-8).
    private static string Utf8(LuaState state, int index) => System.Text.Encoding.UTF8.GetString(state.ToBuffer(index) ?? []);

    private static int Text(IntPtr l, Func<LuaState, string> operation)
    {
        var state = LuaState.FromIntPtr(l);
        string result = "";
        try { result = operation(state); }
        catch (Exception e) { Log.Exception("LocalSave", e); }
        state.PushBuffer(System.Text.Encoding.UTF8.GetBytes(result));
        return 1;
    }

    private static int Flag(IntPtr l, Func<LuaState, bool> operation)
    {
        var state = LuaState.FromIntPtr(l);
        bool result = false;
        try { result = operation(state); }
        catch (Exception e) { Log.Exception("LocalSave", e); }
        state.PushBoolean(result);
        return 1;
    }

    private static int LoadMemoryStream(IntPtr l)
    {
        var state = LuaState.FromIntPtr(l);
        byte[]? bytes = null;
        try { bytes = LocalSave.LoadMemoryStream(Key(state)); }
        catch (Exception e) { Log.Exception("LocalSave.LoadMemoryStream", e); }
        if (bytes is not null)
        {
            state.PushBuffer(bytes);
            return 1;
        }
        state.PushNil();
        state.PushString("the local save could not be read (see the log)");
        return 2;
    }
}
