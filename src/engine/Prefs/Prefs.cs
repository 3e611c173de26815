namespace Busway.Engine.Prefs;

/// <summary>
/// The game's door to the preference store in use. It starts on a store without a file so that code
/// run outside a host (tools, tests that do not care) reads defaults instead of touching the
/// player's folder; the engine attaches the real store with <see cref="Use"/> at start.
/// </summary>
public static class Prefs
{
    private static PreferenceStore current = new();

    public static PreferenceStore Current => current;

    public static void Use(PreferenceStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        current = store;
    }

    public static int GetInt(string key, int defaultValue = 0) => current.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => current.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => current.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => current.SetInt(key, value);
    public static void SetFloat(string key, float value) => current.SetFloat(key, value);
    public static void SetString(string key, string? value) => current.SetString(key, value);
    public static void SetChars(string key, ReadOnlySpan<char> value) => current.SetChars(key, value);
    public static bool HasKey(string key) => current.HasKey(key);
    public static void DeleteKey(string key) => current.DeleteKey(key);
    public static void DeleteAll() => current.DeleteAll();
    /// <summary>
    /// What <see cref="Save"/> does instead of writing the store alone: the game sets it to write a whole
    /// save point, so that the store never reaches the disk apart from the files saved with it.
    /// </summary>
    public static Func<bool>? SaveHandler { get; set; }

    public static bool Save() => SaveHandler?.Invoke() ?? current.Save();
}
