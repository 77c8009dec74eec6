namespace WorldGen;

/// <summary>
/// One line on standard error saying how far the generation has got: rewritten in place on a
/// terminal, printed at each tenth of the peaks and at each later phase when redirected.
/// </summary>
internal sealed class ProgressLine
{
    private readonly bool _inPlace = !Console.IsErrorRedirected;
    private string _lastPhase = "";
    private int _lastTenth = -1;
    private bool _open;

    public void Report(string phase, int done, int total)
    {
        string text = total > 1 ? $"WorldGen: {phase} {done}/{total}" : $"WorldGen: {phase}";
        if (_inPlace)
        {
            Console.Error.Write("\r" + text.PadRight(40));
            _open = true;
            return;
        }
        int tenth = total > 0 ? done * 10 / total : 10;
        if (phase == _lastPhase && tenth == _lastTenth) return;
        _lastPhase = phase;
        _lastTenth = tenth;
        Console.Error.WriteLine(text);
    }

    public void End()
    {
        if (_open) Console.Error.WriteLine();
        _open = false;
    }
}
