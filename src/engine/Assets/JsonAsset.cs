using System.Text.Json;
using System.Text.Json.Serialization.Metadata;

namespace Busway.Engine.Assets;

/// <summary>Reads a JSON file into a fixed shape and turns every parse error into a message with the file, line and field.</summary>
public static class JsonAsset
{
    private static readonly List<IJsonTypeInfoResolver> generated = new();
    private static JsonSerializerOptions? options;

    /// <summary>
    /// The reading rules of every data file. Shapes come from the generated type information that was
    /// added (<see cref="UseTypeInfo"/>), then, where the build has it, from run-time reflection.
    /// </summary>
    public static JsonSerializerOptions Options => options ??= new JsonSerializerOptions
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow,
        RespectRequiredConstructorParameters = true,
        RespectNullableAnnotations = true,
        TypeInfoResolver = JsonTypeInfoResolver.Combine([.. generated, .. Reflection()]),
    };

    // The ordinary build also reads shapes nobody compiled (tests' own records); the native build has no
    // reflection, so the guard leaves nothing there to trim away.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2026", Justification = "Guarded by IsReflectionEnabledByDefault")]
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("AOT", "IL3050", Justification = "Guarded by IsReflectionEnabledByDefault")]
    private static IJsonTypeInfoResolver[] Reflection() =>
        JsonSerializer.IsReflectionEnabledByDefault ? [new DefaultJsonTypeInfoResolver()] : [];

    /// <summary>Adds the compiled shapes of a set of data types (a native build has no run-time reflection).</summary>
    public static void UseTypeInfo(IJsonTypeInfoResolver resolver)
    {
        if (generated.Contains(resolver)) return;
        generated.Add(resolver);
        options = null; // options in use cannot change; the next read takes new ones
    }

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
            return JsonSerializer.Deserialize(text, (JsonTypeInfo<T>)Options.GetTypeInfo(typeof(T)))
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
