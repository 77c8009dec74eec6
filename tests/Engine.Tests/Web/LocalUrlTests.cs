/*
 * Reads files and package entries through WebRequest without any server. The constructor writes
 * the same entries into a folder and a zip under a new temporary root, and Dispose deletes that
 * root; xUnit makes a new instance for each test case, so a test may add files or links freely.
 * FileUrl and PackageUrl turn paths into URLs. The tests tell three outcomes apart: content with
 * code 200, something missing with 404, and a refused or unreadable package as a network error
 * without content.
 */
using System.IO.Compression;
using System.Text;

namespace Engine.Tests.Web;

/// <summary>
/// "file://" and "jar:file://" reads. The fixture lays out one package twice, as a folder and as a
/// zip, with a file beside it that no package URL may reach.
/// </summary>
public sealed class LocalUrlTests : WebTestBase
{
    /// <summary>
    /// The GUID keeps test cases, and runs at the same time, out of each other's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "web-local-" + Guid.NewGuid().ToString("N"));
    private readonly string _folder;
    private readonly string _zip;

    /// <summary>
    /// The keys are both the relative paths on disk and the entry names in URLs. The last entry
    /// starts with the UTF-8 byte order mark, which must show in Bytes and not in Text.
    /// </summary>
    private static readonly Dictionary<string, byte[]> Entries = new()
    {
        ["assets/config.txt"] = Encoding.UTF8.GetBytes("config"),
        ["assets/deep/with space.txt"] = Encoding.UTF8.GetBytes("spaced"),
        ["assets/bom.txt"] = [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("marked")],
    };

    public LocalUrlTests()
    {
        // The space in the folder name is deliberate: FileUrl escapes it and PackageUrl passes it
        // raw, and both must work.
        _folder = Path.Combine(_root, "package dir");
        _zip = Path.Combine(_root, "package.zip");
        foreach (var (name, data) in Entries)
        {
            string path = Path.Combine(_folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllBytes(path, data);
        }
        // The names in the zip start at "assets/", since the folder itself isn't included. It is
        // packed before the decoy is written, so it holds the entries alone.
        ZipFile.CreateFromDirectory(_folder, _zip);
        // This is what a climbing entry would reach: from the folder package,
        // "assets/../../outside.txt" leads here. Its content differs from the decoy's, so a wrong
        // read can be told apart.
        File.WriteAllText(Path.Combine(_root, "outside.txt"), "secret");
        File.WriteAllText(Path.Combine(_folder, "outside.txt"), "decoy"); // a ".." that stayed inside would find this
    }

    public override void Dispose()
    {
        // A root that can't be deleted must not fail a test that passed.
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
        base.Dispose();
    }

    private static string FileUrl(string path) => "file://" + path.Replace(" ", "%20", StringComparison.Ordinal);

    /// <summary>
    /// "!/" parts the package from the entry. The entry is not escaped here, so a row such as
    /// "%2e%2e/outside.txt" reaches the request exactly as written.
    /// </summary>
    private string PackageUrl(string kind, string entry) =>
        "jar:file://" + (kind == "zip" ? _zip : _folder) + "!/" + entry;

    [Theory]
    [InlineData("assets/config.txt", "config")]
    [InlineData("assets/bom.txt", "marked")]
    [InlineData("assets/deep/with space.txt", "spaced")]
    public void A_file_url_reads_the_file(string entry, string text)
    {
        var request = SendAndWait(WebRequest.Get(FileUrl(Path.Combine(_folder, entry))));

        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(text, request.Text);
        // Compared with the raw file: for bom.txt that is 3 bytes of mark and 6 of text, while
        // Text above is just "marked".
        Assert.Equal(Entries[entry], request.Bytes);
    }

    [Fact]
    public void A_missing_file_fails_with_404_naming_it()
    {
        string path = Path.Combine(_root, "absent.txt");
        var request = SendAndWait(WebRequest.Get("file://" + path));

        Assert.True(request.IsHttpError);
        Assert.Equal(404, request.ResponseCode);
        Assert.Contains(path, request.Error);
        Assert.Contains("not found", request.Error);
    }

    /// <summary>
    /// The row with "/./" and "//" must be reduced to "assets/deep/with space.txt" before the
    /// lookup, because a zip finds entries by exact name and has no file system to tidy the path.
    /// </summary>
    [Theory]
    [InlineData("folder", "assets/config.txt", "config")]
    [InlineData("zip", "assets/config.txt", "config")]
    [InlineData("folder", "assets/deep/with%20space.txt", "spaced")]
    [InlineData("zip", "assets/deep/with%20space.txt", "spaced")]
    [InlineData("zip", "assets/./deep//with space.txt", "spaced")]
    [InlineData("folder", "assets/bom.txt", "marked")]
    [InlineData("zip", "assets/bom.txt", "marked")]
    public void A_package_url_reads_the_entry_from_a_folder_or_a_zip(string kind, string entry, string text)
    {
        var request = SendAndWait(WebRequest.Get(PackageUrl(kind, entry)));

        Assert.True(request.Succeeded, request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(text, request.Text);
    }

    /// <summary>
    /// "assets/deep" exists in both packages, but as a folder; it has no content to give and counts
    /// as missing.
    /// </summary>
    [Theory]
    [InlineData("folder", "assets/absent.txt")]
    [InlineData("zip", "assets/absent.txt")]
    [InlineData("folder", "assets/deep")]
    [InlineData("zip", "assets/deep")]
    public void A_missing_entry_fails_with_404_naming_entry_and_package(string kind, string entry)
    {
        var request = SendAndWait(WebRequest.Get(PackageUrl(kind, entry)));

        Assert.True(request.IsHttpError);
        Assert.Equal(404, request.ResponseCode);
        Assert.Contains($"Entry '{entry}' not found", request.Error);
        Assert.Contains(kind == "zip" ? _zip : _folder, request.Error);
    }

    [Fact]
    public void A_missing_package_fails_with_404()
    {
        var request = SendAndWait(WebRequest.Get("jar:file://" + Path.Combine(_root, "none.zip") + "!/a.txt"));
        Assert.Equal(404, request.ResponseCode);
        Assert.Contains("Package not found", request.Error);
    }

    /// <summary>
    /// The escaped rows show that the check has to follow decoding: "%2e%2e" becomes ".." and
    /// "%2Fetc" becomes "/etc". A backslash counts as a separator too. "assets/../outside.txt"
    /// would end inside the package, at the decoy, and is refused all the same.
    /// </summary>
    [Theory]
    [InlineData("folder", "../outside.txt", "climbs out")]
    [InlineData("zip", "../outside.txt", "climbs out")]
    [InlineData("folder", "assets/../../outside.txt", "climbs out")]
    [InlineData("folder", "assets/../outside.txt", "climbs out")]
    [InlineData("folder", "%2e%2e/outside.txt", "climbs out")]
    [InlineData("folder", "..%2Foutside.txt", "climbs out")]
    [InlineData("folder", "..\\outside.txt", "climbs out")]
    [InlineData("folder", "/etc/passwd", "is rooted")]
    [InlineData("zip", "%2Fetc/passwd", "is rooted")]
    [InlineData("folder", "C:/Windows/win.ini", "is rooted")]
    [InlineData("folder", "", "names no entry")]
    public void An_entry_that_leaves_its_package_is_refused_and_nothing_is_read(string kind, string entry, string cause)
    {
        var request = WebRequest.Get(PackageUrl(kind, entry)).Send();

        // No frame has run since Send, so the refusal is made within Send itself, before any
        // reading starts.
        Assert.True(request.IsDone);
        Assert.True(request.IsNetworkError);
        Assert.Equal(0, request.ResponseCode);
        Assert.StartsWith("Refused URL", request.Error);
        Assert.Contains(cause, request.Error);
        Assert.Null(request.Bytes);
    }

    [Fact]
    public void An_entry_linked_to_a_file_outside_its_package_is_refused()
    {
        if (OperatingSystem.IsWindows()) return; // creating links there needs rights tests may not have
        File.CreateSymbolicLink(Path.Combine(_folder, "assets", "link.txt"), Path.Combine(_root, "outside.txt"));
        // "assets/up/outside.txt" has no ".." and its last part is an ordinary file; it leaves the
        // package through a linked folder in the middle. Checking only the final file for a link
        // would let it through.
        Directory.CreateSymbolicLink(Path.Combine(_folder, "assets", "up"), _root);

        var viaFile = SendAndWait(WebRequest.Get(PackageUrl("folder", "assets/link.txt")));
        var viaFolder = SendAndWait(WebRequest.Get(PackageUrl("folder", "assets/up/outside.txt")));

        foreach (var request in new[] { viaFile, viaFolder })
        {
            Assert.True(request.IsNetworkError);
            Assert.Contains("resolves outside its package", request.Error);
            Assert.Null(request.Bytes);
        }
    }

    [Fact]
    public void An_entry_linked_inside_its_package_is_read()
    {
        if (OperatingSystem.IsWindows()) return;
        // A relative target is resolved from the link's own folder, so this one means
        // "assets/deep/with space.txt". Links as such are allowed; what counts is where they end.
        File.CreateSymbolicLink(Path.Combine(_folder, "assets", "alias.txt"), "deep/with space.txt");

        var request = SendAndWait(WebRequest.Get(PackageUrl("folder", "assets/alias.txt")));

        Assert.Equal("spaced", request.Text);
    }

    [Fact]
    public void A_package_that_is_not_a_zip_fails_with_a_clear_error()
    {
        string bogus = Path.Combine(_root, "bogus.zip");
        File.WriteAllText(bogus, "not a zip at all");

        var request = SendAndWait(WebRequest.Get("jar:file://" + bogus + "!/a.txt"));

        Assert.True(request.IsNetworkError);
        Assert.Contains("is not a readable zip", request.Error);
    }

    /// <summary>
    /// The names are awkward for a URL: "%41" would turn into "A" and miss the folder if it were
    /// decoded without having been escaped, and a final "!" stands right before the "!/" that ends
    /// the package path.
    /// </summary>
    [Theory]
    [InlineData("package")]
    [InlineData("odd %41 name")]
    [InlineData("bang!")]
    public void Streaming_assets_on_the_default_platform_are_read_through_a_package_url(string folderName)
    {
        string data = Path.Combine(_root, folderName);
        Directory.CreateDirectory(Path.Combine(data, "assets"));
        File.WriteAllText(Path.Combine(data, "assets", "config.txt"), "config");
        Device.DataPath = data;
        Assert.StartsWith("jar:file://", Device.StreamingAssetsPath);

        var request = SendAndWait(WebRequest.Get(Device.StreamingAssetsPath + "/config.txt"));

        Assert.Equal("config", request.Text);
    }
}
