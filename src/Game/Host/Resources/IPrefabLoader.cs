using Engine;

namespace BrennGameBasic;

/// <summary>Loads object templates by name.</summary>
public interface IPrefabLoader
{
    Template? LoadPrefab(string name);
}
