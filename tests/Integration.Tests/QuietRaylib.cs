using System.Runtime.CompilerServices;
using Raylib_cs;

namespace Integration.Tests;

internal static class QuietRaylib
{
    // The tests read screenshots with raylib, which announces every file and image it loads; only its
    // warnings and errors belong in the test output.
    [ModuleInitializer]
    internal static void Init() => Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
}
