namespace ContentBuilder;

/// <summary>
/// Lays out the packaged game folder from the content sources. Runs as part of building the App;
/// exit code 0 on success, 1 when a step failed, 2 on bad arguments.
/// </summary>
internal static class Program
{
    private static int Main(string[] args)
    {
        var options = BuildOptions.Parse(args, out string? error, out bool help);
        if (help)
        {
            Console.WriteLine(BuildOptions.Usage);
            return 0;
        }
        if (options is null)
        {
            Console.Error.WriteLine($"ContentBuilder: {error}");
            Console.Error.WriteLine(BuildOptions.Usage);
            return 2;
        }

        var context = new BuildContext(options);
        foreach (var step in Steps()) step.Run(context);

        foreach (string e in context.Errors) Console.Error.WriteLine($"ContentBuilder: error: {e}");
        Console.WriteLine(context.Summary);
        return context.Errors.Count == 0 ? 0 : 1;
    }

    /// <summary>The build, in order: the mirrors leave alone the folders the generating steps own.</summary>
    private static IEnumerable<IBuildStep> Steps() =>
    [
        new MirrorFolderStep("resources", EncipherLuaStep.OutputFolderName, AudioClipStep.OutputFolderName),
        new MirrorFolderStep("assets", BundleStep.OutputFolderName, WorldFileStep.OutputFolderName),
        new DrawingAssetCheckStep(),
        new BundleStep(),
        new AudioClipStep(),
        new EncipherLuaStep(),
        new WorldFileStep(),
        new TempLuaCodeStep(),
    ];
}
