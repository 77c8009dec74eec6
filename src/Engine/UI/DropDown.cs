namespace Engine;

/// <summary>
/// A drop-down choice control: a list of options and the index of the chosen one.
/// Adding options never changes the choice.
/// </summary>
public sealed class DropDown : Behaviour
{
    /// <summary>One entry of the list.</summary>
    public sealed record Option(string Text);

    /// <summary>The options, in the order shown.</summary>
    public List<Option> Options = new();

    /// <summary>Index of the chosen option (0 when there are none).</summary>
    public int Value;

    /// <summary>Appends one option per text, in order.</summary>
    public void AddOptions(IEnumerable<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        foreach (var text in texts) Options.Add(new Option(text ?? ""));
    }

    /// <summary>Removes every option and resets the choice.</summary>
    public void ClearOptions()
    {
        Options.Clear();
        Value = 0;
    }
}
