/// <summary>The publisher SDK's test panel of the Android build (see <see cref="SdkTestPanel"/>).</summary>
public sealed class UIMain : SdkTestPanel
{
    /// <summary>The panel's result handler.</summary>
    public sealed class KTUnionSdkCallback : SdkResultHandler { }

    public static readonly KTUnionSdkCallback mUnionSdkCallback = new();

    static UIMain() => BrennGameBasic.SingletonStatics.Register(mUnionSdkCallback.Reset);

    public static string uid => mUnionSdkCallback.uid;
    public static string uname => mUnionSdkCallback.uname;
    public static string? friendDataJson => mUnionSdkCallback.friendDataJson;
    public static string currentLobbySessionId => mUnionSdkCallback.currentLobbySessionId;

    protected override SdkResultHandler Handler => mUnionSdkCallback;
}
