/*
 * Builds three scripts, back-dates the packaged outputs to 2001 and builds again, so an output
 * whose write time has moved is one the rebuild wrote.
 */
namespace Game.Tests.Host.Lua;

/// <summary>The ContentBuilder's script step over a packaged folder it has built before.</summary>
public class EncipherLuaStepTests : LuaTestBase
{
    private static readonly DateTime LongAgo = new(2001, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private string Output(string path) => Path.Combine(Package, "resources", "LScript", path + ".bytes");

    [Fact]
    public void A_rebuild_rewrites_only_the_scripts_whose_source_or_key_changed()
    {
        Source("kept", "return 1");
        Source("edited", "return 2");
        // The source below required/ is checked at the output path lib, without that folder.
        Source("required/lib", "return 3");
        Assert.Empty(BuildScripts());
        foreach (string path in new[] { "kept", "edited", "lib" }) File.SetLastWriteTimeUtc(Output(path), LongAgo);

        Source("edited", "return 22");
        Assert.Empty(BuildScripts());

        Assert.Equal(LongAgo, File.GetLastWriteTimeUtc(Output("kept")));
        Assert.Equal(LongAgo, File.GetLastWriteTimeUtc(Output("lib")));
        Assert.NotEqual(LongAgo, File.GetLastWriteTimeUtc(Output("edited")));

        // No source changes here, just the key, so kept and lib must lose the 2001 date they still
        // carry.
        Assert.Empty(BuildScripts("otherky"));
        Assert.NotEqual(LongAgo, File.GetLastWriteTimeUtc(Output("kept")));
        Assert.NotEqual(LongAgo, File.GetLastWriteTimeUtc(Output("lib")));
    }
}
