/// <summary>
/// What the world generator needs of the detail generator of one block: collapsing it, marking
/// whether it may be unloaded, and releasing it. The block generator proper implements this; the
/// world generator makes its instances through <see cref="WorldGenerator.BlockGeneratorFactory"/>.
/// </summary>
public interface IBlockGenerator
{
    int blockX { get; }
    int blockY { get; }
    bool isCopy { get; }
    bool collapsed { get; }
    bool canDestory { get; }

    /// <summary>Runs the block's passes once; does nothing when already collapsed.</summary>
    void Collapse();

    void MarkCanDestory(bool can);

    /// <summary>Releases the block's planes and objects; the block is not used again.</summary>
    void DestoryThis();
}
