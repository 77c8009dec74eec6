namespace BrennGameBasic;

/// <summary>One input event handed to the framework's input listeners.</summary>
public interface IXInputStruct
{
    /// <summary>The kind of input.</summary>
    int GetInputType();
}
