/*
 * Checks how an animator turns the "values" in a controller's JSON into public fields on the
 * behaviours it creates for each state.
 */
using Engine;

namespace Engine.Tests;

public class StateBehaviourValuesTests : EngineTestBase
{
    public sealed class Tagged : StateMachineBehaviour
    {
        public int index;
        public string label = "";
        public readonly int fixedValue = 4;
    }

    [Fact]
    public void A_controller_sets_the_public_fields_of_each_states_behaviour_and_warns_of_what_does_not_fit()
    {
        // State B lists the class twice, once as a bare string and once with values, so two states
        // give three behaviours. "Label" still fills label, because field names match without
        // regard to case.
        var controller = AnimatorController.Parse("Test/Tagged", """
            { "layers": [ { "states": [
                { "name": "A", "behaviours": [ { "class": "Tagged", "values": { "index": 11, "Label": "first" } } ] },
                { "name": "B", "behaviours": [ "Tagged", { "class": "Tagged", "values": { "index": "x", "nothing": 1, "fixedValue": 9 } } ] } ] } ] }
            """)!;
        var animator = new SceneObject("Unit").AddComponent<Animator>();
        animator.Controller = controller;

        var found = animator.GetBehaviours<Tagged>();
        Assert.Equal(3, found.Count);
        Assert.Contains(found, t => t is { index: 11, label: "first" });
        Assert.Equal(2, found.Count(t => t is { index: 0, label: "" }));
        Assert.All(found, t => Assert.Equal(4, t.fixedValue));
        // "x" is not an integer, "nothing" names no field and fixedValue is readonly: one warning
        // each, and the fields keep their defaults.
        Assert.Equal(3, Logged.Count(l => l.Type == LogType.Warning && l.Message.Contains("state 'B'")));

        // A second animator on the same controller gets instances of its own, with the same values.
        var other = new SceneObject("Other").AddComponent<Animator>();
        other.Controller = controller;
        Assert.Contains(other.GetBehaviours<Tagged>(), t => t.index == 11 && !found.Contains(t));
    }
}
