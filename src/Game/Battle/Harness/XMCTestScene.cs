using System.Numerics;
using Engine;

namespace BrennBattle;

/// <summary>
/// The preview floor: copies of a floor block scroll left past the unit at the walking speed, the copy
/// that has scrolled furthest moved ahead by a block each time a block's length has passed, and the
/// speed given to the viewer so the unit walks in place.
/// </summary>
public class XMCTestScene : Behaviour
{
    public const float MinMoveSpeed = 0.01f;

    public static int BLOCK_COUNT = 3;

    public SceneObject? conveyorBelt;
    public float moveSpeed = 0.4f;
    public float blockLength = 10;
    public XMCViewer? unit;
    public SceneObject[] conveyorBeltInstances = [];
    public float blockChangeTimer;
    public int headIndex;

    protected override void Start()
    {
        if (!conveyorBelt)
        {
            Log.Error("XMCTestScene: no floor block is set.");
            return;
        }
        moveSpeed = Math.Max(moveSpeed, MinMoveSpeed);
        conveyorBeltInstances = new SceneObject[BLOCK_COUNT];
        for (int i = 0; i < BLOCK_COUNT; i++)
        {
            var copy = SceneObject.Instantiate(conveyorBelt!, Transform);
            copy.SetActive(true);
            copy.Transform.LocalPosition = Vector3.UnitX * (blockLength * i * (blockLength / moveSpeed));
            conveyorBeltInstances[i] = copy;
        }
        conveyorBelt!.SetActive(false);
    }

    protected override void Update()
    {
        if (moveSpeed < MinMoveSpeed) moveSpeed = MinMoveSpeed;
        if (unit && unit!.ready) unit.ApplyMoveSpeed(moveSpeed);
        if (conveyorBeltInstances.Length == 0) return;
        float distance = Time.DeltaTime * moveSpeed;
        Vector3 left = -Transform.Right;
        foreach (var copy in conveyorBeltInstances) copy.Transform.Position += left * distance;
        blockChangeTimer += distance;
        if (blockChangeTimer > blockLength)
        {
            blockChangeTimer -= blockLength;
            conveyorBeltInstances[headIndex].Transform.Position += Transform.Right * blockLength;
            headIndex = (headIndex + 1) % conveyorBeltInstances.Length;
        }
    }
}
