namespace BrennGameBasic;

/// <summary>The orbit rig of small scenes: drags, eases and zooms anywhere (a whole step per wheel notch).</summary>
public sealed class CameraControll : OrbitCameraRig
{
    private protected override float ZoomScale => 1;
}
