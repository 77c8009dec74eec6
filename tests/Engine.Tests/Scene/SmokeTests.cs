/*
 * Follows a single behaviour from creation through one frame, checking the order in which its
 * lifecycle methods are called.
 */
using Engine;

namespace Engine.Tests.Scene;

public class SmokeTests : EngineTestBase
{
    private sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        protected override void Awake() => Calls.Add("Awake");
        protected override void OnEnable() => Calls.Add("OnEnable");
        protected override void Start() => Calls.Add("Start");
        protected override void Update() => Calls.Add("Update");
        protected override void LateUpdate() => Calls.Add("LateUpdate");
    }

    [Fact]
    public void A_behaviour_wakes_in_add_component_and_starts_on_its_first_frame()
    {
        var obj = new SceneObject("a");
        var r = obj.AddComponent<Recorder>();
        // No frame has run, so both calls came from within AddComponent. Start waits for the step
        // and then precedes the first Update.
        Assert.Equal(new[] { "Awake", "OnEnable" }, r.Calls);
        Runtime.Step(0.016f);
        Assert.Equal(new[] { "Awake", "OnEnable", "Start", "Update", "LateUpdate" }, r.Calls);
    }
}
