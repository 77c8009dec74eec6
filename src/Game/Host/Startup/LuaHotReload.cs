using Engine;

namespace Development;

/// <summary>A development marker component with no behaviour of its own.</summary>
public sealed class LuaHotReload : Behaviour
{
}
