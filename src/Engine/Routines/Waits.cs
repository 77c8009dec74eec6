namespace Engine;

/// <summary>
/// Something a routine can wait on: it is resumed on the first routine pass (after update)
/// in which <see cref="KeepWaiting"/> is false. Web requests and async loads implement it.
/// </summary>
public interface IWaitable
{
    bool KeepWaiting { get; }
}

/// <summary>Resumes after render, at the end of the frame.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();
}

/// <summary>Resumes once this many scaled seconds have passed (counted from the yield).</summary>
public sealed class WaitForSeconds(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes once this many real seconds have passed (counted from the yield).</summary>
public sealed class WaitForSecondsRealtime(float seconds)
{
    public float Seconds { get; } = seconds;
}

/// <summary>Resumes on the first routine pass in which the condition holds.</summary>
public sealed class WaitUntil(Func<bool> condition) : IWaitable
{
    public bool KeepWaiting => !condition();
}

/// <summary>Resumes on the first routine pass in which the condition no longer holds.</summary>
public sealed class WaitWhile(Func<bool> condition) : IWaitable
{
    public bool KeepWaiting => condition();
}
