using Engine;

namespace ContentBuilder;

/// <summary>
/// Reads every shader and mesh file of CONTENT/resources as the game will, so that a broken
/// one fails the build with its file and line instead of drawing in the fallback colour on a device.
/// The files themselves are packaged by the resources mirror; this step writes nothing.
/// </summary>
internal sealed class DrawingAssetCheckStep : IBuildStep
{
    public string Name => "drawing assets";

    public void Run(BuildContext context)
    {
        string root = Path.Combine(context.Options.ContentFolder, "resources");
        if (!Directory.Exists(root)) return;
        foreach (string file in Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            string relative = Path.GetRelativePath(root, file).Replace(Path.DirectorySeparatorChar, '/');
            if (relative.EndsWith(".shader", StringComparison.OrdinalIgnoreCase))
            {
                if (ShaderParser.Parse(relative[..^".shader".Length], File.ReadAllText(file), out var errors) is null)
                    foreach (string e in errors) context.Errors.Add($"{Name}: {e}");
            }
            else if (relative.EndsWith(".mesh.json", StringComparison.OrdinalIgnoreCase))
            {
                if (MeshFile.Parse(relative, File.ReadAllBytes(file), out string? error) is null)
                    context.Errors.Add($"{Name}: {error}");
            }
        }
    }
}
