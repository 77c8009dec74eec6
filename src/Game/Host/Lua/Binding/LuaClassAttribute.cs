namespace LuaCore;

/// <summary>
/// Declares a class for Lua: placed on a partial class (the holder, such as <see cref="LuaBindingRegistry"/>),
/// it makes the binding generator write raw Lua functions for the named members of <c>Type</c> and add
/// the class to the holder's <c>Exposures</c>. Only the named members are reachable. A name is a method
/// (all its non-generic overloads), a field or a property (read, and written unless it is read-only);
/// "new" is the constructors, reached by calling the class table; "Lua=CSharp" gives a member another name
/// in Lua ("New=new" makes the constructors a function New); "this[]" is the indexer. An enumeration
/// needs no names: its values become an integer table. A struct crosses by copy when it is one of the
/// binding's value types or is itself declared. The holder must be a top-level partial class.
/// </summary>
[AttributeUsage(AttributeTargets.Class, AllowMultiple = true, Inherited = false)]
internal sealed class LuaClassAttribute : Attribute
{
    public LuaClassAttribute(Type type, params string[] members)
    {
        Type = type;
        Members = members;
    }

    public Type Type { get; }

    public string[] Members { get; }

    /// <summary>The class's path under CS when it is not its namespace and name.</summary>
    public string? LuaName { get; set; }
}
