using System.Text.Json;

namespace SmallCity.Platform;

/// <summary>
/// Turns backend answers into flat dictionaries of texts: texts as they are, numbers and booleans as their
/// JSON text, nested objects and arrays as their raw JSON text, null as "".
/// </summary>
public static class FlatJson
{
    /// <summary>The members of a JSON object; anything that is not an object gives an empty dictionary and a logged error.</summary>
    public static Dictionary<string, string> FromElement(JsonElement element)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (element.ValueKind != JsonValueKind.Object)
        {
            Log.Error($"Expected a JSON object, got {KindName(element.ValueKind)}.");
            return result;
        }
        foreach (var member in element.EnumerateObject()) result[member.Name] = TextOf(member.Value);
        return result;
    }

    /// <summary>Parses a JSON object text; malformed input gives an empty dictionary and a logged error.</summary>
    public static Dictionary<string, string> Parse(string? json)
    {
        if (string.IsNullOrWhiteSpace(json))
        {
            Log.Error("Expected a JSON object, got an empty text.");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
        try
        {
            using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { MaxDepth = 64 });
            return FromElement(doc.RootElement);
        }
        catch (JsonException e)
        {
            Log.Error($"Malformed JSON ({e.Message}).");
            return new Dictionary<string, string>(StringComparer.Ordinal);
        }
    }

    /// <summary>One value as a text.</summary>
    public static string TextOf(JsonElement value) => value.ValueKind switch
    {
        JsonValueKind.String => value.GetString() ?? "",
        JsonValueKind.Null or JsonValueKind.Undefined => "",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => value.GetRawText(), // numbers exactly as written; objects and arrays as raw JSON
    };

    static string KindName(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a text",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        JsonValueKind.Null => "null",
        _ => "nothing",
    };
}
