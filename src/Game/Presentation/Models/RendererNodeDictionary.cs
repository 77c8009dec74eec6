using Engine;

namespace BrennGameBasic;

/// <summary>
/// Named renderers of a model (text to renderer), authored as the two lists of the serialisable
/// dictionary; the value list, in stored order, is what the quality switch walks.
/// </summary>
public sealed class RendererNodeDictionary : SerializableDictionary<string, Renderer?>
{
}
