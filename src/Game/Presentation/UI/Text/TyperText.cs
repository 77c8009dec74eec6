using System.Text;

namespace Engine;

/// <summary>
/// A text that types its content out one character at a time, for dialogue boxes and story screens.
/// The text shown changes only when a character is added, so a content set in the middle of a line
/// keeps the old line until its first character appears. Main thread only.
/// </summary>
public class TyperText : Text
{
    public char[]? charArray;
    public int progress;
    public float writeInterval = 0.1f;
    // Each text types into a builder of its own; a copy of the component does not share it.
    public readonly StringBuilder textStr = new();
    public float writeStep;

    /// <summary>Starts typing a new content from its first character.</summary>
    public void SetTypewriterContent(string? content)
    {
        progress = 0;
        textStr.Clear();
        charArray = (content ?? "").ToCharArray();
    }

    /// <summary>The seconds between two characters.</summary>
    public void SetTypewriterSpeed(float interval) => writeInterval = interval;

    /// <summary>True once every character of the content is shown (false before any content was set).</summary>
    public bool CheckIsEndTypewriter() => charArray is not null && progress == charArray.Length;

    protected override void Update()
    {
        if (charArray is null || progress >= charArray.Length) return;
        // At most one character a frame; the time of the frame that shows it is not carried over.
        if (writeStep < writeInterval)
        {
            writeStep += Time.DeltaTime;
            return;
        }
        writeStep = 0;
        textStr.Append(charArray[progress]);
        Value = textStr.ToString();
        progress++;
    }
}
