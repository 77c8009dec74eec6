namespace FrameCore.Base;

/// <summary>
/// The framework's own name for <see cref="BrennGameBasic.Singleton{T}"/>: the same rules and messages
/// (reading before creation logs an error and creates, a second creation logs an error), because it is
/// that class. No type of the game derives from it. State is kept per type T. Main thread only.
/// </summary>
public class Singleton<T> : BrennGameBasic.Singleton<T> where T : class, new()
{
}
