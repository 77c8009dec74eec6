using Engine;

/// <summary>
/// Writes world files so that a failed write never costs the file already there: the bytes go to
/// a temporary file beside the target, which then replaces it in one step.
/// </summary>
public static class WorldFileStore
{
    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> (creating its folder). False, with
    /// the reason logged, when the write failed; the previous file, if any, is then unchanged.
    /// </summary>
    public static bool Save(string path, byte[] bytes)
    {
        try
        {
            Write(path, bytes);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error(e.Message);
            return false;
        }
    }

    /// <summary>
    /// Writes <paramref name="bytes"/> to <paramref name="path"/> (creating its folder), raising the file
    /// error when the write fails; the previous file, if any, is then unchanged.
    /// </summary>
    /// <exception cref="IOException">The file could not be written; the message names it.</exception>
    public static void Write(string path, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(bytes);
        string full = Path.GetFullPath(path);
        // One fixed name beside the target: a temporary file left by a crash is overwritten next time.
        string temporary = full + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            using (var stream = new FileStream(temporary, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temporary, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            try { File.Delete(temporary); } catch (IOException) { /* the temporary file may not exist */ } catch (UnauthorizedAccessException) { }
            throw new IOException($"World file {full} not saved: {e.Message}", e);
        }
    }
}
