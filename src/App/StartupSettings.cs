using Engine;

namespace App;

/// <summary>
/// Gathers the settings the App starts with, later sources winning: the settings file (settings.json
/// beside the executable, or the one --settings names), GAMEHOST_* environment variables, then
/// --platform and --set from the command line. Registers the secret keys first so nothing can show them.
/// </summary>
internal static class StartupSettings
{
    /// <summary>Keys whose values are never logged or shown.</summary>
    public static readonly string[] SecretKeys = ["lua.cipherKey", "login.credential", "crash.appId", "startup.firstRunToken"];

    public const string DefaultFileName = "settings.json";

    /// <summary>The settings, or null (with a logged error) when a settings file named on the command line can not be used.</summary>
    public static Settings? Load(CommandLine line)
    {
        foreach (string key in SecretKeys) Settings.RegisterSecret(key);

        var settings = new Settings();
        if (line.SettingsFile is not null)
        {
            if (!settings.LoadFile(line.SettingsFile)) return null;
        }
        else
        {
            string beside = Path.Combine(AppContext.BaseDirectory, DefaultFileName);
            if (File.Exists(beside)) settings.LoadFile(beside);
            else Log.Warning($"No {DefaultFileName} beside the executable; using built-in defaults.");
        }
        settings.LoadEnvironment(Environment.GetEnvironmentVariables());
        foreach (var (key, value) in line.Overrides) settings.Set(key, value, "command line");
        return settings;
    }
}
