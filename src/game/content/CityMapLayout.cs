/*
 * Parses JSON text and writes it out again with new line breaks, keeping the order of members and
 * items. Write walks the tree from the root and asks Inline for the one-line form of each value;
 * if that fits it is used, otherwise the object or array is opened and Write recurses into its
 * children, two spaces deeper.
 */
using System.Text;
using System.Text.Json;

namespace Busway.Game.Content;

/// <summary>
/// Pretty-prints JSON so that small values (points, colours, a building) stay on one line and only the
/// bigger ones break up: a map of thousands of objects stays readable and diffs well.
/// </summary>
internal static class CityMapLayout
{
    /// <summary>
    /// Compared with the indent plus the value's inline text. A property name before the value and
    /// a comma after it are not counted, so a line can run longer.
    /// </summary>
    private const int LineWidth = 160;

    public static string Format(string json)
    {
        using var doc = JsonDocument.Parse(json);
        var sb = new StringBuilder();
        Write(sb, doc.RootElement, 0);
        sb.Append('\n');
        return sb.ToString();
    }

    private static void Write(StringBuilder sb, JsonElement e, int indent)
    {
        // Rendered afresh at each level, so a deeply nested value is built once for every ancestor
        // that had to be broken up. Strings and numbers have nowhere to break and stay inline at
        // any length.
        var inline = Inline(e);
        if (e.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array) || indent + inline.Length <= LineWidth)
        {
            sb.Append(inline);
            return;
        }
        var pad = new string(' ', indent + 2);
        if (e.ValueKind == JsonValueKind.Object)
        {
            sb.Append("{\n");
            bool first = true;
            foreach (var p in e.EnumerateObject())
            {
                // The separator goes before each member but the first, because JSON allows no
                // trailing comma.
                if (!first) sb.Append(",\n");
                first = false;
                sb.Append(pad).Append(Quoted(p.Name)).Append(": ");
                Write(sb, p.Value, indent + 2);
            }
            sb.Append('\n').Append(' ', indent).Append('}');
        }
        else
        {
            sb.Append("[\n");
            bool first = true;
            foreach (var item in e.EnumerateArray())
            {
                if (!first) sb.Append(",\n");
                first = false;
                sb.Append(pad);
                Write(sb, item, indent + 2);
            }
            sb.Append('\n').Append(' ', indent).Append(']');
        }
    }

    /// <summary>
    /// The parser hands names over unescaped, so they are escaped again here; a bare quote inside a
    /// name would end the string early.
    /// </summary>
    private static string Quoted(string name) => "\"" + JsonEncodedText.Encode(name).Value + "\"";

    private static string Inline(JsonElement e)
    {
        switch (e.ValueKind)
        {
            case JsonValueKind.Object:
            {
                var sb = new StringBuilder("{ ");
                bool first = true;
                foreach (var p in e.EnumerateObject())
                {
                    if (!first) sb.Append(", ");
                    first = false;
                    sb.Append(Quoted(p.Name)).Append(": ").Append(Inline(p.Value));
                }
                // If first is still true there were no members, and "{}" avoids the padded braces.
                return first ? "{}" : sb.Append(" }").ToString();
            }
            case JsonValueKind.Array:
            {
                var sb = new StringBuilder("[");
                bool first = true;
                foreach (var item in e.EnumerateArray())
                {
                    if (!first) sb.Append(", ");
                    first = false;
                    sb.Append(Inline(item));
                }
                return sb.Append(']').ToString();
            }
            default:
                // The raw text keeps a literal as it was written: 1.50 stays 1.50, and strings
                // keep their quotes and escapes.
                return e.GetRawText();
        }
    }
}
