using System.Reflection;
using System.Text.Json;

namespace Engine;

/// <summary>
/// Code attached to an animator state: hears the state being entered, updated each evaluation while
/// it plays (also while it fades in or out) and exited. Each animator makes its own instance per state,
/// by class name from the controller. Subclasses need a public parameterless constructor.
/// </summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateUpdate(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }

    /// <summary>Sets public fields from a controller's values; a field that is missing or a value of the wrong shape is a warning.</summary>
    internal void SetValues(IReadOnlyDictionary<string, JsonElement> values, string controller, string state)
    {
        foreach (var (name, json) in values)
        {
            var field = GetType().GetField(name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
            string problem = $"{GetType().Name} has no public field \"{name}\"";
            var make = field is null || field.IsInitOnly ? null : TemplateValues.Prepare(json, field.FieldType, out problem);
            if (make is null)
            {
                Log.Warning($"Animator controller '{controller}', state '{state}': {problem}.");
                continue;
            }
            field!.SetValue(this, make(ReferenceScope.None));
        }
    }

    private static readonly object Gate = new();
    private static Dictionary<string, Type?>? _types;

    /// <summary>
    /// A new behaviour of the named class, or null with an error. Only subclasses of this class are
    /// found, so a controller file can never make the engine create another type.
    /// </summary>
    internal static StateMachineBehaviour? Create(string name, string controller)
    {
        Type? type;
        lock (Gate)
        {
            _types ??= new Dictionary<string, Type?>(StringComparer.Ordinal);
            if (!_types.TryGetValue(name, out type))
            {
                type = null;
                foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
                {
                    Type[] types;
                    try { types = assembly.GetTypes(); }
                    catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t is not null).ToArray()!; }
                    foreach (var t in types)
                        if (!t.IsAbstract && typeof(StateMachineBehaviour).IsAssignableFrom(t) && (t.Name == name || t.FullName == name)
                            && t.GetConstructor(Type.EmptyTypes) is not null)
                            type = t;
                }
                _types[name] = type;
            }
        }
        if (type is null)
        {
            Log.Error($"Animator controller '{controller}': there is no state behaviour class '{name}'.");
            return null;
        }
        return (StateMachineBehaviour)Activator.CreateInstance(type)!;
    }
}
