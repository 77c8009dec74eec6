namespace LuaCore;

/// <summary>
/// Placed on a holder of <see cref="LuaClassAttribute"/> lines, names the holder whose binding it builds on
/// (the tool scenes' registry on the game's): the classes declared there are bases of the classes declared
/// here, so a tool class offers the members declared for its game base classes too, while the wrappers of
/// those bases stay the other holder's. An interpreter with this holder installs both.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = false, Inherited = false)]
internal sealed class LuaBindingBaseAttribute : Attribute
{
    public LuaBindingBaseAttribute(Type holder) => Holder = holder;

    public Type Holder { get; }
}
