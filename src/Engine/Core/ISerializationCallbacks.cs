namespace Engine;

/// <summary>
/// Implemented by objects whose stored form differs from their live form (a dictionary kept as two
/// lists, say). Whoever stores an object calls <see cref="OnBeforeStore"/> just before reading its
/// fields; whoever loads one calls <see cref="OnAfterLoad"/> once every stored field has been set.
/// </summary>
public interface ISerializationCallbacks
{
    /// <summary>Brings the stored fields up to date from the live state.</summary>
    void OnBeforeStore();

    /// <summary>Rebuilds the live state from the stored fields that were just set.</summary>
    void OnAfterLoad();
}
