/// <summary>
/// The one end of one request as Lua hears it: a success or a failure callback, called at most once.
/// Whatever ends the request's routine (an answer, every line failing, a fault of ours), the request's
/// guard calls <see cref="Fail"/> when nothing has ended it yet, so Lua is never left waiting.
/// </summary>
internal sealed class RequestEnd
{
    private readonly LuaCallback? _success;
    private readonly LuaCallback? _failure;
    private readonly bool _ownsCallbacks;

    /// <param name="success">Called with the answer's arguments.</param>
    /// <param name="failure">Called with the error text; when null, <paramref name="success"/> gets (nil, error) instead.</param>
    /// <param name="ownsCallbacks">Release the callbacks' Lua references once the request has ended.</param>
    /// <param name="failureToSuccess">With no failure callback, tell the success callback (nil, error).</param>
    internal RequestEnd(LuaCallback? success, LuaCallback? failure, bool ownsCallbacks, bool failureToSuccess = false)
    {
        _success = success;
        _failure = failure;
        _ownsCallbacks = ownsCallbacks;
        FailureToSuccess = failureToSuccess;
    }

    private bool FailureToSuccess { get; }

    /// <summary>True once either callback has been called.</summary>
    internal bool Done { get; private set; }

    /// <summary>Ends the request with success; ignored once ended.</summary>
    internal void Succeed(params object?[] args)
    {
        if (Done) return;
        Done = true;
        _success?.Invoke(args);
        Release();
    }

    /// <summary>Ends the request with a failure and its error text; ignored once ended.</summary>
    internal void Fail(string error)
    {
        if (Done) return;
        Done = true;
        if (_failure is not null) _failure.Invoke(error);
        else if (FailureToSuccess) _success?.Invoke(null, error);
        Release();
    }

    private void Release()
    {
        if (!_ownsCallbacks) return;
        _success?.Dispose();
        _failure?.Dispose();
    }
}
