using Engine;

namespace App;

/// <summary>Reads the <c>--input FILE</c> script; a file that cannot be read is logged and the run goes on without it.</summary>
internal static class InputScripts
{
    public static ScriptedInput? Load(string? path)
    {
        if (path is null) return null;
        string json;
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Input script '{path}' could not be read: {e.Message}");
            return null;
        }
        return ScriptedInput.FromJson(json, path);
    }
}
