/*
 * Compiles short declarations in memory, runs LuaBindingGenerator over them and checks the
 * diagnostics it reports and the C# text it writes. Each test passes its snippet to Generate,
 * which adds the attribute declarations the generator looks for. The tests cover refused members,
 * the forms written for accepted ones, and a holder that builds on another holder's bindings.
 */
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace Game.Tests.Host.Lua;

/// <summary>The binding generator run on small declarations: what it writes and what it refuses at compile time.</summary>
public class LuaBindingGeneratorTests
{
    /// <summary>
    /// Declares the two attributes as source, so a snippet can use them without a reference to the
    /// assembly that holds the real ones.
    /// </summary>
    private const string Attribute = """
        namespace LuaCore
        {
            [System.AttributeUsage(System.AttributeTargets.Class, AllowMultiple = true)]
            internal sealed class LuaClassAttribute : System.Attribute
            {
                public LuaClassAttribute(System.Type type, params string[] members) { }
                public string? LuaName { get; set; }
            }
            [System.AttributeUsage(System.AttributeTargets.Class)]
            internal sealed class LuaBindingBaseAttribute : System.Attribute
            {
                public LuaBindingBaseAttribute(System.Type holder) { }
            }
        }
        """;

    /// <summary>
    /// Returns the run, for its diagnostics and single trees, and the text of all generated trees
    /// joined together. A search in Source therefore can't tell which holder a match came from.
    /// </summary>
    private static (GeneratorDriverRunResult Run, string Source) Generate(string declarations)
    {
        var compilation = CSharpCompilation.Create("Snippet",
            [CSharpSyntaxTree.ParseText(Attribute), CSharpSyntaxTree.ParseText(declarations)],
            [MetadataReference.CreateFromFile(typeof(object).Assembly.Location)],
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        // The run result carries the generator's own diagnostics. Compiler errors in the snippet,
        // such as unsafe code without the option for it, don't appear there.
        var driver = CSharpGeneratorDriver.Create(new LuaBindingGenerator.LuaBindingGenerator()).RunGenerators(compilation);
        var run = driver.GetRunResult();
        return (run, string.Concat(run.GeneratedTrees.Select(t => t.ToString())));
    }

    /// <summary>
    /// Each member name carries its own quotes because it is pasted into the snippet as source
    /// text: "Missing" becomes the second argument of LuaClass.
    /// </summary>
    [Theory]
    [InlineData("\"Missing\"", "LUA001", "Probe has no accessible member 'Missing'")]
    [InlineData("\"Hidden\"", "LUA001", "Probe has no accessible member 'Hidden'")]
    [InlineData("\"Pointer\"", "LUA002", "Probe.Pointer")]
    [InlineData("\"Deep\"", "LUA002", "arrays of more than three dimensions do not cross")]
    [InlineData("\"Pointers\"", "LUA002", "Probe.Pointers")]
    public void A_member_that_can_not_be_offered_is_a_compile_error(string members, string id, string message)
    {
        // With two dollar signs a single brace is plain text and a double one is a hole, so the
        // class bodies need no escaping.
        var (run, _) = Generate($$"""
            public unsafe class Probe
            {
                private int Hidden;
                public void Pointer(int* p) { }
                public void Deep(int[,,,] cells) { }
                public void Pointers(System.Collections.Generic.List<int*[]> p) { }
            }
            [LuaCore.LuaClass(typeof(Probe), {{members}})]
            internal static partial class Holder;
            """);
        // Probe declares every refused member in each case, yet one diagnostic is expected:
        // members that the attribute doesn't name are not checked.
        var d = Assert.Single(run.Diagnostics);
        Assert.Equal(id, d.Id);
        Assert.Equal(DiagnosticSeverity.Error, d.Severity);
        Assert.Contains(message, d.GetMessage());
    }

    [Fact]
    public void Writes_only_the_declared_members_with_their_forms()
    {
        var (run, source) = Generate("""
            public class Probe
            {
                public int Count;
                public readonly int Fixed = 1;
                public int Split(int a, out int b) { b = a; return a; }
                public static string Name(string s) => s;
                public static string Name(string s, int times) => s;
                public void NotOffered() { }
            }
            [LuaCore.LuaClass(typeof(Probe), "Count", "Fixed", "Split", "Name")]
            internal static partial class Holder;
            """);
        Assert.Empty(run.Diagnostics);
        // Count gets a getter and a setter. Fixed is readonly, so it gets a getter and F_P_Fixed
        // must not appear.
        Assert.Contains("LK.Getter, false, F_G_Count", source);
        Assert.Contains("LK.Setter, false, F_P_Count", source);
        Assert.Contains("LK.Getter, false, F_G_Fixed", source);
        Assert.DoesNotContain("F_P_Fixed", source);
        Assert.Contains("\"Split\", LK.Method, false, F_M_Split, 2,", source);
        // The two overloads of Name share one Lua name and are numbered from 1, so the one with
        // times is form 2.
        Assert.Contains("form 2: (string s, int times)", source);
        Assert.DoesNotContain("NotOffered", source);
    }
    [Fact]
    public void A_registry_built_on_another_inherits_its_declared_bases_without_writing_them_again()
    {
        // GameHolder names a missing member on purpose. If ToolHolder checked Base again, LUA001
        // would be reported twice.
        var (run, source) = Generate("""
            public class Base { public int Value; }
            public class Derived : Base { public int Extra; }
            [LuaCore.LuaClass(typeof(Base), "Value", "Missing")]
            internal static partial class GameHolder;
            [LuaCore.LuaBindingBase(typeof(GameHolder))]
            [LuaCore.LuaClass(typeof(Derived), "Extra")]
            internal static partial class ToolHolder;
            """);
        // The base holder's fault is reported once, by the base holder.
        Assert.Single(run.Diagnostics, d => d.Id == "LUA001");
        // The tree is picked by its file path, because the joined source also holds GameHolder's
        // output and would hide a second copy of W0_Base.
        var tool = run.GeneratedTrees.Single(t => t.FilePath.Contains("ToolHolder")).ToString();
        // Derived still offers Value, but through the function in GameHolder's wrapper class.
        // ToolHolder must neither declare that class nor register Base.
        Assert.Contains("global::GameHolder.W0_Base.F_", tool);
        Assert.Contains("\"Value\"", tool);
        Assert.DoesNotContain("class W0_Base", tool);
        Assert.DoesNotContain("typeof(global::Base)", tool);
        Assert.Contains("internal static unsafe class W0_Base", source);
    }
}
