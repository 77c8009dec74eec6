using System.Collections;

namespace Engine;

/// <summary>
/// A component with the engine's hooks. Override only the hooks you need: the frame loop
/// calls update, late update and fixed update only on types that override them.
/// Order for one behaviour: Awake (inside add-component, or at first activation) → OnEnable →
/// Start (at the start of the first frame it is live) → FixedUpdate / Update / LateUpdate each frame →
/// OnDisable → OnDestroy. Exceptions thrown by hooks are logged and do not stop the frame.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal bool Awoken;
    internal bool Started;
    internal bool Live;          // OnEnable has run and OnDisable has not
    internal bool InPendingStart;
    internal int UpdateSlot = -1, LateUpdateSlot = -1, FixedUpdateSlot = -1;
    internal List<Routine>? Routines;

    /// <summary>Enabled behaviours on active objects receive frame hooks.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (IsDestroyed) return;
            if (value) Lifecycle.TryActivate(this);
            else Lifecycle.Deactivate(this);
        }
    }

    /// <summary>Enabled and on an object that is active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => Live;

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void FixedUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationFocus(bool hasFocus) { }
    protected virtual void OnApplicationPause(bool paused) { }
    protected virtual void OnApplicationQuit() { }

    internal void CallAwake() { try { Awake(); } catch (Exception e) { Report(e); } }
    internal void CallOnEnable() { try { OnEnable(); } catch (Exception e) { Report(e); } }
    internal void CallStart() { try { Start(); } catch (Exception e) { Report(e); } }
    internal void CallUpdate() { try { Update(); } catch (Exception e) { Report(e); } }
    internal void CallLateUpdate() { try { LateUpdate(); } catch (Exception e) { Report(e); } }
    internal void CallFixedUpdate() { try { FixedUpdate(); } catch (Exception e) { Report(e); } }

    // The frame hooks as delegates for the frame walks, made once. A delegate made from a virtual method
    // is bound to the override, so the walk calls it without a guard of its own or a look at the object;
    // the walk guards a whole batch of calls and reports a fault through ReportFault.
    private Action? _updateCall, _lateUpdateCall, _fixedUpdateCall;
    internal Action UpdateCall => _updateCall ??= Update;
    internal Action LateUpdateCall => _lateUpdateCall ??= LateUpdate;
    internal Action FixedUpdateCall => _fixedUpdateCall ??= FixedUpdate;

    internal void ReportFault(Exception e) => Report(e);
    internal void CallOnDisable() { try { OnDisable(); } catch (Exception e) { Report(e); } }
    internal void CallOnDestroy() { try { OnDestroy(); } catch (Exception e) { Report(e); } }
    internal void CallFocus(bool v) { try { OnApplicationFocus(v); } catch (Exception e) { Report(e); } }
    internal void CallPause(bool v) { try { OnApplicationPause(v); } catch (Exception e) { Report(e); } }
    internal void CallQuit() { try { OnApplicationQuit(); } catch (Exception e) { Report(e); } }

    private void Report(Exception e) => Log.Exception($"{GetType().Name} on '{Name}'", e);

    /// <summary>
    /// Starts a routine owned by this behaviour: it runs at once up to its first yield and is then
    /// resumed by the frame loop. Returns null (with a logged error) when the object is inactive.
    /// </summary>
    public Routine? StartRoutine(IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        if (IsDestroyed || IsDestroyPending || !SceneObject.ActiveInHierarchy)
        {
            Log.Error($"Routine could not be started because '{Name}' is inactive or destroyed.");
            return null;
        }
        return RoutineScheduler.Start(this, routine);
    }

    /// <summary>Stops one routine of this behaviour; a null or finished routine is ignored.</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine is null || routine.Owner != this) return;
        routine.Stop();
    }

    /// <summary>Calls the named method (no arguments) of this behaviour after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float time)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        DelayedCalls.Add(this, methodName, time, 0);
    }

    /// <summary>Calls the named method after a delay and then every <paramref name="repeatRate"/> scaled seconds until cancelled.</summary>
    public void InvokeRepeating(string methodName, float time, float repeatRate)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        DelayedCalls.Add(this, methodName, time, repeatRate > 0 ? repeatRate : 1e-4f);
    }

    /// <summary>Cancels every delayed call of this behaviour.</summary>
    public void CancelInvoke() => DelayedCalls.Cancel(this, null);

    /// <summary>Cancels the delayed calls of one method.</summary>
    public void CancelInvoke(string methodName) => DelayedCalls.Cancel(this, methodName);

    public bool IsInvoking() => DelayedCalls.IsPending(this, null);

    public bool IsInvoking(string methodName) => DelayedCalls.IsPending(this, methodName);

    /// <summary>Stops every routine this behaviour owns.</summary>
    public void StopAllRoutines()
    {
        if (Routines is null) return;
        foreach (var r in Routines.ToArray()) r.Stop();
    }
}
