using BrennGameBasic;
using Engine;

namespace TestScenes;

/// <summary>Holds the town scene and its data for a test scene to look at; it does nothing itself.</summary>
public class TestSceneData : Behaviour
{
    public SceneObject? townScene;
    public SceneData? sceneData;
}
