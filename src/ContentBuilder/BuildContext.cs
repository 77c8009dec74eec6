namespace ContentBuilder;

/// <summary>The state one build shares between its steps: the options and what was done so far.</summary>
internal sealed class BuildContext(BuildOptions options)
{
    public BuildOptions Options { get; } = options;

    public int Copied { get; set; }
    public int Unchanged { get; set; }
    public int Deleted { get; set; }

    /// <summary>Errors reported by steps; a build with any error fails.</summary>
    public List<string> Errors { get; } = new();

    public string Summary =>
        $"ContentBuilder: {Copied} copied, {Unchanged} unchanged, {Deleted} deleted -> {Options.OutputFolder}";
}
