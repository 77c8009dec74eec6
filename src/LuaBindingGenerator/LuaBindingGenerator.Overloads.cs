using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Text;
using Microsoft.CodeAnalysis;

namespace LuaBindingGenerator;

// Overload choice: the forms of one member, the order they are tried in, and what the Lua side passes on.
public sealed partial class LuaBindingGenerator
{
    private sealed partial class Writer
    {
        private enum SelfKind { None, Object, Value, Boxed }

        private sealed class Form
        {
            public IMethodSymbol? Method;   // null: a value type's default value
            public bool IsStatic, IsCtor;
            public bool Extension; // an extension method reduced to its receiver: the object goes first
            public int Offset;
            public string Target = "";
        }

        // Forms with a params parameter last, as C# prefers a normal form to an expanded one (a form taking
        // a table keeps it whole); then fewer required Lua arguments first; between forms requiring as many,
        // the one giving more back (out parameters) wins, then the one taking fewer optional ones. The
        // first form that fits the arguments is called.
        private static List<Form> InTryOrder(List<Form> forms) => forms
            .OrderBy(f => f.Method!.Parameters.Any(p => p.IsParams))
            .ThenBy(f => f.Method!.Parameters.Count(p => p.RefKind != RefKind.Out && !p.HasExplicitDefaultValue && !p.IsParams))
            .ThenByDescending(f => f.Method!.Parameters.Count(p => p.RefKind == RefKind.Out))
            .ThenBy(f => f.Method!.Parameters.Count(p => p.RefKind != RefKind.Out))
            .ToList();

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
    }
}
