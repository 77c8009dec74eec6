namespace BrennGameBasic;

/// <summary>Anything a <see cref="TickerRoot"/> can tick once per fixed step.</summary>
public interface ITicker
{
    /// <summary>False once the item wants no further ticks; its list then drops it.</summary>
    bool active { get; }

    void WorkTick(float deltaTime);

    /// <summary>Smaller values tick first; items of one list should not share a priority.</summary>
    float GetTickPriority();
}
