using Engine;

namespace BrennGameBasic;

public partial class XPathing
{
    /// <summary>Adds a viewer of this path-finder to the object of the transform, drawing its cubes at the given height; null, with an error, for no transform.</summary>
    public XPathingViewer? DebugCreatePathingViewer(Transform posRef, float centerHeight)
    {
        if (!posRef)
        {
            Log.Error("XPathing.DebugCreatePathingViewer: there is no transform to put the viewer on.");
            return null;
        }
        var viewer = posRef.SceneObject.AddComponent<XPathingViewer>();
        viewer.pathingIns = this;
        viewer.centerHeight = centerHeight;
        return viewer;
    }
}
