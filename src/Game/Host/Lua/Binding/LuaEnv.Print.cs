using System.Text;
using Engine;
using KeraLua;
using LuaState = KeraLua.Lua;

namespace LuaCore;

// Lua's own print writes to the C library's stdout, which is buffered apart from the engine log and
// lost when the process ends without flushing it; scripts' prints go to the log instead, as info
// lines in the order they were made.
public sealed partial class LuaEnv
{
    private static readonly LuaFunction PrintFunction = Print;

    private void InstallPrint()
    {
        _state.PushCFunction(PrintFunction);
        _state.SetGlobal("print");
    }

    private static int Print(IntPtr handle)
    {
        var state = LuaState.FromIntPtr(handle);
        int count = state.GetTop();
        var line = new StringBuilder();
        for (int i = 1; i <= count; i++)
        {
            if (i > 1) line.Append('\t');
            // Lua's own conversion (__tostring and __name included), as print makes it.
            line.Append(state.ToString(i, callMetamethod: true));
        }
        Log.Info(line.ToString());
        return 0;
    }
}
