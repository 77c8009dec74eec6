using Engine;

namespace DemoMapEditor;

/// <summary>A quad of the old map editor's grid: its index, cell coordinates, transform and kind.</summary>
public class EditorMapQuad
{
    /// <summary>The kinds of quad the editor painted.</summary>
    public enum QuadKind : byte { None, Ground, Water, Mountain }

    public int idx;
    public int coordW;
    public int coordH;
    public Transform? tran;
    public QuadKind kind;
}
