/// <summary>A second channel's handler; it adds nothing to the handler without an SDK, and nothing makes it.</summary>
public class PelloroGameHandler : SDKHandler
{
}
