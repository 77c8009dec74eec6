using Engine;

/// <summary>The test panel's friend-list stub: reached by name through the engine's messages or from buttons.</summary>
public sealed class FriendScrollView : Behaviour
{
    public void handleReresh(string? friendDataJson)
    {
        if (string.IsNullOrEmpty(friendDataJson)) Log.Info("haoyou cachedata is null");
        else Log.Info("重刷好友列表");
    }

    public void updateFriendState(string? data) { }

    public void JoinFriend(string userID)
    {
        Log.Info("JoinFriend clicked " + userID);
        KTSDKHelper.joinFrinedLobby(userID);
    }
}
