/*
 * Exercises the records shared between tables, the rank board, and the settings table that must
 * hold exactly one row. Records and tables are first read from bytes. Resolve then takes a map
 * from table name to table and fills the Id_Ref links, leaving null where an id has no row. The
 * settings tests check that the values of the single row are reachable on the table itself and
 * that every written byte is consumed. The Attributes helper and the item helper in PropTests
 * supply the tables that links point to.
 */
using cfg;
using cfg.global;
using Rows;
using Rows.global;

namespace Config.Tests.global;

public class GlobalTests
{
    /// <summary>
    /// Builds an attribute table with one row per id, using the enum name as Key. Tests pass only
    /// the attributes they want to be linkable.
    /// </summary>
    internal static cfg_attrs Attributes(params EBaseAttribute[] ids) =>
        new(ConfigWriter.TableBuffer(ids.Select(id => (IConfigRow)new attrRow { Id = id, Key = id.ToString() }).ToArray()));

    [Fact]
    public void SharedRecordsPrintAndLink()
    {
        var attrs = Attributes(EBaseAttribute.crime, EBaseAttribute.vigor);
        var items = prop.PropTests.Items(5);
        // The strings are the names under which Resolve looks up its target tables, so they must
        // match exactly.
        var tables = new Dictionary<string, object> { ["global.cfg_attrs"] = attrs, ["prop.cfg_props"] = items };

        // Star 2 comes first, followed by the nested record: attribute 5, which is crime, and
        // value 3.
        var crime = CrimeValue.DeserializeCrimeValue(Hex.Buffer("02 05 03"));
        Assert.Equal("{ Star:2,Value:{ Id:crime,Value:3,},}", crime.ToString());
        crime.Resolve(tables);
        Assert.Same(attrs[EBaseAttribute.crime], crime.Value.Id_Ref);

        // Attribute 0 has neither an enum member nor a row. It prints as a number and its link
        // stays null.
        var none = PriceAttribute.DeserializePriceAttribute(Hex.Buffer("00 01"));
        none.Resolve(tables);
        Assert.Equal("{ Id:0,Value:1,}", none.ToString());
        Assert.Null(none.Id_Ref);

        // Only item 5 exists, so id 6 cannot be linked. The record still keeps the numbers it was
        // read with.
        var missing = Prop.DeserializeProp(Hex.Buffer("06 02"));
        var found = Prop.DeserializeProp(Hex.Buffer("05 02"));
        missing.Resolve(tables);
        found.Resolve(tables);
        Assert.Null(missing.Id_Ref);
        Assert.Equal((6L, 2L), (missing.Id, missing.Number));
        Assert.Same(items[5], found.Id_Ref);

        // A list is stored as its count followed by its elements: 02 01 02 is two elements, 1 and
        // 2, and a lone 00 is an empty list.
        Assert.Equal("{ List:[1,2],}", cfg.skill.IntList.DeserializeIntList(Hex.Buffer("02 01 02")).ToString());
        Assert.Equal("{ List:[],}", cfg.skill.IntList.DeserializeIntList(Hex.Buffer("00")).ToString());
    }

    [Fact]
    public void RankBoardRows()
    {
        var table = new cfg_rank_enter(ConfigWriter.TableBuffer(new cfg_rank_enter_confRow
        {
            RankType = 3, SortValue = 1, IsNotShow = true, ShowIcon = "i", TabName_l10n_key = "tab", TabName = "Tab",
            ShowName_l10n_key = "show", ShowName = "Show", ShowField = "Score",
        }));
        var calls = new List<string>();
        table.TranslateText((key, text) => { calls.Add(key); return text + "!"; });
        Assert.Equal(["tab", "show"], calls);
        Assert.Equal("{ RankType:3,SortValue:1,IsNotShow:True,ShowIcon:i,TabName:Tab!,ShowName:Show!,ShowField:Score,}", table[3].ToString());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void GlobalSettingsNeedExactlyOneRow(int rows)
    {
        // The count matches the rows that follow, so the data is well formed and only the number
        // of rows can be the reason for the error.
        var file = new ConfigWriter().Count(rows);
        for (int i = 0; i < rows; i++)
        {
            file.Row(new global_dataRow());
        }

        var error = Assert.Throws<ConfigFormatError>(() => new cfg_global(file.ToBuffer()));
        Assert.Equal("table mode=one, but size != 1", error.Message);
    }

    [Fact]
    public void GlobalSettingsForwardTheRowAndLinkItsRecords()
    {
        // Fields not set here keep their defaults, which the TravelCost check below relies on. The
        // item ids mix 5, which gets a row, with 404, which does not.
        var row = new global_dataRow
        {
            DefaultAppearance = { new appearanceRow { Key = "hair", Id = 3 } },
            PlayerInitialHead = { }, // empty: the next field follows the count directly
            PlayerInitialHeadFrame = 77,
            PlayerInitialItem = { new PropRow { Id = 5, Number = 2 }, new PropRow { Id = 404, Number = 1 } },
            DeliveryDiceAttrSub = { new PriceAttributeRow { Id = EBaseAttribute.vigor, Value = -1 } },
            ChangeBuildTypeCost = new PropRow { Id = 5, Number = 9 },
            HospitalRecoverys = { new HospitalRecoveryRow { AttrValue = 10, Price = new Rows.prop.PriceFloatRow { Id = 5, Value = 0.5 } } },
            LockMachineCost = new Rows.mine.LockMachineCostRow { PartId = 3, Second = 3600, Cost = 500 },
            MineDailyIncome = 12.25,
            RarePlayAnimationCount = 1.5f,
            ShareHttp = "",
            SubwayTaskPrice = { new PropRow { Id = 5, Number = 4 } },
            InviteNumOfPeopleLimit = 8,
        };
        var buf = ConfigWriter.TableBuffer(row);
        var global = new cfg_global(buf);
        // Nothing may be left over. A field skipped or read in the wrong form would shift what
        // follows or leave bytes behind.
        Assert.Equal(0, buf.Remaining);
        Assert.Empty(global.PlayerInitialHead);
        Assert.Equal(77, global.PlayerInitialHeadFrame);
        // Reading the property twice must give the same list, not a fresh copy, because links are
        // set on the records inside it.
        Assert.Same(global.PlayerInitialItem, global.PlayerInitialItem);
        Assert.Equal((3L, 3600L, 500L), (global.LockMachineCost.PartId, global.LockMachineCost.Second, global.LockMachineCost.Cost));
        Assert.Equal(12.25, global.MineDailyIncome);
        Assert.Equal(1.5f, global.RarePlayAnimationCount);
        Assert.Equal("", global.ShareHttp);
        Assert.Equal(8, global.InviteNumOfPeopleLimit);

        var items = prop.PropTests.Items(5);
        var attrs = Attributes(EBaseAttribute.vigor);
        global.Resolve(new Dictionary<string, object> { ["prop.cfg_props"] = items, ["global.cfg_attrs"] = attrs });
        Assert.Same(items[5], global.PlayerInitialItem[0].Id_Ref);
        Assert.Null(global.PlayerInitialItem[1].Id_Ref);
        Assert.Same(items[5], global.ChangeBuildTypeCost.Id_Ref);
        Assert.Same(items[5], global.HospitalRecoverys[0].Price.Id_Ref);
        Assert.Same(items[5], global.SubwayTaskPrice[0].Id_Ref);
        Assert.Same(attrs[EBaseAttribute.vigor], global.DeliveryDiceAttrSub[0].Id_Ref);
        Assert.Null(global.TravelCost.Id_Ref); // id 0 has no item row

        // The translator throws if called, so returning normally proves that no text was offered
        // to it.
        global.TranslateText((key, text) => throw new InvalidOperationException("the global settings hold no localised text"));
        string text = global.LockMachineCost.ToString();
        Assert.Equal("{ PartId:3,Second:3600,Cost:500,}", text);
    }

    [Fact]
    public void GlobalSettingsTextFormListsAllFields()
    {
        var global = new cfg_global(ConfigWriter.TableBuffer(new global_dataRow()));
        // The row sits in a private field, reached here by name. Renaming _data breaks this test
        // even if behaviour is unchanged.
        string text = typeof(cfg_global).GetField("_data", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
            .GetValue(global)!.ToString()!;
        Assert.StartsWith("{ DefaultAppearance:[],DefaultTransportId:0,", text);
        Assert.EndsWith(",InviteNumOfPeopleLimit:0,SubwayTaskPrice:[],}", text);
        // Counts the colons that sit directly inside the outer braces. In "{ A:[],B:{ C:1,},}" the
        // colons after A and B are at depth 1 and count, while the one after C is at depth 2 and
        // does not, giving 2.
        int depth = 0, topLevel = 0;
        foreach (char c in text)
        {
            depth += c switch { '{' or '[' => 1, '}' or ']' => -1, _ => 0 };
            topLevel += c == ':' && depth == 1 ? 1 : 0;
        }

        // This number must be updated together with the row whenever a settings field is added or
        // removed.
        Assert.Equal(117, topLevel);
    }
}
