using Engine;

namespace BrennBattle;

/// <summary>
/// Where a battle script reports how its battle ended: one log line, and the end of the run when the
/// setting "battle.quitAfterOutcome" is on (for unattended runs of a battle scene).
/// </summary>
public static class BattleOutcome
{
    public const string QuitAfterOutcomeKey = "battle.quitAfterOutcome";

    /// <summary>Logs "Battle outcome: " and the line; quits when the setting says so.</summary>
    public static void Report(string line)
    {
        Log.Info("Battle outcome: " + line);
        if (Settings.Current.GetBool(QuitAfterOutcomeKey, false)) Runtime.Quit();
    }
}
