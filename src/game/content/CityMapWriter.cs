using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization.Metadata;
using Busway.Engine.Assets;
using Busway.Engine.IO;

namespace Busway.Game.Content;

/// <summary>
/// Writes a city map in the layout the shipped maps use (small values on one line), so the map generator
/// and the route editor produce files that read and diff alike.
/// </summary>
public static class CityMapWriter
{
    public static string ToJson(CityMap map)
    {
        JsonAsset.UseTypeInfo(GameJson.Default);
        var options = new JsonSerializerOptions(JsonAsset.Options) { WriteIndented = false };
        return CityMapLayout.Format(JsonSerializer.Serialize(map, (JsonTypeInfo<CityMap>)options.GetTypeInfo(typeof(CityMap))));
    }

    /// <summary>Replaces the file atomically: a failed write leaves the previous map whole.</summary>
    public static void Write(CityMap map, string file)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(file));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        AtomicFile.Write(file, Encoding.UTF8.GetBytes(ToJson(map)));
    }
}
