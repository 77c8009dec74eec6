namespace Engine;

/// <summary>Has the last word on whether a touch layer may take a touch (asked before the layer's own hit test).</summary>
public interface ITouchLayerDelegate
{
    /// <summary>True to let <paramref name="layer"/> go on to take <paramref name="touch"/>; false passes it to the next layer.</summary>
    bool ShouldReceiveTouch(TouchLayer layer, TouchPoint touch);
}
