using Engine;

namespace TownGen;

/// <summary>
/// Generates the town around the main city and writes its content files (terrain data, template,
/// meshes, splat textures) into a content folder, with the map dressing's models and templates. Exit code 0 on success, 2 on a bad command line.
/// </summary>
internal static class Program
{
    private const string Usage =
        "Usage: TownGen [--content FOLDER] [--seed N]\n" +
        "  --content FOLDER  the content folder to write into (default: content)\n" +
        "  --seed N          the town's seed (default 20240612, the sample town's)";

    private static int Main(string[] args)
    {
        string content = "content";
        int seed = TownLayout.SampleSeed;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is "--help" or "-h") { Console.WriteLine(Usage); return 0; }
            if (args[i] is not ("--content" or "--seed") || i + 1 >= args.Length) return Bad($"Unknown argument or missing value: '{args[i]}'.");
            string value = args[++i];
            if (args[i - 1] == "--content") content = value;
            else if (!int.TryParse(value, out seed)) return Bad($"--seed needs an integer, not '{value}'.");
        }
        if (!Directory.Exists(content)) return Bad($"No content folder at {content}.");
        Log.InfoEnabled = false;
        var town = TownLayout.Generate(seed);
        int written = TownContent.Write(content, town) + DressingContent.Write(content);
        Console.WriteLine($"TownGen: seed {seed}: {TownLayout.Size * TownLayout.Size} cells, {town.Props.Count} props, {written} files written under {content}");
        return 0;
    }

    private static int Bad(string message)
    {
        Console.Error.WriteLine($"TownGen: {message}");
        Console.Error.WriteLine(Usage);
        return 2;
    }
}
