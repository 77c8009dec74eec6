namespace BrennGameBasic;

/// <summary>Something that tells listeners when it changes.</summary>
public interface IXChangeListeneble
{
    void AddListener(Action listener);
}
