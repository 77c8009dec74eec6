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
public sealed partial class LuaBindingGenerator : IIncrementalGenerator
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

    private enum Kind { Tuple, Void, Bool, Int, UInt64, Num, Str, Bytes, Ref, Class, Boxed, Value, Enum, Nullable, Any, TypeArg, Delegate,
        Array, Grid, Cube, List, Map, // collections a Lua table stands for
        Unsupported }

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
        public TypeUse? Element, Key;    // collections: the element (a map's value) and a map's key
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
}
