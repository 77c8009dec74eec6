using System.Numerics;

namespace Engine;

/// <summary>
/// The rectangle of a UI element, laid in the x-y plane of its object's transform. The transform's
/// origin is the rectangle's pivot; <see cref="Pivot"/> says where that is inside the rectangle
/// (0..1 on each axis). The element's position is kept relative to an anchor point of the parent's
/// rectangle (<see cref="AnchoredPosition"/>).
/// </summary>
public sealed class UIRect : Component
{
    private Vector2 _anchor = new(0.5f, 0.5f);

    /// <summary>Width and height in local units.</summary>
    public Vector2 Size { get; set; } = new(100, 100);

    /// <summary>Where the transform's origin lies inside the rectangle, (0, 0) bottom left, (1, 1) top right.</summary>
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);

    /// <summary>The point of the parent's rectangle (0..1 on each axis) that <see cref="AnchoredPosition"/> counts from.</summary>
    public Vector2 Anchor
    {
        get => _anchor;
        set
        {
            var position = AnchoredPosition;
            _anchor = value;
            AnchoredPosition = position;
        }
    }

    /// <summary>The rectangle in local space: x, y of its bottom-left corner, then width and height.</summary>
    public Vector4 LocalRect => new(-Pivot.X * Size.X, -Pivot.Y * Size.Y, Size.X, Size.Y);

    /// <summary>The pivot's offset from the parent's anchor point (from the parent's origin without a parent rectangle).</summary>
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

    private Vector2 AnchorReference()
    {
        var parent = Transform.Parent?.SceneObject.GetComponent<UIRect>();
        if (parent is null) return Vector2.Zero;
        var rect = parent.LocalRect;
        return new Vector2(rect.X + _anchor.X * rect.Z, rect.Y + _anchor.Y * rect.W);
    }

    /// <summary>
    /// The point of this rectangle's local plane under a screen point, seen through a camera (none for
    /// a canvas drawn over the screen, whose world units are screen pixels). False, with (0, 0), when
    /// the ray runs parallel to the plane or away from it.
    /// </summary>
    public bool ScreenPointToLocalPoint(Vector2 screenPoint, IScreenProjector? camera, out Vector2 localPoint)
    {
        localPoint = Vector2.Zero;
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
        var local = t.InverseTransformPoint(origin + direction * distance);
        localPoint = new Vector2(local.X, local.Y);
        return true;
    }
}
