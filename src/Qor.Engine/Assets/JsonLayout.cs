/*
 * Turns a tree of JSON nodes into indented text. Format starts Write at indent zero, and Write
 * calls itself for nested values, all appending to one StringBuilder. Objects with members are
 * spread over lines, arrays go on one line when TryInline accepts them, and plain values are left
 * to the serializer.
 */
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Qor.Engine.Assets;

/// <summary>Lays out JSON the way authors write it: two-space indents, short arrays of plain values on one line.</summary>
internal static class JsonLayout
{
    /// <summary>
    /// Counts the array's own text with brackets and separators, but not the indent or key before
    /// it.
    /// </summary>
    private const int InlineLimit = 100;
    private static readonly JsonSerializerOptions valueOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    public static string Format(JsonNode? node)
    {
        var text = new StringBuilder();
        Write(node, text, 0);
        text.Append('\n');
        return text.ToString();
    }

    /// <summary>
    /// The caller has already placed the cursor: a value writes neither its own leading indent nor
    /// a newline after itself. The indent given is that of its closing bracket.
    /// </summary>
    private static void Write(JsonNode? node, StringBuilder text, int indent)
    {
        switch (node)
        {
            case JsonObject obj when obj.Count == 0:
                text.Append("{}");
                break;
            case JsonObject obj:
                text.Append("{\n");
                int i = 0;
                foreach (var (key, value) in obj)
                {
                    // The key is written as a JSON string value so that it is quoted and escaped.
                    text.Append(' ', indent + 2).Append(JsonValue.Create(key).ToJsonString(valueOptions)).Append(": ");
                    Write(value, text, indent + 2);
                    text.Append(++i < obj.Count ? ",\n" : "\n");
                }
                text.Append(' ', indent).Append('}');
                break;
            case JsonArray array when array.Count == 0:
                text.Append("[]");
                break;
            case JsonArray array when TryInline(array, out var inline):
                text.Append(inline);
                break;
            case JsonArray array:
                text.Append("[\n");
                for (int k = 0; k < array.Count; k++)
                {
                    text.Append(' ', indent + 2);
                    Write(array[k], text, indent + 2);
                    text.Append(k + 1 < array.Count ? ",\n" : "\n");
                }
                text.Append(' ', indent).Append(']');
                break;
            case null:
                text.Append("null");
                break;
            default:
                text.Append(node.ToJsonString(valueOptions));
                break;
        }
    }

    /// <summary>
    /// Fails at the first nested object or array, whatever its length. Three numbers give "[1, 2,
    /// 3]", 9 characters, well within the limit; when the text is too long, the caller's next case
    /// writes one item per line.
    /// </summary>
    private static bool TryInline(JsonArray array, out string inline)
    {
        inline = "";
        var parts = new List<string>(array.Count);
        foreach (var item in array)
        {
            if (item is JsonObject or JsonArray) return false;
            parts.Add(item is null ? "null" : item.ToJsonString(valueOptions));
        }
        inline = "[" + string.Join(", ", parts) + "]";
        return inline.Length <= InlineLimit;
    }
}
