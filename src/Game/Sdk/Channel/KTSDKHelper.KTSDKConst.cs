public static partial class KTSDKHelper
{
    /// <summary>
    /// The request codes (what a plugin answer answers or announces) and result codes of the
    /// publisher's plugin, as it reports them. The gaps between values are the plugin's own.
    /// </summary>
    public static class KTSDKConst
    {
        /// <summary>
        /// These are static readonly fields, not constants, so they can't be switch case labels;
        /// compare with == or a when clause. Results go to the one receiver in the slot, whichever
        /// operation set it last, so this code is what tells a late answer to an earlier call
        /// apart.
        /// </summary>
        public static readonly int REQ_INIT = 0;
        public static readonly int REQ_LOGIN = 1;
        public static readonly int REQ_PAY = 2;
        public static readonly int REQ_EXIT = 3;
        /// <summary>Logout; also the answer of an account-deletion command.</summary>
        public static readonly int REQ_LOGOUT = 4;
        public static readonly int REQ_SHARE = 5;
        public static readonly int REQ_CID = 6;
        public static readonly int REQ_AD = 7;
        public static readonly int REQ_SKUS = 20;
        public static readonly int REQ_QUERY = 21;
        public static readonly int REQ_REALNAMEAUTH = 22;
        public static readonly int REQ_LINK = 23;
        public static readonly int REQ_LINK_INFO = 24;
        public static readonly int REQ_AD_READY = 25;
        public static readonly int REQ_CHEKREAL = 31;
        public static readonly int REQ_INDULGE = 32;
        public static readonly int REQ_FACEBOOK_FRIENDS = 61;
        public static readonly int REQ_EXEC = 99;
        public static readonly int REQ_QUERY_BIND_PHONE = 101;
        public static readonly int REQ_SEND_SMS = 102;
        public static readonly int REQ_BIND_PHONE = 103;
        public static readonly int REQ_TOOL = 104;
        public static readonly int REQ_SCREEN_CHANGED = 105;
        /// <summary>
        /// createLobby, leaveLobby and inviteFriend have empty bodies, so calling them asks the
        /// plugin for nothing; the callback proxy filters no codes and would still pass on a result
        /// in this range.
        /// </summary>
        public static readonly int REQ_FRIENDS_INFO_CHANGE = 10000;
        public static readonly int REQ_CREATE_LOBBY = 10001;
        public static readonly int REQ_LOBBY_JOINED = 10002;
        public static readonly int REQ_LOBBY_LEAVE = 10003;
        public static readonly int REQ_RECEIVE_FRIEND_INVITE = 10004;
        public static readonly int REQ_MEMBER_JOINED_LOBBY = 10005;
        public static readonly int REQ_MEMBER_LEAVE_LOBBY = 10006;
        public static readonly int REQ_LOBBY_HOST_CHANGE = 10007;
        public static readonly int REQ_DELETE_LOBBY = 10008;
        public static readonly int REQ_INVITE = 10009;
        public static readonly int REQ_NETWORK_STATE = 10010;

        /// <summary>
        /// Result codes arrive in their own parameter, so they may share numbers with request
        /// codes: (1, 0) is REQ_LOGIN with RET_OK, (0, 1) is REQ_INIT with RET_FAIL.
        /// </summary>
        public static readonly int RET_OK = 0;
        public static readonly int RET_FAIL = 1;
    }

    /// <summary>Where a share goes.</summary>
    public static class KTSDKSharePlatform
    {
        /// <summary>
        /// The starting platform of a KTSDKShareContent. Zero still has text, so it is sent: an
        /// untouched record gives {"platform":"0", "type":"0"}.
        /// </summary>
        public static readonly int Platform_None = 0;
        public static readonly int Platform_QQ = 1;
        public static readonly int Platform_Wechat_session = 2;
        public static readonly int Platform_Wechat_timeline = 3;
        public static readonly int Platform_Sina = 4;
        public static readonly int Platform_QZone = 5;
    }

    /// <summary>What a share carries.</summary>
    public static class KTSDKShareType
    {
        public static readonly int shareType_link = 0;
        /// <summary>
        /// Choosing this type doesn't check the image fields; toJson just leaves out those without
        /// text.
        /// </summary>
        public static readonly int shareType_image = 1;
    }
}
