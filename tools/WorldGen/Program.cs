using Engine;

namespace WorldGen;

/// <summary>
/// Generates a world from a definition and writes its client and server files, with a progress
/// line while it runs. Without --client or --server the files go to "out/world.bytes" and
/// "out/world.server.bytes" under the current folder ("/out/" is ignored by git, so a run from the
/// repository's root leaves the tracked tree alone). Exit code 0 on success, 1 when the world could
/// not be made or written, 2 on a bad command line or definition.
/// </summary>
internal static class Program
{
    private const string Usage =
        "Usage: WorldGen --definition FILE [--client FILE] [--server FILE] [--seed N] [--verbose]\n" +
        "  --definition FILE  the world definition (JSON: seed, width, height, maxHeight, topAmount, maxSlope, seaLevel,\n" +
        "                     and optionally castles: [[x, y], ...] block positions joined by level-1 main roads)\n" +
        "  --client FILE      where to write the client world file (default " + DefaultClientPath + ")\n" +
        "  --server FILE      where to write the server world file (default " + DefaultServerPath + ")\n" +
        "  --seed N           use this seed instead of the definition's\n" +
        "  --verbose          show the generator's log as it runs";

    public const string DefaultClientPath = "out/world.bytes";
    public const string DefaultServerPath = "out/world.server.bytes";

    private static int Main(string[] args)
    {
        string? definitionPath = null, clientPath = null, serverPath = null;
        int? seed = null;
        bool verbose = false;
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            if (arg is "--help" or "-h") { Console.WriteLine(Usage); return 0; }
            if (arg == "--verbose") { verbose = true; continue; }
            if (arg is not ("--definition" or "--client" or "--server" or "--seed"))
                return BadArguments($"Unknown argument '{arg}'.");
            if (i + 1 >= args.Length) return BadArguments($"Option '{arg}' needs a value.");
            string value = args[++i];
            switch (arg)
            {
                case "--definition": definitionPath = value; break;
                case "--client": clientPath = value; break;
                case "--server": serverPath = value; break;
                default:
                    if (!int.TryParse(value, out int n)) return BadArguments($"--seed needs an integer, not '{value}'.");
                    seed = n;
                    break;
            }
        }
        if (definitionPath is null) return BadArguments("Missing --definition FILE.");
        clientPath ??= DefaultClientPath;
        serverPath ??= DefaultServerPath;

        WorldDefinition? definition = WorldDefinition.Load(definitionPath, out string? error);
        if (definition is null) return BadArguments(error!);
        if (seed is int s) definition = definition with { seed = s };

        var log = new ToolLogHandler(verbose);
        Log.Handler = log;
        var progress = new ProgressLine();
        WorldBuild.Files? files = WorldBuild.Generate(definition, progress.Report);
        progress.End();
        log.Summarise();
        if (files is null) return 1;
        if (!WorldFileStore.Save(clientPath, files.Client)) return 1;
        if (!WorldFileStore.Save(serverPath, files.Server)) return 1;
        Console.WriteLine($"WorldGen: {definition.Key}: {files.Client.Length} client bytes -> {clientPath}, "
            + $"{files.Server.Length} server bytes -> {serverPath}");
        return 0;
    }

    private static int BadArguments(string message)
    {
        Console.Error.WriteLine($"WorldGen: {message}");
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
