using System.Numerics;

namespace Engine;

/// <summary>
/// The rectangle of a UI element, laid in the x-y plane of its object's transform. The transform's
/// origin is the rectangle's pivot; <see cref="Pivot"/> says where that is inside the rectangle
/// (0..1 on each axis). Two anchors (<see cref="AnchorMin"/>, <see cref="AnchorMax"/>) mark points of
/// the parent's rectangle: the rectangle is as large as the span between them plus
/// <see cref="SizeDelta"/>, and its pivot sits <see cref="AnchoredPosition"/> away from the anchors'
/// reference point (the point between them chosen by the pivot). A change of a rectangle keeps each
/// child's anchored position, so stretched children follow their parent.
/// </summary>
public sealed class UIRect : Component
{
    // Template members by these names set the shape as it is stored.
    [Serialized] private Vector2 anchorMin = new(0.5f, 0.5f);
    [Serialized] private Vector2 anchorMax = new(0.5f, 0.5f);
    [Serialized] private Vector2 sizeDelta = new(100, 100);
    [Serialized] private Vector2 pivot = new(0.5f, 0.5f);

    // World corners cached for hit tests, keyed by the transform's world version and this rect's own.
    private readonly Vector3[] _worldCorners = new Vector3[4];
    private int _cornersWorldVersion = -1, _cornersRectVersion = -1;

    /// <summary>Counts changes of this rectangle's own shape (anchors, size, pivot), for caches derived from it.</summary>
    public int RectVersion { get; private set; }

    /// <summary>The lower-left anchor in the parent's rectangle (0..1 on each axis).</summary>
    public Vector2 AnchorMin { get => anchorMin; set => ChangeKeepingPosition(() => anchorMin = value); }

    /// <summary>The upper-right anchor in the parent's rectangle (0..1 on each axis).</summary>
    public Vector2 AnchorMax { get => anchorMax; set => ChangeKeepingPosition(() => anchorMax = value); }

    /// <summary>Both anchors at one point (reads <see cref="AnchorMin"/>).</summary>
    public Vector2 Anchor
    {
        get => anchorMin;
        set => ChangeKeepingPosition(() => anchorMin = anchorMax = value);
    }

    /// <summary>How much larger the rectangle is than the span between its anchors.</summary>
    public Vector2 SizeDelta { get => sizeDelta; set => ChangeShape(() => sizeDelta = value); }

    /// <summary>Width and height in local units (the anchors' span plus <see cref="SizeDelta"/>).</summary>
    public Vector2 Size
    {
        get => AnchorSpan() + sizeDelta;
        set
        {
            var span = AnchorSpan();
            ChangeShape(() => sizeDelta = value - span);
        }
    }

    /// <summary>Where the transform's origin lies inside the rectangle, (0, 0) bottom left, (1, 1) top right.</summary>
    public Vector2 Pivot { get => pivot; set => ChangeShape(() => pivot = value); }

    /// <summary>The rectangle in local space: x, y of its bottom-left corner, then width and height.</summary>
    public Vector4 LocalRect
    {
        get
        {
            var size = Size;
            return new(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle in local space as a <see cref="Engine.Rect"/>.</summary>
    public Rect Rect
    {
        get
        {
            var r = LocalRect;
            return new Rect(r.X, r.Y, r.Z, r.W);
        }
    }

    /// <summary>The pivot's offset from the anchors' reference point (from the parent's origin without a parent rectangle).</summary>
    public Vector2 AnchoredPosition
    {
        get
        {
            var p = Transform.LocalPosition;
            return new Vector2(p.X, p.Y) - AnchorReference();
        }
        set
        {
            var r = AnchorReference() + value;
            Transform.LocalPosition = new Vector3(r.X, r.Y, Transform.LocalPosition.Z);
        }
    }

    /// <summary>The anchored position with the transform's local z.</summary>
    public Vector3 AnchoredPosition3D
    {
        get => new(AnchoredPosition, Transform.LocalPosition.Z);
        set
        {
            var r = AnchorReference() + new Vector2(value.X, value.Y);
            Transform.LocalPosition = new Vector3(r.X, r.Y, value.Z);
        }
    }

    /// <summary>The parent's rectangle, or null when the parent has none (or there is no parent).</summary>
    public UIRect? ParentRect => Transform.Parent?.SceneObject.GetComponent<UIRect>();

    /// <summary>
    /// The four corners in local space: bottom left, top left, top right, bottom right.
    /// </summary>
    public void GetLocalCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        var r = LocalRect;
        corners[0] = new Vector3(r.X, r.Y, 0);
        corners[1] = new Vector3(r.X, r.Y + r.W, 0);
        corners[2] = new Vector3(r.X + r.Z, r.Y + r.W, 0);
        corners[3] = new Vector3(r.X + r.Z, r.Y, 0);
    }

    /// <summary>The four corners in world space, in the order of <see cref="GetLocalCorners"/>.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("Four corners are needed.", nameof(corners));
        WorldCorners().CopyTo(corners);
    }

    /// <summary>The cached world corners; recomputed only after this rectangle or a transform above it changed.</summary>
    internal ReadOnlySpan<Vector3> WorldCorners()
    {
        var t = Transform;
        var m = t.LocalToWorldMatrix; // first: reading it brings the world version up to date
        if (_cornersWorldVersion != t.WorldVersion || _cornersRectVersion != RectVersion)
        {
            Span<Vector3> local = stackalloc Vector3[4];
            GetLocalCorners(local);
            for (int i = 0; i < 4; i++) _worldCorners[i] = Vector3.Transform(local[i], m);
            _cornersWorldVersion = t.WorldVersion;
            _cornersRectVersion = RectVersion;
        }
        return _worldCorners;
    }

    /// <summary>
    /// The world point of this rectangle's plane under a screen point, seen through a camera (none for
    /// a canvas drawn over the screen). False when the ray runs parallel to the plane or away from it.
    /// </summary>
    public bool ScreenPointToWorldPointInRectangle(Vector2 screenPoint, IScreenProjector? camera, out Vector3 worldPoint)
    {
        worldPoint = Vector3.Zero;
        Vector3 origin, direction;
        if (camera is null)
        {
            origin = new Vector3(screenPoint, -1f);
            direction = Vector3.UnitZ;
        }
        else
        {
            (origin, direction) = camera.ScreenPointToRay(screenPoint);
        }

        var t = Transform;
        var normal = t.Forward;
        float facing = Vector3.Dot(direction, normal);
        if (MathF.Abs(facing) < 1e-6f) return false;
        float distance = Vector3.Dot(t.Position - origin, normal) / facing;
        if (camera is not null && distance < 0) return false;
        worldPoint = origin + direction * distance;
        return true;
    }

    /// <summary>
    /// The point of this rectangle's local plane under a screen point, seen through a camera (none for
    /// a canvas drawn over the screen, whose world units are screen pixels). False, with (0, 0), when
    /// the ray runs parallel to the plane or away from it.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, IScreenProjector? camera, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
        if (!ScreenPointToWorldPointInRectangle(screenPoint, camera, out var world)) return false;
        var local = Transform.InverseTransformPoint(world);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }

    /// <summary>True when the screen point falls inside the rectangle seen through the camera (none for an overlay canvas).</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint, IScreenProjector? camera)
    {
        if (!ScreenPointToLocalPoint(screenPoint, camera, out var p)) return false;
        var r = LocalRect;
        return p.X >= r.X && p.Y >= r.Y && p.X <= r.X + r.Z && p.Y <= r.Y + r.W;
    }

    private Vector2 AnchorSpan()
    {
        var parent = ParentRect;
        if (parent is null) return Vector2.Zero;
        return parent.Size * (anchorMax - anchorMin);
    }

    private Vector2 AnchorReference()
    {
        var parent = ParentRect;
        if (parent is null) return Vector2.Zero;
        var rect = parent.LocalRect;
        var anchor = anchorMin + (anchorMax - anchorMin) * pivot;
        return new Vector2(rect.X + anchor.X * rect.Z, rect.Y + anchor.Y * rect.W);
    }

    // The anchored position is what a rectangle keeps when the anchors move.
    private void ChangeKeepingPosition(Action change)
    {
        var position = AnchoredPosition;
        ChangeShape(change);
        AnchoredPosition = position;
    }

    // A change of shape moves the reference points of the children: they keep their anchored positions.
    private void ChangeShape(Action change)
    {
        List<(UIRect Rect, Vector2 Position)>? kept = null;
        CollectChildren(this, ref kept);
        change();
        RectVersion++;
        Transform.ShapeChanges++;
        if (kept is null) return;
        foreach (var (rect, position) in kept)
        {
            if (rect.anchorMin != rect.anchorMax) { rect.RectVersion++; Transform.ShapeChanges++; }
            rect.AnchoredPosition = position;
        }
    }

    private static void CollectChildren(UIRect rect, ref List<(UIRect, Vector2)>? kept)
    {
        foreach (var child in rect.Transform.Children)
        {
            var childRect = child.SceneObject.GetComponent<UIRect>();
            if (childRect is null) continue;
            (kept ??= new()).Add((childRect, childRect.AnchoredPosition));
            // Only stretched children change size with their parent and so move their own children.
            if (childRect.anchorMin != childRect.anchorMax) CollectChildren(childRect, ref kept);
        }
    }
}
