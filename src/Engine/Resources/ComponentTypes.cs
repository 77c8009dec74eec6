using System.Reflection;
using System.Reflection.Metadata;
using System.Reflection.Metadata.Ecma335;

namespace Engine;

/// <summary>
/// Finds component classes by the name a template gives: the short class name when exactly one
/// non-abstract component class in the loaded assemblies has it, otherwise the full name ('+' or '.'
/// before a nested class's name). Only component classes are ever found, so content can never make
/// the engine create an arbitrary type. The table is rebuilt when an assembly that refers to the engine loads.
/// </summary>
/// <remarks>
/// The table holds names only, read from the assemblies' metadata: loading every type of the game
/// assembly to learn which are components was most of the time to read the first scene. A name is
/// turned into types when a template first asks for it, and only the classes of that name are loaded.
/// </remarks>
internal static class ComponentTypes
{
    private static readonly object Gate = new();
    private static NameTable? _names;
    private static readonly Dictionary<string, (Type? Type, string Problem)> Resolved = new(StringComparer.Ordinal);

    static ComponentTypes()
    {
        // Only an assembly that can hold components changes the answers (the runtime loads many that can not).
        AppDomain.CurrentDomain.AssemblyLoad += (_, e) =>
        {
            if (!MayHoldComponents(e.LoadedAssembly)) return;
            lock (Gate)
            {
                _names = null;
                Resolved.Clear();
            }
        };
    }

    /// <summary>Reads the names on a worker, so that the first scene's first component need not wait for them.</summary>
    internal static void PrepareInBackground() =>
        ThreadPool.UnsafeQueueUserWorkItem(static _ =>
        {
            lock (Gate) _names ??= NameTable.Build();
        }, null);

    private static bool MayHoldComponents(Assembly assembly)
    {
        var engine = typeof(Component).Assembly;
        if (assembly == engine) return true;
        string engineName = engine.GetName().Name!;
        try
        {
            return assembly.GetReferencedAssemblies().Any(r => r.Name == engineName);
        }
        catch (PlatformNotSupportedException)
        {
            // A natively compiled program keeps no assembly references. Its publish copies the metadata
            // of the assemblies that refer to the engine (NameTable.MetadataFolder): those are looked at.
            // Without the copies, every assembly but the runtime's own is (listing a large library's
            // classes there costs more than the rest of the start); only component classes are ever taken.
            return Directory.Exists(NameTable.MetadataFolder)
                ? File.Exists(Path.Combine(NameTable.MetadataFolder, assembly.GetName().Name + ".dll"))
                : !IsRuntimeAssembly(assembly);
        }
    }

    // The keys the runtime's own assemblies are signed with; none of them can refer to the engine.
    private static readonly string[] RuntimeKeyTokens = ["7cec85d7bea7798e", "b03f5f7f11d50a3a", "cc7b13ffcd2ddd51", "adb9793829ddae60"];

    internal static bool IsRuntimeAssembly(Assembly assembly) =>
        assembly.GetName().GetPublicKeyToken() is { Length: 8 } token && RuntimeKeyTokens.Contains(Convert.ToHexStringLower(token));

    /// <summary>The component type of the name, or null with the reason.</summary>
    internal static Type? Resolve(string name, out string problem)
    {
        lock (Gate)
        {
            if (!Resolved.TryGetValue(name, out var answer))
            {
                _names ??= NameTable.Build();
                answer = Find(_names, name);
                Resolved[name] = answer;
            }
            problem = answer.Problem;
            return answer.Type;
        }
    }

    internal static (Type?, string) Find(NameTable names, string name)
    {
        string problem;
        if (names.ByFullName.TryGetValue(name, out var byFull) && Components(byFull).FirstOrDefault() is { } full)
            return (Check(full, out problem), problem);
        if (names.ByShortName.TryGetValue(name, out var byShort))
        {
            var candidates = Components(byShort).ToList();
            if (candidates.Count == 1) return (Check(candidates[0], out problem), problem);
            if (candidates.Count > 1)
                return (null, $"the name is ambiguous; use one of {string.Join(", ", candidates.Select(t => t.FullName))}");
        }
        return (null, "there is no component class of that name");
    }

    private static IEnumerable<Type> Components(List<TypeEntry> entries)
    {
        foreach (var entry in entries)
        {
            if (entry.Load() is not { } type) continue;
            if (type.IsAbstract || type.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(type)) continue;
            yield return type;
        }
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

    /// <summary>
    /// A class of an assembly: by its metadata token; by its full name, when the names came from a copy
    /// of the assembly's metadata; or, for an assembly without readable metadata, as loaded.
    /// </summary>
    internal readonly record struct TypeEntry(Module? Module, int Token, Type? Loaded, Assembly? Assembly = null, string? FullName = null)
    {
        internal Type? Load()
        {
            if (Loaded is not null) return Loaded;
            try { return Assembly is not null ? Assembly.GetType(FullName!, throwOnError: false) : Module!.ResolveType(Token); }
            catch (Exception e) when (e is TypeLoadException or FileNotFoundException or FileLoadException or BadImageFormatException or ArgumentException)
            {
                return null; // as a class that can not be loaded is left out of a scan
            }
        }
    }

    /// <summary>Every class of the assemblies that can hold components, by short and by full name, in load order.</summary>
    internal sealed class NameTable
    {
        internal readonly Dictionary<string, List<TypeEntry>> ByShortName = new(StringComparer.Ordinal);
        internal readonly Dictionary<string, List<TypeEntry>> ByFullName = new(StringComparer.Ordinal);

        internal static NameTable Build()
        {
            var table = new NameTable();
            foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
            {
                if (!MayHoldComponents(assembly)) continue;
                if (!table.AddFromMetadata(assembly) && !table.AddFromMetadataFile(assembly, MetadataFolder))
                    foreach (var type in TypesOf(assembly)) table.Add(type.Name, type.FullName, new TypeEntry(null, 0, type));
            }
            return table;
        }

        /// <summary>
        /// Where a natively compiled program keeps copies of its assemblies' metadata. It can not hand out
        /// its own, and listing every class it holds through reflection took longer than the rest of its start.
        /// </summary>
        internal static string MetadataFolder => Path.Combine(AppContext.BaseDirectory, "metadata");

        /// <summary>
        /// The names from the copy of the assembly's metadata in the folder (NAME.dll), when there is one
        /// of the same build; classes are then loaded by full name.
        /// </summary>
        internal bool AddFromMetadataFile(Assembly assembly, string folder)
        {
            string file = Path.Combine(folder, assembly.GetName().Name + ".dll");
            if (assembly.IsDynamic || !File.Exists(file)) return false;
            try
            {
                using var pe = new System.Reflection.PortableExecutable.PEReader(File.OpenRead(file));
                var reader = pe.GetMetadataReader();
                if (reader.GetGuid(reader.GetModuleDefinition().Mvid) != assembly.ManifestModule.ModuleVersionId) return false;
                AddNames(reader, (_, full) => new TypeEntry(null, 0, null, assembly, full));
                return true;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidOperationException)
            {
                return false; // the names are then listed from the loaded classes
            }
        }

        private unsafe bool AddFromMetadata(Assembly assembly)
        {
            if (assembly.IsDynamic || !assembly.TryGetRawMetadata(out byte* blob, out int length)) return false;
            var reader = new MetadataReader(blob, length);
            var module = assembly.ManifestModule;
            AddNames(reader, (handle, _) => new TypeEntry(module, MetadataTokens.GetToken(handle), null));
            return true;
        }

        private void AddNames(MetadataReader reader, Func<TypeDefinitionHandle, string, TypeEntry> entry)
        {
            var fullNames = new Dictionary<TypeDefinitionHandle, string>();
            foreach (var handle in reader.TypeDefinitions)
            {
                var definition = reader.GetTypeDefinition(handle);
                string name = reader.GetString(definition.Name);
                string full = FullName(reader, handle, fullNames);
                Add(name, full, entry(handle, full));
            }
        }

        private static string FullName(MetadataReader reader, TypeDefinitionHandle handle, Dictionary<TypeDefinitionHandle, string> known)
        {
            if (known.TryGetValue(handle, out var cached)) return cached;
            var definition = reader.GetTypeDefinition(handle);
            string name = reader.GetString(definition.Name);
            var declaring = definition.GetDeclaringType();
            string full;
            if (!declaring.IsNil) full = FullName(reader, declaring, known) + "+" + name;
            else if (definition.Namespace.IsNil) full = name;
            else full = reader.GetString(definition.Namespace) + "." + name;
            known[handle] = full;
            return full;
        }

        private void Add(string shortName, string? fullName, TypeEntry entry)
        {
            AddTo(ByShortName, shortName, entry);
            if (fullName is null) return;
            AddTo(ByFullName, fullName, entry);
            if (fullName.Contains('+')) AddTo(ByFullName, fullName.Replace('+', '.'), entry);
        }

        private static void AddTo(Dictionary<string, List<TypeEntry>> names, string name, TypeEntry entry)
        {
            if (!names.TryGetValue(name, out var list)) names[name] = list = new List<TypeEntry>(1);
            list.Add(entry);
        }

        private static IEnumerable<Type> TypesOf(Assembly assembly)
        {
            try { return assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { return e.Types.Where(t => t is not null)!; }
        }
    }
}
