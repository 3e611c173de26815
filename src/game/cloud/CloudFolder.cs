using Busway.Engine.IO;

namespace Busway.Game.Cloud;

/// <summary>
/// Where the local games service keeps saved games: the option first, then the environment variable, else
/// a "cloud" folder in the data folder. Pointing it at a folder another program keeps in sync makes the
/// saved game follow the player between machines.
/// </summary>
public static class CloudFolder
{
    public const string EnvironmentVariable = "BUSWAY_CLOUD_DIR";
    public const string DefaultName = "cloud";

    public static string Resolve(string? option)
    {
        if (string.IsNullOrWhiteSpace(option)) option = Environment.GetEnvironmentVariable(EnvironmentVariable);
        return string.IsNullOrWhiteSpace(option) ? Path.Combine(DataFolder.Path, DefaultName) : Path.GetFullPath(option);
    }
}
