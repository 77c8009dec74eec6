namespace BrennGameBasic;

/// <summary>A store of the cells of one path-finder.</summary>
public interface IXPathingGrid
{
    /// <summary>The cell at the position.</summary>
    XPathingPoint? At(IntVector2 pos);

    /// <summary>Puts a cell at the position.</summary>
    void Set(IntVector2 pos, XPathingPoint? point);

    /// <summary>Forgets what one search left behind.</summary>
    void Clear();
}
