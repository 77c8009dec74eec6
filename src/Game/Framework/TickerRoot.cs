using Engine;

namespace BrennGameBasic;

/// <summary>
/// Turns the variable frame time its owner passes in into whole fixed steps and ticks its lists once
/// per step, in the order of the types given at construction. Time not yet consumed waits for the next call.
/// </summary>
public class TickerRoot : ITicker
{
    /// <summary>The step length used when a non-positive one is asked for.</summary>
    public const float DefaultFrameLength = 0.02f;

    private readonly List<TickerList> orderedLists = new();
    private readonly Dictionary<int, TickerList> workListMap = new();
    private float frameTimeRemain;

    /// <summary>One empty list per type, in the array's order; a repeated type logs "ticker type duplicated".</summary>
    public TickerRoot(int[] typeArr, float frameLength = DefaultFrameLength)
    {
        ArgumentNullException.ThrowIfNull(typeArr);
        if (!IsValidLength(frameLength))
        {
            Log.Error($"frame length must be over 0, got {frameLength}; using {DefaultFrameLength}");
            frameLength = DefaultFrameLength;
        }
        this.frameLength = frameLength;
        foreach (var type in typeArr)
        {
            if (workListMap.ContainsKey(type))
            {
                Log.Error("ticker type duplicated");
                continue;
            }
            var list = new TickerList(type);
            workListMap.Add(type, list);
            orderedLists.Add(list);
        }
    }

    /// <summary>Seconds per step.</summary>
    public float frameLength { get; private set; }

    /// <summary>Steps taken since construction.</summary>
    public float frameCount { get; private set; }

    public bool active { get; } = true;

    /// <summary>Seconds passed in but not yet consumed by a step.</summary>
    public float FrameTimeRemain => frameTimeRemain;

    /// <summary>
    /// Adds the time and runs every whole step that fits (a remainder equal to one step waits).
    /// A negative or non-finite time is refused with a logged error.
    /// </summary>
    public void WorkTick(float deltaTime)
    {
        if (!(deltaTime >= 0) || float.IsInfinity(deltaTime))
        {
            Log.Error($"ticker refused frame time {deltaTime}");
            return;
        }
        frameTimeRemain += deltaTime;
        while (frameTimeRemain > frameLength)
        {
            float next = frameTimeRemain - frameLength;
            if (next == frameTimeRemain)
            {
                // So much time is waiting that a step no longer shows in a float; drop it rather than spin.
                Log.Error($"ticker dropped {frameTimeRemain} s that a step of {frameLength} s can not consume");
                frameTimeRemain = 0;
                return;
            }
            frameTimeRemain = next;
            frameCount += 1;
            foreach (var list in orderedLists) list.WorkTick(frameLength);
        }
    }

    /// <summary>Adds an item to the list of a type; an unknown type logs "type not found :" and the type.</summary>
    public void AddTicker(ITicker item, int type = 0)
    {
        if (!workListMap.TryGetValue(type, out var list))
        {
            Log.Error("type not found :" + type);
            return;
        }
        list.AddTicker(item);
    }

    /// <summary>Removes an item from the list of a type; an unknown type logs "type not found :" and the type.</summary>
    public void RemoveTicker(ITicker item, int type = 0)
    {
        if (!workListMap.TryGetValue(type, out var list))
        {
            Log.Error("type not found :" + type);
            return;
        }
        list.RemoveTicker(item);
    }

    /// <summary>
    /// Changes the step length (warning "change frame length while running may cause some error" when
    /// lists exist); a length that is not above 0 is refused with a logged error.
    /// </summary>
    public void SetFrameLength(float fl)
    {
        if (!IsValidLength(fl))
        {
            Log.Error($"frame length must be over 0, got {fl}; keeping {frameLength}");
            return;
        }
        if (workListMap.Count > 0) Log.Warning("change frame length while running may cause some error");
        frameLength = fl;
    }

    public float GetTickPriority() => 0;

    /// <summary>The list of a type, or none.</summary>
    public TickerList? GetList(int type) => workListMap.GetValueOrDefault(type);

    private static bool IsValidLength(float fl) => fl > 0 && !float.IsInfinity(fl);
}
