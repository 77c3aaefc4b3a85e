namespace Parade.Game.Framework;

/// <summary>
/// The user's data folder of the app (preferences, local settings, attribution records), kept by the
/// run (<see cref="RunContext"/>). The command line may point it elsewhere before anything reads it.
/// </summary>
public static class AppDataFolder
{
    public static string DefaultPath =>
        System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), "Parade");

    public static string Path
    {
        get => RunContext.Current.DataFolder;
        set => RunContext.Current.DataFolder = value;
    }

    public static string File(string name) => System.IO.Path.Combine(Path, name);
}
