using Engine;

namespace BrennGameBasic;

/// <summary>A component with no behaviour; kept for content that names it.</summary>
public sealed class XAssetBundleTest : Behaviour { }
