namespace Busway.Engine.IO;

/// <summary>
/// The per-user folder that keeps the preference store, the saves and the log. Every path the game
/// writes is built from fixed names under it.
/// </summary>
public static class DataFolder
{
    public const string EnvironmentVariable = "BUSWAY_DATA_DIR";

    private static string? path;

    /// <summary>The folder in use; resolved from the platform default on first read.</summary>
    public static string Path => path ??= DefaultPath();

    /// <summary>Picks the folder: the option first, then the environment variable, then the platform default.</summary>
    public static void Use(string? folder)
    {
        if (string.IsNullOrWhiteSpace(folder)) folder = Environment.GetEnvironmentVariable(EnvironmentVariable);
        path = string.IsNullOrWhiteSpace(folder) ? DefaultPath() : System.IO.Path.GetFullPath(folder);
    }

    public static string DefaultPath()
    {
        var env = Environment.GetEnvironmentVariable(EnvironmentVariable);
        if (!string.IsNullOrWhiteSpace(env)) return System.IO.Path.GetFullPath(env);
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            var root = string.IsNullOrWhiteSpace(xdg)
                ? System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share")
                : xdg;
            return System.IO.Path.Combine(root, "busway");
        }
        return System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Busway");
    }
}
