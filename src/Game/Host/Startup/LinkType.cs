/// <summary>Whether the client plays against the game servers; copied into <c>GameParameter.Link</c> as an int.</summary>
public enum LinkType
{
    OffLine = 0,
    OnLine = 1,
}
