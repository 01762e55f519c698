/*
 * Turns configuration JSON into nested section and key dictionaries, checking the JSON kind at
 * each level before descending. GameMainModule.InitGameConfig stores the text first and then calls
 * this, so a throw here leaves its previously parsed data in place beside the new text.
 */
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
        // Null takes this path too, so it raises JsonException like other bad input.
        if (string.IsNullOrWhiteSpace(json))
            throw new JsonException("GameConfig: the text is empty, not a configuration document.");
        var utf8 = JsonText.Utf8(json, "GameConfig");

        // The document is disposed on return, so the result must hold plain strings, not
        // JsonElement values.
        using var doc = JsonDocument.Parse(utf8);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
            throw new JsonException($"GameConfig: the document is a JSON {JsonText.Kind(root)}, not an object with the member \"GameConfigInfo\".");
        if (!JsonText.TryGetMember(root, "GameConfigInfo", out var info, "GameConfig"))
            throw new JsonException("GameConfig: the member \"GameConfigInfo\" is missing.");
        if (info.ValueKind != JsonValueKind.Object)
            throw new JsonException($"GameConfig: \"GameConfigInfo\" is a JSON {JsonText.Kind(info)}, not an object of sections.");

        var data = new GameConfigData();
        // An empty object passes and yields no sections; lookups then answer empty.
        foreach (var section in info.EnumerateObject())
        {
            var title = JsonText.Name(section, "GameConfig: a section title");
            if (section.Value.ValueKind != JsonValueKind.Object)
                throw new JsonException($"GameConfig: section \"{title}\" is a JSON {JsonText.Kind(section.Value)}, not an object of string values.");
            var values = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var entry in section.Value.EnumerateObject())
            {
                var key = JsonText.Name(entry, $"GameConfig: a key of section \"{title}\"");
                if (entry.Value.ValueKind != JsonValueKind.String)
                    throw new JsonException($"GameConfig: the value of \"{title}\".\"{key}\" is a JSON {JsonText.Kind(entry.Value)}, not a string.");
                // The indexer lets a repeated key overwrite: {"A":"1","A":"2"} leaves "2", where
                // Add would throw.
                values[key] = JsonText.String(entry.Value, $"GameConfig: the value of \"{title}\".\"{key}\"");
            }
            // A repeated title replaces the whole earlier section; their keys are not merged.
            data.GameConfigInfo[title] = values;
        }
        return data;
    }
}
