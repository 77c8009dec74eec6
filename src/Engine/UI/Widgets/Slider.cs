/*
 * Turns presses, drags and values set from code into one bounded number, and stretches a fill
 * rectangle to match. Follow maps the pointer to a fraction of the slider's own rectangle,
 * NormalizedValue scales that into the range, and Value hands it to Set. Set is the one writer of
 * _value: it bounds and rounds, then moves the fill, then calls the listeners.
 */
using System.Numerics;

namespace Engine;

/// <summary>Which way a slider's value grows.</summary>
public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>A value between a minimum and a maximum set by pressing or dragging along the slider's rectangle; the fill rectangle stretches to it.</summary>
public sealed class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _value;

    public float MinValue { get; set; }
    public float MaxValue { get; set; } = 1;
    public bool WholeNumbers { get; set; }
    public SliderDirection Direction { get; set; }

    /// <summary>Stretched from the start to the value (its anchors are set).</summary>
    public UIRect? FillRect { get; set; }

    public UIEvent<float> OnValueChanged { get; } = new();

    public float Value { get => _value; set => Set(value, true); }

    public void SetValueWithoutNotify(float value) => Set(value, false);

    public float NormalizedValue
    {
        // A range of almost no width reads as 0 instead of dividing by zero.
        get => MathF.Abs(MaxValue - MinValue) < 1e-6f ? 0 : (_value - MinValue) / (MaxValue - MinValue);
        set => Value = MinValue + (MaxValue - MinValue) * Math.Clamp(value, 0, 1);
    }

    public override void OnPointerDown(PointerEventData eventData)
    {
        base.OnPointerDown(eventData);
        // The base returns quietly when interaction is off, so the check is repeated before the
        // value jumps to the pointer.
        if (IsInteractable()) Follow(eventData);
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) => eventData.UseDragThreshold = false;

    public void OnDrag(PointerEventData eventData)
    {
        if (IsInteractable()) Follow(eventData);
    }

    private void Follow(PointerEventData eventData)
    {
        var rect = SceneObject.GetComponent<UIRect>();
        if (rect is null || !rect.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var p)) return;
        var r = rect.LocalRect;
        bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
        // The rectangle holds its corner in X and Y and its size in Z and W: from -50 with width
        // 200, a pointer at 0 gives 0.25, or 0.75 when reversed.
        float t = vertical ? (r.W > 0 ? (p.Y - r.Y) / r.W : 0) : (r.Z > 0 ? (p.X - r.X) / r.Z : 0);
        if (Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom) t = 1 - t;
        NormalizedValue = Math.Clamp(t, 0, 1);
    }

    private void Set(float value, bool notify)
    {
        float lo = Math.Min(MinValue, MaxValue), hi = Math.Max(MinValue, MaxValue);
        // The limits may be given in either order; NaN and the infinities become the lower one.
        value = float.IsFinite(value) ? Math.Clamp(value, lo, hi) : lo;
        // Halves go to the even number: 2.5 becomes 2 and 3.5 becomes 4.
        if (WholeNumbers) value = MathF.Round(value);
        if (value == _value) return;
        _value = value;
        if (FillRect is { } fill && fill)
        {
            float n = NormalizedValue;
            bool vertical = Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
            bool reversed = Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;
            var min = Vector2.Zero;
            var max = Vector2.One;
            // Only one anchor edge moves: at 0.25, LeftToRight spans 0 to 0.25 and RightToLeft
            // 0.75 to 1.
            if (vertical) { if (reversed) min.Y = 1 - n; else max.Y = n; }
            else { if (reversed) min.X = 1 - n; else max.X = n; }
            fill.AnchorMin = min;
            fill.AnchorMax = max;
        }
        if (notify) OnValueChanged.Invoke(_value);
    }
}
