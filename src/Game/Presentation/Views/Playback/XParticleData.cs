using Engine;

/// <summary>Marks an object as a particle effect for the code that looks for one; it holds nothing.</summary>
public sealed class XParticleData : Behaviour { }
