using System.Numerics;
using Engine;

/// <summary>
/// Fits a camera's frustum exactly to a rectangular plane seen from the camera's own position (the
/// generalised off-axis perspective projection), for mirrors and portals. Matrices here are written
/// as (row, column) of the column-vector form; the camera takes them transposed, as the engine's
/// matrices are row-vector ones.
/// </summary>
public sealed class MirrorPlane : Behaviour
{
    public SceneObject? mirrorPlane;
    public bool estimateViewFrustum = true;
    public bool setNearClipPlane = true;
    public float nearClipDistanceOffset = -0.01f;
    public Camera? mirrorCamera;

    public Vector3 vn;
    public float l, r, b, t, d, n, f;
    public Vector3 pa, pb, pc, pe, va, vb, vc, vr, vu;
    public Matrix4x4 p, rm, tm;
    public Quaternion q;

    protected override void Start() => mirrorCamera = GetComponent<Camera>();

    protected override void Update()
    {
        if (mirrorPlane is null || mirrorPlane.IsDestroyed || mirrorCamera is null) return;
        var plane = mirrorPlane.Transform;
        pa = plane.TransformPoint(new Vector3(-5, 0, -5));
        pb = plane.TransformPoint(new Vector3(5, 0, -5));
        pc = plane.TransformPoint(new Vector3(-5, 0, 5));
        pe = Transform.Position;
        n = mirrorCamera.NearClip;
        f = mirrorCamera.FarClip;
        va = pa - pe;
        vb = pb - pe;
        vc = pc - pe;
        vr = pb - pa;
        vu = pc - pa;
        if (Vector3.Dot(-Vector3.Cross(va, vc), vb) < 0)
        {
            // Seen from behind: the corners are mirrored so the frustum still opens towards the plane.
            vu = -vu;
            pa = pc;
            pb = pa + vr;
            pc = pa + vu;
            va = pa - pe;
            vb = pb - pe;
            vc = pc - pe;
        }
        vr = Unit(vr);
        vu = Unit(vu);
        vn = Unit(-Vector3.Cross(vr, vu));
        d = -Vector3.Dot(va, vn);
        // With the eye on the plane there is no frustum to fit: this frame keeps the last one.
        if (MathF.Abs(d) < 1e-6f) return;
        if (setNearClipPlane)
        {
            n = d + nearClipDistanceOffset;
            mirrorCamera.NearClip = n;
        }
        l = Vector3.Dot(vr, va) * n / d;
        r = Vector3.Dot(vr, vb) * n / d;
        b = Vector3.Dot(vu, va) * n / d;
        t = Vector3.Dot(vu, vc) * n / d;
        p = new Matrix4x4(
            2 * n / (r - l), 0, (r + l) / (r - l), 0,
            0, 2 * n / (t - b), (t + b) / (t - b), 0,
            0, 0, (f + n) / (n - f), 2 * f * n / (n - f),
            0, 0, -1, 0);
        mirrorCamera.ProjectionMatrix = Matrix4x4.Transpose(p);
        rm = new Matrix4x4(
            vr.X, vr.Y, vr.Z, 0,
            vu.X, vu.Y, vu.Z, 0,
            vn.X, vn.Y, vn.Z, 0,
            0, 0, 0, 1);
        tm = new Matrix4x4(
            1, 0, 0, -pe.X,
            0, 1, 0, -pe.Y,
            0, 0, 1, -pe.Z,
            0, 0, 0, 1);
        mirrorCamera.WorldToCameraMatrix = Matrix4x4.Transpose(rm * tm);
        if (!estimateViewFrustum) return;
        q = Rotation3.LookRotation((pb + pc) * 0.5f - pe, vu);
        mirrorCamera.Transform.Rotation = q;
        float fov = MathF.Atan(((pb - pa).Length() + (pc - pa).Length()) / va.Length()) * 57.29578f;
        float aspect = mirrorCamera.AspectFor(Device.ScreenWidth, Device.ScreenHeight);
        mirrorCamera.FieldOfView = aspect < 1 ? fov / aspect : fov;
    }

    private static Vector3 Unit(Vector3 v)
    {
        float length = v.Length();
        return length > 0.00001f ? v / length : Vector3.Zero;
    }
}
