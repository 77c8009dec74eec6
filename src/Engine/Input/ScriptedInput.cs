using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Input replayed from a file, frame by frame, for window tests and benchmarks. The file is JSON:
/// <c>{ "frames": [ { "frame": 3, "pointer": [x, y], "buttons": 1, "wheel": [0, -1], "keys": ["Return"], "text": "abc" } ] }</c>.
/// Frames count from 1 (the first frame polled). An entry's pointer, buttons and keys hold from its
/// frame until an entry changes them; its wheel and text belong to its frame alone. Pointer positions
/// are pixels from the bottom left, as <see cref="Input.MousePosition"/> counts.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly record struct Step(int Frame, Vector2? Pointer, int? Buttons, Vector2 Wheel, KeyCode[]? Keys, string Text);

    private readonly Step[] _steps;
    private int _next, _frame;
    private Vector2 _pointer;
    private int _buttons;
    private KeyCode[] _keys = [];

    private ScriptedInput(Step[] steps) => _steps = steps;

    /// <summary>The last frame the script names.</summary>
    public int LastFrame => _steps.Length == 0 ? 0 : _steps[^1].Frame;

    /// <summary>Reads a script; null, with every problem logged, when it is malformed.</summary>
    public static ScriptedInput? FromJson(string json, string source)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            if (!doc.RootElement.TryGetProperty("frames", out var frames) || frames.ValueKind != JsonValueKind.Array)
            {
                Log.Error($"Input script '{source}' has no \"frames\" array.");
                return null;
            }
            var steps = new List<Step>();
            int index = 0;
            foreach (var e in frames.EnumerateArray())
            {
                string at = $"Input script '{source}' entry {index++}";
                if (!e.TryGetProperty("frame", out var f) || !f.TryGetInt32(out int frame) || frame < 1)
                { Log.Error($"{at}: \"frame\" must be a whole number from 1."); return null; }
                Vector2? pointer = e.TryGetProperty("pointer", out var p) ? ReadVector(p) : null;
                if (e.TryGetProperty("pointer", out _) && pointer is null) { Log.Error($"{at}: \"pointer\" must be [x, y]."); return null; }
                int? buttons = e.TryGetProperty("buttons", out var b) && b.TryGetInt32(out int bv) ? bv : null;
                var wheel = e.TryGetProperty("wheel", out var w) ? ReadVector(w) ?? Vector2.Zero : Vector2.Zero;
                KeyCode[]? keys = null;
                if (e.TryGetProperty("keys", out var k))
                {
                    var list = new List<KeyCode>();
                    foreach (var name in k.EnumerateArray())
                    {
                        if (!Enum.TryParse<KeyCode>(name.GetString(), ignoreCase: false, out var key) || !Enum.IsDefined(key))
                        { Log.Error($"{at}: unknown key '{name}'."); return null; }
                        list.Add(key);
                    }
                    keys = list.ToArray();
                }
                string text = e.TryGetProperty("text", out var t) ? t.GetString() ?? "" : "";
                steps.Add(new Step(frame, pointer, buttons, wheel, keys, text));
            }
            return new ScriptedInput(steps.OrderBy(s => s.Frame).ToArray());
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Error($"Input script '{source}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>Feeds <see cref="Input"/> with this frame's state.</summary>
    public void Poll()
    {
        _frame++;
        var wheel = Vector2.Zero;
        var text = "";
        while (_next < _steps.Length && _steps[_next].Frame <= _frame)
        {
            var s = _steps[_next++];
            if (s.Pointer is { } p) _pointer = p;
            if (s.Buttons is { } b) _buttons = b;
            if (s.Keys is { } k) _keys = k;
            if (s.Frame == _frame) { wheel += s.Wheel; text += s.Text; }
        }
        Input.Feed(_pointer, wheel, _buttons);
        Input.FeedKeys(_keys, text);
    }

    private static Vector2? ReadVector(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) return null;
        return e[0].TryGetSingle(out float x) && e[1].TryGetSingle(out float y) ? new Vector2(x, y) : null;
    }
}
