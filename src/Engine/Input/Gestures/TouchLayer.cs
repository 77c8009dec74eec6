using System.Numerics;

namespace Engine;

/// <summary>
/// A touch layer: decides which object's gestures a new touch goes to. The touch manager offers each
/// new touch to the live layers, last enabled first, until one takes it. A layer first asks its
/// <see cref="Delegate"/> (when set), then casts the ray of its camera (the main camera when none is
/// set) through the touch against its <see cref="LayerMask"/>, and takes the touch for the nearest hit
/// that has a gesture on its object or a parent. Main thread only.
/// </summary>
public sealed class TouchLayer : Behaviour
{
    private static readonly List<TouchLayer> Layers = new();
    private static readonly RaycastHit[] Hits = new RaycastHit[16];
    private static readonly List<Gesture> Found = new();
    // The primary touch in progress and the gestures it went to.
    private static readonly List<Gesture> Receivers = new();
    private static TouchPoint? _current;
    private static int _nextId = 1;

    /// <summary>The camera touches are seen through; null: the main camera.</summary>
    public Camera? Camera { get; set; }

    /// <summary>The physics layers the layer's ray looks at.</summary>
    public int LayerMask { get; set; } = Engine.LayerMask.DefaultRaycastLayers;

    /// <summary>Asked first whether the layer may take a touch; null: always.</summary>
    public ITouchLayerDelegate? Delegate { get; set; }

    /// <summary>The camera in use now (the set one, else the main camera).</summary>
    public Camera? EffectiveCamera => Camera is { } c && c ? c : Engine.Camera.Main;

    /// <summary>The ray of the layer's camera through a screen point; false without a camera.</summary>
    public bool TryGetRay(Vector2 screenPoint, out Ray ray)
    {
        ray = default;
        var camera = EffectiveCamera;
        if (camera is null) return false;
        var (origin, direction) = camera.ScreenPointToRay(screenPoint);
        ray = new Ray(origin, direction);
        return true;
    }

    protected override void OnEnable() => Layers.Add(this);

    protected override void OnDisable() => Layers.Remove(this);

    // The nearest hit object with gestures; its gestures are left in Found.
    private SceneObject? HitTest(TouchPoint touch)
    {
        if (Delegate is { } d)
        {
            bool allowed;
            try { allowed = d.ShouldReceiveTouch(this, touch); }
            catch (Exception e) { Log.Exception($"Touch layer delegate on '{SceneObject.Name}'", e); allowed = false; }
            if (!allowed) return null;
        }
        if (!TryGetRay(touch.Position, out var ray)) return null;
        int n = Physics.RaycastNonAlloc(ray, Hits, float.MaxValue, LayerMask);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var t = Hits[i].Transform;
                if (t is null) continue;
                Found.Clear();
                for (var p = t; p is not null; p = p.Parent)
                {
                    foreach (var g in p.SceneObject.GetComponents<Gesture>())
                        if (g.IsActiveAndEnabled) Found.Add(g);
                    if (Found.Count > 0) return p.SceneObject;
                }
            }
            return null;
        }
        finally { Array.Clear(Hits, 0, n); }
    }

    // Called by the touch manager each frame with the primary touch's phase.
    internal static void Route(TouchPhase phase, Vector2 position)
    {
        switch (phase)
        {
            case TouchPhase.Began:
                EndCurrent();
                var touch = _current = new TouchPoint(_nextId++, position);
                for (int i = Layers.Count - 1; i >= 0 && touch.Target is null; i--)
                {
                    var layer = Layers[i];
                    if (layer.HitTest(touch) is not { } target) continue;
                    touch.Layer = layer;
                    touch.Target = target;
                    Receivers.AddRange(Found);
                }
                Found.Clear();
                foreach (var g in Receivers) Call(g, touch, static (g, t) => g.Begin(t));
                break;
            case TouchPhase.Moved when _current is not null:
                _current.PreviousPosition = _current.Position;
                _current.Position = position;
                foreach (var g in Receivers) Call(g, _current, static (g, t) => g.Move(t));
                break;
            case TouchPhase.Ended:
                if (_current is not null)
                {
                    _current.PreviousPosition = _current.Position;
                    _current.Position = position;
                }
                EndCurrent();
                break;
        }
    }

    private static void EndCurrent()
    {
        var touch = _current;
        _current = null;
        if (touch is null) return;
        var receivers = Receivers.ToArray();
        Receivers.Clear();
        foreach (var g in receivers) Call(g, touch, static (g, t) => g.End(t));
    }

    private static void Call(Gesture g, TouchPoint touch, Action<Gesture, TouchPoint> call)
    {
        if (!g) return;
        try { call(g, touch); }
        catch (Exception e) { Log.Exception($"Gesture on '{g.SceneObject.Name}'", e); }
    }

    internal static void ResetAll()
    {
        Layers.Clear();
        Receivers.Clear();
        Found.Clear();
        _current = null;
    }
}
