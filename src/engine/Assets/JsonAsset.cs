using System.Text.Json;

namespace Busway.Engine.Assets;

/// <summary>Reads a JSON file into a fixed shape and turns every parse error into a message with the file, line and field.</summary>
public static class JsonAsset
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        RespectRequiredConstructorParameters = true,
        RespectNullableAnnotations = true,
    };

    /// <summary>The largest data file read; the shipped ones are a few hundred kilobytes.</summary>
    public const long MaxFileBytes = 32L << 20;

    public static T Read<T>(string file) where T : class
    {
        string text;
        try
        {
            long length = new FileInfo(file).Length;
            if (length > MaxFileBytes) throw new AssetException($"{file}: {length} bytes is more than a data file may hold ({MaxFileBytes})");
            text = File.ReadAllText(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AssetException($"{file}: cannot be read ({e.Message})", e);
        }
        return Parse<T>(text, file);
    }

    public static T Parse<T>(string text, string file) where T : class
    {
        try
        {
            return JsonSerializer.Deserialize<T>(text, Options)
                ?? throw new AssetException($"{file}: the file holds no data");
        }
        catch (JsonException e)
        {
            var line = e.LineNumber is long l ? $" line {l + 1}" : "";
            var field = string.IsNullOrEmpty(e.Path) ? "" : $", field {e.Path}";
            throw new AssetException($"{file}:{line}{field}: {e.Message}", e);
        }
        catch (Exception e) when (e is not AssetException and not OutOfMemoryException)
        {
            // A converter or a setter that gives up on a value it cannot take is a damaged file like any other.
            throw new AssetException($"{file}: {e.Message}", e);
        }
    }
}
