/*
 * Records the resting scale and position of the trees at start, then lays the cluster out from
 * those records whenever the camera's local z changes. Start picks the main tree and fills three
 * lists that share one index, so ScaleTrees has nothing to place before it has run. Update only
 * detects the change; ScaleTrees turns z into one progress value that drives scale, hiding and
 * drift together.
 */
using System.Numerics;
using Engine;

namespace BrennGameBasic;

/// <summary>
/// A cluster of flat trees that grows, draws together and merges into its main tree as the camera
/// moves away; laid out again only when the camera's distance changed.
/// </summary>
public sealed class Map2DTrees : Behaviour
{
    public float minScale = 1;
    public float maxScale = 2;
    public float minThresholdCamSize = -20;
    public float maxThresholdCamSize = -50;
    public float otherTreeLateScale = 0.1f;
    public float otherTreeMoveScale = 0.4f;
    public Transform? mainTree;
    public Vector3 mainTreeOriScale;
    public readonly List<Transform> otherTrees = new();
    public readonly List<Vector3> otherTreesOriPos = new();
    public readonly List<Vector3> otherTreesOriScale = new();
    /// <summary>The camera's transform, set by the scene.</summary>
    public Transform? mainCam;
    public float tempCamZ;

    protected override void Start()
    {
        foreach (var child in Transform.Children)
            if (child.SceneObject.Name == "mainTree") { mainTree = child; break; }
        if (mainTree is null && Transform.ChildCount > 0) mainTree = Transform.GetChild(0);
        if (mainTree is not null) mainTreeOriScale = mainTree.LocalScale;
        foreach (var child in Transform.Children)
        {
            if (child == mainTree) continue;
            otherTrees.Add(child);
            otherTreesOriPos.Add(child.LocalPosition);
            otherTreesOriScale.Add(child.LocalScale);
        }
        // A camera set before Start counts as already seen, so no layout runs until its z changes.
        if (mainCam) tempCamZ = mainCam!.LocalPosition.Z;
    }

    protected override void Update()
    {
        if (!mainCam) return;
        float z = mainCam!.LocalPosition.Z;
        if (Approximately(z, tempCamZ)) return;
        tempCamZ = z;
        ScaleTrees(z);
    }

    public void ScaleTrees(float camSize)
    {
        // Progress is 0 at z −20 and 1 at −50; both differences are negative, so the ratio is
        // positive. At −35 it is 0.5, and the main tree stands at 1.5 times its recorded scale.
        float t = Math.Clamp((camSize - minThresholdCamSize) / (maxThresholdCamSize - minThresholdCamSize), 0, 1);
        if (mainTree) mainTree!.LocalScale = mainTreeOriScale * (minScale + t * (maxScale - minScale));
        float d = t * otherTrees.Count;
        for (int i = 0; i < otherTrees.Count; i++)
        {
            var tree = otherTrees[i];
            if (!tree) continue;
            // Trees vanish in list order: with four others at progress 0.5, d is 2, so 0 and 1
            // hide while 2 and 3 stay.
            bool shown = !(d > i);
            if (tree.SceneObject.ActiveSelf != shown) tree.SceneObject.SetActive(shown);
            if (!shown) continue;
            float u = Math.Clamp(t - otherTreeLateScale, 0, 1);
            tree.LocalScale = otherTreesOriScale[i] * (minScale + (maxScale - minScale) * u);
            if (mainTree) tree.LocalPosition = Vector3.Lerp(otherTreesOriPos[i], mainTree!.LocalPosition, Math.Clamp(t * otherTreeMoveScale, 0, 1));
        }
    }

    private static bool Approximately(float a, float b) =>
        MathF.Abs(b - a) <= MathF.Max(1e-6f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8);
}
