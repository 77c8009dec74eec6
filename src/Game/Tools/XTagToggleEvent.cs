using Engine;

namespace BrennGameBasic;

/// <summary>The switch of one overlay tag: its listeners hear true (on) or false (off).</summary>
public sealed class XTagToggleEvent : UIEvent<bool>
{
}
