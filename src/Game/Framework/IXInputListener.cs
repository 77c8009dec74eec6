namespace BrennGameBasic;

/// <summary>A listener of the framework's input events; listeners are ordered by <see cref="ListenerPriority"/>.</summary>
public interface IXInputListener
{
    /// <summary>Handles one input; true when the listener took it.</summary>
    bool OnInput(IXInputStruct input);

    int ListenerPriority { get; }

    bool UseDynamicPriority { get; }

    /// <summary>The listener's id, given once.</summary>
    XSetOnlyOnce<int> xListenerID { get; set; }
}
