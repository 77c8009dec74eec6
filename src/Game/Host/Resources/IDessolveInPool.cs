namespace FrameCore.Resource;

/// <summary>A part of a pooled object that belongs to one use only: told when the object goes back into a pool, then removed.</summary>
public interface IDessolveInPool
{
    void OnRecycle();
}
