namespace BrennGameBasic;

/// <summary>A cell store that exists in name only; nothing creates one, and each operation is refused.</summary>
public class LazyPathingGrid : IXPathingGrid
{
    public XPathingPoint? At(IntVector2 pos) => throw new NotImplementedException();
    public void Set(IntVector2 pos, XPathingPoint? point) => throw new NotImplementedException();
    public void Clear() => throw new NotImplementedException();
}
