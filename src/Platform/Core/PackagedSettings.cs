using System.Text.Json;

namespace Platform;

/// <summary>
/// Deployment settings shipped in "settings.json" in the packaged-assets folder: secrets, tokens,
/// tables and addresses that are settings rather than code. An environment variable
/// GAME_SETTING_&lt;KEY&gt; (key upper-cased, '.' as '_') overrides a value.
/// </summary>
public static class PackagedSettings
{
    public const string FileName = "settings.json";
    static readonly Lock s_lock = new();
    static Dictionary<string, string>? s_values;
    static readonly Dictionary<string, string> s_overrides = new(StringComparer.Ordinal);

    public static string FilePath => Path.Combine(Application.PackagedAssetsPath, FileName);

    public static string? Get(string key)
    {
        lock (s_lock)
        {
            if (s_overrides.TryGetValue(key, out var o))
                return o;
            var env = Environment.GetEnvironmentVariable("GAME_SETTING_" + key.ToUpperInvariant().Replace('.', '_'));
            if (!string.IsNullOrEmpty(env))
                return env;
            s_values ??= Load();
            return s_values.TryGetValue(key, out var v) ? v : null;
        }
    }

    public static string Get(string key, string defaultValue) => Get(key) ?? defaultValue;

    /// <summary>Sets a value for this process only (tests, command-line flags).</summary>
    public static void Override(string key, string? value)
    {
        lock (s_lock)
        {
            if (value is null) s_overrides.Remove(key);
            else s_overrides[key] = value;
        }
    }

    public static void Reset()
    {
        lock (s_lock)
        {
            s_values = null;
            s_overrides.Clear();
        }
    }

    static Dictionary<string, string> Load()
    {
        var path = FilePath;
        if (!File.Exists(path))
            return new(StringComparer.Ordinal);
        try
        {
            return JsonSerializer.Deserialize(File.ReadAllBytes(path), PlatformJson.Default.DictionaryStringString)
                   ?? new(StringComparer.Ordinal);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"{path}: not a JSON object of string values ({e.Message})", e);
        }
    }
}
