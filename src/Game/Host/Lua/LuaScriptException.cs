namespace LuaCore;

/// <summary>
/// A script run by the Lua host raised an error or did not compile. Raised to the host's caller, so
/// that a Lua caller (<c>import</c>, <c>DoString</c>) receives it as a Lua error carrying the message,
/// as the game's scripts expect; the host's own callers log it.
/// </summary>
public sealed class LuaScriptException(string message) : Exception(message);

/// <summary>
/// A module loader found the module but can not give its source (it does not decipher). Raised from a
/// <see cref="LuaModuleLoader"/>, it becomes an error of <c>require</c> rather than "not found".
/// </summary>
public sealed class LuaModuleLoadException(string message) : Exception(message);
