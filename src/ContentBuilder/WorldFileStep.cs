using System.Diagnostics;
using Engine;
using WorldGen;

namespace ContentBuilder;

/// <summary>
/// Gives the packaged assets their world file: generates the world that CONTENT/world/world.json
/// defines with the world tool and writes its client form to OUT/assets/World/world.bytes.
/// Generated files are kept beside the output (OUT.cache/world/), named by the definition and
/// the generator's build, so a build makes a world only when either changed. Content without a
/// definition gets no world file.
/// </summary>
internal sealed class WorldFileStep : IBuildStep
{
    public const string DefinitionPath = "world/world.json";
    public const string PackagedPath = "assets/" + OutputFolderName + "/world.bytes";

    /// <summary>The folder under OUT/assets this step owns.</summary>
    public const string OutputFolderName = "World";

    public string Name => "world file";

    public void Run(BuildContext context)
    {
        string definitionFile = Path.Combine(context.Options.ContentFolder, DefinitionPath);
        if (!File.Exists(definitionFile)) return;
        WorldDefinition? definition = WorldDefinition.Load(definitionFile, out string? error);
        if (definition is null)
        {
            context.Errors.Add($"{Name}: {error}");
            return;
        }

        // The generator's build is part of the name: a changed generator never serves an old world.
        string build = typeof(WorldGenerator).Assembly.ManifestModule.ModuleVersionId.ToString("N")[..12];
        string cacheFolder = Path.Combine(Path.TrimEndingDirectorySeparator(context.Options.OutputFolder) + ".cache", "world");
        string cached = Path.Combine(cacheFolder, $"{definition.Key}-{build}.bytes");
        byte[]? bytes = File.Exists(cached) ? File.ReadAllBytes(cached) : Generate(context, definition, cached);
        if (bytes is null) return;

        string target = Path.Combine(context.Options.OutputFolder, PackagedPath);
        if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes))
        {
            context.Unchanged++;
            return;
        }
        if (WorldFileStore.Save(target, bytes)) context.Copied++;
        else context.Errors.Add($"{Name}: could not write {target}.");
    }

    private byte[]? Generate(BuildContext context, WorldDefinition definition, string cached)
    {
        // The generator logs every step and a failed road search at each start point; the build shows a summary.
        ILogHandler previous = Log.Handler;
        bool infoWas = Log.InfoEnabled;
        var counter = new CountingHandler();
        Log.Handler = counter;
        Log.InfoEnabled = false;
        var clock = Stopwatch.StartNew();
        WorldBuild.Files? files;
        try
        {
            int lastTenth = -1;
            files = WorldBuild.Generate(definition, (phase, done, total) =>
            {
                int tenth = total > 1 ? done * 10 / total : 10;
                if (phase != "peaks" || tenth == lastTenth) return;
                lastTenth = tenth;
                Console.WriteLine($"ContentBuilder: world {definition.Key}: peaks {done}/{total}");
            });
        }
        finally
        {
            Log.Handler = previous;
            Log.InfoEnabled = infoWas;
        }
        if (files is null)
        {
            context.Errors.Add($"{Name}: the world {definition.Key} could not be generated: {counter.LastError}");
            return null;
        }
        Console.WriteLine($"ContentBuilder: world {definition.Key} generated in {clock.Elapsed.TotalSeconds:0.0} s ({counter.Errors} generator errors, such as road searches that found no road)");
        if (!WorldFileStore.Save(cached, files.Client))
            Console.WriteLine($"ContentBuilder: world {definition.Key} could not be cached at {cached}; the next build makes it again");
        return files.Client;
    }

    private sealed class CountingHandler : ILogHandler
    {
        public int Errors;
        public string LastError = "";

        public void Write(LogType type, string message, string stackTrace)
        {
            if (type is LogType.Error or LogType.Exception or LogType.Assert)
            {
                Errors++;
                LastError = message;
            }
        }
    }
}
