using System.Numerics;
using Engine;

namespace BrennGameBasic;

/// <summary>The named-part map of a unit view; <see cref="CreateBackupVD"/> makes a minimal one for a bare unit.</summary>
public class XViewData : XObjectTag
{
    private static readonly string[] BackupNodes = ["modelCenter", "equipLeft", "equipRight", "equipBack"];

    /// <summary>
    /// Adds a view map to a unit that has none of its own: "model" is the unit itself, and
    /// "modelCenter", "equipLeft", "equipRight" and "equipBack" are its direct children of those names,
    /// made empty at the unit's origin when missing. Null, with an error, for no unit.
    /// </summary>
    public static XViewData? CreateBackupVD(SceneObject? unitObject)
    {
        if (!unitObject)
        {
            Log.Error("XViewData.CreateBackupVD: there is no unit object.");
            return null;
        }
        var data = unitObject!.AddComponent<XViewData>();
        // The first view map of the unit and its active descendants is on the unit itself.
        var first = unitObject.GetComponentInChildren<XViewData>() ?? data;
        data.AddItem("model", first.SceneObject);
        foreach (string name in BackupNodes) data.AddItem(name, DirectChild(unitObject.Transform, name));
        return data;
    }

    private static SceneObject DirectChild(Transform parent, string name)
    {
        for (int i = 0; i < parent.ChildCount; i++)
            if (parent.GetChild(i).SceneObject.Name == name) return parent.GetChild(i).SceneObject;
        var made = new SceneObject(name);
        made.Transform.SetParent(parent, worldPositionStays: false);
        made.Transform.LocalPosition = Vector3.Zero;
        return made;
    }
}
