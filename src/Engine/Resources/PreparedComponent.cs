using System.Reflection;

namespace Engine;

/// <summary>A component of a template object: its type, its enabled flag when given, and its member values.</summary>
internal sealed class PreparedComponent(Type type, bool? enabled, List<PreparedMember> members, string context)
{
    internal Type Type => type;

    internal IReadOnlyList<PreparedMember> Members => members;

    internal Component? AddTo(SceneObject obj)
    {
        try { return obj.AddComponent(type); }
        catch (Exception e)
        {
            Log.Exception($"{context}: the component could not be created", e is TargetInvocationException { InnerException: { } inner } ? inner : e);
            return null;
        }
    }

    internal void Apply(Component component, ReferenceScope scope)
    {
        foreach (var member in members)
        {
            scope.Context = member.Context;
            try { member.Field.SetValue(component, member.Make(scope)); }
            catch (Exception e)
            {
                Log.Warning($"{member.Context}: the value could not be set: {e.Message}");
            }
        }
        if (component is ISerializationCallbacks stored)
        {
            try { stored.OnAfterLoad(); }
            catch (Exception e) { Log.Exception($"{context}: rebuilding after load", e); }
        }
        if (enabled == false && component is Behaviour behaviour) behaviour.Enabled = false;
    }
}

/// <summary>A state field of a component and the maker of its template value.</summary>
internal sealed record PreparedMember(FieldInfo Field, Func<ReferenceScope, object?> Make, string Context);
