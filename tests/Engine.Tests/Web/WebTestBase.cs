using System.Diagnostics;

namespace Engine.Tests.Web;

/// <summary>Engine tests that wait on web requests by stepping frames in real time.</summary>
public abstract class WebTestBase : EngineTestBase
{
    private readonly double _savedDefaultTimeout = WebRequest.DefaultTimeoutSeconds;

    public override void Dispose()
    {
        WebRequest.DefaultTimeoutSeconds = _savedDefaultTimeout;
        base.Dispose();
    }

    /// <summary>Steps frames until the condition holds or about five real seconds have passed.</summary>
    protected static bool StepUntil(Func<bool> condition, double seconds = 5)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) return false;
            Runtime.Step(1f / 60f);
            Thread.Sleep(5);
        }
        return true;
    }

    /// <summary>Sends the request and steps frames until it is done; fails the test if it never is.</summary>
    protected static WebRequest SendAndWait(WebRequest request, double seconds = 5)
    {
        request.Send();
        Assert.True(StepUntil(() => request.IsDone, seconds), $"{request.Method} {request.Url} did not finish in {seconds} s.");
        return request;
    }

    protected bool LoggedWarningContaining(string text)
    {
        lock (Logged) return Logged.Any(m => m.Type == LogType.Warning && m.Message.Contains(text, StringComparison.Ordinal));
    }
}
