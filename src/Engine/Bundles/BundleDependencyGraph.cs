namespace Engine;

/// <summary>Works out every bundle's full list of dependencies from the ones each names, for the manifest.</summary>
internal static class BundleDependencyGraph
{
    /// <summary>
    /// Each bundle with its variant, direct and full dependency lists. The full list takes each direct
    /// dependency in order, followed by its own full list, each bundle once. Null with the reason for an
    /// unknown name, a repeated bundle or a circle.
    /// </summary>
    internal static List<(string Name, string Variant, string[] Direct, string[] All)>? Resolve(List<BundleDefinition> bundles, out string error)
    {
        error = "";
        string problem = "";
        var byName = new Dictionary<string, BundleDefinition>(StringComparer.Ordinal);
        foreach (var b in bundles)
        {
            if (string.IsNullOrEmpty(b.Name) || !byName.TryAdd(b.Name, b)) { error = $"bundle '{b.Name}' is listed twice or has no name"; return null; }
        }
        foreach (var b in bundles)
            foreach (var d in b.Dependencies)
                if (!byName.ContainsKey(d)) { error = $"bundle '{b.Name}' depends on '{d}', which is not a bundle of this build"; return null; }

        var done = new Dictionary<string, List<string>>(StringComparer.Ordinal);
        var visiting = new List<string>();
        List<string>? Full(string name)
        {
            if (done.TryGetValue(name, out var known)) return known;
            if (visiting.Contains(name))
            {
                problem = $"bundles depend on each other in a circle: {string.Join(" -> ", visiting.SkipWhile(v => v != name))} -> {name}";
                return null;
            }
            visiting.Add(name);
            var all = new List<string>();
            foreach (var d in byName[name].Dependencies)
            {
                var sub = Full(d);
                if (sub is null) return null;
                foreach (var x in sub.Prepend(d))
                    if (x != name && !all.Contains(x)) all.Add(x);
            }
            visiting.RemoveAt(visiting.Count - 1);
            done[name] = all;
            return all;
        }
        var result = new List<(string, string, string[], string[])>();
        foreach (var b in bundles)
        {
            var all = Full(b.Name);
            if (all is null) { error = problem; return null; }
            result.Add((b.Name, b.Variant, b.Dependencies.Distinct().ToArray(), all.ToArray()));
        }
        return result;
    }
}
