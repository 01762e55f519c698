using System.Text.Json;

/// <summary>Reads the JSON form of a configuration document.</summary>
public static class GameConfigUtils
{
    /// <summary>
    /// Reads {"GameConfigInfo": {"Section": {"Key": "value", ...}, ...}}. Members other than
    /// "GameConfigInfo" are ignored. Anything else raises a <see cref="JsonException"/> naming what is wrong.
    /// </summary>
    public static GameConfigData LoadGameConfig(string json)
    {
        if (string.IsNullOrWhiteSpace(json))
            throw new JsonException("GameConfig: the text is empty, not a configuration document.");
        if (json[0] == '\uFEFF')
            json = json[1..];

        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException($"GameConfig: the document is a JSON {Kind(root)}, not an object with the member \"GameConfigInfo\".");
        if (!root.TryGetProperty("GameConfigInfo", out var info))
            throw new JsonException("GameConfig: the member \"GameConfigInfo\" is missing.");
        if (info.ValueKind != JsonValueKind.Object)
            throw new JsonException($"GameConfig: \"GameConfigInfo\" is a JSON {Kind(info)}, not an object of sections.");

        var data = new GameConfigData();
        foreach (var section in info.EnumerateObject())
        {
            if (section.Value.ValueKind != JsonValueKind.Object)
                throw new JsonException($"GameConfig: section \"{section.Name}\" is a JSON {Kind(section.Value)}, not an object of string values.");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var entry in section.Value.EnumerateObject())
            {
                if (entry.Value.ValueKind != JsonValueKind.String)
                    throw new JsonException($"GameConfig: the value of \"{section.Name}\".\"{entry.Name}\" is a JSON {Kind(entry.Value)}, not a string.");
                values[entry.Name] = entry.Value.GetString()!;
            }
            data.GameConfigInfo[section.Name] = values;
        }
        return data;
    }

    static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.Object => "object",
        JsonValueKind.Array => "array",
        JsonValueKind.String => "string",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "boolean",
        JsonValueKind.Null => "null",
        _ => "value",
    };
}
