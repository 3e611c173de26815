/*
 * Converts map values to and from JSON: a Vector3 is an array of three numbers, an XZ one of two,
 * and a colour a "#rrggbb" string. Both array converters read through ReadArray, which takes the
 * expected count from the length of the span it fills. Input of the wrong shape ends in a
 * JsonException, and each writer emits the form its own reader accepts.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Busway.Game.Content;

/// <summary>
/// Reads the fixed-length number arrays of a map. Numbers are read as doubles and narrowed, so a literal
/// beyond the single range arrives as an infinity and the map's validation names where it is.
/// </summary>
internal static class MapNumbers
{
    /// <summary>
    /// Expects the reader on the opening bracket and leaves it on the closing one, where
    /// System.Text.Json requires a converter to stop. For a span of 3, [1, 2] fails in the loop and
    /// [1, 2, 3, 4] fails at the last check.
    /// </summary>
    public static void ReadArray(ref Utf8JsonReader reader, scoped Span<float> values, string shape)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
            throw new JsonException($"expected {shape}");
        for (int i = 0; i < values.Length; i++)
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.Number)
                throw new JsonException($"expected {shape}");
            values[i] = (float)reader.GetDouble();
        }
        if (!reader.Read() || reader.TokenType != JsonTokenType.EndArray)
            throw new JsonException($"expected {shape}");
    }
}

internal sealed class Vector3Json : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> v = stackalloc float[3];
        MapNumbers.ReadArray(ref reader, v, "[x, y, z]");
        return new Vector3(v[0], v[1], v[2]);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.X);
        writer.WriteNumberValue(value.Y);
        writer.WriteNumberValue(value.Z);
        writer.WriteEndArray();
    }
}

internal sealed class XZJson : JsonConverter<XZ>
{
    public override XZ Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> v = stackalloc float[2];
        MapNumbers.ReadArray(ref reader, v, "[x, z]");
        return new XZ(v[0], v[1]);
    }

    public override void Write(Utf8JsonWriter writer, XZ value, JsonSerializerOptions options)
    {
        writer.WriteStartArray();
        writer.WriteNumberValue(value.x);
        writer.WriteNumberValue(value.z);
        writer.WriteEndArray();
    }
}

internal sealed class MapColourJson : JsonConverter<MapColour>
{
    public override MapColour Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // GetString throws a different exception on a number or an object, so other tokens become
        // null and share the error below.
        var text = reader.TokenType == JsonTokenType.String ? reader.GetString() : null;
        if (text is null || text.Length != 7 || text[0] != '#'
            || !uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint rgb))
            throw new JsonException("expected a colour \"#rrggbb\"");
        // Each cast keeps the low eight bits: #1a2b3c gives 1a, then 2b out of 1a2b, then 3c.
        return new MapColour((byte)(rgb >> 16), (byte)(rgb >> 8), (byte)rgb);
    }

    /// <summary>
    /// Two digits per channel (5 becomes "05") keep the seven characters Read insists on.
    /// </summary>
    public override void Write(Utf8JsonWriter writer, MapColour value, JsonSerializerOptions options) =>
        writer.WriteStringValue(string.Create(CultureInfo.InvariantCulture, $"#{value.r:x2}{value.g:x2}{value.b:x2}"));
}
