/*
 * Checks the Tables registry as a whole: which tables it holds, the order in which it asks its
 * loader for files, how errors end construction, how references are linked and how texts are
 * translated. Most tests pass Tables a loader backed by the shared SmallSample and record the
 * names asked for, while others break one file on the way. Declared, RowType, Rows and Walk reach
 * tables and records by reflection, so they depend on property and field names in the generated
 * classes. LoadOrder is the fixed list that the order and file name checks compare against.
 */
using System.Collections;
using System.Reflection;
using cfg;
using ConfigSample;

namespace Config.Tests;

public class RegistryTests
{
    /// <summary>The registry names in load order, as the game code and the data files know them.</summary>
    public static readonly string[] LoadOrder =
    [
        "global.cfg_attrs", "global.cfg_global", "global.cfg_rank_enter", "cfg_l18n.all_i18ns", "cfg_l18n.cfg_language_support",
        "vehicle.cfg_vehicle", "vehicle.cfg_vehicle_skin", "Task.cfg_task", "Task.cfg_task_box", "Task.cfg_active_hashrate",
        "Task.cfg_achievement_describe", "guide.cfg_function_guide", "guide.cfg_function_unlocking", "shopping.cfg_shopping_shops",
        "shopping.cfg_shopping_goods", "shopping.cfg_shopping_tabs", "shop.cfg_shops", "shop.cfg_goods", "terrain.cfg_terrain",
        "terrain.cfg_terrain_padding_outer", "terrain.cfg_terrain_padding_inter", "metro.cfg_metro_line", "city.cfg_city_system_lists",
        "city.cfg_city_residents_state", "city.cfg_city_template_lists", "city.cfg_city_levels", "city.cfg_city_upgrade_sale",
        "city.cfg_city_names", "city.cfg_sound", "city.cfg_city_sound_group", "city.cfg_city_sound_item", "skill.cfg_innate_skill",
        "cfg_gamePlay", "cfg_minigameScore", "building.cfg_building", "drop.cfg_drops", "skill.cfg_buff_effects",
        "sensitive.cfg_senstive_dict1", "sensitive.cfg_senstive_dict2", "guide.cfg_guide_progress", "guide.cfg_guide_const",
        "guide.cfg_guide_move", "chances.cfg_chances", "locks.cfg_condition", "activity.cfg_activity", "activity.cfg_activity_task",
        "activity.cfg_activity_shopping", "activity.cfg_activity_7daylogin_3", "activity.cfg_activity_carnival",
        "activity.cfg_activity_carnival_active", "activity.cfg_activity_openserver_active", "activity.cfg_activity6_invite",
        "activity.cfg_activity6_beinvite", "mine.cfg_mine_machinery", "mine.cfg_mine_component", "mine.cfg_mine_level_hashrate",
        "mine.cfg_factory", "achievement.cfg_head", "achievement.cfg_head_frame", "achievement.cfg_achievement", "system_message.cfg_news",
        "prosperous.cfg_prosperous", "prosperous.cfg_invest_coefficient", "prosperous.cfg_consume_coefficient", "character.cfg_appearances",
        "character.cfg_character_suits", "character.cfg_character_skins", "character.cfg_character_level", "building.cfg_police_office",
        "currency.cfg_currency", "cargo_rack.cfg_cargo_rack", "prop.cfg_props", "prop.cfg_props_fashion", "prop.cfg_prop_effect",
        "mail.cfg_mail",
    ];

    /// <summary>
    /// Built on first use and then shared by the tests of this class, so tests must not change its
    /// bytes. Those that need a broken file make their own copy.
    /// </summary>
    private static readonly Lazy<SampleSet> SmallSample = new(() => SampleSet.Build(SampleSchema.LoadFromHere(), SampleSizes.Small(9)));

    /// <summary>
    /// Turns a registry name into the name the loader is asked for: "Task.cfg_task" becomes
    /// "task_cfg_task", and "cfg_gamePlay" becomes "cfg_gameplay".
    /// </summary>
    private static string FileName(string registryName) => registryName.ToLowerInvariant().Replace('.', '_');

    /// <summary>The tables that the registry holds, in declaration order, with the class each registry name stands for.</summary>
    private static IEnumerable<(string Registry, PropertyInfo Property)> Declared()
    {
        foreach (var p in typeof(Tables).GetProperties())
        {
            string ns = p.PropertyType.Namespace!;
            // A table in namespace cfg.shop gets the prefix "shop.", giving "shop.cfg_goods",
            // while one directly in cfg keeps its bare name.
            yield return (ns == "cfg" ? p.Name : ns["cfg.".Length..] + "." + p.Name, p);
        }
    }

    [Fact]
    public void TablesAreTheFixedListUnderTheirClassNames()
    {
        var declared = Declared().ToList();
        Assert.Equal(75, LoadOrder.Length);
        // Compares in sequence, so a table added, removed or moved in Tables needs the same change
        // in LoadOrder.
        Assert.Equal(LoadOrder, declared.Select(d => d.Registry));
        Assert.All(declared, d => Assert.Equal(d.Property.Name, d.Property.PropertyType.Name));
        // The shape of a table is told by its private fields: _data marks a one-row table and
        // _dataMapUnion one with a pair key. Renaming either field breaks these lookups, and
        // RowType and Rows depend on _data as well.
        var one = declared.Where(d => d.Property.PropertyType.GetField("_data", BindingFlags.NonPublic | BindingFlags.Instance) is not null);
        var pair = declared.Where(d => d.Property.PropertyType.GetField("_dataMapUnion", BindingFlags.NonPublic | BindingFlags.Instance) is not null);
        Assert.Equal(["global.cfg_global", "guide.cfg_guide_const"], one.Select(d => d.Registry));
        Assert.Equal(["shop.cfg_shops", "city.cfg_city_residents_state"], pair.Select(d => d.Registry));
    }

    [Fact]
    public void LoaderIsAskedForEveryFileOnceInLoadOrder()
    {
        var asked = new List<string>();
        _ = new Tables(name =>
        {
            asked.Add(name);
            return SmallSample.Value.Load(name);
        });

        Assert.Equal(LoadOrder.Select(FileName), asked);
        Assert.Contains("task_cfg_task", asked);
        Assert.Contains("cfg_gameplay", asked);
        Assert.Contains("activity_cfg_activity6_beinvite", asked);
        Assert.Equal(asked.Count, asked.Distinct().Count());
    }

    [Fact]
    public void LoaderErrorAbortsTheConstructionAtOnce()
    {
        var asked = new List<string>();
        var error = Assert.Throws<IOException>(() => new Tables(name =>
        {
            asked.Add(name);
            // The name is recorded before the throw, so the failing tenth request is in the list
            // too. An eleventh entry would mean that construction went on after the error.
            return asked.Count == 10 ? throw new IOException("disk gone") : SmallSample.Value.Load(name);
        }));

        Assert.Equal("disk gone", error.Message);
        Assert.Equal(LoadOrder.Take(10).Select(FileName), asked);
        Assert.Equal("task_cfg_active_hashrate", asked[^1]);

        Assert.Throws<ArgumentNullException>(() => new Tables(null!));
        // A loader that returns null for one file must fail the same way as a missing loader.
        Assert.Throws<ArgumentNullException>(() => new Tables(name => name == "shop_cfg_goods" ? null! : SmallSample.Value.Load(name)));
    }

    [Theory]
    [InlineData("shop_cfg_goods", "cfg.shop.cfg_goods")]
    [InlineData("guide_cfg_guide_const", "cfg.guide.cfg_guide_const")]
    [InlineData("mail_cfg_mail", "cfg.mail.cfg_mail")]
    public void CorruptFileAbortsWithTheErrorOfItsTable(string file, string table)
    {
        var asked = new List<string>();
        var error = Assert.Throws<ConfigFormatError>(() => new Tables(name =>
        {
            asked.Add(name);
            byte[] bytes = SmallSample.Value.File(name);
            // Dropping the last byte leaves the row count intact, so the table starts reading
            // normally and runs out of bytes at the very end.
            return new ConfigBuffer(name == file ? bytes[..^1] : bytes);
        }));

        Assert.Equal(file, asked[^1]); // nothing after the broken table is loaded
        // The stack trace must name the constructor of the broken table, which shows that the
        // error arose while that table was being read and not in the loader or in another table.
        Assert.Contains(table + "..ctor", error.StackTrace, StringComparison.Ordinal);
    }

    [Fact]
    public void DuplicateKeyInOneFileAbortsTheConstruction()
    {
        // The goods file with its first row twice: the count says one more, and the first row's bytes are repeated.
        byte[] goods = SmallSample.Value.File("shop_cfg_goods");
        // Reading the count and then one row with the real reader finds where the first row begins
        // and ends, as rows have no fixed length.
        var one = new ConfigBuffer(goods);
        int count = one.ReadCount();
        int start = one.ReadIndex;
        _ = cfg.shop.goods_info_list.Deserializegoods_info_list(one);
        // With rows A, B, C the new file holds count 4 and then A, A, B, C. The count is written
        // afresh because a larger number may need more bytes than the old one.
        byte[] twice = [.. new Rows.ConfigWriter().Count(count + 1).ToArray(), .. goods[start..one.ReadIndex], .. goods[start..]];

        Assert.Throws<ArgumentException>(() => new Tables(name => name == "shop_cfg_goods" ? new ConfigBuffer(twice) : SmallSample.Value.Load(name)));
    }

    [Fact]
    public void EveryReferenceOfTheSampleSetLinksTheRowWithThatId()
    {
        var sample = SampleSet.Build(SampleSchema.LoadFromHere());
        var tables = new Tables(sample.Load);
        // Maps each row class to its loaded table, so that the type of a link tells which table it
        // must point into. ToDictionary would throw if two tables shared a row class.
        var byRowType = Declared().Where(d => RowType(d.Property.PropertyType) is not null)
            .ToDictionary(d => RowType(d.Property.PropertyType)!, d => d.Property.GetValue(tables)!);

        int links = 0;
        foreach (var (_, property) in Declared())
        {
            foreach (var row in Rows(property.GetValue(tables)!))
            {
                Walk(row, record =>
                {
                    foreach (var link in record.GetType().GetProperties().Where(p => p.Name.EndsWith("_Ref", StringComparison.Ordinal)))
                    {
                        // A link property is named after its id property: for X_Ref the id is read
                        // from X. A generated name that departs from this pattern makes the lookup
                        // fail.
                        object id = record.GetType().GetProperty(link.Name[..^"_Ref".Length])!.GetValue(record)!;
                        object target = byRowType[link.PropertyType];
                        object? expected = target.GetType().GetMethod("GetOrDefault")!.Invoke(target, [id]);
                        // Without this check, an id with no matching row and an unset link would
                        // both be null and pass the comparison below.
                        Assert.NotNull(expected);
                        // Compares by identity: the link has to be the very object that the target
                        // table holds, not an equal copy.
                        Assert.Same(expected, link.GetValue(record));
                        links++;
                    }
                });
            }
        }

        // Counts the references independently, from the sample values and their declarations.
        // Equal totals show that the walk above did not miss records or links.
        int referenceFields = sample.Tables.SelectMany(t => t.Rows).Sum(CountReferences);
        Assert.Equal(referenceFields, links);
        Assert.True(links > 1000, $"only {links} links in the sample set");
    }

    [Fact]
    public void TranslationReachesEveryLocalisedTextAndASecondPassSeesTheFirst()
    {
        var sample = SmallSample.Value;
        var tables = new Tables(sample.Load);
        // The order matters: the translator must be called in the order in which the sample lists
        // its texts, across all tables.
        var expected = sample.Texts().Select(t => (t.Key, t.Text)).ToList();
        var schemaTexts = SampleSchema.LoadFromHere().Records.Sum(r => r.Fields.Count(f => f.Type.Kind == ConfigGen.Kind.Text));
        // Guards against an empty pass: with no localised fields in the schema, the comparisons
        // below could match empty lists.
        Assert.True(schemaTexts > 0);

        var first = new RecordingTranslator("#");
        tables.TranslateText(first.Translate);
        Assert.Equal(expected, first.Calls);

        var second = new RecordingTranslator("#");
        tables.TranslateText(second.Translate);
        // The second pass receives the unchanged key and the text as the first pass left it, such
        // as "abc#" for "abc". Translation therefore overwrites the text but keeps the key.
        Assert.Equal(expected.Select(e => (e.Key, e.Text + "#")), second.Calls);

        // A translator that answers from the localisation table: every text becomes its English column.
        var english = tables.all_i18ns;
        tables.TranslateText((key, _) => english.Get(key).EnUS);
        var third = new RecordingTranslator();
        tables.TranslateText(third.Translate);
        // The marks from the first two passes are gone, because the lookup used the key and
        // ignored the current text.
        Assert.Equal(expected.Select(e => (e.Key, "[EnUS] " + e.Text)), third.Calls);

        // A translator that returns the key makes every text its key.
        tables.TranslateText((key, _) => key);
        var fourth = new RecordingTranslator();
        tables.TranslateText(fourth.Translate);
        Assert.All(fourth.Calls, c => Assert.Equal(c.Key, c.Text));
    }

    [Fact]
    public void TranslatorErrorStopsThePassWhereItHappens()
    {
        var tables = new Tables(SmallSample.Value.Load);
        var texts = SmallSample.Value.Texts().ToList();
        int calls = 0;

        // The third call throws before it returns a text, so two texts have been replaced by then
        // and the pass is not rolled back.
        Assert.Throws<InvalidOperationException>(() => tables.TranslateText((_, text) => ++calls == 3 ? throw new InvalidOperationException() : text + "#"));

        var after = new RecordingTranslator();
        tables.TranslateText(after.Translate);
        // Texts 0 and 1 carry the mark, while the third and later ones are as loaded. The next
        // pass still covers them all.
        Assert.Equal(texts.Select((t, i) => (t.Key, i < 2 ? t.Text + "#" : t.Text)), after.Calls);
        Assert.Throws<NullReferenceException>(() => tables.TranslateText(null!));
    }

    [Fact]
    public void SampleFilesOnDiskLoadTheSameRegistry()
    {
        var schema = SampleSchema.LoadFromHere();
        var sample = SampleSet.Build(schema, SampleSizes.Small(5));
        // Building twice from the same schema and sizes must give identical bytes, or results
        // would differ between runs.
        Assert.Equal(sample.Tables.Select(t => t.Bytes), SampleSet.Build(schema, SampleSizes.Small(5)).Tables.Select(t => t.Bytes));

        // The random part gives each run a folder of its own, so runs at the same time do not
        // collide.
        string folder = Path.Combine(Path.GetTempPath(), "config-sample-" + Guid.NewGuid().ToString("N"));
        try
        {
            sample.WriteTo(folder);
            // Both sides are sorted ordinally because the order of a directory listing is not
            // fixed. The check fails on a missing file as well as on an extra one.
            Assert.Equal(LoadOrder.Select(FileName).Order(StringComparer.Ordinal), Directory.GetFiles(folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
            var tables = new Tables(name => new ConfigBuffer(File.ReadAllBytes(Path.Combine(folder, name))));
            Assert.Equal(sample.Table("shop.cfg_goods").Rows.Count, tables.cfg_goods.DataList.Count);
            Assert.Equal(sample.Table("cfg_l18n.all_i18ns").Rows.Count, tables.all_i18ns.DataList.Count);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Theory]
    [InlineData("bench/Config/ConfigJson.g.cs", "--json-models")]
    [InlineData("bench/Config/ConfigFloor.g.cs", "--floor-models")]
    public void BenchmarkModelsMatchTheSchemas(string path, string flag)
    {
        string root = ConfigGen.Generator.FindRepoRoot(AppContext.BaseDirectory);
        var schema = SampleSchema.Load(root);
        // Any flag other than --json-models selects the floor models, so a new kind of model needs
        // its own branch here.
        string expected = flag == "--json-models" ? JsonModelEmitter.Emit(schema) : FloorModelEmitter.Emit(schema);
        // The file on disk must equal the emitter's output exactly, line endings included. A plain
        // condition is used so that the failure message can carry the command that regenerates the
        // file.
        Assert.True(
            File.ReadAllText(Path.Combine(root, path)) == expected,
            $"{path} is stale; run `dotnet run --project tools/ConfigSample -- {flag} {path}`");
    }

    /// <summary>
    /// Takes the element type of DataList, or for a one-row table the type of its _data field. A
    /// class with neither gives null, which callers filter out.
    /// </summary>
    private static Type? RowType(Type table) =>
        table.GetProperty("DataList")?.PropertyType.GetGenericArguments()[0]
        ?? table.GetField("_data", BindingFlags.NonPublic | BindingFlags.Instance)?.FieldType;

    /// <summary>
    /// Gives one-row tables the same form as the others by wrapping the private _data record in a
    /// sequence of one.
    /// </summary>
    private static IEnumerable<ConfigRecord> Rows(object table) =>
        table.GetType().GetProperty("DataList")?.GetValue(table) is IEnumerable list
            ? list.Cast<ConfigRecord>()
            : [(ConfigRecord)table.GetType().GetField("_data", BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(table)!];

    /// <summary>Calls <paramref name="visit"/> on a record and every record it owns (not on linked rows).</summary>
    private static void Walk(ConfigRecord record, Action<ConfigRecord> visit)
    {
        visit(record);
        foreach (var p in record.GetType().GetProperties())
        {
            // Following a _Ref property would enter rows owned by another table, which would count
            // their links again and might never end if rows refer to each other. Properties ending
            // in _Index are left out too, so a record must be reachable through some other
            // property to be visited.
            if (p.Name.EndsWith("_Ref", StringComparison.Ordinal) || p.Name.EndsWith("_Index", StringComparison.Ordinal))
            {
                continue;
            }

            switch (p.GetValue(record))
            {
                case ConfigRecord nested:
                    Walk(nested, visit);
                    break;
                // A string is itself enumerable, so it is excluded by name. Lists of plain values
                // pass through but yield no records, and null matches neither case.
                case IEnumerable items and not string:
                    foreach (var e in items.OfType<ConfigRecord>())
                    {
                        Walk(e, visit);
                    }

                    break;
            }
        }
    }

    /// <summary>
    /// Adds the reference fields declared on a record to those of its nested records and lists. An
    /// absent record or a plain value counts as 0.
    /// </summary>
    private static int CountReferences(object? value) => value switch
    {
        RecordValue r => r.Decl.Fields.Count(f => f.RefTable is not null) + r.Fields.Sum(CountReferences),
        List<object> list => list.Sum(CountReferences),
        _ => 0,
    };
}
