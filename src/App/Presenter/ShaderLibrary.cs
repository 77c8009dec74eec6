using System.Text;
using System.Text.RegularExpressions;
using Raylib_cs;
using EngineShader = Engine.Shader;

namespace App.Presenter;

/// <summary>A compiled pass of one of our shaders: the GL program and its cached uniform locations.</summary>
internal sealed class GpuProgram
{
    public Raylib_cs.Shader Handle;
    public bool IsFallback;
    public readonly Dictionary<string, int> Locations = new(StringComparer.Ordinal);

    /// <summary>For each texture the pass declares, the raylib material map slot it is bound through.</summary>
    public int[] TextureMaps = [];
    public IReadOnlyList<string> TextureNames = [];

    /// <summary>The first of the four attributes an instanced program reads its instance matrix from; -1 for none.</summary>
    public int InstanceAttribute = -1;

    /// <summary>The camera pass whose frame values this program last received.</summary>
    public int FrameValuesStamp = -1;

    public int Location(string name)
    {
        if (Locations.TryGetValue(name, out int loc)) return loc;
        loc = Raylib.GetShaderLocation(Handle, name);
        Locations[name] = loc;
        return loc;
    }
}

/// <summary>
/// Compiles the passes of our shaders into GL programs, once each (and once more with INSTANCING
/// defined for instanced draws), caches their uniform locations, and frees them all on close. A pass
/// that does not compile is logged with its shader, pass and file line, and draws with the fallback
/// program in a loud colour so the fault is seen. Window thread only.
/// </summary>
internal sealed partial class ShaderLibrary : IDisposable
{
    /// <summary>raylib material map slots usable for 2D textures (7, 8 and 9 bind cube maps; 11 has no uniform slot of its own).</summary>
    private static readonly int[] TextureSlots = [0, 1, 2, 3, 4, 5, 6, 10];
    // raylib's shader location slots.
    private const int MapLocationBase = 15, ColorDiffuseLocation = 12;

    // Keyed by the shader's identity number: engine objects compare equal once destroyed, which a key must not.
    // A set of features off that a pass does not name is also filed under the set the draw asked
    // for (an alias, never freed itself), so each draw finds its program in one look-up.
    private readonly Dictionary<(int Shader, int Pass, bool Instanced, FeaturesOff Off), (EngineShader Shader, GpuProgram Program, bool Alias)> _programs = new();

    // For each pass, the features it can be compiled without (the ones whose keyword its source names).
    private readonly Dictionary<(int Shader, int Pass), FeaturesOff> _optional = new();
    private GpuProgram? _fallback, _fallbackInstanced;

    [GeneratedRegex(@"^\s*\d+:(\d+)\((\d+)\):\s*(.*)$", RegexOptions.Multiline)]
    private static partial Regex MesaLogLine();

    /// <summary>
    /// The program of a pass; the fallback when it does not compile. <paramref name="off"/> names the
    /// features the draw has switched off: a pass whose source names their keywords gets a variant
    /// compiled with them defined (one per set, made on first use); any other pass ignores them.
    /// </summary>
    public GpuProgram Get(EngineShader shader, int pass, bool instanced, FeaturesOff off = FeaturesOff.None)
    {
        var asked = (shader.InstanceId, pass, instanced, off);
        if (_programs.TryGetValue(asked, out var known)) return known.Program;
        var used = off & Optional(shader, pass);
        var key = (shader.InstanceId, pass, instanced, used);
        if (!_programs.TryGetValue(key, out known))
        {
            known = (shader, Compile(shader, pass, instanced, used) ?? Fallback(instanced), false);
            _programs[key] = known;
        }
        if (used != off) _programs[asked] = (shader, known.Program, true);
        return known.Program;
    }

    private FeaturesOff Optional(EngineShader shader, int pass)
    {
        if (_optional.TryGetValue((shader.InstanceId, pass), out var optional)) return optional;
        optional = FeaturesOff.None;
        if ((uint)pass < (uint)shader.PassCount)
        {
            var p = shader.Passes[pass];
            for (int i = 0; i < Keywords.Length; i++)
                if (p.VertexSource.Contains(Keywords[i], StringComparison.Ordinal) || p.FragmentSource.Contains(Keywords[i], StringComparison.Ordinal))
                    optional |= (FeaturesOff)(1 << i);
        }
        _optional[(shader.InstanceId, pass)] = optional;
        return optional;
    }

    /// <summary>The keyword defined for each of <see cref="FeaturesOff"/>'s flags, lowest bit first.</summary>
    private static readonly string[] Keywords = ["FOG_OFF", "SHADOWS_OFF", "POINT_LIGHTS_OFF", "LIGHTMAP_OFF"];

    /// <summary>The loud program drawn in place of a material whose shader is missing or broken.</summary>
    public GpuProgram Fallback(bool instanced)
    {
        ref var slot = ref instanced ? ref _fallbackInstanced : ref _fallback;
        if (slot is not null) return slot;
        string vs = Variant(FallbackVertex, instanced);
        var handle = Raylib.LoadShaderFromMemory(vs, FallbackFragment);
        slot = Wrap(handle, [], instanced);
        slot.IsFallback = true;
        return slot;
    }

    /// <summary>Frees the programs of shaders that were destroyed.</summary>
    public void Sweep()
    {
        List<(int, int, bool, FeaturesOff)>? dead = null;
        foreach (var (key, entry) in _programs)
            if (entry.Shader.IsDestroyed) (dead ??= new()).Add(key);
        if (dead is null) return;
        foreach (var key in dead)
        {
            var (_, program, alias) = _programs[key];
            if (!program.IsFallback && !alias) Raylib.UnloadShader(program.Handle);
            _programs.Remove(key);
            _optional.Remove((key.Item1, key.Item2));
        }
    }

    public void Dispose()
    {
        foreach (var (_, program, alias) in _programs.Values)
            if (!program.IsFallback && !alias) Raylib.UnloadShader(program.Handle);
        _programs.Clear();
        _optional.Clear();
        if (_fallback is not null) Raylib.UnloadShader(_fallback.Handle);
        if (_fallbackInstanced is not null) Raylib.UnloadShader(_fallbackInstanced.Handle);
        _fallback = _fallbackInstanced = null;
    }

    private static GpuProgram? Compile(EngineShader shader, int passIndex, bool instanced, FeaturesOff off)
    {
        if ((uint)passIndex >= (uint)shader.PassCount) return null;
        var pass = shader.Passes[passIndex];
        string vs = Variant(pass.VertexSource, instanced, off), fs = Variant(pass.FragmentSource, instanced, off);
        bool failed = false;
        foreach (var (source, fragment, firstLine) in new[] { (vs, false, pass.VertexLine), (fs, true, pass.FragmentLine) })
        {
            if (GlCompileCheck.ErrorsOf(source, fragment) is not { } errors) continue;
            failed = true;
            ReportErrors(shader, pass.Name, fragment ? "fragment" : "vertex", firstLine, errors);
        }
        if (failed) return null;
        var handle = Raylib.LoadShaderFromMemory(vs, fs);
        if (handle.Id == 0 || handle.Id == Rlgl.GetShaderIdDefault())
        {
            Engine.Log.Error($"Shader '{shader.ShaderName}' pass '{pass.Name}' could not be linked; it draws in the fallback colour.");
            return null;
        }
        return Wrap(handle, pass.TextureNames, instanced);
    }

    private static void ReportErrors(EngineShader shader, string pass, string stage, int firstLine, string log)
    {
        var matches = MesaLogLine().Matches(log);
        if (matches.Count == 0)
        {
            Engine.Log.Error($"Shader '{shader.ShaderName}' pass '{pass}' {stage} program does not compile: {log}");
            return;
        }
        foreach (Match m in matches)
        {
            // The program's line 1 is the file's firstLine.
            int line = firstLine + int.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) - 1;
            Engine.Log.Error($"Shader '{shader.ShaderName}' ({shader.Path}) pass '{pass}' {stage} program, line {line}: {m.Groups[3].Value.Trim()}");
        }
    }

    private static unsafe GpuProgram Wrap(Raylib_cs.Shader handle, IReadOnlyList<string> textures, bool instanced)
    {
        var program = new GpuProgram { Handle = handle, TextureNames = textures };
        int count = Math.Min(textures.Count, TextureSlots.Length);
        program.TextureMaps = new int[count];
        for (int i = 0; i <= 10; i++) handle.Locs[MapLocationBase + i] = -1;
        for (int i = 0; i < count; i++)
        {
            program.TextureMaps[i] = TextureSlots[i];
            handle.Locs[MapLocationBase + TextureSlots[i]] = program.Location(textures[i]);
        }
        handle.Locs[ColorDiffuseLocation] = program.Location(Engine.Material.ColorProperty);
        // Our instanced draw points this attribute (and the next three) at the batch's matrices.
        if (instanced) program.InstanceAttribute = Raylib.GetShaderLocationAttrib(handle, "instanceTransform");
        return program;
    }

    /// <summary>The source with INSTANCING and the keywords of the features off defined after its version line, line numbers kept.</summary>
    private static string Variant(string source, bool instanced, FeaturesOff off = FeaturesOff.None)
    {
        if (!instanced && off == FeaturesOff.None) return source;
        int start = 0;
        var lines = source.Split('\n');
        var sb = new StringBuilder(source.Length + 40);
        for (int i = 0; i < lines.Length; i++)
        {
            sb.Append(lines[i]).Append('\n');
            if (start == 0 && lines[i].TrimStart().StartsWith("#version", StringComparison.Ordinal))
            {
                start = i + 1;
                if (instanced) sb.Append("#define INSTANCING 1\n");
                for (int k = 0; k < Keywords.Length; k++)
                    if (((int)off & (1 << k)) != 0) sb.Append("#define ").Append(Keywords[k]).Append(" 1\n");
                sb.Append("#line ").Append(i + 2).Append('\n');
            }
        }
        return sb.ToString();
    }

    private const string FallbackVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        #ifdef INSTANCING
        in mat4 instanceTransform;
        #endif
        void main()
        {
        #ifdef INSTANCING
            gl_Position = mvp * instanceTransform * vec4(vertexPosition, 1.0);
        #else
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        #endif
        }
        """;

    private const string FallbackFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0, 0.0, 1.0, 1.0); }
        """;
}

/// <summary>
/// Features of the lit shaders a draw can have switched off: the frame's fog, the sun's shadow (off for
/// the frame or for a renderer that takes none), the point lights (none this frame) and the renderer's
/// light map (none). A pass that names a feature's keyword (FOG_OFF, SHADOWS_OFF, POINT_LIGHTS_OFF,
/// LIGHTMAP_OFF) leaves out what the feature's values would have switched off at run time, so the
/// picture is the same while a software rasteriser interpolates fewer values and runs fewer branches.
/// </summary>
[Flags]
internal enum FeaturesOff
{
    None = 0,
    Fog = 1,
    Shadows = 2,
    PointLights = 4,
    Lightmap = 8,
}
