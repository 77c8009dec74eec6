using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace LuaBindingGenerator;

// Value crossing: how each C# type is read from the Lua stack and pushed back onto it.
public sealed partial class LuaBindingGenerator
{
    private sealed partial class Writer
    {
        private static bool NeedsEnv(TypeUse u) => u.Kind switch
        {
            Kind.Ref or Kind.Class or Kind.Boxed or Kind.Value or Kind.Any or Kind.TypeArg or Kind.Delegate => true,
            Kind.Array or Kind.Grid or Kind.Cube or Kind.List or Kind.Map => true,
            Kind.Nullable => NeedsEnv(u.Inner!),
            Kind.Tuple => u.Elements!.Any(NeedsEnv),
            _ => false,
        };

        private static bool NeedsBang(TypeUse u) =>
            !u.Nullable && u.Kind is Kind.Str or Kind.Bytes or Kind.Ref or Kind.Class or Kind.TypeArg or Kind.Delegate
            or Kind.Array or Kind.Grid or Kind.Cube or Kind.List or Kind.Map;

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
            if (t is IArrayTypeSymbol array)
            {
                if (array.Rank > 3)
                {
                    u.Kind = Kind.Unsupported; u.Why = t.ToDisplayString() + ": arrays of more than three dimensions do not cross"; return u;
                }
                var element = Use(array.ElementType, array.ElementNullableAnnotation, where);
                if (!CanBeElement(element, out var refused)) return refused;
                u.Kind = array.Rank == 1 ? Kind.Array : array.Rank == 2 ? Kind.Grid : Kind.Cube;
                u.Element = element; u.Expected = "a table (" + t.ToDisplayString(ShortFormat) + ")"; return u;
            }
            if (t is INamedTypeSymbol { IsGenericType: true } generic
                && generic.OriginalDefinition.ToDisplayString() is "System.Collections.Generic.List<T>" or "System.Collections.Generic.Dictionary<TKey, TValue>")
            {
                var args = generic.TypeArguments.Select((a, i) => Use(a, generic.TypeArgumentNullableAnnotations[i], where)).ToList();
                foreach (var a in args)
                    if (!CanBeElement(a, out var refused)) return refused;
                u.Kind = args.Count == 1 ? Kind.List : Kind.Map;
                u.Element = args[args.Count - 1];
                u.Key = args.Count == 2 ? args[0] : null;
                u.Expected = "a table (" + t.ToDisplayString(ShortFormat) + ")"; return u;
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

        private static readonly SymbolDisplayFormat ShortFormat = SymbolDisplayFormat.MinimallyQualifiedFormat;

        // What a table's element (or a map's key) can be: anything read from one Lua value.
        private static bool CanBeElement(TypeUse e, out TypeUse refused)
        {
            refused = e;
            if (e.Kind == Kind.Unsupported) return false;
            if (e.Kind is Kind.Void or Kind.Tuple)
            {
                refused = new TypeUse { Kind = Kind.Unsupported, Why = e.Name + " can not be an element of a table" };
                return false;
            }
            return true;
        }

        // ---- table readers: one method per collection type, one element reader per element type ----

        private readonly Dictionary<string, string> _tableReaders = new();
        private readonly Dictionary<string, string> _elementReaders = new();
        private readonly StringBuilder _tableSource = new();

        // The reader of a collection type (made on first use): the table, a handle to the very collection, or nil when allowed.
        private string TableReader(TypeUse u)
        {
            if (_tableReaders.TryGetValue(u.Name, out var name)) return name;
            name = "R" + _tableReaders.Count;
            _tableReaders[u.Name] = name;
            string element = ElementReader(u.Element!);
            string expected = "\"" + u.Expected + "\"";
            string call = u.Kind switch
            {
                Kind.Array => $"global::LuaCore.LuaTables.ReadArray(s, env, index, nullable, {expected}, {element}, out value)",
                Kind.Grid => $"global::LuaCore.LuaTables.ReadGrid(s, env, index, nullable, {expected}, {element}, out value)",
                Kind.Cube => $"global::LuaCore.LuaTables.ReadCube(s, env, index, nullable, {expected}, {element}, out value)",
                Kind.List => $"global::LuaCore.LuaTables.ReadList(s, env, index, nullable, {expected}, {element}, out value)",
                _ => $"global::LuaCore.LuaTables.ReadMap(s, env, index, nullable, {expected}, {ElementReader(u.Key!)}, {element}, out value)",
            };
            _tableSource.AppendLine($"        // {u.Name}");
            _tableSource.AppendLine($"        internal static string? {name}(LuaState s, global::LuaCore.LuaEnv? env, int index, bool nullable, out {u.Name}? value) =>");
            _tableSource.AppendLine($"            {call};");
            _tableSource.AppendLine();
            return name;
        }

        // The reader of one element, as a cached delegate: the value at index, or what it should have been.
        private string ElementReader(TypeUse e)
        {
            string key = e.Name + (e.Nullable ? "?" : "");
            if (_elementReaders.TryGetValue(key, out var name)) return "TableReaders." + name;
            name = "E" + _elementReaders.Count;
            _elementReaders[key] = name;
            var lines = ReadAt(e, "index", "x", detail => $"return {detail};").ToList();
            string type = e.Name + (e.Nullable && IsReference(e) ? "?" : "");
            _tableSource.AppendLine($"        internal static readonly global::LuaCore.LuaElementReader<{type}> {name} = {name}_;");
            _tableSource.AppendLine($"        private static string? {name}_(LuaState s, global::LuaCore.LuaEnv? env, int index, out {type} value)");
            _tableSource.AppendLine("        {");
            _tableSource.AppendLine("            value = default;");
            foreach (var line in lines) _tableSource.AppendLine("            " + line);
            _tableSource.AppendLine($"            value = x{(NeedsBang(e) ? "!" : "")};");
            _tableSource.AppendLine("            return null;");
            _tableSource.AppendLine("        }");
            _tableSource.AppendLine();
            return "TableReaders." + name;
        }

        private static bool IsReference(TypeUse u) => u.Kind is Kind.Str or Kind.Bytes or Kind.Ref or Kind.Class or Kind.TypeArg
            or Kind.Delegate or Kind.Any or Kind.Array or Kind.Grid or Kind.Cube or Kind.List or Kind.Map;

        /// <summary>The element reader of a params parameter's elements.</summary>
        private string RestReader(TypeUse u) => ElementReader(u.Element!);

        // The readers, once every declaration has asked for its own.
        private void WriteTableReaders(StringBuilder body)
        {
            if (_tableSource.Length == 0) return;
            body.AppendLine();
            body.AppendLine("    // The readers of the tables that stand for the collections the members take.");
            body.AppendLine("    private static unsafe class TableReaders");
            body.AppendLine("    {");
            body.Append(_tableSource);
            body.AppendLine("    }");
        }

        private static TypeUse Int(TypeUse u, string cs)
        {
            u.Kind = Kind.Int; u.Min = cs + ".MinValue"; u.Max = cs + ".MaxValue"; u.Expected = "an integer"; return u;
        }

        // The message counts arguments as the caller writes them: the object of a ':' call is not one.
        private IEnumerable<string> Read(TypeUse u, int index, string v, string paramName, int position = 0)
        {
            string what = position > 0 ? $"argument {position} ({paramName})" : paramName;
            return ReadAt(u, index.ToString(System.Globalization.CultureInfo.InvariantCulture), v,
                detail => $"{{ why = global::LuaCore.LuaTables.Within(\"{what}\", {detail}); break; }}");
        }

        // The lines that read the value at index into a new variable v; a refusal runs onFail with an
        // expression of what was wrong ("must be a number, got string", or an element's place and that).
        private IEnumerable<string> ReadAt(TypeUse u, string index, string v, System.Func<string, string> onFail)
        {
            string fail = onFail($"\"must be {u.Expected}, got \" + LB.Describe(s, {index})");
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
                    foreach (var line in ReadAt(u.Inner!, index, v + "_n", onFail)) yield return "    " + line;
                    yield return $"    {v} = {v}_n;";
                    yield return "}";
                    break;
                case Kind.Array or Kind.Grid or Kind.Cube or Kind.List or Kind.Map:
                    yield return $"if (TableReaders.{TableReader(u)}(s, env, {index}, {nul}, out var {v}) is {{ }} {v}_e) {onFail(v + "_e")}";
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
    }
}
