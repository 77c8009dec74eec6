using System.Reflection;

namespace Engine;

/// <summary>
/// Finds component classes by the name a template gives: the short class name when exactly one
/// non-abstract component class in the loaded assemblies has it, otherwise the full name ('+' or '.'
/// before a nested class's name). Only component classes are ever found, so content can never make
/// the engine create an arbitrary type. The table is rebuilt when an assembly loads.
/// </summary>
internal static class ComponentTypes
{
    private static readonly object Gate = new();
    private static Dictionary<string, List<Type>>? _byShortName;
    private static Dictionary<string, Type>? _byFullName;

    static ComponentTypes()
    {
        AppDomain.CurrentDomain.AssemblyLoad += (_, _) =>
        {
            lock (Gate) { _byShortName = null; _byFullName = null; }
        };
    }

    /// <summary>The component type of the name, or null with the reason.</summary>
    internal static Type? Resolve(string name, out string problem)
    {
        problem = "";
        lock (Gate)
        {
            if (_byShortName is null || _byFullName is null) Build();
            if (_byFullName!.TryGetValue(name, out var byFull)) return Check(byFull, out problem);
            if (_byShortName!.TryGetValue(name, out var candidates))
            {
                if (candidates.Count == 1) return Check(candidates[0], out problem);
                problem = $"the name is ambiguous; use one of {string.Join(", ", candidates.Select(t => t.FullName))}";
                return null;
            }
        }
        problem = "there is no component class of that name";
        return null;
    }

    private static Type? Check(Type type, out string problem)
    {
        problem = "";
        if (type == typeof(Transform))
        {
            problem = "the transform is described by the object's position, rotation and scale";
            return null;
        }
        if (type.GetConstructor(Type.EmptyTypes) is null)
        {
            problem = "the class has no public parameterless constructor";
            return null;
        }
        return type;
    }

    private static void Build()
    {
        var byShort = new Dictionary<string, List<Type>>(StringComparer.Ordinal);
        var byFull = new Dictionary<string, Type>(StringComparer.Ordinal);
        var engine = typeof(Component).Assembly;
        string engineName = engine.GetName().Name!;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly != engine && !assembly.GetReferencedAssemblies().Any(r => r.Name == engineName)) continue;
            foreach (var type in TypesOf(assembly))
            {
                if (type.IsAbstract || type.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(type)) continue;
                if (!byShort.TryGetValue(type.Name, out var list)) byShort[type.Name] = list = new List<Type>(1);
                list.Add(type);
                if (type.FullName is { } full)
                {
                    byFull.TryAdd(full, type);
                    byFull.TryAdd(full.Replace('+', '.'), type);
                }
            }
        }
        _byShortName = byShort;
        _byFullName = byFull;
    }

    private static IEnumerable<Type> TypesOf(Assembly assembly)
    {
        try { return assembly.GetTypes(); }
        catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
    }
}
