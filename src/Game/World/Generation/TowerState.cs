/// <summary>What the player knows of a tower. Towers read from a file or generated start Unknown.</summary>
public enum TowerState
{
    None = -1,
    Unknown = 0,
    Found = 1,
    Activated = 2,
    Occupied = 3,
}
