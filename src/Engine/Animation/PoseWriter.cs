using System.Numerics;

namespace Engine;

/// <summary>
/// Samples clips onto one object hierarchy: each curve is bound once to its object and property,
/// each frame's samples are blended by weight (within a layer) and by layer weight (over the layers
/// below), then written. Only properties some clip drives this frame are touched. Allocates only
/// when it meets a curve for the first time.
/// </summary>
internal sealed class PoseWriter
{
    private readonly Transform _root;
    private readonly Dictionary<AnimationCurve, int> _slotOfCurve = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<(string Path, AnimatedProperty Property, string? Material), int> _slotOfProperty = new();
    private readonly Dictionary<string, int> _objectOfPath = new(StringComparer.Ordinal);
    private readonly List<Transform?> _objects = new();
    private readonly List<(int Object, AnimatedProperty Property, string? Material)> _slots = new();
    private float[] _layerValue = new float[8], _layerWeight = new float[8], _value = new float[8];
    private bool[] _set = new bool[8];
    private readonly List<int> _layerTouched = new();
    private readonly List<int> _touched = new();

    private readonly Comparison<int> _byObject;

    internal PoseWriter(Transform root)
    {
        _root = root;
        _byObject = (a, b) => _slots[a].Object.CompareTo(_slots[b].Object);
    }

    /// <summary>Adds a clip sampled at a time in seconds to the current layer, by weight.</summary>
    internal void Add(AnimationClip clip, float time, float weight)
    {
        if (weight <= 0) return;
        foreach (var curve in clip.Curves)
        {
            int slot = SlotOf(curve);
            if (_layerWeight[slot] == 0) _layerTouched.Add(slot);
            _layerValue[slot] += curve.Evaluate(time) * weight;
            _layerWeight[slot] += weight;
        }
    }

    /// <summary>Mixes the current layer over the layers before it, by the layer's weight, and starts the next layer.</summary>
    internal void EndLayer(float layerWeight)
    {
        foreach (int slot in _layerTouched)
        {
            float v = _layerValue[slot] / _layerWeight[slot];
            if (!_set[slot])
            {
                _set[slot] = true;
                _touched.Add(slot);
                _value[slot] = v;
            }
            else
            {
                _value[slot] += (v - _value[slot]) * Math.Clamp(layerWeight, 0, 1);
            }
            _layerValue[slot] = _layerWeight[slot] = 0;
        }
        _layerTouched.Clear();
    }

    /// <summary>Writes the blended values onto their objects and forgets them.</summary>
    internal void Apply()
    {
        // One object's properties are written together, so a rotation is set once from all its angles.
        _touched.Sort(_byObject);
        int i = 0;
        while (i < _touched.Count)
        {
            int obj = _slots[_touched[i]].Object;
            var t = _objects[obj];
            if (t is null || t.IsDestroyed)
            {
                // Skip every slot of this object.
                for (; i < _touched.Count && _slots[_touched[i]].Object == obj; i++) _set[_touched[i]] = false;
                continue;
            }
            Vector3 pos = t.LocalPosition, scale = t.LocalScale;
            Vector3? euler = null;
            bool posSet = false, scaleSet = false;
            for (; i < _touched.Count && _slots[_touched[i]].Object == obj; i++)
            {
                int slot = _touched[i];
                _set[slot] = false;
                float v = _value[slot];
                var (_, property, material) = _slots[slot];
                switch (property)
                {
                    case AnimatedProperty.PositionX: pos.X = v; posSet = true; break;
                    case AnimatedProperty.PositionY: pos.Y = v; posSet = true; break;
                    case AnimatedProperty.PositionZ: pos.Z = v; posSet = true; break;
                    case AnimatedProperty.ScaleX: scale.X = v; scaleSet = true; break;
                    case AnimatedProperty.ScaleY: scale.Y = v; scaleSet = true; break;
                    case AnimatedProperty.ScaleZ: scale.Z = v; scaleSet = true; break;
                    case AnimatedProperty.RotationX: euler = (euler ?? t.LocalEulerAngles) with { X = v }; break;
                    case AnimatedProperty.RotationY: euler = (euler ?? t.LocalEulerAngles) with { Y = v }; break;
                    case AnimatedProperty.RotationZ: euler = (euler ?? t.LocalEulerAngles) with { Z = v }; break;
                    case AnimatedProperty.Active: t.SceneObject.SetActive(v > 0.5f); break;
                    case AnimatedProperty.MaterialFloat:
                        foreach (var c in t.SceneObject.AllComponents)
                            if (c is IAnimatedFloatTarget target) { target.SetAnimatedFloat(material!, v); break; }
                        break;
                }
            }
            if (posSet) t.LocalPosition = pos;
            if (scaleSet) t.LocalScale = scale;
            if (euler is { } e) t.LocalEulerAngles = e;
        }
        _touched.Clear();
    }

    private int SlotOf(AnimationCurve curve)
    {
        if (_slotOfCurve.TryGetValue(curve, out int slot)) return slot;
        var key = (curve.Path, curve.Property, curve.MaterialProperty);
        if (!_slotOfProperty.TryGetValue(key, out slot))
        {
            if (!_objectOfPath.TryGetValue(curve.Path, out int obj))
            {
                obj = _objects.Count;
                _objects.Add(curve.Path.Length == 0 ? _root : _root.Find(curve.Path));
                _objectOfPath[curve.Path] = obj;
            }
            slot = _slots.Count;
            _slots.Add((obj, curve.Property, curve.MaterialProperty));
            _slotOfProperty[key] = slot;
            if (slot >= _value.Length)
            {
                int size = _value.Length * 2;
                Array.Resize(ref _value, size);
                Array.Resize(ref _layerValue, size);
                Array.Resize(ref _layerWeight, size);
                Array.Resize(ref _set, size);
            }
        }
        _slotOfCurve[curve] = slot;
        return slot;
    }
}
