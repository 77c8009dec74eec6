using System.Numerics;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Input replayed from a file, frame by frame, for window tests and benchmarks. The file is JSON:
/// <c>{ "frames": [ { "frame": 3, "pointer": [x, y], "buttons": 1, "wheel": [0, -1], "keys": ["Return"], "text": "abc" } ] }</c>.
/// Frames count from 1 (the first frame polled). An entry's pointer, buttons and keys hold from its
/// frame until an entry changes them; its wheel and text belong to its frame alone. Pointer positions
/// are pixels from the bottom left, as <see cref="Input.MousePosition"/> counts.
/// <para>
/// An entry may wait for the game: <c>{ "frame": 95, "waitFor": "text", "timeoutSeconds": 60 }</c> holds the
/// script before its frame until a log line containing the text has been logged since the script was
/// read (on any thread). While it holds, the frames the game runs are not the script's: its frame count
/// stands still, so the entries after the wait play as many frames after it as they name, whatever the
/// wait took. A wait that runs out (<see cref="DefaultTimeoutSeconds"/> unless the entry says) logs an
/// error naming the text, plays nothing more, lets go of buttons and keys and ends the run with exit code 1.
/// </para>
/// </summary>
public sealed class ScriptedInput : IInputSource, IDisposable
{
    /// <summary>How long a wait holds when its entry names no "timeoutSeconds".</summary>
    public const double DefaultTimeoutSeconds = 60;

    private readonly record struct Step(int Frame, Vector2? Pointer, int? Buttons, Vector2 Wheel, KeyCode[]? Keys, string Text, int Wait);

    private sealed record Wait(string Text, TimeSpan Timeout, int Entry);

    private readonly Step[] _steps;
    private readonly string _source;
    private readonly TimeProvider _clock;
    private readonly Wait[] _waits;
    // Which waits' texts were logged, written by the logging threads under the lock.
    private readonly bool[] _seen;
    private readonly object _gate = new();
    private bool _listening;
    private int _next, _frame;
    private Vector2 _pointer;
    private int _buttons;
    private KeyCode[] _keys = [];
    // The coming frame's decision, taken once (by the host before it steps the frame, or by Poll).
    private bool _decided, _holding;
    private long _holdingSince = -1;
    private int _heldFrames;

    private ScriptedInput(Step[] steps, Wait[] waits, string source, TimeProvider clock)
    {
        _steps = steps;
        _waits = waits;
        _seen = new bool[waits.Length];
        _source = source;
        _clock = clock;
        if (waits.Length > 0)
        {
            // From the moment the script is read: what it waits for may come before its frame.
            Log.MessageReceived += OnLogged;
            _listening = true;
        }
    }

    /// <summary>The last frame the script names.</summary>
    public int LastFrame => _steps.Length == 0 ? 0 : _steps[^1].Frame;

    /// <summary>The script frames played so far (frames spent waiting are not among them).</summary>
    public int Frame => _frame;

    /// <summary>Frames polled while a wait held the script.</summary>
    public int WaitedFrames { get; private set; }

    /// <summary>True once a wait ran out: the script plays nothing more and has asked the run to end.</summary>
    public bool GaveUp { get; private set; }

    /// <summary>Reads a script; null, with every problem logged, when it is malformed.</summary>
    public static ScriptedInput? FromJson(string json, string source) => FromJson(json, source, TimeProvider.System);

    /// <summary>Reads a script whose waits are timed by <paramref name="clock"/>.</summary>
    public static ScriptedInput? FromJson(string json, string source, TimeProvider clock)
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
            var waits = new List<Wait>();
            int index = 0;
            foreach (var e in frames.EnumerateArray())
            {
                int entry = index++;
                string at = $"Input script '{source}' entry {entry}";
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
                int wait = -1;
                if (e.TryGetProperty("waitFor", out var wf))
                {
                    if (wf.ValueKind != JsonValueKind.String || wf.GetString() is not { Length: > 0 } awaited)
                    { Log.Error($"{at}: \"waitFor\" must be the text of a log line, not empty."); return null; }
                    double seconds = DefaultTimeoutSeconds;
                    if (e.TryGetProperty("timeoutSeconds", out var ts) && (!ts.TryGetDouble(out seconds) || !(seconds > 0) || seconds > 86400))
                    { Log.Error($"{at}: \"timeoutSeconds\" must be a number of seconds above 0, at most a day."); return null; }
                    wait = waits.Count;
                    waits.Add(new Wait(awaited, TimeSpan.FromSeconds(seconds), entry));
                }
                else if (e.TryGetProperty("timeoutSeconds", out _))
                { Log.Error($"{at}: \"timeoutSeconds\" belongs to an entry with \"waitFor\"."); return null; }
                steps.Add(new Step(frame, pointer, buttons, wheel, keys, text, wait));
            }
            return new ScriptedInput(steps.OrderBy(s => s.Frame).ToArray(), waits.ToArray(), source, clock);
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            Log.Error($"Input script '{source}' could not be read: {e.Message}");
            return null;
        }
    }

    /// <summary>
    /// Settles the coming frame: true when it plays as the script's next frame, false when a wait holds
    /// it. A host calls it before stepping the frame, so that its frame limit and screenshot leave out the
    /// frames spent waiting; <see cref="Poll"/> then plays what was settled here (and settles itself when
    /// the host did not ask).
    /// </summary>
    public bool BeginFrame()
    {
        if (!_decided)
        {
            _decided = true;
            _holding = Holds();
        }
        return !_holding;
    }

    /// <summary>Feeds <see cref="Input"/> with this frame's state.</summary>
    public void Poll()
    {
        BeginFrame();
        _decided = false;
        if (_holding)
        {
            if (!GaveUp) WaitedFrames++;
            Input.Feed(_pointer, Vector2.Zero, _buttons);
            Input.FeedKeys(_keys, "");
            return;
        }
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
        if (_next == _steps.Length) StopListening();
    }

    /// <summary>Stops hearing the log (the script's waits are then never met).</summary>
    public void Dispose() => StopListening();

    // Whether the coming frame is held: an entry of it waits for a text not logged yet.
    private bool Holds()
    {
        if (GaveUp) return true;
        for (int i = _next; i < _steps.Length && _steps[i].Frame <= _frame + 1; i++)
        {
            int wait = _steps[i].Wait;
            if (wait < 0) continue;
            bool seen;
            lock (_gate) seen = _seen[wait];
            long now = _clock.GetTimestamp();
            if (seen)
            {
                // A wait that held says so: a run's log then shows where its time went.
                if (_holdingSince >= 0)
                    Log.Info($"Input script '{_source}' entry {_waits[wait].Entry}: '{_waits[wait].Text}' came after {_heldFrames} frames "
                        + $"({_clock.GetElapsedTime(_holdingSince, now).TotalSeconds:0.00} s) of waiting; script frame {_frame + 1} plays.");
                _holdingSince = -1;
                _heldFrames = 0;
                continue;
            }
            if (_holdingSince < 0) _holdingSince = now;
            if (_clock.GetElapsedTime(_holdingSince, now) >= _waits[wait].Timeout)
            {
                GiveUp(_waits[wait]);
                return true;
            }
            _heldFrames++;
            return true;
        }
        return false;
    }

    private void GiveUp(Wait wait)
    {
        GaveUp = true;
        StopListening();
        _buttons = 0;
        _keys = [];
        Log.Error($"Input script '{_source}' entry {wait.Entry}: no log line containing '{wait.Text}' came within "
            + $"{wait.Timeout.TotalSeconds:0.###} s (after script frame {_frame}); the script stops there and the run ends.");
        Runtime.Quit(1);
    }

    private void OnLogged(string message, string stackTrace, LogType type)
    {
        lock (_gate)
        {
            for (int i = 0; i < _waits.Length; i++)
                if (!_seen[i] && message.Contains(_waits[i].Text, StringComparison.Ordinal)) _seen[i] = true;
        }
    }

    private void StopListening()
    {
        lock (_gate)
        {
            if (!_listening) return;
            _listening = false;
        }
        Log.MessageReceived -= OnLogged;
    }

    private static Vector2? ReadVector(JsonElement e)
    {
        if (e.ValueKind != JsonValueKind.Array || e.GetArrayLength() != 2) return null;
        return e[0].TryGetSingle(out float x) && e[1].TryGetSingle(out float y) ? new Vector2(x, y) : null;
    }
}
