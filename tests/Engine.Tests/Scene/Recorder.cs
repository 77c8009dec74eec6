using Engine;

namespace Engine.Tests;

/// <summary>
/// A behaviour that notes every hook as "OBJECT.Hook" in one journal shared by all recorders,
/// so tests can read the order of hooks across objects and frame phases.
/// </summary>
internal class Recorder : Behaviour
{
    /// <summary>Every hook of every recorder, in call order; tests clear it.</summary>
    public static readonly List<string> Journal = new();

    /// <summary>Called after a hook is noted, with the hook's name, so tests can act inside hooks.</summary>
    public Action<string>? Hooked;

    private void Note(string hook)
    {
        Journal.Add($"{SceneObject.Name}.{hook}");
        Hooked?.Invoke(hook);
    }

    protected override void Awake() => Note("Awake");
    protected override void OnEnable() => Note("OnEnable");
    protected override void Start() => Note("Start");
    protected override void FixedUpdate() => Note("FixedUpdate");
    protected override void Update() => Note("Update");
    protected override void LateUpdate() => Note("LateUpdate");
    protected override void OnDisable() => Note("OnDisable");
    protected override void OnDestroy() => Note("OnDestroy");
    protected override void OnApplicationFocus(bool hasFocus) => Note($"Focus({hasFocus})");
    protected override void OnApplicationPause(bool paused) => Note($"Pause({paused})");
    protected override void OnApplicationQuit() => Note("Quit");
}
