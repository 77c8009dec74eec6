/*
 * Reflects the main camera's position through the plane each update, moving only the mirror
 * camera's position and leaving its rotation and projection alone.
 */
using Engine;

/// <summary>Keeps a mirror camera at the main camera's position reflected in a plane (the plane's local up flipped).</summary>
public sealed class Mirror : Behaviour
{
    public Camera? mirrorCamera;
    public SceneObject? mirrorPlane;
    public Camera? mainCamera;
    public string? mainCameraName;
    public bool isInteriorBuildingRef;

    protected override void Start()
    {
        mirrorCamera = GetComponent<Camera>();
        if (isInteriorBuildingRef) GetRelevantRefCam();
    }

    /// <summary>
    /// Overwrites mainCamera even when the name is empty or finds nothing; the resulting null makes
    /// Update do nothing.
    /// </summary>
    public void GetRelevantRefCam()
    {
        var found = string.IsNullOrEmpty(mainCameraName) ? null : Engine.Scene.Find(mainCameraName);
        mainCamera = found?.GetComponent<Camera>();
    }

    protected override void Update()
    {
        if (mirrorPlane is null || mirrorPlane.IsDestroyed || mirrorCamera is null || mainCamera is null) return;
        var plane = mirrorPlane.Transform;
        // Working in the plane's local space lets it be moved or tilted: local (2, 3, 1) becomes
        // (2, -3, 1).
        var local = plane.InverseTransformPoint(mainCamera.Transform.Position);
        mirrorCamera.Transform.Position = plane.TransformPoint(new System.Numerics.Vector3(local.X, -local.Y, local.Z));
    }
}
