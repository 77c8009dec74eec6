using System.Collections;
using Engine;
using LuaCore;

namespace Framework;

/// <summary>
/// Forwards click, pointer up and pointer down on a UI object to Lua functions, and times a long press:
/// from <see cref="_longPressBeginTime"/> on the press is "pressing" (called every frame, and its click
/// is dropped), at <see cref="longPressTime"/> the long press fires once. The timing runs only while an
/// <see cref="onLongPress"/> function is set. Main thread only.
/// </summary>
public sealed class ClickEventTrigger : Behaviour, IPointerClickHandler, IPointerUpHandler, IPointerDownHandler
{
    public LuaRef? onClick;
    public List<LuaRef>? onClickList;
    public LuaRef? onUp;
    public LuaRef? onDown;
    public LuaRef? onLongPress;
    public LuaRef? onLongPressing;
    public float longPressTime = 1.0f;
    public float _longPressBeginTime = 0.5f;
    public float _pressTotalTime;
    public bool _up = true;
    public bool _isLongPress;

    private Routine? _grow;

    /// <summary>The object's click trigger, added when it has none.</summary>
    public static ClickEventTrigger Get(SceneObject go)
    {
        EventTriggerTarget.Check(go);
        return go.GetComponent<ClickEventTrigger>() ?? go.AddComponent<ClickEventTrigger>();
    }

    /// <summary>Appends a further click function; one already in the list is refused with an error.</summary>
    public void AddOnClick(LuaRef func)
    {
        ArgumentNullException.ThrowIfNull(func);
        onClickList ??= new List<LuaRef>();
        foreach (var f in onClickList)
        {
            if (!f.SameValue(func)) continue;
            Log.Error("重复添加点击回调方法");
            func.Dispose();
            return;
        }
        onClickList.Add(func);
    }

    /// <summary>Removes a click function from the list (and releases it) when it is there.</summary>
    public void RemoveOnClick(LuaRef func)
    {
        ArgumentNullException.ThrowIfNull(func);
        try
        {
            if (onClickList is null) return;
            int i = onClickList.FindIndex(f => f.SameValue(func));
            if (i < 0) return;
            var held = onClickList[i];
            onClickList.RemoveAt(i);
            held.Dispose();
        }
        finally { func.Dispose(); }
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (_isLongPress) return;
        // A function that raises stops the click here; its error is already logged.
        if (onClick is not null && Raised(onClick.Call(eventData))) return;
        if (onClickList is null) return;
        for (int i = onClickList.Count - 1; i >= 0; i--)
            if (i < onClickList.Count && Raised(onClickList[i].Call(eventData))) return;
    }

    public void OnPointerUp(PointerEventData eventData)
    {
        onUp?.Call(eventData);
        if (onLongPress is not null) _up = true;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (onLongPress is not null)
        {
            // One press, one timing: a press that arrives before the last was released restarts it.
            StopRoutine(_grow);
            _up = false;
            _pressTotalTime = 0;
            _grow = StartRoutine(Grow(eventData));
        }
        onDown?.Call(eventData);
        _isLongPress = false;
    }

    /// <summary>The long-press timing, advanced once a frame from the press on.</summary>
    public IEnumerator Grow(PointerEventData eventData)
    {
        while (!_up)
        {
            _pressTotalTime += Time.DeltaTime;
            if (_pressTotalTime >= longPressTime)
            {
                onLongPress?.Call(eventData.Position != eventData.PressPosition);
                _pressTotalTime = 0;
                yield break;
            }
            if (_pressTotalTime >= _longPressBeginTime)
            {
                _isLongPress = true;
                onLongPressing?.Call();
            }
            yield return null;
        }
    }

    protected override void OnDestroy()
    {
        _up = true;
        Release(ref onClick);
        if (onClickList is not null)
        {
            foreach (var f in onClickList) f.Dispose();
            onClickList = null;
        }
        Release(ref onUp);
        Release(ref onDown);
        Release(ref onLongPress);
        Release(ref onLongPressing);
    }

    private static bool Raised(object?[]? results) => results is null;

    internal static void Release(ref LuaRef? slot)
    {
        slot?.Dispose();
        slot = null;
    }
}
