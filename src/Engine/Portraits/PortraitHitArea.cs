namespace Engine;

/// <summary>Marks a drawable of a portrait as an area that taps are tested against; the game numbers areas by the drawable's object name.</summary>
public sealed class PortraitHitArea : Component
{
}
