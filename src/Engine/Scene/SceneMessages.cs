using System.Reflection;

namespace Engine;

/// <summary>
/// Named messages: a method called by name on every component of an object (and, broadcast, of its
/// descendants). A receiver is a method of that name taking no argument or one the argument fits.
/// Lookups are cached per type and name. A receiver that throws is logged; the others still run.
/// Main thread only.
/// </summary>
public static class SceneMessages
{
    private static readonly Dictionary<(Type, string), MethodInfo[]> Receivers = new();

    /// <summary>
    /// Calls the method on the object's components. With <paramref name="requireReceiver"/> a message
    /// no component takes is logged as an error. Inactive objects take no messages. Returns how many
    /// components received it.
    /// </summary>
    public static int Send(SceneObject target, string method, object? argument = null, bool requireReceiver = true)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(method);
        int received = target.IsDestroyed || !target.ActiveInHierarchy ? 0 : Deliver(target, method, argument);
        if (received == 0 && requireReceiver) Log.Error($"SendMessage {method} has no receiver!");
        return received;
    }

    /// <summary>Calls the method on the components of the object and every active object below it.</summary>
    public static int Broadcast(SceneObject target, string method, object? argument = null, bool requireReceiver = true)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(method);
        int received = target.IsDestroyed || !target.ActiveInHierarchy ? 0 : BroadcastBelow(target.Transform, method, argument);
        if (received == 0 && requireReceiver) Log.Error($"BroadcastMessage {method} has no receiver!");
        return received;
    }

    private static int BroadcastBelow(Transform t, string method, object? argument)
    {
        if (!t.SceneObject.ActiveSelf) return 0;
        int received = Deliver(t.SceneObject, method, argument);
        for (int i = 0; i < t.ChildCount; i++) received += BroadcastBelow(t.GetChild(i), method, argument);
        return received;
    }

    private static int Deliver(SceneObject target, string method, object? argument)
    {
        int received = 0;
        var components = target.AllComponents;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            var m = Find(c.GetType(), method, argument);
            if (m is null) continue;
            received++;
            try { m.Invoke(c, m.GetParameters().Length == 0 ? null : [argument]); }
            catch (TargetInvocationException e) { Log.Exception($"{c.GetType().Name}.{method} on '{target.Name}'", e.InnerException ?? e); }
        }
        return received;
    }

    internal static MethodInfo? Find(Type type, string name, object? argument)
    {
        MethodInfo[] candidates;
        lock (Receivers)
        {
            if (!Receivers.TryGetValue((type, name), out candidates!))
            {
                var list = new List<MethodInfo>();
                for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
                    foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        if (m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1) list.Add(m);
                Receivers[(type, name)] = candidates = list.ToArray();
            }
        }
        MethodInfo? withoutArgument = null;
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            if (ps.Length == 0) { withoutArgument ??= m; continue; }
            var p = ps[0].ParameterType;
            if (argument is null ? !p.IsValueType : p.IsInstanceOfType(argument)) return m;
        }
        return withoutArgument;
    }
}
