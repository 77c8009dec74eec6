namespace Engine;

/// <summary>
/// Stand-in for the spring-bone physics of hair and cloth: it keeps the bone's settings and the
/// playback-speed factor (<see cref="manualSpeed"/>) that the speed helpers set, and simulates nothing.
/// </summary>
public sealed class SpringBone : Behaviour
{
    /// <summary>Multiplies the bone's simulation time; 1 plays at the game's speed.</summary>
    public float manualSpeed = 1;

    public float stiffnessForce = 0.01f;

    public float dragForce = 0.4f;
}
