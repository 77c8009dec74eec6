using System.Globalization;
using System.Text;
using System.Text.RegularExpressions;

namespace Engine;

/// <summary>
/// Reads our shader files. Lines starting with '@' are directives; everything between "@vertex" or
/// "@fragment" and the next directive is that program's GLSL, which starts with "#version 330".
/// Outside programs, blank lines and "//" comments are allowed.
/// <code>
/// @shader Standard          the name materials use (default: the path under "Shaders/")
/// @queue geometry           geometry (2000), transparent (3000) or a number
/// @pass Forward             starts a pass; its state directives follow, then its two programs
/// @blend off                off, alpha, additive, multiply
/// @ztest on                 on (less or equal) or off
/// @zwrite on                on or off
/// @cull back                back, front or off
/// @vertex / @fragment
/// </code>
/// Every problem is reported with its line; a file with any problem gives no shader.
/// </summary>
public static partial class ShaderParser
{
    /// <summary>
    /// Group 1 captures the uniform's name. The form matched declares a single name followed
    /// directly by its semicolon.
    /// </summary>
    [GeneratedRegex(@"uniform\s+sampler2D\s+(\w+)\s*;")]
    private static partial Regex SamplerDeclaration();

    // Generated, as the one above: a pattern built at run time costs the first shader a cold regex parser.
    [GeneratedRegex(@"^#version\s+330(\s+core)?$")]
    private static partial Regex VersionLine();

    /// <summary>
    /// Collects a pass while its lines are read. The initial values are the state of a pass that
    /// omits those directives, and a null Vertex or Fragment means that program has not been
    /// started.
    /// </summary>
    private sealed class PassBuilder(string name, int line)
    {
        public readonly string Name = name;
        public readonly int Line = line;
        public BlendMode Blend = BlendMode.Off;
        public bool DepthTest = true, DepthWrite = true;
        public CullMode Cull = CullMode.Back;
        public StringBuilder? Vertex, Fragment;
        public int VertexLine, FragmentLine;
    }

    /// <summary>The shader the text describes; null when <paramref name="errors"/> is not empty.</summary>
    public static Shader? Parse(string path, string text, out List<string> errors)
    {
        errors = new List<string>();
        // A local function cannot capture an out parameter, so Error writes through this second
        // reference to the same list.
        var problems = errors;
        void Error(int line, string message) => problems.Add($"Shader '{path}' line {line}: {message}");

        string name = path.StartsWith("Shaders/", StringComparison.Ordinal) ? path["Shaders/".Length..] : path;
        int queue = Shader.GeometryQueue;
        var passes = new List<PassBuilder>();
        PassBuilder? pass = null;
        StringBuilder? program = null;

        // Line ends are unified first so that no '\r' reaches the stored GLSL.
        string[] lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNo = i + 1;
            string line = lines[i];
            string trimmed = line.Trim();
            if (!trimmed.StartsWith('@'))
            {
                // The untrimmed line is kept, blank and comment lines included, so line n of a
                // program (from 0) stays at file line VertexLine + n or FragmentLine + n.
                if (program is not null) { program.Append(line).Append('\n'); continue; }
                if (trimmed.Length == 0 || trimmed.StartsWith("//", StringComparison.Ordinal)) continue;
                Error(lineNo, $"'{Shorten(trimmed)}' is outside any program (start one with @vertex or @fragment)");
                continue;
            }
            program = null;
            int space = trimmed.IndexOfAny([' ', '\t']);
            string directive = (space < 0 ? trimmed[1..] : trimmed[1..space]).ToLowerInvariant();
            string value = space < 0 ? "" : trimmed[(space + 1)..].Trim();
            string lower = value.ToLowerInvariant();
            bool needsPass = directive is "blend" or "ztest" or "zwrite" or "cull" or "vertex" or "fragment";
            // The cases below that use pass! rely on this check.
            if (needsPass && pass is null) { Error(lineNo, $"@{directive} comes before any @pass"); continue; }
            switch (directive)
            {
                case "shader":
                    if (value.Length == 0) Error(lineNo, "@shader needs a name");
                    else name = value;
                    break;
                case "queue":
                    // "2500" is accepted, while "-1" parses but is refused. A failed parse leaves
                    // 0 in queue, which reaches no shader because the error is recorded.
                    if (lower == "geometry") queue = Shader.GeometryQueue;
                    else if (lower == "transparent") queue = Shader.TransparentQueue;
                    else if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out queue) || queue < 0)
                        Error(lineNo, $"queue '{value}' is not geometry, transparent or a whole number of zero or more");
                    break;
                case "pass":
                    // The count is read before the pass is added, so an unnamed first pass becomes
                    // "Pass0" and an unnamed second one "Pass1".
                    pass = new PassBuilder(value.Length == 0 ? $"Pass{passes.Count}" : value, lineNo);
                    passes.Add(pass);
                    break;
                case "blend":
                    // Enum.TryParse also takes numbers, so the int test turns away a value such as
                    // "1".
                    if (Enum.TryParse<BlendMode>(value, true, out var blend) && !int.TryParse(value, out _)) pass!.Blend = blend;
                    else Error(lineNo, $"blend '{value}' is not off, alpha, additive or multiply");
                    break;
                case "ztest" or "zwrite":
                    if (lower is not ("on" or "off")) { Error(lineNo, $"@{directive} '{value}' is not on or off"); break; }
                    if (directive == "ztest") pass!.DepthTest = lower == "on";
                    else pass!.DepthWrite = lower == "on";
                    break;
                case "cull":
                    if (Enum.TryParse<CullMode>(value, true, out var cull) && !int.TryParse(value, out _)) pass!.Cull = cull;
                    else Error(lineNo, $"cull '{value}' is not back, front or off");
                    break;
                case "vertex":
                    // Here program stays null, so the duplicate's own code lines are then reported
                    // as outside any program.
                    if (pass!.Vertex is not null) { Error(lineNo, $"pass '{pass.Name}' has a second vertex program"); break; }
                    program = pass.Vertex = new StringBuilder();
                    pass.VertexLine = lineNo + 1;
                    break;
                case "fragment":
                    if (pass!.Fragment is not null) { Error(lineNo, $"pass '{pass.Name}' has a second fragment program"); break; }
                    program = pass.Fragment = new StringBuilder();
                    pass.FragmentLine = lineNo + 1;
                    break;
                default:
                    Error(lineNo, $"unknown directive '@{directive}'");
                    break;
            }
        }

        // No single line is at fault, so the last line's number is given.
        if (passes.Count == 0) Error(lines.Length, "the shader has no @pass");
        var built = new List<ShaderPass>(passes.Count);
        foreach (var p in passes)
        {
            // Null means the directive never came; a program that is present but empty gets past
            // here and is reported by CheckVersion.
            if (p.Vertex is null) { Error(p.Line, $"pass '{p.Name}' has no @vertex program"); continue; }
            if (p.Fragment is null) { Error(p.Line, $"pass '{p.Name}' has no @fragment program"); continue; }
            string vertex = p.Vertex.ToString(), fragment = p.Fragment.ToString();
            CheckVersion(vertex, p.VertexLine, Error);
            CheckVersion(fragment, p.FragmentLine, Error);
            var textures = new List<string>();
            // Vertex names come first, and a sampler declared in both programs is listed once, at
            // its first position.
            foreach (string source in new[] { vertex, fragment })
                foreach (Match m in SamplerDeclaration().Matches(source))
                    if (!textures.Contains(m.Groups[1].Value)) textures.Add(m.Groups[1].Value);
            built.Add(new ShaderPass(p.Name, new RenderState(p.Blend, p.DepthTest, p.DepthWrite, p.Cull),
                vertex, p.VertexLine, fragment, p.FragmentLine, textures));
        }
        return errors.Count == 0 ? new Shader(path, name, queue, built) : null;
    }

    private static void CheckVersion(string source, int firstLine, Action<int, string> error)
    {
        string[] lines = source.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string t = lines[i].Trim();
            if (t.Length == 0 || t.StartsWith("//", StringComparison.Ordinal)) continue;
            if (!VersionLine().IsMatch(t))
                error(firstLine + i, $"a program starts with '#version 330', not '{Shorten(t)}'");
            return;
        }
        error(firstLine, "the program is empty");
    }

    private static string Shorten(string s) => s.Length <= 40 ? s : s[..40] + "...";
}
