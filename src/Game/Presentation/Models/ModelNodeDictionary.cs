using Engine;

namespace BrennGameBasic;

/// <summary>
/// Named parts of a model or view object (text to scene object), authored as the two lists of the
/// serialisable dictionary; the lists keep the stored order, the dictionary answers look-ups.
/// </summary>
public sealed class ModelNodeDictionary : SerializableDictionary<string, SceneObject?>
{
}
