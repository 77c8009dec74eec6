using System.Numerics;

namespace Engine;

/// <summary>
/// An object that a navigation mesh would steer to a destination. This platform has no navigation
/// meshes, so the agent keeps the destination it is given and does not move; scripts that set one
/// behave as on the device up to the steering itself.
/// </summary>
public sealed class NavigationAgent : Behaviour
{
    /// <summary>Where the agent is asked to go, in world space.</summary>
    public Vector3 Destination { get; set; }
}
