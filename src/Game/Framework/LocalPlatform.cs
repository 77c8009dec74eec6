namespace BrennGameBasic;

/// <summary>
/// The build's platform. The value names are data: the login-server helper looks the gateway address
/// up by the name, and the remote log reports it, so they must not be renamed.
/// </summary>
public enum LocalPlatform
{
    FennickEditor = 0,
    Fennick226 = 1,
    Korvath = 2,
    KorvathTest = 3,
    FennickInner = 4,
    Audit = 5,
    Official = 6,
    VarrowTest = 7,
}
