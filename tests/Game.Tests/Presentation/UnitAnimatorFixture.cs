using Engine;

namespace Game.Tests.Presentation;

/// <summary>
/// Builds a unit's animator from controller JSON as the game's controllers are written, then gives
/// each named state a still clip of the given length (clips are not loaded from resources in tests).
/// </summary>
internal static class UnitAnimatorFixture
{
    public static AnimationClip Still(string name, float length, bool loop = false) =>
        new(name, [new AnimationCurve("", AnimatedProperty.PositionX, [new(0, 0), new(length, 0)])], length, loop);

    public static Animator Make(SceneObject go, string controllerJson, params (string State, AnimationClip Clip)[] clips)
    {
        var controller = AnimatorController.Parse("Test/Unit", controllerJson) ?? throw new InvalidOperationException("controller JSON");
        foreach (var (state, clip) in clips) controller.Layers[0].Find(state)!.Motion = clip;
        var animator = go.AddComponent<Animator>();
        animator.Controller = controller;
        return animator;
    }
}
