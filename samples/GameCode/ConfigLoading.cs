using System.Collections;
using System.Diagnostics;
using Platform;
using Platform.Assets;

namespace GameCode;

/// <summary>What loading the configuration gave: the registry and the figures the screen shows.</summary>
public sealed record ConfigSummary(cfg.Tables Tables, int TableCount, int RowCount, long Bytes, int TextCount, TimeSpan ReadTime, TimeSpan BuildTime)
{
    public TimeSpan TotalTime => ReadTime + BuildTime;
}

/// <summary>
/// Reads the configuration data files from the asset package ("config/tables" lists them, each is
/// the text asset "config/{name}") and builds the registry over them, linked and translated.
/// </summary>
public static class ConfigLoading
{
    public const string Folder = "config/";
    public const string IndexAsset = Folder + "tables";

    /// <summary>On the main loop: the reads run off it, all at once; the registry is built on it.</summary>
    public static async Task<ConfigSummary> LoadAsync(AssetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        var clock = Stopwatch.StartNew();
        var names = (await ReadAsync(package, IndexAsset))
            .Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        var files = await ReadAllAsync(package, names);
        var readTime = clock.Elapsed;

        int asked = 0;
        string? last = null;
        cfg.Tables tables;
        try
        {
            tables = new cfg.Tables(name =>
            {
                asked++;
                last = name;
                return files.TryGetValue(name, out var bytes)
                    ? new cfg.ConfigBuffer(bytes)
                    : throw new InvalidDataException($"configuration data file \"{name}\" is not in the package");
            });
        }
        catch (Exception e) when (e is cfg.ConfigFormatError or ArgumentException or KeyNotFoundException)
        {
            throw new InvalidDataException($"the tables could not be built (last file read: \"{last}\"): {Reason(e)}", e);
        }
        int texts = 0;
        tables.TranslateText((key, text) =>
        {
            texts++;
            return tables.all_i18ns.GetOrDefault(key)?.EnUS is { Length: > 0 } english ? english : text;
        });
        var buildTime = clock.Elapsed - readTime;
        return new ConfigSummary(tables, asked, CountRows(tables), files.Values.Sum(b => (long)b.Length), texts, readTime, buildTime);
    }

    static readonly string s_endedEarly = new cfg.ConfigFormatError().Message;

    static string Reason(Exception e) =>
        e is cfg.ConfigFormatError && e.Message == s_endedEarly ? "the data ends before a value it announces" : e.Message;

    static async Task<string> ReadAsync(AssetPackage package, string name)
    {
        var handle = await package.LoadAssetAsync<TextAsset>(name);
        try
        {
            return Asset(handle).Text;
        }
        finally
        {
            handle.Release();
        }
    }

    static async Task<Dictionary<string, byte[]>> ReadAllAsync(AssetPackage package, string[] names)
    {
        var handles = names.Select(n => package.LoadAssetAsync<TextAsset>(Folder + n)).ToArray();
        var files = new Dictionary<string, byte[]>(StringComparer.Ordinal);
        try
        {
            for (int i = 0; i < names.Length; i++)
            {
                await handles[i];
                if (!files.TryAdd(names[i], Asset(handles[i]).Bytes))
                    throw new InvalidDataException($"{IndexAsset} lists \"{names[i]}\" twice");
            }
        }
        finally
        {
            foreach (var h in handles)
                h.Release();
        }
        return files;
    }

    static TextAsset Asset(AssetHandle handle) =>
        handle.Error is { } error ? throw new InvalidDataException($"asset \"{handle.Location}\": {error}")
        : handle.GetAssetObject<TextAsset>() ?? throw new InvalidDataException($"asset \"{handle.Location}\" is not a text asset");

    /// <summary>Rows of every table: a keyed or listed table counts its rows, a single-row table one.</summary>
    public static int CountRows(cfg.Tables tables) =>
        typeof(cfg.Tables).GetProperties().Sum(p => p.GetValue(tables) switch
        {
            null => 0,
            var table => table.GetType().GetProperty("DataList")?.GetValue(table) is ICollection rows ? rows.Count : 1,
        });
}
