namespace LuaCore;

/// <summary>An object that holds Lua functions or tables on Lua's behalf and can drop them.</summary>
public interface ILuaDelegater
{
    /// <summary>Drops every Lua function reference the object holds and marks it unbound.</summary>
    void ClearDelegate();
}
