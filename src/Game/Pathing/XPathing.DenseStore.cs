namespace BrennGameBasic;

// Direct access to the dense store for the fast search's inner loop.
public partial class XPathing
{
    /// <summary>The cells of the dense store, indexed [x, y], as <see cref="RawCell"/> reads them; null without one.</summary>
    internal XPathingPoint?[,]? DenseCells => _staticGrid?.content;
}
