/*
 * Drives the Tables constructor with generated data files. A catalogue entry supplies a file's
 * name and its seeded random bytes, and the loader callback handed to Tables serves those bytes by
 * name. Tests then replace single files or make the callback throw, to observe request order,
 * linking and failure.
 */
using cfg;
using Rows;
using Rows.global;

namespace Config.Tests;

public class TablesTests
{
    /// <summary>The registry's fixed load order by data-file name.</summary>
    private static readonly string[] LoadOrder =
        RegistryTests.LoadOrder.Select(name => name.ToLowerInvariant().Replace('.', '_')).ToArray();

    /// <summary>
    /// Lower-cases the name and drops the "cfg." prefix: cfg_global in namespace cfg.global becomes
    /// "global_cfg_global".
    /// </summary>
    private static string DataFileName(Type table) =>
        (table.Namespace == "cfg" ? table.Name : table.Namespace!["cfg.".Length..] + "_" + table.Name).ToLowerInvariant();

    private static Dictionary<string, byte[]> RandomFiles(int seed)
    {
        var random = new Random(seed);
        return TableCatalog.All.ToDictionary(e => DataFileName(e.Table), e => TableCatalog.RandomFile(e, random));
    }

    [Fact]
    public void LoadsEveryTableOnceInTheFixedOrder()
    {
        var files = RandomFiles(1);
        var asked = new List<string>();
        var tables = new Tables(name =>
        {
            asked.Add(name);
            return new ConfigBuffer(files[name]);
        });
        Assert.Equal(TableCatalog.All.Count, asked.Count);
        // Filtering the fixed list by the requested names keeps the list's order, so equality
        // fails on a swapped request or an unlisted name.
        Assert.Equal(LoadOrder.Where(asked.Contains), asked);
        Assert.Equal(asked.Count, asked.Distinct().Count());
        tables.TranslateText((key, text) => key);
    }

    [Fact]
    public void ReferencesLinkWhateverTheLoadOrder()
    {
        var files = RandomFiles(2);
        files["prop_cfg_props"] = ConfigWriter.Table(new Rows.prop.prop_dataRow { Id = 5 });
        files["global_cfg_global"] = ConfigWriter.Table(new global_dataRow
        {
            PlayerInitialItem = { new PropRow { Id = 5, Number = 1 } },
            TravelCost = new PropRow { Id = 6 },
        });
        var tables = new Tables(name => new ConfigBuffer(files[name]));

        // The global settings load second and the items 72nd; the link is made after all are loaded.
        Assert.Same(tables.cfg_props[5], tables.cfg_global.PlayerInitialItem[0].Id_Ref);
        // Only item 5 was written to the items file, so id 6 finds no row and the reference stays
        // null instead of throwing.
        Assert.Null(tables.cfg_global.TravelCost.Id_Ref);
    }

    [Fact]
    public void AFailingLoaderOrFileAbortsTheConstruction()
    {
        var files = RandomFiles(3);
        var asked = new List<string>();
        var error = Assert.Throws<IOException>(() => new Tables(name =>
        {
            asked.Add(name);
            return name == "metro_cfg_metro_line" ? throw new IOException("gone") : new ConfigBuffer(files[name]);
        }));
        // The name is recorded before the throw, so a last entry equal to the failing file proves
        // that nothing was requested after it.
        Assert.Equal("metro_cfg_metro_line", asked[^1]);

        // A count of one row followed by a single byte: the row ends before its fields do.
        files["city_cfg_sound"] = Hex.Bytes("01 05");
        Assert.Throws<ConfigFormatError>(() => new Tables(name => new ConfigBuffer(files[name])));
        Assert.Throws<ArgumentNullException>(() => new Tables(null!));
    }
}
