/// <summary>The state of a channel SDK step (initialisation, login, payment) or of the messaging helper's.</summary>
public enum BSGStatus
{
    NOT_STARTED = 0,
    PROCESSING = 1,
    SUCCESS = 2,
    FAILED = 3,
}
