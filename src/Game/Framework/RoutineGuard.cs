using System.Collections;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// Runs a routine, its nested routines included, so that an exception inside it ends the routine
/// instead of the routine that waits on it. The engine ends the whole nest on an exception, which
/// would leave a waiting runner never told that the work is over.
/// </summary>
internal sealed class RoutineGuard
{
    private readonly string _context;

    internal RoutineGuard(string context) => _context = context;

    /// <summary>The exception that ended the routine, when one did.</summary>
    internal Exception? Fault { get; private set; }

    /// <summary>A routine that yields what <paramref name="body"/> yields and stops at its first exception (logged).</summary>
    internal IEnumerator Run(IEnumerator body)
    {
        while (Fault is null)
        {
            object? current;
            try
            {
                if (!body.MoveNext()) yield break;
                current = body.Current;
            }
            catch (Exception e)
            {
                Fault = e;
                Log.Exception(_context, e);
                yield break;
            }
            yield return current is IEnumerator nested ? Run(nested) : current;
        }
    }
}
