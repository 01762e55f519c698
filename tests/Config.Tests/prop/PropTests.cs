/*
 * Verifies the item table together with the records that refer to it: prices, conditions and
 * currencies. A full row is written and read back to fix the field order, and short hex inputs
 * cover the small records. Links are resolved against a table built by Items, a helper that other
 * test classes also call when they need items to link to. Translation tests record the calls made
 * and compare both their order and the resulting text.
 */
using cfg;
using cfg.locks;
using cfg.prop;
using Rows;
using Rows.locks;
using Rows.prop;

namespace Config.Tests.prop;

public class PropTests
{
    /// <summary>
    /// Makes an item table with one row per id and a name such as "item 5", leaving other fields at
    /// their defaults. Tests compare links with rows of this table by reference.
    /// </summary>
    internal static cfg_props Items(params long[] ids) =>
        new(ConfigWriter.TableBuffer(ids.Select(id => (IConfigRow)new prop_dataRow { Id = id, Name = "item " + id }).ToArray()));

    [Fact]
    public void ItemRowReadsEveryFieldInOrder()
    {
        // Nearly every field gets its own value, so two fields swapped during reading would show
        // up in the text below.
        var row = new prop_dataRow
        {
            Id = 1001, Name_l10n_key = "item_1001", Name = "Apple", Desc_l10n_key = "item_1001_d", Desc = "Red", AdminDesc = "admin",
            Icon = "apple", Quality = EPropQuality.Blue, Type = (EPropType)16, OperationType = EOperationType.PackageUse,
            PileMaxNum = 99, GetWay = { 1, 2 }, SortValue = -3,
            UseCondition = new condition_infoRow { Id = EConditionType.ECityLevel, Params = { 4, 5 } },
            ValidTime = 7, UseEffet = { 8 }, StartUseTime = 86400, ExpireTime = -2, NotShowInPackage = 2,
            PackageFilterType = EPackageFilterType.Card,
        };
        var item = new cfg_props(ConfigWriter.TableBuffer(row))[1001];
        Assert.Equal(("item_1001", "Apple", "item_1001_d", "Red"), (item.Name_l10n_key, item.Name, item.Desc_l10n_key, item.Desc));
        Assert.Equal((EPropType)16, item.Type); // no member has 16; kept as read
        Assert.Equal([4L, 5L], item.UseCondition.Params);
        // The row stores seconds and the property multiplies by 1000: 86400 becomes 86400000, and
        // the negative -2 becomes -2000 without special treatment.
        Assert.Equal(86400000, item.StartUseTime_Millis);
        Assert.Equal(-2000, item.ExpireTime_Millis);
        Assert.Equal(
            "{ Id:1001,Name:Apple,Desc:Red,AdminDesc:admin,Icon:apple,Quality:Blue,Type:16,OperationType:PackageUse,PileMaxNum:99," +
            "GetWay:[1,2],SortValue:-3,UseCondition:{ Id:ECityLevel,Params:[4,5],},ValidTime:7,UseEffet:[8],StartUseTime:86400," +
            "ExpireTime:-2,NotShowInPackage:2,PackageFilterType:Card,}",
            item.ToString());
    }

    [Fact]
    public void MillisWrapsInsteadOfFailing()
    {
        var item = new cfg_props(ConfigWriter.TableBuffer(new prop_dataRow { Id = 1, StartUseTime = long.MaxValue }))[1];
        // The explicit unchecked is needed because the compiler rejects a constant expression that
        // overflows. It gives the wrapped value the property has to match.
        Assert.Equal(unchecked(long.MaxValue * 1000), item.StartUseTime_Millis);
    }

    [Fact]
    public void ConditionWithoutParameters()
    {
        // 03 is the condition type and 00 the parameter count. Type 3 has no member, so the text
        // shows the number.
        var condition = condition_info.Deserializecondition_info(Hex.Buffer("03 00"));
        Assert.Equal((EConditionType)3, condition.Id);
        Assert.Empty(condition.Params);
        Assert.Equal("{ Id:3,Params:[],}", condition.ToString());
    }

    [Fact]
    public void PriceLinksToTheItemRowOrStaysEmpty()
    {
        // Price id 7 has a row here and 99 does not, which separates a resolved link from one that
        // stays null.
        var items = Items(7, 8);
        var tables = new Dictionary<string, object> { ["prop.cfg_props"] = items };
        var known = Price.DeserializePrice(Hex.Buffer("07 0A"));
        var unknown = PriceFloat.DeserializePriceFloat(new ConfigWriter().Long(99).Double(2.5).ToBuffer());
        // Reading alone sets no link. It appears only once Resolve has been given the tables.
        Assert.Null(known.Id_Ref);
        known.Resolve(tables);
        unknown.Resolve(tables);
        Assert.Same(items[7], known.Id_Ref);
        Assert.Null(unknown.Id_Ref);
        Assert.Equal((99L, 2.5), (unknown.Id, unknown.Value));
        Assert.Equal("{ Id:99,Value:2.5,}", unknown.ToString());
    }

    [Fact]
    public void ConditionTableIsKeyedByConditionType()
    {
        var table = new cfg_condition(ConfigWriter.TableBuffer(
            new condition_listRow { Type = EConditionType.EUserLevel, Desc_l10n_key = "c1", Desc = "Level" },
            new condition_listRow { Type = EConditionType.ECityLevelAmount, Desc_l10n_key = "c9", Desc = "Cities" }));
        Assert.Equal("Level", table[EConditionType.EUserLevel].Desc);
        // Condition type 3 can be read as a value, but no row is stored under it.
        Assert.Null(table.GetOrDefault((EConditionType)3));

        var keys = new List<string>();
        // Rows are visited in file order, c1 before c9, and the callback's result replaces Desc
        // but not its key.
        table.TranslateText((key, text) => { keys.Add(key); return text.ToUpperInvariant(); });
        Assert.Equal(["c1", "c9"], keys);
        Assert.Equal("CITIES", table[EConditionType.ECityLevelAmount].Desc);
        Assert.Equal("c9", table[EConditionType.ECityLevelAmount].Desc_l10n_key);
    }

    [Fact]
    public void ItemAndCurrencyTextsTranslateNameThenDesc()
    {
        var items = new cfg_props(ConfigWriter.TableBuffer(new prop_dataRow { Id = 1, Name_l10n_key = "n", Name = "N", Desc_l10n_key = "d", Desc = "D", AdminDesc = "plain" }));
        var currencies = new cfg.currency.cfg_currency(ConfigWriter.TableBuffer(
            new Rows.currency.currency_dataRow { Id = 10, Name_l10n_key = "gold", Name = "Gold", Desc_l10n_key = "gold_d", Desc = "Coins", PropID = 3 }));
        var calls = new List<(string, string)>();
        // Returning the key makes the replaced text easy to recognise: Name "N" turns into "n".
        // One call list serves both tables and so also shows which ran first.
        string Translate(string key, string text)
        {
            calls.Add((key, text));
            return key;
        }

        items.TranslateText(Translate);
        currencies.TranslateText(Translate);
        Assert.Equal([("n", "N"), ("d", "D"), ("gold", "Gold"), ("gold_d", "Coins")], calls);
        // AdminDesc has no localisation key and keeps its text.
        Assert.Equal(("n", "d", "plain"), (items[1].Name, items[1].Desc, items[1].AdminDesc));
        Assert.Equal("{ Id:10,Name:gold,Desc:gold_d,Icon:,PropID:3,}", currencies[10].ToString());
    }
}
