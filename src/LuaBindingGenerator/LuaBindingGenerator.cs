using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace LuaBindingGenerator;

/// <summary>
/// Writes the Lua binding's wrappers from declarations: every <c>[LuaClass(typeof(T), "Member", ...)]</c>
/// on a partial class (the holder) becomes raw Lua functions for exactly the members it names, and the
/// holder gains <c>Exposures</c>, the list the interpreter installs. It runs inside the compiler, so it
/// sees each member's real signature (overloads, out-parameters, nullability, defaults) and a name that
/// does not resolve, or a type it can not carry, is a compile error at the declaration.
/// </summary>
[Generator]
public sealed class LuaBindingGenerator : IIncrementalGenerator
{
    private const string AttributeName = "LuaCore.LuaClassAttribute";
    private const string BaseAttributeName = "LuaCore.LuaBindingBaseAttribute";

    private static readonly DiagnosticDescriptor UnknownMember = new(
        "LUA001", "Declared member not found", "{0} has no accessible member '{1}' that Lua can be given", "LuaBinding",
        DiagnosticSeverity.Error, isEnabledByDefault: true);

    private static readonly DiagnosticDescriptor UnsupportedType = new(
        "LUA002", "Type can not cross to Lua", "{0}: {1}", "LuaBinding", DiagnosticSeverity.Error, isEnabledByDefault: true);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        var holders = context.SyntaxProvider.ForAttributeWithMetadataName(
            AttributeName,
            static (node, _) => node is ClassDeclarationSyntax,
            static (ctx, _) => Generate(ctx));
        context.RegisterSourceOutput(holders, static (spc, output) =>
        {
            foreach (var d in output.Diagnostics) spc.ReportDiagnostic(d);
            if (output.Source is not null) spc.AddSource(output.HintName, output.Source);
        });
    }

    private sealed class Output
    {
        public string HintName = "";
        public string? Source;
        public List<Diagnostic> Diagnostics = new();
    }

    private static Output Generate(GeneratorAttributeSyntaxContext ctx)
    {
        var holder = (INamedTypeSymbol)ctx.TargetSymbol;
        var output = new Output { HintName = holder.ToDisplayString().Replace('<', '_').Replace('>', '_') + ".LuaBinding.g.cs" };
        var writer = new Writer(holder, ctx.SemanticModel.Compilation, output.Diagnostics);
        // A holder that builds on another holder's binding (the tool scenes' on the game's) sees that
        // holder's declarations as bases of its own classes, without writing them again.
        foreach (var built in holder.GetAttributes().Where(a => a.AttributeClass?.ToDisplayString() == BaseAttributeName))
        {
            if (built.ConstructorArguments.Length == 0 || built.ConstructorArguments[0].Value is not INamedTypeSymbol baseHolder) continue;
            int index = 0;
            foreach (var attribute in baseHolder.GetAttributes().Where(a => a.AttributeClass?.ToDisplayString() == AttributeName))
            {
                if (attribute.ConstructorArguments.Length == 0 || attribute.ConstructorArguments[0].Value is not INamedTypeSymbol type) continue;
                writer.DeclareBase(baseHolder, index++, type, Names(attribute), LuaName(attribute));
            }
        }
        foreach (var attribute in ctx.Attributes)
        {
            if (attribute.ConstructorArguments.Length == 0 || attribute.ConstructorArguments[0].Value is not INamedTypeSymbol type) continue;
            var location = attribute.ApplicationSyntaxReference?.GetSyntax().GetLocation() ?? Location.None;
            writer.Declare(type, Names(attribute), LuaName(attribute), location);
        }
        output.Source = writer.Write();
        return output;
    }

    private static List<string> Names(AttributeData attribute) =>
        attribute.ConstructorArguments.Length > 1 && attribute.ConstructorArguments[1].Kind == TypedConstantKind.Array
            ? attribute.ConstructorArguments[1].Values.Select(v => v.Value as string).Where(v => v is not null).Select(v => v!).ToList()
            : new List<string>();

    private static string? LuaName(AttributeData attribute) =>
        attribute.NamedArguments.Where(a => a.Key == "LuaName").Select(a => a.Value.Value as string).FirstOrDefault();

    // ---- the model of one holder ----

    private enum Kind { Tuple, Void, Bool, Int, UInt64, Num, Str, Bytes, Ref, Class, Boxed, Value, Enum, Nullable, Any, TypeArg, Delegate, Unsupported }

    private sealed class TypeUse
    {
        public Kind Kind;
        public string Name = "";        // fully qualified C# name
        public bool Nullable;
        public string Min = "", Max = "";
        public TypeUse? Inner;           // Nullable<T>
        public IMethodSymbol? Invoke;    // delegates
        public INamedTypeSymbol? Delegate;
        public List<TypeUse>? Elements;  // tuples, given back as several results
        public string Expected = "";     // for messages: "an integer"
        public string Why = "";          // unsupported
    }

    private sealed class Declaration
    {
        public INamedTypeSymbol Type = null!;
        public string? LuaName;
        public string Wrapper = "";
        public List<string> Names = new();
        public Location Location = Location.None;
        public bool IsValue, IsEnum, Hidden;
        public bool IsBoxed; // a struct holding references: a handle to a boxed copy, read-only
        public bool External; // written by the holder this one builds on: a base for its classes, not written here
        public List<(string LuaName, string Kind, bool IsStatic, string Field, int Results, int Arity)> Members = new();
    }

    private sealed class Writer
    {
        private readonly INamedTypeSymbol _holder;
        private readonly Compilation _compilation;
        private readonly List<Diagnostic> _diagnostics;
        private readonly List<Declaration> _declarations = new();
        private readonly Dictionary<ITypeSymbol, Declaration> _delegates = new(SymbolEqualityComparer.Default);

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
            _declarations.Add(new Declaration
            {
                Type = type, Names = names, LuaName = luaName, External = true,
                IsEnum = type.TypeKind == TypeKind.Enum,
                IsValue = type.TypeKind == TypeKind.Struct && type.IsUnmanagedType,
                IsBoxed = type.TypeKind == TypeKind.Struct && !type.IsUnmanagedType,
                Wrapper = Full(baseHolder) + ".W" + index + "_" + Sanitize(type.Name),
            });
        }

        private bool IsDeclaredValue(ITypeSymbol t) =>
            t.TypeKind == TypeKind.Struct && t.IsUnmanagedType
            && (KnownValues.Contains(t.ToDisplayString()) || _declarations.Any(d => d.IsValue && SymbolEqualityComparer.Default.Equals(d.Type, t)));

        public string Write()
        {
            var ns = _holder.ContainingNamespace.IsGlobalNamespace ? null : _holder.ContainingNamespace.ToDisplayString();
            var body = new StringBuilder();
            // Bases first: a derived class lists the members written for its declared bases. A nested class
            // comes after the class that holds it, whose table it is installed into (installed first, it
            // would be replaced by the holder's table).
            // The base holder's declarations are worked out only for their member lists: their code, their
            // delegates and their diagnostics belong to that holder.
            var external = _declarations.Where(d => d.External).OrderBy(d => InstallRank(d.Type)).ThenBy(d => NestingDepth(d.Type)).ToList();
            int diagnostics = _diagnostics.Count;
            foreach (var d in external) WriteDeclaration(d, new StringBuilder());
            _diagnostics.RemoveRange(diagnostics, _diagnostics.Count - diagnostics);
            _delegateQueue.Clear();
            var ordered = _declarations
                .Where(d => !d.External)
                .OrderBy(d => InstallRank(d.Type))
                .ThenBy(d => NestingDepth(d.Type))
                .ToList();
            foreach (var d in ordered) WriteDeclaration(d, body);
            // Delegates handed to Lua are callable handles; their wrappers are made as they are met.
            for (int i = 0; i < _delegateQueue.Count; i++) WriteDelegate(_delegateQueue[i], body);

            var sb = new StringBuilder();
            sb.AppendLine("// <auto-generated/> by the Lua binding generator from the [LuaClass] declarations.");
            // The wrappers check nil themselves; nullability warnings on code written for any declared signature would only be noise.
            sb.AppendLine("#nullable enable annotations");
            sb.AppendLine("#nullable disable warnings");
            sb.AppendLine("#pragma warning disable CS0162, CS0168, CS0219, CS0618");
            if (ns is not null) sb.AppendLine("namespace " + ns + ";");
            sb.AppendLine("using LuaState = global::KeraLua.Lua;");
            sb.AppendLine("using LB = global::LuaCore.LuaBind;");
            sb.AppendLine("using LM = global::LuaCore.LuaMember;");
            sb.AppendLine("using LK = global::LuaCore.LuaMemberKind;");
            sb.AppendLine("partial class " + _holder.Name);
            sb.AppendLine("{");
            sb.AppendLine("    /// <summary>The declared classes, each with its generated functions, in declaration order.</summary>");
            sb.AppendLine("    internal static global::System.Collections.Generic.IReadOnlyList<global::LuaCore.LuaTypeExposure> Exposures { get; } = new global::LuaCore.LuaTypeExposure[]");
            sb.AppendLine("    {");
            foreach (var d in ordered.Concat(_delegateQueue)) sb.AppendLine("        " + d.Wrapper + ".Exposure,");
            sb.AppendLine("    };");
            sb.Append(body);
            sb.AppendLine("}");
            return sb.ToString();
        }

        private readonly List<Declaration> _delegateQueue = new();

        private Declaration DelegateDeclaration(INamedTypeSymbol type)
        {
            if (_delegates.TryGetValue(type, out var d)) return d;
            d = new Declaration { Type = type, Hidden = true, Wrapper = "D" + _delegates.Count + "_" + Sanitize(type.Name), Location = Location.None };
            _delegates[type] = d;
            _delegateQueue.Add(d);
            return d;
        }

        private void WriteDelegate(Declaration d, StringBuilder body)
        {
            var invoke = d.Type.DelegateInvokeMethod!;
            var w = new StringBuilder();
            string full = Full(d.Type);
            string fn = "Call";
            var form = new Form { Method = invoke, IsStatic = false, Offset = 1, Target = "self.Invoke" };
            WriteEntry(w, d, fn, d.Type.Name + "()", new List<Form> { form }, selfKind: SelfKind.Object);
            d.Members.Add(("__call", "Call", false, "F_" + fn, Results(form), Arity(new List<Form> { form })));
            EmitClass(body, d, w, $"global::LuaCore.LuaTypeExposure.Callable(typeof({full}), {MemberList(d)})");
        }

        private static string MemberList(Declaration d) =>
            string.Join(", ", d.Members.Select(m => $"new LM(\"{m.LuaName}\", LK.{m.Kind}, {(m.IsStatic ? "true" : "false")}, {m.Field}, {m.Results}, {m.Arity})"));

        private static void EmitClass(StringBuilder body, Declaration d, StringBuilder functions, string exposure)
        {
            body.AppendLine();
            body.AppendLine($"    internal static unsafe class {d.Wrapper}");
            body.AppendLine("    {");
            body.Append(functions);
            body.AppendLine($"        public static readonly global::LuaCore.LuaTypeExposure Exposure = {exposure};");
            body.AppendLine("    }");
        }

        private void WriteDeclaration(Declaration d, StringBuilder body)
        {
            string full = Full(d.Type);
            string luaName = d.LuaName is null ? "null" : "\"" + d.LuaName + "\"";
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
                if (eq > 0)
                {
                    lua = spec.Substring(0, eq).Trim();
                    cs = spec.Substring(eq + 1).Trim();
                }
                if (cs == "new")
                {
                    var ctors = d.Type.InstanceConstructors.Where(Accessible).ToList();
                    if (d.IsValue && !ctors.Any(c => c.Parameters.Length == 0))
                        ctors.Add(null!); // the default value
                    if (ctors.Count == 0) { Report(UnknownMember, d.Location, typeName, "new"); continue; }
                    bool call = lua == "new";
                    var forms = ctors.Select(c => new Form { Method = c, IsStatic = true, Offset = call ? 1 : 0, Target = "new " + full, IsCtor = true }).ToList();
                    string fn = call ? "New" : "S_" + Sanitize(lua);
                    WriteEntry(w, d, fn, typeName + (call ? "()" : "." + lua), forms, SelfKind.None);
                    d.Members.Add((lua, call ? "Constructor" : "Method", true, "F_" + fn, 1, Arity(forms)));
                    continue;
                }
                if (cs == "this[]")
                {
                    var indexer = AllMembers(d.Type, "this[]").OfType<IPropertySymbol>().FirstOrDefault(p => p.IsIndexer && p.Parameters.Length == 1);
                    if (indexer is null) { Report(UnknownMember, d.Location, typeName, "this[]"); continue; }
                    WriteAccessor(w, d, indexer, "IndexGet", "IndexSet", "this[]", selfKind);
                    continue;
                }

                var found = AllMembers(d.Type, cs).Where(Accessible).ToList();
                var methods = found.OfType<IMethodSymbol>().Where(m => m.MethodKind == MethodKind.Ordinary && !m.IsGenericMethod).ToList();
                methods = RemoveOverridden(methods);
                // Extension methods of the declared static classes are methods of the objects they extend.
                var extensions = d.IsEnum || d.IsValue ? new List<IMethodSymbol>() : Extensions(d.Type, cs);
                methods.AddRange(extensions);
                var property = found.OfType<IPropertySymbol>().FirstOrDefault(p => !p.IsIndexer);
                var field = found.OfType<IFieldSymbol>().FirstOrDefault();
                if (methods.Count == 0 && property is null && field is null)
                {
                    Report(UnknownMember, d.Location, typeName, cs);
                    continue;
                }
                foreach (var group in methods.GroupBy(m => m.IsStatic))
                {
                    bool isStatic = group.Key;
                    var forms = group.Select(m => new Form
                    {
                        Method = m, IsStatic = isStatic, Offset = isStatic ? 0 : 1,
                        Target = m.ReducedFrom is { } ext ? Full(ext.ContainingType) + "." + m.Name
                            : isStatic ? full + "." + m.Name : (d.IsValue ? "self->" : "self.") + m.Name,
                        Extension = m.ReducedFrom is not null,
                    })
                    // Fewer required Lua arguments first; between forms requiring as many, the one giving more back
                    // (out parameters) wins, then the one taking fewer optional ones.
                    .OrderBy(f => f.Method!.Parameters.Count(p => p.RefKind != RefKind.Out && !p.HasExplicitDefaultValue && !p.IsParams))
                    .ThenByDescending(f => f.Method!.Parameters.Count(p => p.RefKind == RefKind.Out))
                    .ThenBy(f => f.Method!.Parameters.Count(p => p.RefKind != RefKind.Out))
                    .ToList();
                    string fn = (isStatic ? "S_" : "M_") + Sanitize(lua);
                    WriteEntry(w, d, fn, typeName + "." + lua, forms, isStatic ? SelfKind.None : selfKind);
                    d.Members.Add((lua, "Method", isStatic, "F_" + fn, forms.Max(Results), Arity(forms)));
                }
                if (property is not null) WriteAccessor(w, d, property, "Getter", "Setter", lua, selfKind);
                else if (field is not null) WriteAccessor(w, d, field, "Getter", "Setter", lua, selfKind);
            }

            // Members declared for the class's declared bases and interfaces are its members too.
            foreach (var b in Ancestors(d.Type))
            {
                var baseDecl = _declarations.FirstOrDefault(x => SymbolEqualityComparer.Default.Equals(x.Type, b));
                if (baseDecl is null) continue;
                foreach (var m in baseDecl.Members.Where(m => !m.IsStatic && m.Kind != "Constructor"))
                    if (!d.Members.Any(x => x.LuaName == m.LuaName && !x.IsStatic && x.Kind == m.Kind))
                        d.Members.Add((m.LuaName, m.Kind, false, m.Field.Contains(".") ? m.Field : baseDecl.Wrapper + "." + m.Field, m.Results, m.Arity));
            }

            string exposure = d.IsValue
                ? $"global::LuaCore.LuaTypeExposure.Value<{full}>({luaName}{Tail(d)})"
                : $"global::LuaCore.LuaTypeExposure.Class(typeof({full}), {luaName}{Tail(d)})";
            EmitClass(body, d, w, exposure);
        }

        private static string Tail(Declaration d) => d.Members.Count == 0 ? "" : ", " + MemberList(d);

        private int DeclaredAncestors(INamedTypeSymbol type) =>
            Ancestors(type).Count(a => _declarations.Any(x => SymbolEqualityComparer.Default.Equals(x.Type, a)));

        private int InstallRank(INamedTypeSymbol type)
        {
            int rank = 0;
            for (INamedTypeSymbol? t = type; t is not null; t = t.ContainingType) rank = System.Math.Max(rank, DeclaredAncestors(t));
            return rank;
        }

        private static int NestingDepth(INamedTypeSymbol type)
        {
            int depth = 0;
            for (var t = type.ContainingType; t is not null; t = t.ContainingType) depth++;
            return depth;
        }

        private static IEnumerable<INamedTypeSymbol> Ancestors(INamedTypeSymbol type)
        {
            for (var t = type.BaseType; t is not null; t = t.BaseType) yield return t;
            foreach (var i in type.AllInterfaces) yield return i;
        }

        private bool Accessible(ISymbol s) =>
            s.DeclaredAccessibility is Accessibility.Public or Accessibility.Internal or Accessibility.ProtectedOrInternal
            && _compilation.IsSymbolAccessibleWithin(s, _holder);

        private static IEnumerable<ISymbol> AllMembers(INamedTypeSymbol type, string name)
        {
            bool indexer = name == "this[]";
            IEnumerable<ISymbol> Of(INamedTypeSymbol t) => indexer
                ? t.GetMembers().Where(m => m is IPropertySymbol { IsIndexer: true })
                : t.GetMembers(name);
            for (var t = type; t is not null; t = t.BaseType)
                foreach (var m in Of(t)) yield return m;
            if (type.TypeKind == TypeKind.Interface)
                foreach (var i in type.AllInterfaces)
                    foreach (var m in Of(i)) yield return m;
        }

        // The extension methods named so, of the static classes this holder declares, that take the type (reduced to it).
        private List<IMethodSymbol> Extensions(INamedTypeSymbol type, string name)
        {
            var found = new List<IMethodSymbol>();
            foreach (var holder in _declarations.Where(x => x.Type.IsStatic))
                foreach (var m in holder.Type.GetMembers(name).OfType<IMethodSymbol>())
                    if (m.IsExtensionMethod && !m.IsGenericMethod && Accessible(m) && m.ReduceExtensionMethod(type) is { } reduced)
                        found.Add(reduced);
            return found;
        }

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

        private static bool SameParameters(IMethodSymbol a, IMethodSymbol b) =>
            a.Parameters.Length == b.Parameters.Length
            && a.Parameters.Zip(b.Parameters, (x, y) => SymbolEqualityComparer.Default.Equals(x.Type, y.Type) && x.RefKind == y.RefKind).All(z => z);

        private void Report(DiagnosticDescriptor descriptor, Location location, params object[] args) =>
            _diagnostics.Add(Diagnostic.Create(descriptor, location, args));

        // ---- functions ----

        private enum SelfKind { None, Object, Value, Boxed }

        private sealed class Form
        {
            public IMethodSymbol? Method;   // null: a value type's default value
            public bool IsStatic, IsCtor;
            public bool Extension; // an extension method reduced to its receiver: the object goes first
            public int Offset;
            public string Target = "";
        }

        // How many values the Lua closure passes on: a fixed count for one form without defaults (cheaper
        // than a vararg call), or -1 for all of them when the count chooses the form or fills defaults.
        private static int Arity(List<Form> forms)
        {
            if (forms.Count != 1) return -1;
            var f = forms[0];
            if (f.Method is null) return f.Offset;
            if (f.Method.Parameters.Any(p => p.HasExplicitDefaultValue || p.IsParams)) return -1;
            return f.Offset + f.Method.Parameters.Count(p => p.RefKind != RefKind.Out);
        }

        private static int Results(Form f)
        {
            if (f.Method is null) return 1;
            int n = f.IsCtor ? 1 : f.Method.ReturnsVoid ? 0 : f.Method.ReturnType is INamedTypeSymbol { IsTupleType: true } t ? t.TupleElements.Length : 1;
            return n + f.Method.Parameters.Count(p => p.RefKind is RefKind.Out or RefKind.Ref);
        }

        private void WriteEntry(StringBuilder w, Declaration d, string fn, string member, List<Form> forms, SelfKind selfKind)
        {
            // Forms that take or give what can not cross are left out while another form remains.
            var usable = forms.Where(f => f.Method is null || (f.Method.Parameters.All(p => Use(p.Type, p.NullableAnnotation, member).Kind != Kind.Unsupported)
                                                              && (f.IsCtor || Use(f.Method.ReturnType, f.Method.ReturnNullableAnnotation, member).Kind != Kind.Unsupported))).ToList();
            if (usable.Count > 0) forms = usable;
            string full = Full(d.Type);
            var uses = forms.Select(f => (f.Method?.Parameters ?? ImmutableArray<IParameterSymbol>.Empty).Select(p => Use(p.Type, p.NullableAnnotation, member + " " + p.Name)).ToList()).ToList();
            bool needsEnv = selfKind is SelfKind.Object or SelfKind.Boxed
                            || uses.Any(u => u.Any(NeedsEnv))
                            || forms.Any(f => f.IsCtor || f.Method is { } m && (NeedsEnv(Use(m.ReturnType, m.ReturnNullableAnnotation, member)) || m.Parameters.Any(p => p.RefKind != RefKind.None && NeedsEnv(Use(p.Type, p.NullableAnnotation, member)))));
            bool single = forms.Count == 1;
            bool counts = !single || forms.Any(f => f.Method is { } m && m.Parameters.Any(p => p.HasExplicitDefaultValue || p.IsParams));

            w.AppendLine($"        internal static readonly global::KeraLua.LuaFunction F_{fn} = {fn};");
            w.AppendLine($"        private static int {fn}(global::System.IntPtr l)");
            w.AppendLine("        {");
            w.AppendLine("            var s = LuaState.FromIntPtr(l);");
            w.AppendLine(needsEnv ? "            var env = LB.Env(s);" : "            global::LuaCore.LuaEnv? env = null;");
            // The count matters only to choose a form or to fill defaults; a missing argument otherwise fails its own check.
            w.AppendLine(counts ? "            int n = s.GetTop();" : "            const int n = int.MaxValue;");
            if (selfKind == SelfKind.Object)
            {
                w.AppendLine($"            if (!LB.ReadObject<{full}>(env, s, 1, false, out var self)) return LB.SelfFail(s, \"{member}\", \"{d.Type.Name}\");");
            }
            else if (selfKind == SelfKind.Boxed)
            {
                w.AppendLine($"            if (!LB.ReadBoxed<{full}>(env, s, 1, out var self)) return LB.SelfFail(s, \"{member}\", \"{d.Type.Name}\");");
            }
            else if (selfKind == SelfKind.Value)
            {
                w.AppendLine($"            {full}* self = LB.ValueSelf<{full}>(s, 1);");
                w.AppendLine($"            if (self == null) return LB.SelfFail(s, \"{member}\", \"{d.Type.Name}\");");
            }
            w.AppendLine("            string? why = null;");
            for (int i = 0; i < forms.Count; i++)
            {
                var f = forms[i];
                var ps = f.Method?.Parameters ?? ImmutableArray<IParameterSymbol>.Empty;
                var inputs = ps.Where(p => p.RefKind != RefKind.Out).ToList();
                int required = inputs.Count(p => !p.HasExplicitDefaultValue && !p.IsParams);
                w.AppendLine($"            // form {i + 1}: ({string.Join(", ", ps.Select(p => p.Type.ToDisplayString() + " " + p.Name))})");
                w.AppendLine("            do");
                w.AppendLine("            {");
                if (counts && (!single || required > 0))
                {
                    string countTest = single ? $"n < {required + f.Offset}" : $"n < {required + f.Offset} || n > {inputs.Count + f.Offset}";
                    w.AppendLine($"                if ({countTest}) {{ why ??= \"takes {required}{(inputs.Count > required ? " to " + inputs.Count : "")} argument(s)\"; break; }}");
                }
                int luaIndex = f.Offset;
                var args = new List<string>();
                var after = new List<(string Name, TypeUse Use)>();
                bool ok = true;
                for (int k = 0; k < ps.Length; k++)
                {
                    var p = ps[k];
                    var use = uses[i][k];
                    string v = "a" + k;
                    if (use.Kind == Kind.Unsupported)
                    {
                        Report(UnsupportedType, d.Location, member, $"parameter '{p.Name}': {use.Why}");
                        ok = false;
                        break;
                    }
                    if (p.RefKind == RefKind.Out)
                    {
                        w.AppendLine($"                {Full(p.Type)} {v};");
                        args.Add("out " + v);
                        after.Add((v, use));
                        continue;
                    }
                    luaIndex++;
                    if (p.HasExplicitDefaultValue)
                    {
                        w.AppendLine($"                {use.Name} {v} = {DefaultOf(p, use)};");
                        w.AppendLine($"                if (n >= {luaIndex})");
                        w.AppendLine("                {");
                        foreach (var line in Read(use, luaIndex, v + "_", p.Name, luaIndex - f.Offset)) w.AppendLine("                    " + line);
                        w.AppendLine($"                    {v} = {v}_;");
                        w.AppendLine("                }");
                    }
                    else
                        foreach (var line in Read(use, luaIndex, v, p.Name, luaIndex - f.Offset)) w.AppendLine("                " + line);
                    if (p.RefKind == RefKind.Ref)
                    {
                        args.Add("ref " + v);
                        after.Add((v, use));
                    }
                    else args.Add(NeedsBang(use) ? v + "!" : v);
                }
                if (!ok) { w.AppendLine("            } while (false);"); continue; }
                // Only the call is inside the try: the JIT does not inline a native call's transition within a
                // try region, so the pushes after it would each go through a full marshalling stub.
                string call = f.Method is null ? "default(" + full + ")" : f.Target + "(" + string.Join(", ", (f.Extension ? new[] { "self" } : new string[0]).Concat(args)) + ")";
                TypeUse? result = null;
                if (f.IsCtor) result = Use(d.Type, NullableAnnotation.NotAnnotated, member);
                else if (!f.Method!.ReturnsVoid)
                {
                    result = Use(f.Method.ReturnType, f.Method.ReturnNullableAnnotation, member);
                    if (result.Kind == Kind.Unsupported)
                    {
                        Report(UnsupportedType, d.Location, member, "result: " + result.Why);
                        result = null;
                    }
                }
                string resultType = f.IsCtor ? full : result is null ? "" : Full(f.Method!.ReturnType) + (f.Method.ReturnType.IsReferenceType ? "?" : "");
                if (result is not null) w.AppendLine($"                {resultType} r;");
                w.AppendLine($"                try {{ {(result is not null ? "r = " : "")}{call}; }}");
                w.AppendLine($"                catch (global::System.Exception e) {{ return LB.Thrown(s, \"{member}\", e); }}");
                int results = 0;
                if (result is not null)
                {
                    w.AppendLine("                " + Push(result, "r"));
                    results = result.Kind == Kind.Tuple ? result.Elements!.Count : 1;
                }
                foreach (var (name, use) in after)
                {
                    w.AppendLine("                " + Push(use, name));
                    results++;
                }
                w.AppendLine($"                return {results};");
                w.AppendLine("            } while (false);");
            }
            w.AppendLine(single
                ? $"            return LB.Fail(s, \"{member}: \" + why);"
                : $"            return LB.NoForm(s, \"{member}\");");
            w.AppendLine("        }");
            w.AppendLine();
        }

        private void WriteAccessor(StringBuilder w, Declaration d, ISymbol member, string getKind, string setKind, string lua, SelfKind selfKind)
        {
            string full = Full(d.Type);
            bool isStatic = member.IsStatic;
            ITypeSymbol type;
            NullableAnnotation nullable;
            bool canRead, canWrite;
            IParameterSymbol? key = null;
            switch (member)
            {
                case IPropertySymbol p:
                    type = p.Type; nullable = p.NullableAnnotation;
                    canRead = p.GetMethod is { } g && Accessible(g);
                    canWrite = p.SetMethod is { IsInitOnly: false } st && Accessible(st) && !(d.IsValue && p.IsReadOnly);
                    if (p.IsIndexer) key = p.Parameters[0];
                    break;
                case IFieldSymbol f:
                    type = f.Type; nullable = f.NullableAnnotation;
                    canRead = true;
                    canWrite = !f.IsReadOnly && !f.IsConst && !(d.IsValue && d.Type.IsReadOnly);
                    break;
                default: return;
            }
            string name = d.Type.Name + "." + lua;
            var use = Use(type, nullable, name);
            if (use.Kind == Kind.Unsupported)
            {
                Report(UnsupportedType, d.Location, name, use.Why);
                return;
            }
            var keyUse = key is null ? null : Use(key.Type, key.NullableAnnotation, name);
            string access = key is not null ? (d.IsValue ? "(*self)" : "self") + "[k]"
                : isStatic ? full + "." + member.Name
                : (d.IsValue ? "self->" : "self.") + member.Name;
            bool env = NeedsEnv(use) || (keyUse is not null && NeedsEnv(keyUse)) || (!isStatic && selfKind is SelfKind.Object or SelfKind.Boxed);
            if (d.IsBoxed && !isStatic) canWrite = false; // a write would change a copy only
            string suffix = Sanitize(lua == "this[]" ? "Index" : lua);

            void Head(string fn)
            {
                w.AppendLine($"        internal static readonly global::KeraLua.LuaFunction F_{fn} = {fn};");
                w.AppendLine($"        private static int {fn}(global::System.IntPtr l)");
                w.AppendLine("        {");
                w.AppendLine("            var s = LuaState.FromIntPtr(l);");
                w.AppendLine(env ? "            var env = LB.Env(s);" : "            global::LuaCore.LuaEnv? env = null;");
                if (!isStatic && selfKind == SelfKind.Object)
                    w.AppendLine($"            if (!LB.ReadObject<{full}>(env, s, 1, false, out var self)) return LB.SelfFail(s, \"{name}\", \"{d.Type.Name}\");");
                else if (!isStatic && selfKind == SelfKind.Boxed)
                    w.AppendLine($"            if (!LB.ReadBoxed<{full}>(env, s, 1, out var self)) return LB.SelfFail(s, \"{name}\", \"{d.Type.Name}\");");
                else if (!isStatic && selfKind == SelfKind.Value)
                {
                    w.AppendLine($"            {full}* self = LB.ValueSelf<{full}>(s, 1);");
                    w.AppendLine($"            if (self == null) return LB.SelfFail(s, \"{name}\", \"{d.Type.Name}\");");
                }
                w.AppendLine("            string? why = null;");
                w.AppendLine("            do");
                w.AppendLine("            {");
                if (keyUse is not null)
                    foreach (var line in Read(keyUse, 2, "k", "key")) w.AppendLine("                " + line);
            }

            void Tail()
            {
                w.AppendLine("            } while (false);");
                w.AppendLine($"            return LB.Fail(s, \"{name}: \" + why);");
                w.AppendLine("        }");
                w.AppendLine();
            }

            if (canRead)
            {
                string fn = "G_" + (isStatic ? "s" : "") + suffix;
                Head(fn);
                w.AppendLine($"                {Full(type)}{(type.IsReferenceType ? "?" : "")} r;");
                w.AppendLine($"                try {{ r = {access}; }}");
                w.AppendLine($"                catch (global::System.Exception e) {{ return LB.Thrown(s, \"{name}\", e); }}");
                w.AppendLine($"                {Push(use, "r")}");
                w.AppendLine("                return 1;");
                Tail();
                d.Members.Add((lua, getKind, isStatic, "F_" + fn, 1, -1));
            }
            if (canWrite)
            {
                string fn = "P_" + (isStatic ? "s" : "") + suffix;
                Head(fn);
                foreach (var line in Read(use, keyUse is not null ? 3 : 2, "v", "value")) w.AppendLine("                " + line);
                w.AppendLine($"                try {{ {access} = v{(NeedsBang(use) ? "!" : "")}; return 0; }}");
                w.AppendLine($"                catch (global::System.Exception e) {{ return LB.Thrown(s, \"{name}\", e); }}");
                Tail();
                d.Members.Add((lua, setKind, isStatic, "F_" + fn, 0, -1));
            }
        }

        // ---- types ----

        private static bool NeedsEnv(TypeUse u) => u.Kind switch
        {
            Kind.Ref or Kind.Class or Kind.Boxed or Kind.Value or Kind.Any or Kind.TypeArg or Kind.Delegate => true,
            Kind.Nullable => NeedsEnv(u.Inner!),
            Kind.Tuple => u.Elements!.Any(NeedsEnv),
            _ => false,
        };

        private static bool NeedsBang(TypeUse u) =>
            !u.Nullable && u.Kind is Kind.Str or Kind.Bytes or Kind.Ref or Kind.Class or Kind.TypeArg or Kind.Delegate;

        private TypeUse Use(ITypeSymbol t, NullableAnnotation annotation, string where)
        {
            bool nullable = annotation != NullableAnnotation.NotAnnotated || t.NullableAnnotation == NullableAnnotation.Annotated;
            var u = new TypeUse { Name = Full(t), Nullable = nullable };
            switch (t.SpecialType)
            {
                case SpecialType.System_Void: u.Kind = Kind.Void; return u;
                case SpecialType.System_Boolean: u.Kind = Kind.Bool; u.Expected = "a boolean"; return u;
                case SpecialType.System_SByte: return Int(u, "sbyte");
                case SpecialType.System_Byte: return Int(u, "byte");
                case SpecialType.System_Int16: return Int(u, "short");
                case SpecialType.System_UInt16: return Int(u, "ushort");
                case SpecialType.System_Int32: return Int(u, "int");
                case SpecialType.System_UInt32: return Int(u, "uint");
                case SpecialType.System_Int64: return Int(u, "long");
                case SpecialType.System_UInt64: u.Kind = Kind.UInt64; u.Expected = "an integer"; return u;
                case SpecialType.System_Single:
                case SpecialType.System_Double: u.Kind = Kind.Num; u.Expected = "a number"; return u;
                case SpecialType.System_String: u.Kind = Kind.Str; u.Expected = "a string"; return u;
                case SpecialType.System_Object: u.Kind = Kind.Any; u.Expected = "a value"; return u;
            }
            if (t is IArrayTypeSymbol { ElementType.SpecialType: SpecialType.System_Byte })
            {
                u.Kind = Kind.Bytes; u.Expected = "a byte string"; return u;
            }
            if (t is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } nt)
            {
                var inner = Use(nt.TypeArguments[0], NullableAnnotation.NotAnnotated, where);
                if (inner.Kind == Kind.Unsupported) return inner;
                u.Kind = Kind.Nullable; u.Inner = inner; u.Nullable = true; u.Expected = inner.Expected + " or nil"; return u;
            }
            string display = t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
            if (display == "global::LuaCore.LuaRef") { u.Kind = Kind.Ref; u.Expected = "a function or table"; return u; }
            if (display == "global::System.Type") { u.Kind = Kind.TypeArg; u.Expected = "an exposed class"; return u; }
            if (t.TypeKind == TypeKind.Enum) { u.Kind = Kind.Enum; u.Expected = "an integer (" + t.Name + ")"; return u; }
            if (t.TypeKind == TypeKind.Delegate && t is INamedTypeSymbol dt)
            {
                var invoke = dt.DelegateInvokeMethod;
                if (invoke is null || invoke.Parameters.Any(p => p.RefKind != RefKind.None))
                {
                    u.Kind = Kind.Unsupported; u.Why = "a delegate with ref or out parameters can not be made from a Lua function"; return u;
                }
                u.Kind = Kind.Delegate; u.Invoke = invoke; u.Delegate = dt; u.Expected = "a function"; return u;
            }
            if (t is INamedTypeSymbol { IsTupleType: true } tuple)
            {
                var elements = tuple.TupleElements.Select(e => Use(e.Type, e.NullableAnnotation, where)).ToList();
                var bad = elements.FirstOrDefault(e => e.Kind == Kind.Unsupported);
                if (bad is not null) return bad;
                u.Kind = Kind.Tuple; u.Elements = elements; u.Expected = "several values"; return u;
            }
            if (t.IsRefLikeType)
            {
                u.Kind = Kind.Unsupported; u.Why = t.ToDisplayString() + " lives on the stack only"; return u;
            }
            if (t.TypeKind == TypeKind.Struct)
            {
                if (IsDeclaredValue(t))
                {
                    u.Kind = Kind.Value;
                    u.Expected = "a " + t.Name + (t.Name == "IntVector2" ? " or {x, y}" : t.Name == "Vector3" ? " or {x, y, z} or {x, z}" : "");
                    return u;
                }
                u.Kind = Kind.Boxed; u.Expected = "a " + t.Name; return u;
            }
            if (t.TypeKind == TypeKind.TypeParameter || t.TypeKind == TypeKind.Pointer || t.TypeKind == TypeKind.FunctionPointer)
            {
                u.Kind = Kind.Unsupported; u.Why = t.ToDisplayString() + " can not cross to Lua"; return u;
            }
            u.Kind = Kind.Class; u.Expected = "a " + t.Name; return u;
        }

        private static TypeUse Int(TypeUse u, string cs)
        {
            u.Kind = Kind.Int; u.Min = cs + ".MinValue"; u.Max = cs + ".MaxValue"; u.Expected = "an integer"; return u;
        }

        // The message counts arguments as the caller writes them: the object of a ':' call is not one.
        private IEnumerable<string> Read(TypeUse u, int index, string v, string paramName, int position = 0)
        {
            string what = position > 0 ? $"argument {position} ({paramName})" : paramName;
            string fail = $"{{ why = \"{what} must be {u.Expected}, got \" + LB.Describe(s, {index}); break; }}";
            string nul = u.Nullable ? "true" : "false";
            switch (u.Kind)
            {
                case Kind.Bool:
                    yield return $"if (!LB.ReadBool(s, {index}, out bool {v})) {fail}"; break;
                case Kind.Int:
                    yield return $"if (!LB.ReadInteger(s, {index}, {u.Min}, {u.Max}, out long {v}_l)) {fail}";
                    yield return $"var {v} = ({u.Name}){v}_l;"; break;
                case Kind.UInt64:
                    yield return $"if (!LB.ReadUInt64(s, {index}, out ulong {v})) {fail}"; break;
                case Kind.Num:
                    yield return $"if (!LB.ReadNumber(s, {index}, out double {v}_d)) {fail}";
                    yield return $"var {v} = ({u.Name}){v}_d;"; break;
                case Kind.Str:
                    yield return $"if (!LB.ReadString(s, {index}, {nul}, out string? {v})) {fail}"; break;
                case Kind.Bytes:
                    yield return $"if (!LB.ReadBytes(s, {index}, {nul}, out byte[]? {v})) {fail}"; break;
                case Kind.Ref:
                    yield return $"if (!LB.ReadRef(env, s, {index}, {nul}, out global::LuaCore.LuaRef? {v})) {fail}"; break;
                case Kind.TypeArg:
                    yield return $"if (!LB.ReadClass(env, s, {index}, {nul}, out global::System.Type? {v})) {fail}"; break;
                case Kind.Class:
                    yield return $"if (!LB.ReadObject<{StripNullable(u.Name)}>(env, s, {index}, {nul}, out {StripNullable(u.Name)}? {v})) {fail}"; break;
                case Kind.Boxed:
                    yield return $"if (!LB.ReadBoxed<{u.Name}>(env, s, {index}, out {u.Name} {v})) {fail}"; break;
                case Kind.Value when u.Name == "global::BrennGameBasic.IntVector2":
                    yield return $"if (!LB.ReadIntVector2(s, {index}, out {u.Name} {v})) {fail}"; break;
                case Kind.Value when u.Name == "global::System.Numerics.Vector3":
                    yield return $"if (!LB.ReadVector3(s, {index}, out {u.Name} {v})) {fail}"; break;
                case Kind.Value:
                    yield return $"if (!LB.ReadValue<{u.Name}>(s, {index}, out {u.Name} {v})) {fail}"; break;
                case Kind.Enum:
                    yield return $"if (!LB.ReadInteger(s, {index}, long.MinValue, long.MaxValue, out long {v}_l)) {fail}";
                    yield return $"var {v} = ({u.Name}){v}_l;"; break;
                case Kind.Any:
                    yield return $"object? {v} = LB.ReadAny(env, s, {index});"; break;
                case Kind.Nullable:
                    yield return $"{u.Name} {v} = null;";
                    yield return $"if (s.Type({index}) is not (global::KeraLua.LuaType.Nil or global::KeraLua.LuaType.None))";
                    yield return "{";
                    foreach (var line in Read(u.Inner!, index, v + "_n", paramName, position)) yield return "    " + line;
                    yield return $"    {v} = {v}_n;";
                    yield return "}";
                    break;
                case Kind.Delegate:
                    yield return $"if (!LB.ReadRef(env, s, {index}, {nul}, out global::LuaCore.LuaRef? {v}_r)) {fail}";
                    yield return $"{StripNullable(u.Name)}? {v} = {v}_r is null ? null : {Lambda(u, v + "_r")};";
                    break;
            }
        }

        private string Lambda(TypeUse u, string reference)
        {
            var invoke = u.Invoke!;
            var names = invoke.Parameters.Select((p, i) => "p" + i).ToList();
            string args = string.Join(", ", names);
            string call = $"{reference}.Call(new object?[] {{ {args} }})";
            if (invoke.ReturnsVoid) return $"({args}) => {{ {call}; }}";
            var ret = Use(invoke.ReturnType, invoke.ReturnNullableAnnotation, "callback");
            string first = $"LB.First({call})";
            string conv = ret.Kind switch
            {
                Kind.Bool => $"LB.ToBool({first})",
                Kind.Int or Kind.Enum or Kind.UInt64 => $"({ret.Name})LB.ToInteger({first})",
                Kind.Num => $"({ret.Name})LB.ToNumber({first})",
                Kind.Any => first,
                Kind.Str => $"({first} as string)!",
                _ => $"({first} is {StripNullable(ret.Name)} x ? x : default!)",
            };
            return $"({args}) => {conv}";
        }

        private string Push(TypeUse u, string v)
        {
            switch (u.Kind)
            {
                case Kind.Bool: return $"s.PushBoolean({v});";
                case Kind.Int: return $"s.PushInteger((long){v});";
                case Kind.UInt64: return $"s.PushInteger(unchecked((long){v}));";
                case Kind.Num: return $"s.PushNumber({v});";
                case Kind.Str: return $"LB.PushString(s, {v});";
                case Kind.Bytes: return $"LB.PushBytes(s, {v});";
                case Kind.Ref: return $"LB.PushRef(s, {v});";
                case Kind.Enum: return $"s.PushInteger((long){v});";
                case Kind.Value: return $"LB.PushValue(env, s, {v});";
                case Kind.Nullable: return $"if ({v} is {{ }} {v}_v) {{ {Push(u.Inner!, v + "_v")} }} else s.PushNil();";
                case Kind.Tuple:
                    return string.Join(" ", u.Elements!.Select((e, i) => Push(e, v + ".Item" + (i + 1))));
                case Kind.Delegate:
                    // A delegate handed to Lua is a callable handle with no other member.
                    DelegateDeclaration(u.Delegate!);
                    return $"LB.PushObject(env, s, {v});";
                default: return $"LB.PushObject(env, s, {v});";
            }
        }

        private static string DefaultOf(IParameterSymbol p, TypeUse u)
        {
            var value = p.ExplicitDefaultValue;
            if (value is null) return "default";
            if (value is bool b) return b ? "true" : "false";
            if (value is string str) return Microsoft.CodeAnalysis.CSharp.SymbolDisplay.FormatLiteral(str, quote: true);
            if (value is float f && (float.IsInfinity(f) || float.IsNaN(f)))
                return float.IsNaN(f) ? "float.NaN" : f > 0 ? "float.PositiveInfinity" : "float.NegativeInfinity";
            if (value is double g && (double.IsInfinity(g) || double.IsNaN(g)))
                return double.IsNaN(g) ? "double.NaN" : g > 0 ? "double.PositiveInfinity" : "double.NegativeInfinity";
            string literal = value is float ff ? ff.ToString("R", System.Globalization.CultureInfo.InvariantCulture)
                : value is double dd ? dd.ToString("R", System.Globalization.CultureInfo.InvariantCulture)
                : System.Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "0";
            if (value is float or double && !literal.Contains(".") && !literal.Contains("E")) literal += ".0";
            return $"({StripNullable(u.Name)})({literal})";
        }

        private static string StripNullable(string name) => name.EndsWith("?") ? name.Substring(0, name.Length - 1) : name;

        private static readonly SymbolDisplayFormat FullFormat = SymbolDisplayFormat.FullyQualifiedFormat
            .AddMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

        private static string Full(ITypeSymbol t) =>
            t.WithNullableAnnotation(NullableAnnotation.NotAnnotated).ToDisplayString(FullFormat);

        private static string Sanitize(string name)
        {
            var sb = new StringBuilder();
            foreach (char c in name) sb.Append(char.IsLetterOrDigit(c) ? c : '_');
            return sb.ToString();
        }
    }
}
