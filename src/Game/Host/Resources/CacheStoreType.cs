namespace FrameCore.Resource;

/// <summary>The kind of objects a recycling pool holds; only <see cref="MapObject"/> changes what a pool does.</summary>
public enum CacheStoreType
{
    Default = 0,
    UICanvas = 1,
    UIComp = 2,
    Live2d = 3,
    MapObject = 4,
}
