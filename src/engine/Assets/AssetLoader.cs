namespace Busway.Engine.Assets;

/// <summary>A data asset that checks itself once when it is loaded; the message names the file, record and field.</summary>
public interface IValidatedAsset
{
    void Validate(string file);
}

/// <summary>
/// Loads data assets by path ("Data/Database_BusLines" reads assets/Data/Database_BusLines.json) once per
/// process and hands every caller the same instance, so run-time fields written by one reader are seen by all.
/// </summary>
public static class AssetLoader
{
    private static readonly Dictionary<string, object> loaded = new();

    /// <summary>The assets folder; beside the program by default.</summary>
    public static string Root { get; set; } = Path.Combine(AppContext.BaseDirectory, "assets");

    public static string FileOf(string path) => Path.Combine(Root, path + ".json");

    public static T Load<T>(string path) where T : class
    {
        if (loaded.TryGetValue(path, out var cached))
            return cached as T ?? throw new AssetException($"{FileOf(path)}: already loaded as {cached.GetType().Name}, not {typeof(T).Name}");
        if (path.Contains("..") || Path.IsPathRooted(path))
            throw new AssetException($"Asset path {path} leaves the assets folder");
        var file = FileOf(path);
        if (!File.Exists(file)) throw new AssetException($"{file}: the asset file is missing");
        var asset = JsonAsset.Read<T>(file);
        if (asset is IValidatedAsset validated) validated.Validate(file);
        loaded[path] = asset;
        return asset;
    }

    /// <summary>Forgets every loaded asset, so the next load reads the files again (tests only).</summary>
    public static void Reset() => loaded.Clear();
}
