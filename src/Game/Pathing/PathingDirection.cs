namespace BrennGameBasic;

/// <summary>
/// The eight neighbour directions. Their value order is the order in which every search walks the
/// neighbours of a cell, so it decides which of several equal routes is found.
/// </summary>
public enum PathingDirection
{
    DOWN_LEFT = 0,
    DOWN = 1,
    DOWN_RIGHT = 2,
    LEFT = 3,
    RIGHT = 4,
    UP_LEFT = 5,
    UP = 6,
    UP_RIGHT = 7,
}
