/// <summary>The kinds of message that <see cref="NetworkManager.DisplayError"/> carries to the scripts.</summary>
public static class NetErrorType
{
    /// <summary>An information for the player.</summary>
    public const int Information = 0;

    /// <summary>An error message for the player.</summary>
    public const int Error = 1;

    /// <summary>Close the waiting indicator; sent with an empty key.</summary>
    public const int CloseWaiting = 3;
}
