using Engine;

namespace BrennGameBasic;

/// <summary>A placeholder the scene puts on its road-building object; it does nothing yet.</summary>
public sealed class RouteBuildLogic : Behaviour
{
}
