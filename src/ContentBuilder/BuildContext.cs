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

    /// <summary>
    /// Writes the file unless it already holds exactly these bytes, so that an unchanged output keeps its
    /// time stamp and whatever watches the package sees no change.
    /// </summary>
    public void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            Unchanged++;
            return;
        }
        File.WriteAllBytes(path, bytes);
        Copied++;
    }

    public string Summary =>
        $"ContentBuilder: {Copied} copied, {Unchanged} unchanged, {Deleted} deleted -> {Options.OutputFolder}";
}
