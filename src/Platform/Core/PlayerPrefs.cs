/*
 * Keeps string preferences in a dictionary that is filled from a JSON file on first use and
 * written back only by Save. Every public read or write takes the one lock and then goes through
 * the Values property, which loads the file when nothing is cached or when the file path has
 * changed. Integers are stored as text, so both kinds of value share one key space. Changes not
 * yet saved are lost on Reload or a path change.
 */
using System.Globalization;
using System.Text.Json;

namespace Platform;

/// <summary>
/// Key-value preferences kept in "prefs.json" in the persistent data folder. Values live in memory
/// and reach the file on <see cref="Save"/>; the file is replaced atomically.
/// </summary>
public static class PlayerPrefs
{
    const string FileName = "prefs.json";
    static readonly Lock s_lock = new();
    static Dictionary<string, string>? s_values;
    /// <summary>
    /// Path that s_values was read from; comparing it with the current path shows when the cache
    /// belongs to another folder.
    /// </summary>
    static string? s_loadedFrom;

    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public static bool HasKey(string key)
    {
        lock (s_lock) return Values.ContainsKey(key);
    }

    public static string GetString(string key, string defaultValue = "")
    {
        lock (s_lock) return Values.TryGetValue(key, out var v) ? v : defaultValue;
    }

    public static void SetString(string key, string value)
    {
        lock (s_lock) Values[key] = value ?? string.Empty;
    }

    public static int GetInt(string key, int defaultValue = 0)
    {
        // Falls back to the default both for a missing key and for text that is no int: "12" gives
        // 12, "abc" or "3000000000" the default.
        lock (s_lock)
            return Values.TryGetValue(key, out var v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i) ? i : defaultValue;
    }

    public static void SetInt(string key, int value)
    {
        lock (s_lock) Values[key] = value.ToString(CultureInfo.InvariantCulture);
    }

    public static void DeleteKey(string key)
    {
        lock (s_lock) Values.Remove(key);
    }

    public static void DeleteAll()
    {
        // Empties memory only; the file keeps its old entries until Save writes the empty
        // dictionary.
        lock (s_lock) Values.Clear();
    }

    public static void Save()
    {
        lock (s_lock)
        {
            var bytes = JsonSerializer.SerializeToUtf8Bytes(Values, PlatformJson.Default.DictionaryStringString);
            AtomicFile.WriteAllBytes(FilePath, bytes);
        }
    }

    /// <summary>Forgets the in-memory values; the next read loads the file again (a restart, in tests).</summary>
    public static void Reload()
    {
        lock (s_lock)
        {
            s_values = null;
            s_loadedFrom = null;
        }
    }

    /// <summary>
    /// Call with s_lock held: the getter may replace both static fields, and callers go on to use
    /// the returned dictionary itself.
    /// </summary>
    static Dictionary<string, string> Values
    {
        get
        {
            var path = FilePath;
            if (s_values is null || s_loadedFrom != path)
            {
                s_values = Load(path);
                s_loadedFrom = path;
            }
            return s_values;
        }
    }

    static Dictionary<string, string> Load(string path)
    {
        try
        {
            if (File.Exists(path))
            {
                var d = JsonSerializer.Deserialize(File.ReadAllBytes(path), PlatformJson.Default.DictionaryStringString);
                if (d is not null)
                {
                    // A null value (a hand-edited file) is no value: readers get their default, never null.
                    var values = new Dictionary<string, string>(StringComparer.Ordinal);
                    foreach (var (k, v) in d)
                    {
                        if (v is not null)
                            values[k] = v;
                    }
                    return values;
                }
            }
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            // Loading then continues with an empty dictionary, so a later Save replaces the
            // unreadable file.
            GameConsole.LogWarning("PlayerPrefs: unreadable preferences file ignored: " + e.Message);
        }
        return new Dictionary<string, string>(StringComparer.Ordinal);
    }
}
