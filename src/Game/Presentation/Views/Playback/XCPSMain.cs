using Engine;

namespace BrennGameBasic;

/// <summary>
/// A registry of playback-speed controls under one system speed, which Lua changes for all of them at
/// once. Keys count up and are never reused, so a component registered twice sits under two keys (its
/// own key and removal then name the later one). Main thread only.
/// </summary>
public sealed class XCPSMain
{
    public Dictionary<int, XChangePlaySpeed> ctrlMap = new();
    public int count;
    public float systemSpeed = 1;

    private readonly List<int> _dead = new();

    public void AddCPS(XChangePlaySpeed comp, float startSpeed, float localSpeed)
    {
        ArgumentNullException.ThrowIfNull(comp);
        ctrlMap[count] = comp;
        comp.key = count;
        comp.onDestroyed = RemoveCPS;
        comp.animatorSpeed = localSpeed;
        if (startSpeed * localSpeed != systemSpeed) comp.changeSpeed(systemSpeed);
        count += 1;
    }

    public void RemoveCPS(XChangePlaySpeed comp)
    {
        if (comp is not null) ctrlMap.Remove(comp.key);
    }

    /// <summary>Applies a new system speed to every live control; controls destroyed unseen leave the registry.</summary>
    public void ChangeSpeed(float speed)
    {
        systemSpeed = speed;
        _dead.Clear();
        foreach (var (k, comp) in ctrlMap)
        {
            if (comp) comp.changeSpeed(speed);
            else _dead.Add(k);
        }
        foreach (int k in _dead) ctrlMap.Remove(k);
        _dead.Clear();
    }

    /// <summary>The object's control (added when missing), registered; none for a missing object or on any failure.</summary>
    public XChangePlaySpeed? GetOrAddCPSOnGameObject(SceneObject? go, float startSpeed, float localSpeed)
    {
        if (!go) return null;
        try
        {
            var comp = go!.GetComponent<XChangePlaySpeed>() ?? go.AddComponent<XChangePlaySpeed>();
            AddCPS(comp, startSpeed, localSpeed);
            return comp;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return null;
        }
    }

    public void ReMoveAll() => ctrlMap.Clear();

    public void Clear() => ctrlMap.Clear();
}
