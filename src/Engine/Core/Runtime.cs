namespace Engine;

/// <summary>Polled at the start of each frame for input (the window supplies one; headless runs have none).</summary>
public interface IInputSource
{
    void Poll();
}

/// <summary>Draws the frame the engine planned, once per frame (the window supplies one; headless runs have none).</summary>
public interface IRenderer
{
    void Render(RenderPlan plan);
}

/// <summary>
/// The window's state as the platform sees it, polled at the start of each frame; changes are broadcast
/// as focus and pause (the window supplies one; headless runs have none).
/// </summary>
public interface IWindowState
{
    bool HasFocus { get; }
    bool IsPaused { get; }
}

/// <summary>Where the frame loop is, for diagnostics and tests.</summary>
public enum FramePhase
{
    Idle, Input, Start, Events, FixedUpdate, Update, Tweens, Routines, Animation, LateUpdate, Audio, Render, EndOfFrame, Destroy, SceneLoad,
}

/// <summary>
/// The frame loop. One <see cref="Step"/> is one frame, in this order:
/// input; Start of behaviours that became live; UI events; fixed updates (as many fixed steps as the
/// accumulated scaled time holds, each followed by the physics contacts); update; tweens; routines and
/// delayed calls resumed after update; animation; late update; audio; render (canvas rebuild first);
/// end-of-frame routines; deferred destroys; a pending scene load.
/// The window drives it in real time; headless code and tests call Step with a fake clock.
/// Main thread only, except <see cref="Post"/>.
/// </summary>
public static class Runtime
{
    private static readonly List<EngineObject> DestroyQueue = new();
    private static readonly Queue<Action> Posted = new();
    private static readonly object PostGate = new();
    private static double _fixedAccumulator;
    private static double _scaledTime;
    private static double _unscaledTime;
    private static double _fixedTime;
    private static ManualClock? _manualClock;
    private static bool? _windowFocus, _windowPaused;

    public static IInputSource? Input { get; set; }
    public static IRenderer? Renderer { get; set; }

    /// <summary>The window whose focus and pause changes are forwarded to <see cref="SetFocus"/> and <see cref="SetPause"/>.</summary>
    public static IWindowState? Window { get; set; }

    public static FramePhase Phase { get; private set; }

    /// <summary>True once quit has been asked for; the window loop ends after the current frame.</summary>
    public static bool QuitRequested { get; private set; }

    /// <summary>
    /// The process's exit code once the loop has ended: 0 unless a run that ended itself said it failed
    /// (<see cref="Quit(int)"/>), as a tool run does when its operation did not complete.
    /// </summary>
    public static int ExitCode { get; private set; }

    /// <summary>True while the application has focus (as last broadcast).</summary>
    public static bool HasFocus { get; private set; } = true;

    /// <summary>True while the application is paused (as last broadcast).</summary>
    public static bool IsPaused { get; private set; }

    internal static double ScaledTime => _scaledTime;

    /// <summary>
    /// Back to an empty engine: no objects, frame 0, default time settings. With a manual clock
    /// (the default for headless use) real time advances only by the frame times given to Step.
    /// </summary>
    public static void Reset(bool manualClock = true)
    {
        RoutineScheduler.Reset();
        DelayedCalls.Reset();
        AnimationSystem.Reset();
        Physics.Reset();
        AudioSystem.Reset();
        Scene.Reset();
        Lifecycle.Reset();
        RenderPlanner.Reset();
        UISystem.Reset();
        TweenManager.Reset();
        TouchLayer.ResetAll();
        DeviceInfo.ResetGraphicsDevice();
        DestroyQueue.Clear();
        lock (PostGate) Posted.Clear();
        _fixedAccumulator = _scaledTime = _unscaledTime = _fixedTime = 0;
        _manualClock = manualClock ? new ManualClock() : null;
        Time.Reset(_manualClock);
        Input = null;
        Renderer = null;
        Window = null;
        _windowFocus = _windowPaused = null;
        Preferences.Unload();
        QuitRequested = false;
        ExitCode = 0;
        HasFocus = true;
        IsPaused = false;
        Phase = FramePhase.Idle;
    }

    /// <summary>Queues an action to run on the main thread at the start of the next frame. Thread-safe.</summary>
    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (PostGate) Posted.Enqueue(action);
    }

    /// <summary>
    /// Runs one frame of dt unscaled seconds, as measured: this is the one place frame time is capped
    /// (scaled time by <see cref="Time.MaximumDeltaTime"/>), so hosts hand in what their clock says.
    /// </summary>
    public static void Step(float dt)
    {
        if (Phase != FramePhase.Idle) throw new InvalidOperationException("Step called from inside a frame.");
        if (!(dt >= 0) || float.IsInfinity(dt)) dt = 0;

        _manualClock?.Advance(dt);
        Time.FrameCount++;
        Time.UnscaledDeltaTime = dt;
        float scaled = Math.Min(dt, Time.MaximumDeltaTime) * Time.TimeScale;
        Time.DeltaTime = scaled;
        _scaledTime += scaled;
        _unscaledTime += dt;
        Time.TimeSinceStart = (float)_scaledTime;
        Time.UnscaledTime = (float)_unscaledTime;

        try
        {
            Phase = FramePhase.Input;
            RunPosted();
            try { Input?.Poll(); } catch (Exception e) { Log.Exception("Input", e); }
            PollWindow();

            Phase = FramePhase.Start;
            Lifecycle.RunPendingStarts();

            Phase = FramePhase.Events;
            UISystem.ProcessEvents();

            Phase = FramePhase.FixedUpdate;
            RunFixedSteps(scaled);

            Phase = FramePhase.Update;
            Lifecycle.UpdateList.RunHooks();

            Phase = FramePhase.Tweens;
            TweenManager.Step(scaled, dt);

            Phase = FramePhase.Routines;
            RoutineScheduler.ResumeAfterUpdate();
            DelayedCalls.Run();

            Phase = FramePhase.Animation;
            AnimationSystem.Step(scaled);

            Phase = FramePhase.LateUpdate;
            Lifecycle.LateUpdateList.RunHooks();

            Phase = FramePhase.Audio;
            AudioSystem.Step(dt);

            Phase = FramePhase.Render;
            try
            {
                UISystem.Rebuild(Device.ScreenWidth, Device.ScreenHeight);
                var plan = RenderPlanner.Build(new FrameInfo(Time.TimeSinceStart, Time.DeltaTime, Time.FrameCount, Device.ScreenWidth, Device.ScreenHeight));
                Renderer?.Render(plan);
            }
            catch (Exception e) { Log.Exception("Render", e); }

            Phase = FramePhase.EndOfFrame;
            RoutineScheduler.ResumeAtEndOfFrame();

            Phase = FramePhase.Destroy;
            RunDestroys();

            Phase = FramePhase.SceneLoad;
            Scene.ProcessPendingLoad();

            Preferences.FlushIfChanged();
        }
        finally
        {
            Phase = FramePhase.Idle;
        }
    }

    private static void RunFixedSteps(float scaled)
    {
        float step = Time.FixedDeltaTime;
        if (step <= 0) return;
        _fixedAccumulator += scaled;
        if (_fixedAccumulator < step - 1e-7) return;
        float frameDelta = Time.DeltaTime;
        Time.InFixedTimeStep = true;
        Time.DeltaTime = step;
        try
        {
            while (_fixedAccumulator >= step - 1e-7)
            {
                _fixedAccumulator -= step;
                _fixedTime += step;
                Time.FixedTime = (float)_fixedTime;
                Lifecycle.FixedUpdateList.RunHooks();
                Physics.DeliverContacts();
            }
        }
        finally
        {
            Time.InFixedTimeStep = false;
            Time.DeltaTime = frameDelta;
        }
    }

    // The first reading is the window's state at start; only later changes are news to the game.
    private static void PollWindow()
    {
        if (Window is not { } window) return;
        bool focus, paused;
        try { focus = window.HasFocus; paused = window.IsPaused; }
        catch (Exception e) { Log.Exception("Window state", e); return; }
        if (_windowFocus is { } f && f != focus) SetFocus(focus);
        if (_windowPaused is { } p && p != paused) SetPause(paused);
        _windowFocus = focus;
        _windowPaused = paused;
    }

    private static void RunPosted()
    {
        while (true)
        {
            Action? next;
            lock (PostGate)
            {
                if (Posted.Count == 0) return;
                next = Posted.Dequeue();
            }
            try { next(); } catch (Exception e) { Log.Exception("Posted action", e); }
        }
    }

    internal static void QueueDestroy(EngineObject obj)
    {
        DestroyQueue.Add(obj);
    }

    private static void RunDestroys()
    {
        // Destroys asked for by OnDestroy hooks join the same pass.
        for (int i = 0; i < DestroyQueue.Count; i++)
        {
            var obj = DestroyQueue[i];
            try { obj.DestroyNow(); }
            catch (Exception e) { Log.Exception($"Destroying '{obj.Name}'", e); }
        }
        DestroyQueue.Clear();
    }

    /// <summary>Tells every live behaviour whether the application has focus.</summary>
    public static void SetFocus(bool hasFocus)
    {
        HasFocus = hasFocus;
        foreach (var b in Scene.FindAll<Behaviour>()) if (b.Live) b.CallFocus(hasFocus);
    }

    /// <summary>Tells every live behaviour that the application was paused or resumed.</summary>
    public static void SetPause(bool paused)
    {
        IsPaused = paused;
        foreach (var b in Scene.FindAll<Behaviour>()) if (b.Live) b.CallPause(paused);
    }

    /// <summary>Asks the application to quit with an exit code; the first code other than 0 stays (<see cref="ExitCode"/>).</summary>
    public static void Quit(int exitCode)
    {
        if (exitCode != 0 && ExitCode == 0) ExitCode = exitCode;
        Quit();
    }

    /// <summary>Asks the application to quit: every live behaviour hears it once; the loop ends after this frame.</summary>
    public static void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        foreach (var b in Scene.FindAll<Behaviour>()) if (b.Live) b.CallQuit();
    }

    /// <summary>Destroys every object (kept ones too), as when the application exits.</summary>
    public static void Shutdown()
    {
        foreach (var root in Scene.RootObjects.ToArray()) EngineObject.DestroyImmediate(root);
        RoutineScheduler.Reset();
        DestroyQueue.Clear();
        Preferences.Save();
    }
}
