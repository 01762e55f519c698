using System.Text;
using System.Text.Json;

namespace Platform.Sdk;

/// <summary>
/// The desktop stand-ins of the phone SDKs keep every call in a journal: one JSON object per line in
/// "sdk/&lt;name&gt;.jsonl" under the persistent data folder, so a user can read what the game reported.
/// A journal that cannot be written costs a console warning, never the caller's operation.
/// </summary>
public sealed class SdkJournal
{
    public const string FolderName = "sdk";
    readonly string _fileName;
    readonly Lock _lock = new();

    public SdkJournal(string name) => _fileName = name + ".jsonl";

    public string FilePath => Path.Combine(Application.PersistentDataPath, FolderName, _fileName);

    /// <summary>Appends one entry: the local time, the call's name and its values, in the order given.</summary>
    public void Write(string call, params (string Name, object? Value)[] values)
    {
        var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTimeOffset.Now.ToString("yyyy-MM-dd'T'HH:mm:ss.fffzzz", System.Globalization.CultureInfo.InvariantCulture));
            w.WriteString("call", call);
            foreach (var (name, value) in values)
            {
                switch (value)
                {
                    case null: w.WriteNull(name); break;
                    case bool b: w.WriteBoolean(name, b); break;
                    case int i: w.WriteNumber(name, i); break;
                    case long l: w.WriteNumber(name, l); break;
                    case double d: w.WriteNumber(name, d); break;
                    case IEnumerable<KeyValuePair<string, string>> map:
                        w.WriteStartObject(name);
                        foreach (var kv in map)
                            w.WriteString(kv.Key, kv.Value);
                        w.WriteEndObject();
                        break;
                    default: w.WriteString(name, Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
                }
            }
            w.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        var path = FilePath;
        lock (_lock)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                using var fs = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
                fs.Write(buffer.GetBuffer(), 0, (int)buffer.Length);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                GameConsole.LogWarning("SDK journal " + _fileName + " not written: " + e.Message);
            }
        }
    }

    /// <summary>The journal's entries, oldest first (empty when none was written).</summary>
    public IReadOnlyList<JsonElement> ReadAll()
    {
        var path = FilePath;
        lock (_lock)
        {
            if (!File.Exists(path))
                return [];
            var list = new List<JsonElement>();
            foreach (var line in File.ReadAllLines(path, Encoding.UTF8))
            {
                if (line.Length == 0)
                    continue;
                using var doc = JsonDocument.Parse(line);
                list.Add(doc.RootElement.Clone());
            }
            return list;
        }
    }
}
