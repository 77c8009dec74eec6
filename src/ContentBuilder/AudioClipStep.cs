using Engine;

namespace ContentBuilder;

/// <summary>
/// Decodes the sounds under CONTENT/audio (WAV and OGG, sub-folders kept) into built-in clips:
/// OUT/resources/Audio/PATH.clip, loaded as audio clips by the resource path "Audio/PATH"; audio mixers
/// (".mixer.json") beside them are copied as they stand. A sound that
/// does not decode fails the build with its file named. Clips are rewritten only when their bytes change;
/// clips whose sound is gone are deleted.
/// </summary>
internal sealed class AudioClipStep : IBuildStep
{
    /// <summary>The folder under OUT/resources this step owns.</summary>
    public const string OutputFolderName = "Audio";

    public string Name => "audio clips";

    public void Run(BuildContext context)
    {
        string sources = Path.Combine(context.Options.ContentFolder, "audio");
        string target = Path.Combine(context.Options.OutputFolder, "resources", OutputFolderName);
        try
        {
            var wanted = new HashSet<string>(StringComparer.Ordinal);
            if (Directory.Exists(sources))
            {
                foreach (string file in Directory.EnumerateFiles(sources, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
                {
                    if (file.EndsWith(".mixer.json", StringComparison.OrdinalIgnoreCase))
                    {
                        // Mixers live beside their sounds and are loaded as they stand.
                        string mixer = Path.GetRelativePath(sources, file);
                        wanted.Add(mixer);
                        string into = Path.Combine(target, mixer);
                        Directory.CreateDirectory(Path.GetDirectoryName(into)!);
                        WriteIfChanged(context, into, File.ReadAllBytes(file));
                        continue;
                    }
                    if (!AudioDecoder.IsSound(file)) continue;
                    string relative = Path.ChangeExtension(Path.GetRelativePath(sources, file), ".clip");
                    var decoded = AudioDecoder.Decode(file, File.ReadAllBytes(file), out string error);
                    if (decoded is null)
                    {
                        context.Errors.Add($"{Name}: {Path.GetRelativePath(context.Options.ContentFolder, file)} could not be decoded: {error}");
                        continue;
                    }
                    if (!wanted.Add(relative))
                    {
                        context.Errors.Add($"{Name}: {Path.GetRelativePath(context.Options.ContentFolder, file)} gives the same clip as another sound of that name.");
                        continue;
                    }
                    string to = Path.Combine(target, relative);
                    Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                    WriteIfChanged(context, to, BundleWriter.EncodeAudioClip(decoded.Frequency, decoded.Channels, decoded.Samples));
                }
            }
            if (!Directory.Exists(target)) return;
            foreach (string stale in Directory.EnumerateFiles(target, "*", SearchOption.AllDirectories))
            {
                if (wanted.Contains(Path.GetRelativePath(target, stale))) continue;
                File.Delete(stale);
                context.Deleted++;
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            context.Errors.Add($"{Name}: {e.Message}");
        }
    }

    internal static void WriteIfChanged(BuildContext context, string path, byte[] bytes)
    {
        if (File.Exists(path) && File.ReadAllBytes(path).AsSpan().SequenceEqual(bytes))
        {
            context.Unchanged++;
            return;
        }
        File.WriteAllBytes(path, bytes);
        context.Copied++;
    }
}
