/*
 * Gives each test its own data folder and helpers to fill it, read the log and compare poses. The
 * constructor resets Resources before pointing Device.DataPath at the new folder, and Dispose
 * resets it again before deleting that folder. The log helpers read the Logged list inherited from
 * the base class.
 */
using System.Numerics;
using System.Text;

namespace Engine.Tests.ResourceTests;

/// <summary>A fresh engine whose data folder is an empty temporary folder with a "resources" folder in it.</summary>
public abstract class ResourceTestBase : EngineTestBase
{
    protected readonly string DataFolder;
    protected readonly string ResourcesFolder;

    protected ResourceTestBase()
    {
        DataFolder = Path.Combine(Path.GetTempPath(), "resource-tests-" + Guid.NewGuid().ToString("N"));
        ResourcesFolder = Path.Combine(DataFolder, "resources");
        Directory.CreateDirectory(ResourcesFolder);
        Resources.Reset();
        Device.DataPath = DataFolder;
    }

    public override void Dispose()
    {
        Resources.Reset();
        base.Dispose();
        // A file still in use leaves the folder behind without failing the test; the GUID in its
        // name keeps it apart from later ones.
        try { Directory.Delete(DataFolder, recursive: true); } catch (IOException) { }
        GC.SuppressFinalize(this);
    }

    /// <summary>Writes a file under the resources folder (a '/' separated path) and lists the folder again.</summary>
    protected void Write(string relativePath, string text) => WriteBytes(relativePath, Encoding.UTF8.GetBytes(text));

    protected void WriteBytes(string relativePath, byte[] bytes)
    {
        string full = Path.Combine(ResourcesFolder, relativePath.Replace('/', Path.DirectorySeparatorChar));
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);
        File.WriteAllBytes(full, bytes);
        Resources.Rescan();
    }

    protected IEnumerable<string> Messages(LogType type)
    {
        // ToList runs the query inside the lock, so callers get a snapshot.
        lock (Logged) return Logged.Where(m => m.Type == type).Select(m => m.Message).ToList();
    }

    /// <summary>The one message of the type that contains every fragment.</summary>
    protected string AssertLogged(LogType type, params string[] fragments)
    {
        var found = Messages(type).Where(m => fragments.All(f => m.Contains(f, StringComparison.Ordinal))).ToList();
        Assert.True(found.Count > 0,
            $"No {type} containing [{string.Join(" | ", fragments)}]. Logged:\n{string.Join("\n", Logged.Select(l => $"{l.Type}: {l.Message}"))}");
        // Several matches pass too; the first in log order is returned.
        return found[0];
    }

    protected static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"Expected {expected}, got {actual}.");

    /// <summary>
    /// A quaternion and its negation are the same rotation, hence Abs. The tolerance applies to the
    /// dot product: 1e-4 lets through about 1.6 degrees.
    /// </summary>
    protected static void AssertClose(Quaternion expected, Quaternion actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) >= 1f - tolerance, $"Expected {expected}, got {actual}.");
}
