using LuaCore;

namespace Game.Tests.Host.Lua;

/// <summary>Classes exposed only to the tests' own interpreters (new LuaEnv(TestBindings.Exposures)).</summary>
[LuaClass(typeof(Probe), "Split", "Apply")]
[LuaClass(typeof(SandboxProbe), "Kind", "Member", "Library", "Callback", "Fail")]
internal static partial class TestBindings;
