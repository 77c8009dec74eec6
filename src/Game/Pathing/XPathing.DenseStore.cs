namespace BrennGameBasic;

// Direct access to the dense store for the fast search's inner loop.
public partial class XPathing
{
    /// <summary>The dense store's flat copy of what the search reads, row by row; null without a dense store.</summary>
    internal FlatCells? FlatCells => _staticGrid?.content.Flat;
}
