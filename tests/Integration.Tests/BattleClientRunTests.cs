/*
 * Runs the App headless with BC_ arguments, once with the battle-client option and once without,
 * and checks the exit code and what the log shows or withholds.
 */
namespace Integration.Tests;

/// <summary>Runs the built App as the battle-verification client, headless, the way a verification server starts it.</summary>
public sealed class BattleClientRunTests : IDisposable
{
    private readonly TempFolder _temp = new();

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Headless_battle_client_exits_cleanly_with_time_stamped_lines_and_no_password()
    {
        // The BC_ values carry their own quotation marks, which reach the App as part of the
        // argument.
        var result = BuiltProgram.Run(BuiltProgram.Dotnet,
        [
            BuiltProgram.PathOf("App"),
            "--set", "paths.persistent=" + _temp.Combine("persistent"),
            "--set", "paths.temporary=" + _temp.Combine("temporary"),
            "--set", "battleClient.luaDelaySeconds=0",
            "--set", "battleClient.password=never-shown-1",
            "--battle-client", "--headless", "--frames", "40",
            "BC_ServerID=\"42\"", "BC_Password=\"never-shown-2\"",
        ], _temp.Path);

        Assert.True(result.ExitCode == 0, $"App exited with {result.ExitCode}:\n{result.StdErr}");
        string log = result.StdOut + result.StdErr;
        // Requires a date, a time with milliseconds and the level before the text, so an unstamped
        // line does not match.
        Assert.Matches(@"\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} INFO ST_GameStart:", log);
        Assert.Matches(@"\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} INFO Command Line Args:BC_ServerID=""42""", log);
        // Both passwords, one from a setting and one from BC_Password, begin with this text, so
        // one check covers them.
        Assert.DoesNotContain("never-shown", log);
        Assert.DoesNotContain("[EXCEPTION]", log);
    }

    [Fact]
    public void BC_arguments_without_the_battle_client_option_are_refused()
    {
        var result = BuiltProgram.Run(BuiltProgram.Dotnet, [BuiltProgram.PathOf("App"), "--headless", "BC_ServerID=\"42\""], _temp.Path);

        Assert.Equal(2, result.ExitCode);
        Assert.Contains("--battle-client", result.StdErr);
    }
}
