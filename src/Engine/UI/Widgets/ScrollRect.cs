/*
 * Moves a content rectangle under a viewport in answer to drags, the wheel, inertia and code that
 * sets a normalised position. The drag handlers remember where the drag began and place the
 * content from there, while LateUpdate glides or springs it when no drag is on and measures its
 * speed when one is. CalculateOffset measures, in the viewport's local space, how far an edge has
 * come loose, and the handlers and LateUpdate correct with it. SetContentAnchoredPosition then
 * freezes the axes that are switched off and tells the listeners.
 */
using System.Numerics;

namespace Engine;

/// <summary>How a scroll view treats content dragged past its edges.</summary>
public enum MovementType
{
    /// <summary>Anywhere.</summary>
    Unrestricted,
    /// <summary>Past the edge with growing resistance, then springs back.</summary>
    Elastic,
    /// <summary>Never past the edge.</summary>
    Clamped,
}

/// <summary>
/// A scroll view: its content (a child rectangle of the viewport) moves with drags and the wheel,
/// keeps moving after a release with inertia (velocity decays by <see cref="DecelerationRate"/> a
/// second), and with <see cref="MovementType.Elastic"/> springs back inside the viewport over about
/// <see cref="Elasticity"/> seconds. Every move goes through <see cref="SetContentAnchoredPosition"/>.
/// Normalised positions are 0 at the left or bottom, 1 at the right or top.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>
    /// The two start values are taken together in OnBeginDrag: the pointer in the viewport's local
    /// space, the content as an anchored position. _previousPosition is where the content stood at
    /// the end of the last full LateUpdate, from which the drag speed is measured.
    /// </summary>
    private Vector2 _pointerStart, _contentStart, _previousPosition;
    private bool _dragging;

    public UIRect? Content { get; set; }

    /// <summary>The visible area (this object's rectangle when not set).</summary>
    public UIRect? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;
    /// <summary>
    /// The share of the velocity left after one second: at 0.135 a glide of 1000 units a second is
    /// down to 135 a second later, and at 1 it does not slow.
    /// </summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>Content units a second.</summary>
    public Vector2 Velocity { get; set; }

    public UIEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>
    /// A Viewport that is null or tests false falls back to this object's own rectangle, and the
    /// result may still be null, so callers check it.
    /// </summary>
    private UIRect? View => Viewport is { } v && v ? v : SceneObject.GetComponent<UIRect>();

    public void StopMovement() => Velocity = Vector2.Zero;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        // The axes are set one after the other, so listeners may be called twice, the first time
        // with only the horizontal move made.
        set { HorizontalNormalizedPosition = value.X; VerticalNormalizedPosition = value.Y; }
    }

    public float HorizontalNormalizedPosition { get => Normalized(0); set => SetNormalized(0, value); }
    public float VerticalNormalizedPosition { get => Normalized(1); set => SetNormalized(1, value); }

    public void OnInitializePotentialDrag(PointerEventData eventData)
    {
        if (eventData.Button == 0) Velocity = Vector2.Zero;
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (eventData.Button != 0 || Content is not { } content || View is not { } view) return;
        if (!view.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out _pointerStart)) return;
        // Reached only when the pointer could be mapped into the viewport; otherwise no drag
        // starts and OnDrag ignores the moves that follow.
        _contentStart = content.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Content is not { } content || View is not { } view) return;
        if (!view.ScreenPointToLocalPoint(eventData.Position, eventData.PressEventCamera, out var local)) return;
        // Worked out from the start of the drag, not from the last event, so corrections at the
        // edges do not add up and the content meets the pointer again when it comes back.
        var position = _contentStart + (local - _pointerStart);
        // Back to the edge, then (elastic) out again by less than the pointer went: resistance grows with the stretch.
        var offset = CalculateOffset(position - content.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            var viewSize = Bounds(view, view).Size;
            // The offset has already put the content at the edge; subtracting the rubber delta,
            // which has the offset's sign, lets it out again. In a viewport 100 wide, a pull 20
            // too far right gives offset -20 and delta about -9.9, so the content stands 9.9 past
            // the edge.
            if (offset.X != 0) position.X -= RubberDelta(offset.X, viewSize.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, viewSize.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        // Velocity is left as LateUpdate last measured it, so the content glides on from the speed
        // of the drag.
        if (eventData.Button == 0) _dragging = false;
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (Content is not { } content) return;
        var delta = eventData.ScrollDelta;
        delta.Y *= -1; // the wheel turned up shows what is above: the content moves down
        // With one axis on, the stronger wheel direction drives it, so a sideways wheel still
        // scrolls a vertical list: (3, -1) becomes (0, 3).
        if (Vertical && !Horizontal) { if (MathF.Abs(delta.X) > MathF.Abs(delta.Y)) delta.Y = delta.X; delta.X = 0; }
        if (Horizontal && !Vertical) { if (MathF.Abs(delta.Y) > MathF.Abs(delta.X)) delta.X = delta.Y; delta.Y = 0; }
        var position = content.AnchoredPosition + delta * ScrollSensitivity;
        // Only Clamped is corrected here; an Elastic view may overshoot, and LateUpdate springs it
        // back.
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
        SetContentAnchoredPosition(position);
    }

    /// <summary>Moves the content; every move of the scroll view comes through here.</summary>
    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        if (Content is not { } content) return;
        var current = content.AnchoredPosition;
        if (!Horizontal) position.X = current.X;
        if (!Vertical) position.Y = current.Y;
        // Listeners hear of real moves only; a move along a switched-off axis ends here.
        if (position == current) return;
        content.AnchoredPosition = position;
        OnValueChanged.Invoke(NormalizedPosition);
    }

    protected override void LateUpdate()
    {
        if (Content is not { } content || View is null) return;
        float dt = Time.UnscaledDeltaTime;
        // The drag speed below divides by dt, so a frame without time is skipped whole.
        if (dt <= 0) return;
        var offset = CalculateOffset(Vector2.Zero);
        var position = content.AnchoredPosition;
        if (!_dragging && (offset != Vector2.Zero || Velocity != Vector2.Zero))
        {
            var velocity = Velocity;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? velocity.X : velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                // The spring takes an axis over while it is past its edge, even with Inertia off;
                // the other axis may go on gliding.
                if (MovementType == MovementType.Elastic && o != 0)
                {
                    p = SmoothDamp(p, p + o, ref v, Elasticity, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    // Raising the rate to dt makes the decay depend on time passed, not on the
                    // number of frames. Speeds under 1 unit a second are cut to 0, since the decay
                    // alone would only creep towards it.
                    v *= MathF.Pow(DecelerationRate, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; velocity.X = v; } else { position.Y = p; velocity.Y = v; }
            }
            Velocity = velocity;
            if (MovementType == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia)
        {
            var now = (position - _previousPosition) / dt;
            // Blends in the newest speed by dt * 10, about a sixth at 60 frames a second and all
            // of it from 0.1 seconds up, so one uneven frame does not decide the speed at release.
            Velocity = Vector2.Lerp(Velocity, now, Math.Min(1, dt * 10));
        }
        _previousPosition = content.AnchoredPosition;
    }

    /// <summary>How far the content (moved by delta) must move back to cover the viewport.</summary>
    private Vector2 CalculateOffset(Vector2 delta)
    {
        if (MovementType == MovementType.Unrestricted || Content is not { } content || View is not { } view) return Vector2.Zero;
        var viewBox = Bounds(view, view);
        // Grown makes the box at least as large as the viewport, so at most one edge per axis can
        // be loose. With a viewport of 0 to 100 and content of 0 to 300, a delta of 20 leaves a
        // gap at the left and gives -20.
        var box = Grown(Bounds(content, view), viewBox.Size, content.Pivot);
        var offset = Vector2.Zero;
        if (Horizontal)
        {
            float min = box.Min.X + delta.X, max = box.Max.X + delta.X;
            if (min > viewBox.Min.X) offset.X = viewBox.Min.X - min;
            else if (max < viewBox.Max.X) offset.X = viewBox.Max.X - max;
        }
        if (Vertical)
        {
            float min = box.Min.Y + delta.Y, max = box.Max.Y + delta.Y;
            if (max < viewBox.Max.Y) offset.Y = viewBox.Max.Y - max;
            else if (min > viewBox.Min.Y) offset.Y = viewBox.Min.Y - min;
        }
        return offset;
    }

    private float Normalized(int axis)
    {
        if (Content is not { } content || View is not { } view) return 0;
        var viewBox = Bounds(view, view);
        var box = Grown(Bounds(content, view), viewBox.Size, content.Pivot);
        float size = axis == 0 ? box.Size.X - viewBox.Size.X : box.Size.Y - viewBox.Size.Y;
        // Nothing to scroll, so there is no distance to divide by; the answer is one end or the
        // other.
        if (size <= 0.001f) return (axis == 0 ? viewBox.Min.X > box.Min.X : viewBox.Min.Y > box.Min.Y) ? 1 : 0;
        return axis == 0 ? (viewBox.Min.X - box.Min.X) / size : (viewBox.Min.Y - box.Min.Y) / size;
    }

    private void SetNormalized(int axis, float value)
    {
        if (Content is not { } content || View is not { } view) return;
        var viewBox = Bounds(view, view);
        var box = Grown(Bounds(content, view), viewBox.Size, content.Pivot);
        float size = axis == 0 ? box.Size.X - viewBox.Size.X : box.Size.Y - viewBox.Size.Y;
        // The inverse of Normalized: with 200 units to scroll, 0.25 puts the content's low edge 50
        // below the viewport's. The shift is in viewport space and is added to the anchored
        // position unscaled, which relies on the content being the viewport's child.
        float wantedMin = (axis == 0 ? viewBox.Min.X : viewBox.Min.Y) - Math.Clamp(value, 0, 1) * size;
        float shift = wantedMin - (axis == 0 ? box.Min.X : box.Min.Y);
        var p = content.AnchoredPosition;
        if (axis == 0) p.X += shift; else p.Y += shift;
        SetContentAnchoredPosition(p);
    }

    private readonly record struct Box(Vector2 Min, Vector2 Max)
    {
        public Vector2 Size => Max - Min;
    }

    // A rectangle's corners in the viewport's local space.
    private static Box Bounds(UIRect rect, UIRect view)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        rect.GetWorldCorners(corners);
        // Starts inside out so that the first corner sets both ends. A rotated rectangle yields
        // the upright box around it.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var c in corners)
        {
            var l = view.Transform.InverseTransformPoint(c);
            min = Vector2.Min(min, new Vector2(l.X, l.Y));
            max = Vector2.Max(max, new Vector2(l.X, l.Y));
        }
        return new Box(min, max);
    }

    // Content smaller than the viewport counts as the viewport's size around its pivot.
    private static Box Grown(Box box, Vector2 viewSize, Vector2 pivot)
    {
        // The missing size is shared out by the pivot: content 40 wide in a viewport of 100 grows
        // by 30 on each side at pivot 0.5, while a pivot Y of 1 grows only downwards and so rests
        // at the top.
        var excess = Vector2.Max(Vector2.Zero, viewSize - box.Size);
        return new Box(box.Min - excess * pivot, box.Max + excess * (Vector2.One - pivot));
    }

    /// <summary>
    /// Starts at 0.55 of the pull and flattens out towards viewSize without reaching it: in a view
    /// of 100, a pull of 20 gives about 9.9 and one of 200 about 52. The lower bound keeps a
    /// viewport without size from dividing by zero.
    /// </summary>
    private static float RubberDelta(float overStretching, float viewSize) =>
        (1 - 1 / (MathF.Abs(overStretching) * 0.55f / Math.Max(1e-3f, viewSize) + 1)) * viewSize * MathF.Sign(overStretching);

    // A critically damped spring towards the target.
    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Keeps an Elasticity of 0 from dividing by zero.
        smoothTime = Math.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * dt;
        // Approximates e to the power -x. From 0 to 10 at rest, with smoothTime 0.1 and dt 0.02, x
        // is 0.4 and exp 0.67, so the first step reaches about 0.62 with velocity near 54.
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // Both comparisons agree when the step has passed the target; it then lands exactly there
        // with velocity 0, so the spring does not swing.
        if (target - current > 0 == result > target) { result = target; velocity = (result - target) / dt; }
        return result;
    }
}
