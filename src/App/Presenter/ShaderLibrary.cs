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
    private readonly Dictionary<(int Shader, int Pass, bool Instanced), (EngineShader Shader, GpuProgram Program)> _programs = new();
    private GpuProgram? _fallback, _fallbackInstanced;

    [GeneratedRegex(@"^\s*\d+:(\d+)\((\d+)\):\s*(.*)$", RegexOptions.Multiline)]
    private static partial Regex MesaLogLine();

    /// <summary>The program of a pass; the fallback when it does not compile.</summary>
    public GpuProgram Get(EngineShader shader, int pass, bool instanced)
    {
        var key = (shader.InstanceId, pass, instanced);
        if (_programs.TryGetValue(key, out var known)) return known.Program;
        var program = Compile(shader, pass, instanced) ?? Fallback(instanced);
        _programs[key] = (shader, program);
        return program;
    }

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
        List<(int, int, bool)>? dead = null;
        foreach (var (key, entry) in _programs)
            if (entry.Shader.IsDestroyed) (dead ??= new()).Add(key);
        if (dead is null) return;
        foreach (var key in dead)
        {
            var program = _programs[key].Program;
            if (!program.IsFallback) Raylib.UnloadShader(program.Handle);
            _programs.Remove(key);
        }
    }

    public void Dispose()
    {
        foreach (var (_, program) in _programs.Values)
            if (!program.IsFallback) Raylib.UnloadShader(program.Handle);
        _programs.Clear();
        if (_fallback is not null) Raylib.UnloadShader(_fallback.Handle);
        if (_fallbackInstanced is not null) Raylib.UnloadShader(_fallbackInstanced.Handle);
        _fallback = _fallbackInstanced = null;
    }

    private static GpuProgram? Compile(EngineShader shader, int passIndex, bool instanced)
    {
        if ((uint)passIndex >= (uint)shader.PassCount) return null;
        var pass = shader.Passes[passIndex];
        string vs = Variant(pass.VertexSource, instanced), fs = Variant(pass.FragmentSource, instanced);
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

    /// <summary>The source with INSTANCING defined after its version line, line numbers kept.</summary>
    private static string Variant(string source, bool instanced)
    {
        if (!instanced) return source;
        int start = 0;
        var lines = source.Split('\n');
        var sb = new StringBuilder(source.Length + 40);
        for (int i = 0; i < lines.Length; i++)
        {
            sb.Append(lines[i]).Append('\n');
            if (start == 0 && lines[i].TrimStart().StartsWith("#version", StringComparison.Ordinal))
            {
                start = i + 1;
                sb.Append("#define INSTANCING 1\n#line ").Append(i + 2).Append('\n');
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
