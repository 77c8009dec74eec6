/*
 * Collects the types a holder exposes to Lua and turns each into generated source. Declare and
 * DeclareBase append to _declarations; WriteDeclaration then resolves the listed names to Roslyn
 * symbols, has WriteEntry, WriteAccessor or WriteEvent emit the functions, and records rows in
 * Members that end up in the exposure expression. Value checks, extension lookup and inheritance
 * search the whole list, so every type has to be declared before the first is written. A base has
 * to be written before its derived types, because they copy the Members its own writing filled.
 */
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace LuaBindingGenerator;

// The declarations of one holder: what each [LuaClass] names, resolved to the class's real members.
public sealed partial class LuaBindingGenerator
{
    private sealed partial class Writer
    {
        private readonly INamedTypeSymbol _holder;
        private readonly Compilation _compilation;
        private readonly List<Diagnostic> _diagnostics;
        /// <summary>
        /// Order matters: a declaration's position here becomes the number in its wrapper's name.
        /// </summary>
        private readonly List<Declaration> _declarations = new();
        private readonly Dictionary<ITypeSymbol, Declaration> _delegates = new(SymbolEqualityComparer.Default);

        /// <summary>
        /// Structs that cross by copy without being declared. The names are compared with
        /// ToDisplayString, so they need their namespace, and IsDeclaredValue still requires the
        /// struct to be unmanaged.
        /// </summary>
        private static readonly HashSet<string> KnownValues = new()
        {
            "System.Numerics.Vector2", "System.Numerics.Vector3", "System.Numerics.Vector4", "System.Numerics.Quaternion",
            "Engine.Color", "Engine.Rect", "BrennGameBasic.IntVector2", "BrennGameBasic.IntRect",
        };

        public Writer(INamedTypeSymbol holder, Compilation compilation, List<Diagnostic> diagnostics)
        {
            _holder = holder;
            _compilation = compilation;
            _diagnostics = diagnostics;
        }

        public void Declare(INamedTypeSymbol type, List<string> names, string? luaName, Location location)
        {
            // A struct without managed references is a value, any other struct is boxed. Count is
            // read before Add, so the third declaration, of a type Foo, gets W2_Foo; the number
            // keeps types with the same simple name apart.
            _declarations.Add(new Declaration
            {
                Type = type, Names = names, LuaName = luaName, Location = location,
                IsEnum = type.TypeKind == TypeKind.Enum,
                IsValue = type.TypeKind == TypeKind.Struct && type.IsUnmanagedType,
                IsBoxed = type.TypeKind == TypeKind.Struct && !type.IsUnmanagedType,
                Wrapper = "W" + _declarations.Count + "_" + Sanitize(type.Name),
            });
        }

        /// <summary>A declaration of the holder this one builds on, whose wrappers that holder writes (same names, same order).</summary>
        public void DeclareBase(INamedTypeSymbol baseHolder, int index, INamedTypeSymbol type, List<string> names, string? luaName)
        {
            // The index has to be the position the type had in the base holder's own list, or the
            // qualified wrapper name points at a class that does not exist. These entries also
            // count towards the numbers Declare gives out afterwards.
            _declarations.Add(new Declaration
            {
                Type = type, Names = names, LuaName = luaName, External = true,
                IsEnum = type.TypeKind == TypeKind.Enum,
                IsValue = type.TypeKind == TypeKind.Struct && type.IsUnmanagedType,
                IsBoxed = type.TypeKind == TypeKind.Struct && !type.IsUnmanagedType,
                Wrapper = Full(baseHolder) + ".W" + index + "_" + Sanitize(type.Name),
            });
        }

        /// <summary>
        /// A struct that fails this test is read and pushed as a boxed object instead of by copy.
        /// </summary>
        private bool IsDeclaredValue(ITypeSymbol t) =>
            t.TypeKind == TypeKind.Struct && t.IsUnmanagedType
            && (KnownValues.Contains(t.ToDisplayString()) || _declarations.Any(d => d.IsValue && SymbolEqualityComparer.Default.Equals(d.Type, t)));

        private void WriteDeclaration(Declaration d, StringBuilder body)
        {
            string full = Full(d.Type);
            string luaName = d.LuaName is null ? "null" : "\"" + d.LuaName + "\"";
            // An enum gets no functions and its listed names are not consulted: each constant goes
            // into the exposure as a name and a long, such as ("Red", (long)(Color.Red)).
            if (d.IsEnum)
            {
                var values = d.Type.GetMembers().OfType<IFieldSymbol>().Where(f => f.HasConstantValue)
                    .Select(f => $"(\"{f.Name}\", (long)({full}.{f.Name}))");
                body.AppendLine();
                body.AppendLine($"    internal static class {d.Wrapper}");
                body.AppendLine("    {");
                body.AppendLine($"        public static readonly global::LuaCore.LuaTypeExposure Exposure = global::LuaCore.LuaTypeExposure.Enum(typeof({full}), {luaName}{string.Concat(values.Select(v => ", " + v))});");
                body.AppendLine("    }");
                return;
            }
            var w = new StringBuilder();
            var selfKind = d.IsValue ? SelfKind.Value : d.IsBoxed ? SelfKind.Boxed : SelfKind.Object;
            string typeName = d.Type.Name;
            foreach (var spec in d.Names)
            {
                string lua = spec, cs = spec;
                int eq = spec.IndexOf('=');
                // "Spawn=Create" exposes the C# member Create as Spawn in Lua; without an equals
                // sign both names are the same.
                if (eq > 0)
                {
                    lua = spec.Substring(0, eq).Trim();
                    cs = spec.Substring(eq + 1).Trim();
                }
                if (cs == "new")
                {
                    var ctors = d.Type.InstanceConstructors.Where(Accessible).ToList();
                    // The null becomes a Form without a Method, which Arity and Results handle.
                    // InTryOrder dereferences Method, so a list holding this entry can not be
                    // passed to it.
                    if (d.IsValue && !ctors.Any(c => c.Parameters.Length == 0))
                        ctors.Add(null!); // the default value
                    if (ctors.Count == 0) { Report(UnknownMember, d.Location, typeName, "new"); continue; }
                    // Plain "new" makes the class itself callable and reserves one leading stack
                    // slot; "Create=new" makes a static function without that slot. For a single
                    // constructor with two required parameters, Arity gives 3 for the first and 2
                    // for the second.
                    bool call = lua == "new";
                    var forms = ctors.Select(c => new Form { Method = c, IsStatic = true, Offset = call ? 1 : 0, Target = "new " + full, IsCtor = true }).ToList();
                    string fn = call ? "New" : "S_" + Sanitize(lua);
                    WriteEntry(w, d, fn, typeName + (call ? "()" : "." + lua), forms, SelfKind.None);
                    d.Members.Add((lua, call ? "Constructor" : "Method", true, "F_" + fn, 1, Arity(forms)));
                    continue;
                }
                if (cs == "this[]")
                {
                    // The search starts at the type itself, so its own one-parameter indexer wins
                    // over an inherited one.
                    var indexer = AllMembers(d.Type, "this[]").OfType<IPropertySymbol>().FirstOrDefault(p => p.IsIndexer && p.Parameters.Length == 1);
                    if (indexer is null) { Report(UnknownMember, d.Location, typeName, "this[]"); continue; }
                    WriteAccessor(w, d, indexer, "IndexGet", "IndexSet", "this[]", selfKind);
                    continue;
                }

                var found = AllMembers(d.Type, cs).Where(Accessible).ToList();
                // Generic methods are left out, as are accessors, operators and other methods that
                // are not ordinary ones.
                var methods = found.OfType<IMethodSymbol>().Where(m => m.MethodKind == MethodKind.Ordinary && !m.IsGenericMethod).ToList();
                methods = RemoveOverridden(methods);
                // Extension methods of the declared static classes are methods of the objects they extend.
                var extensions = d.IsEnum || d.IsValue ? new List<IMethodSymbol>() : Extensions(d.Type, cs);
                // Appended after the type's own methods, and the sort in InTryOrder is stable, so
                // an instance method is tried before an extension that ranks equally.
                methods.AddRange(extensions);
                var property = found.OfType<IPropertySymbol>().FirstOrDefault(p => !p.IsIndexer);
                var field = found.OfType<IFieldSymbol>().FirstOrDefault();
                var evt = found.OfType<IEventSymbol>().FirstOrDefault();
                // An event is written only when no method, property or field shares its name.
                if (evt is not null && methods.Count == 0 && property is null && field is null)
                {
                    WriteEvent(w, d, evt, lua, selfKind);
                    continue;
                }
                if (methods.Count == 0 && property is null && field is null)
                {
                    Report(UnknownMember, d.Location, typeName, cs);
                    continue;
                }
                // Static and instance overloads become separate functions, since their arguments
                // start at different stack slots; the S_ and M_ prefixes keep the two names apart.
                foreach (var group in methods.GroupBy(m => m.IsStatic))
                {
                    bool isStatic = group.Key;
                    // A reduced extension counts as an instance form but is called through its
                    // static class. A value's self is a pointer, hence the arrow in its target.
                    var forms = group.Select(m => new Form
                    {
                        Method = m, IsStatic = isStatic, Offset = isStatic ? 0 : 1,
                        Target = m.ReducedFrom is { } ext ? Full(ext.ContainingType) + "." + m.Name
                            : isStatic ? full + "." + m.Name : (d.IsValue ? "self->" : "self.") + m.Name,
                        Extension = m.ReducedFrom is not null,
                    }).ToList();
                    forms = InTryOrder(forms);
                    string fn = (isStatic ? "S_" : "M_") + Sanitize(lua);
                    WriteEntry(w, d, fn, typeName + "." + lua, forms, isStatic ? SelfKind.None : selfKind);
                    // The result count is the largest among the forms: a void overload beside a
                    // bool one with an out parameter gives 2.
                    d.Members.Add((lua, "Method", isStatic, "F_" + fn, forms.Max(Results), Arity(forms)));
                }
                if (property is not null) WriteAccessor(w, d, property, "Getter", "Setter", lua, selfKind);
                else if (field is not null) WriteAccessor(w, d, field, "Getter", "Setter", lua, selfKind);
            }

            // Members declared for the class's declared bases and interfaces are its members too.
            foreach (var b in Ancestors(d.Type))
            {
                // An ancestor that was not declared contributes nothing.
                var baseDecl = _declarations.FirstOrDefault(x => SymbolEqualityComparer.Default.Equals(x.Type, b));
                if (baseDecl is null) continue;
                // Ancestors come nearest first, so the closest declaration of a name and kind
                // wins. A copied field is qualified once: F_M_Run of W0_Base becomes
                // W0_Base.F_M_Run, and the dot keeps later copies from prefixing it again.
                foreach (var m in baseDecl.Members.Where(m => !m.IsStatic && m.Kind != "Constructor"))
                    if (!d.Members.Any(x => x.LuaName == m.LuaName && !x.IsStatic && x.Kind == m.Kind))
                        d.Members.Add((m.LuaName, m.Kind, false, m.Field.Contains(".") ? m.Field : baseDecl.Wrapper + "." + m.Field, m.Results, m.Arity));
            }

            // Boxed structs take the class form too; only unmanaged ones are exposed as values.
            string exposure = d.IsValue
                ? $"global::LuaCore.LuaTypeExposure.Value<{full}>({luaName}{Tail(d)})"
                : $"global::LuaCore.LuaTypeExposure.Class(typeof({full}), {luaName}{Tail(d)})";
            EmitClass(body, d, w, exposure);
        }

        /// <summary>
        /// The comma belongs to the list, so a type without members still yields a valid argument
        /// list.
        /// </summary>
        private static string Tail(Declaration d) => d.Members.Count == 0 ? "" : ", " + MemberList(d);

        private int DeclaredAncestors(INamedTypeSymbol type) =>
            Ancestors(type).Count(a => _declarations.Any(x => SymbolEqualityComparer.Default.Equals(x.Type, a)));

        /// <summary>
        /// The highest count of declared ancestors among the type and the types around it, so a
        /// nested type never ranks below its container: Inner with 0 inside Outer with 2 ranks 2.
        /// </summary>
        private int InstallRank(INamedTypeSymbol type)
        {
            int rank = 0;
            for (INamedTypeSymbol? t = type; t is not null; t = t.ContainingType) rank = System.Math.Max(rank, DeclaredAncestors(t));
            return rank;
        }

        /// <summary>
        /// A top-level type has depth 0 and Outer.Inner 1, which tells the two apart when their
        /// InstallRank is equal.
        /// </summary>
        private static int NestingDepth(INamedTypeSymbol type)
        {
            int depth = 0;
            for (var t = type.ContainingType; t is not null; t = t.ContainingType) depth++;
            return depth;
        }

        /// <summary>
        /// Base classes from nearest to farthest, then the interfaces, inherited ones included; the
        /// member copying relies on this order.
        /// </summary>
        private static IEnumerable<INamedTypeSymbol> Ancestors(INamedTypeSymbol type)
        {
            for (var t = type.BaseType; t is not null; t = t.BaseType) yield return t;
            foreach (var i in type.AllInterfaces) yield return i;
        }

        /// <summary>
        /// Protected and private protected members are refused even where the holder could reach
        /// them. The second test covers what the modifier alone does not show, such as internals of
        /// another assembly.
        /// </summary>
        private bool Accessible(ISymbol s) =>
            s.DeclaredAccessibility is Accessibility.Public or Accessibility.Internal or Accessibility.ProtectedOrInternal
            && _compilation.IsSymbolAccessibleWithin(s, _holder);

        /// <summary>
        /// Yields the most derived members first, which RemoveOverridden and the FirstOrDefault
        /// lookups depend on.
        /// </summary>
        private static IEnumerable<ISymbol> AllMembers(INamedTypeSymbol type, string name)
        {
            bool indexer = name == "this[]";
            IEnumerable<ISymbol> Of(INamedTypeSymbol t) => indexer
                ? t.GetMembers().Where(m => m is IPropertySymbol { IsIndexer: true })
                : t.GetMembers(name);
            for (var t = type; t is not null; t = t.BaseType)
                foreach (var m in Of(t)) yield return m;
            // An interface has no BaseType, so the members it inherits are found only through
            // AllInterfaces.
            if (type.TypeKind == TypeKind.Interface)
                foreach (var i in type.AllInterfaces)
                    foreach (var m in Of(i)) yield return m;
        }

        // The extension methods named so, of the static classes this holder declares, that take the type (reduced to it).
        private List<IMethodSymbol> Extensions(INamedTypeSymbol type, string name)
        {
            var found = new List<IMethodSymbol>();
            // Only static classes declared on the holder are searched. ReduceExtensionMethod
            // returns null when the receiver does not fit the type.
            foreach (var holder in _declarations.Where(x => x.Type.IsStatic))
                foreach (var m in holder.Type.GetMembers(name).OfType<IMethodSymbol>())
                    if (m.IsExtensionMethod && !m.IsGenericMethod && Accessible(m) && m.ReduceExtensionMethod(type) is { } reduced)
                        found.Add(reduced);
            return found;
        }

        /// <summary>
        /// Keeps the first of each signature. As derived members come first, an override or a
        /// hiding method displaces the base's; return types are not compared.
        /// </summary>
        private static List<IMethodSymbol> RemoveOverridden(List<IMethodSymbol> methods)
        {
            var kept = new List<IMethodSymbol>();
            foreach (var m in methods)
            {
                if (kept.Any(k => k.IsStatic == m.IsStatic && SameParameters(k, m))) continue;
                kept.Add(m);
            }
            return kept;
        }

        /// <summary>
        /// The lengths are compared first because Zip stops at the shorter list. RefKind counts, so
        /// F(int) and F(out int) stay separate.
        /// </summary>
        private static bool SameParameters(IMethodSymbol a, IMethodSymbol b) =>
            a.Parameters.Length == b.Parameters.Length
            && a.Parameters.Zip(b.Parameters, (x, y) => SymbolEqualityComparer.Default.Equals(x.Type, y.Type) && x.RefKind == y.RefKind).All(z => z);

        /// <summary>
        /// Only collects the diagnostic; the caller skips the member and goes on with the next.
        /// </summary>
        private void Report(DiagnosticDescriptor descriptor, Location location, params object[] args) =>
            _diagnostics.Add(Diagnostic.Create(descriptor, location, args));
    }
}
