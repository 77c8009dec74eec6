namespace Engine;

/// <summary>
/// A handle of a Java class by its fully qualified name, as game code holds one to call the class's
/// static methods. Making the handle calls nothing; a class that is not there shows at the first call
/// (a logged error and a null answer, see <see cref="JavaBridge"/>).
/// </summary>
public sealed class JavaClass
{
    public JavaClass(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        Name = name;
    }

    public string Name { get; }

    public object? CallStatic(string method, params object?[] args) => JavaBridge.CallStatic(Name, method, args);

    public override string ToString() => "class " + Name;
}
