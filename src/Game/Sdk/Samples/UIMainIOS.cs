/// <summary>The publisher SDK's test panel of the iOS build: the same panel as <see cref="UIMain"/>, with its own handler.</summary>
public sealed class UIMainIOS : SdkTestPanel
{
    /// <summary>The panel's result handler.</summary>
    public sealed class KTUnionSdkCallback : SdkResultHandler { }

    public static readonly KTUnionSdkCallback mUnionSdkCallback = new();

    static UIMainIOS() => BrennGameBasic.SingletonStatics.Register(mUnionSdkCallback.Reset);

    public static string uid => mUnionSdkCallback.uid;
    public static string uname => mUnionSdkCallback.uname;
    public static string? friendDataJson => mUnionSdkCallback.friendDataJson;
    public static string currentLobbySessionId => mUnionSdkCallback.currentLobbySessionId;

    protected override SdkResultHandler Handler => mUnionSdkCallback;
}
