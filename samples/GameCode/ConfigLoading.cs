using System.Collections;
using System.Diagnostics;
using Platform;
using Platform.Assets;

namespace GameCode;

/// <summary>
/// What loading the configuration gave: the registry and the figures the screen shows; <see cref="Collections"/>
/// counts the garbage collections that ran while the registry was built and translated.
/// </summary>
public sealed record ConfigSummary(cfg.Tables Tables, int TableCount, int RowCount, long Bytes, int TextCount, TimeSpan ReadTime, TimeSpan BuildTime, int Collections)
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

    /// <summary>
    /// On the main loop: the reads run off it, all at once, and meanwhile a worker warms the registry's
    /// code up (<see cref="WarmUp"/>); the registry is built on it. When the package's manifest tells how
    /// much data there is, the region without collections (see <see cref="Build"/>) covers the reads as
    /// well: the files' arrays stay alive with the registry, and a collection they set off would still be
    /// running while the registry is built.
    /// </summary>
    public static async Task<ConfigSummary> LoadAsync(AssetPackage package)
    {
        ArgumentNullException.ThrowIfNull(package);
        var clock = Stopwatch.StartNew();
        var shown = DataFilesInManifest(package);
        long shownBytes = 0;
        foreach (var asset in shown)
            shownBytes += asset.Size;
        using var region = shownBytes > 0 ? NoCollectionRegion.Start(RoomToBuild(shownBytes)) : null;
        var warmUp = Task.Run(WarmUp);
        _ = warmUp.ContinueWith(t => GameConsole.LogWarning("GameLaunch: warming up the configuration code failed: " + t.Exception!.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted,
            SynchronizationContext.Current is null ? TaskScheduler.Current : TaskScheduler.FromCurrentSynchronizationContext());
        var files = await ReadFilesAsync(package, shown);
        var readTime = clock.Elapsed;
        var built = Build(files);
        var buildTime = clock.Elapsed - readTime;
        return new ConfigSummary(built.Tables, built.FilesAsked, CountRows(built.Tables), files.Values.Sum(b => (long)b.Length),
            built.TextCount, readTime, buildTime, built.Collections);
    }

    /// <summary>The registry built over the data files and translated, with how it went.</summary>
    public sealed record BuiltTables(cfg.Tables Tables, int FilesAsked, int TextCount, int Collections);

    /// <summary>
    /// Builds the registry over the data files by name and translates it into English (a text whose key has
    /// no English row keeps its own). Every row, string, list and map built here stays alive as long as the
    /// registry, so a collection in the middle would only copy them from one generation to the next: unless
    /// told otherwise the build runs in a region without collections, with room for what it allocates (or in the
    /// region already running, if any). Should the runtime refuse the room, or a collection end the region early,
    /// it runs the same way with collections.
    /// </summary>
    public static BuiltTables Build(IReadOnlyDictionary<string, byte[]> files, bool withoutCollections = true)
    {
        ArgumentNullException.ThrowIfNull(files);
        using var region = withoutCollections ? NoCollectionRegion.Start(RoomToBuild(files.Values.Sum(b => (long)b.Length))) : null;
        int collections = GC.CollectionCount(0);
        var (tables, asked) = Construct(files);
        int texts = 0;
        tables.TranslateText((key, text) =>
        {
            texts++;
            return English(tables, key, text);
        });
        return new BuiltTables(tables, asked, texts, GC.CollectionCount(0) - collections);
    }

    static string English(cfg.Tables tables, string key, string text) =>
        tables.all_i18ns.GetOrDefault(key)?.EnUS is { Length: > 0 } english ? english : text;

    /// <summary>
    /// Builds, links and translates a registry of one row per table, from data made of 0x01 bytes only: read
    /// as any field kind, those are a valid value (true, 1, a string of one character, a value that is present,
    /// a list of one element), so every table finds its row, every list its element and every link its row.
    /// The code that building runs is compiled as it is first met; run on a worker while the data files are
    /// read, this has it compiled by the time the real build runs on the main loop, which would otherwise
    /// spend much of its time compiling. What it has not reached by then the build compiles as usual.
    /// </summary>
    public static cfg.Tables WarmUp()
    {
        var ones = new byte[64 * 1024];
        Array.Fill(ones, (byte)1);
        var tables = new cfg.Tables(_ => new cfg.ConfigBuffer(ones));
        tables.TranslateText((key, text) => English(tables, key, text));
        return tables;
    }

    /// <summary>
    /// Room for what building the registry allocates, with some to spare: its rows and strings take about
    /// four and a half times the bytes of the data files (text doubles in memory, every row and list is an
    /// object); enough, too, for reading the files first and for the few frames that run meanwhile.
    /// </summary>
    public static long RoomToBuild(long dataBytes) => Math.Clamp(dataBytes * 8, 16L << 20, 1L << 30);

    static (cfg.Tables Tables, int Asked) Construct(IReadOnlyDictionary<string, byte[]> files)
    {
        int asked = 0;
        string? last = null;
        try
        {
            var tables = new cfg.Tables(name =>
            {
                asked++;
                last = name;
                return files.TryGetValue(name, out var bytes)
                    ? new cfg.ConfigBuffer(bytes)
                    : throw new InvalidDataException($"configuration data file \"{name}\" is not in the package");
            });
            return (tables, asked);
        }
        catch (Exception e) when (e is cfg.ConfigFormatError or ArgumentException or KeyNotFoundException)
        {
            throw new InvalidDataException($"the tables could not be built (last file read: \"{last}\"): {Reason(e)}", e);
        }
    }

    static readonly string s_endedEarly = new cfg.ConfigFormatError().Message;

    static string Reason(Exception e) =>
        e is cfg.ConfigFormatError && e.Message == s_endedEarly ? "the data ends before a value it announces" : e.Message;

    /// <summary>
    /// Reads the index and every data file it lists. A load's outcome arrives at a frame's drain, so waiting
    /// for the index before asking for the files would cost a frame: the data files that the package's
    /// manifest shows are asked for together with the index, largest first (the largest takes longest), and
    /// are mostly read by the time the index has been. A listed file that the manifest does not show (every
    /// file, for a package without a manifest) is asked for once the index is read; a file the index does not
    /// list is dropped, whatever became of its load.
    /// </summary>
    static async Task<Dictionary<string, byte[]>> ReadFilesAsync(AssetPackage package, List<ManifestAsset> shown)
    {
        var loads = new Dictionary<string, AssetHandle>(StringComparer.Ordinal);
        try
        {
            var index = loads[IndexAsset] = package.LoadAssetAsync<TextAsset>(IndexAsset);
            foreach (var asset in shown)
                loads[asset.Name] = package.LoadAssetAsync<TextAsset>(asset.Name);
            var names = Asset(await index).Text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            var listed = new AssetHandle[names.Length];
            for (int i = 0; i < names.Length; i++)
            {
                if (!loads.TryGetValue(Folder + names[i], out listed[i]!))
                    loads.Add(Folder + names[i], listed[i] = package.LoadAssetAsync<TextAsset>(Folder + names[i]));
            }
            var files = new Dictionary<string, byte[]>(names.Length, StringComparer.Ordinal);
            for (int i = 0; i < names.Length; i++)
            {
                if (!files.TryAdd(names[i], Asset(await listed[i]).Bytes))
                    throw new InvalidDataException($"{IndexAsset} lists \"{names[i]}\" twice");
            }
            return files;
        }
        finally
        {
            foreach (var handle in loads.Values)
                handle.Release();
        }
    }

    /// <summary>The text assets in the data files' folder that the package's manifest shows, largest first.</summary>
    static List<ManifestAsset> DataFilesInManifest(AssetPackage package)
    {
        var found = new List<ManifestAsset>();
        foreach (var a in package.ActiveManifest?.Assets ?? [])
        {
            if (a.Kind == AssetKind.Text && a.Name.StartsWith(Folder, StringComparison.Ordinal) && a.Name != IndexAsset)
                found.Add(a);
        }
        found.Sort((a, b) => b.Size.CompareTo(a.Size));
        return found;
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
