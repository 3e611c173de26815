using System.Buffers;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Busway.Engine.IO;

/// <summary>A JSON tree as UTF-8 bytes, written straight from the tree (no serialiser, so no reflection).</summary>
public static class JsonBytes
{
    public static byte[] Of(JsonNode node, bool indented = false)
    {
        var buffer = new ArrayBufferWriter<byte>();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = indented }))
            node.WriteTo(writer);
        return buffer.WrittenSpan.ToArray();
    }
}
