/// <summary>
/// One game server of the server list, as the login-server client read it from a server-list entry.
/// Lua reads the fields (and may build its own). Fields the list does not fill keep no value or 0.
/// </summary>
public sealed class ServerInfo
{
    /// <summary>Server name ("zhName").</summary>
    public string? name;
    /// <summary>Server id ("serverId"), also sent with the login.</summary>
    public string? serverId;
    /// <summary>Area number ("areaId").</summary>
    public int areaId;
    /// <summary>Area name ("areaName").</summary>
    public string? areaName;
    /// <summary>The server's public address ("pubIp").</summary>
    public string? ip;
    /// <summary>The same address ("pubIp").</summary>
    public string? pubIp;
    /// <summary>The server's public HTTP address ("pubHttpIp").</summary>
    public string? pubHttpIp;
    /// <summary>The server's status text ("status").</summary>
    public string? status;
    /// <summary>The server's public port ("pubPort").</summary>
    public int port;
    /// <summary>Load level ("crowding").</summary>
    public int crowding;
    /// <summary>Players online ("onlineNum").</summary>
    public int onlineNum;
    /// <summary>Not filled by the list.</summary>
    public string? platform;
    /// <summary>Not filled by the list.</summary>
    public string? platformId;
    /// <summary>Not filled by the list.</summary>
    public int httpport;
    /// <summary>The same port ("pubPort").</summary>
    public int pubPort;
    /// <summary>Group name ("group").</summary>
    public string? group;
    /// <summary>The server is healthy ("healthy").</summary>
    public bool healthy;
    /// <summary>Not filled by the list.</summary>
    public int instanceType;
    /// <summary>Display label ("disPlayName").</summary>
    public string? disPlayName;
    /// <summary>Ordering priority ("priority").</summary>
    public int priority;
    /// <summary>Opening date as a time stamp ("serverOpenDate"), any 64-bit integer.</summary>
    public long serverOpenDate;
    /// <summary>Free parameters for Lua ("extraParams").</summary>
    public string? extraParams;
    /// <summary>Not filled by the list.</summary>
    public int serverType;
    /// <summary>Under maintenance ("maintain"): login goes to the white-list path and registration is refused.</summary>
    public bool maintain;
    /// <summary>Server version ("version").</summary>
    public int version;
    /// <summary>Not filled by the list.</summary>
    public string? channel;
}
