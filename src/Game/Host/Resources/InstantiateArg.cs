using System.Numerics;

namespace FrameCore.Resource;

/// <summary>Where a new instance goes: a world position and a world rotation. Made and filled by Lua.</summary>
public sealed class InstantiateArg
{
    public Vector3 vec;
    public Quaternion rot = Quaternion.Identity;
}
