/*
 * Covers drop, chance, bankruptcy and prosperity data, from parsing through linking and
 * translation to the printed form. Most cases write rows with ConfigWriter and read them back
 * through a table constructor. The bankruptcy record has no table around it: the test deserialises
 * it directly and then calls Resolve itself with a map of tables. Links stay null until that call.
 */
using cfg.chances;
using cfg.drop;
using cfg.go_broke;
using Rows;
using Rows.chances;
using Rows.drop;
using Rows.global;
using Rows.go_broke;
using Rows.locks;

namespace Config.Tests.drop;

public class EconomyTests
{
    [Fact]
    public void DropTypesOutsideTheMembersPrintAsNumbers()
    {
        // The second row's Type of 0 has no enum member, so it must print as "0", where the first
        // row prints the name ERate.
        var table = new cfg_drops(ConfigWriter.TableBuffer(
            new DropInfoRow { Id = 1, Type = EFactoryPartOut.ERate, Infos = { new ProbableInfoRow { Value = 50, ProbableInfoId = 9 } }, Drops = { new DropPropInfoRow { Value = 1, Id = 2, Number = 3 } } },
            new DropInfoRow { Id = 2, Type = 0 }));
        Assert.Equal("{ Id:1,Type:ERate,Infos:[{ Value:50,ProbableInfoId:9,}],Drops:[{ Value:1,Id:2,Number:3,}],}", table[1].ToString());
        Assert.Equal("{ Id:2,Type:0,Infos:[],Drops:[],}", table[2].ToString());
    }

    [Fact]
    public void ChancesTranslateTitleThenDescOnEveryPass()
    {
        var table = new cfg_chances(ConfigWriter.TableBuffer(
            new chance_infoRow
            {
                ID = 4, EffceIds = { 1 }, Condition = { new condition_infoRow { Id = cfg.locks.EConditionType.EUserLevel, Params = { 3 } } },
                Weight = 10, Title_l10n_key = "t", Title = "Title", Desc_l10n_key = "d", Desc = "Desc", Icon = "i",
            }));
        var calls = new List<(string, string)>();
        // Each pass receives the text left by the previous one. Title goes "Title", "Title+",
        // "Title++", whereas the key handed over remains "t".
        table.TranslateText((key, text) => { calls.Add((key, text)); return text + "+"; });
        table.TranslateText((key, text) => { calls.Add((key, text)); return text + "+"; });
        Assert.Equal([("t", "Title"), ("d", "Desc"), ("t", "Title+"), ("d", "Desc+")], calls);
        Assert.Equal("{ ID:4,EffceIds:[1],Condition:[{ Id:EUserLevel,Params:[3],}],Weight:10,Title:Title++,Desc:Desc++,Icon:i,}", table[4].ToString());
        Assert.Equal(("t", "d"), (table[4].Title_l10n_key, table[4].Desc_l10n_key));
    }

    [Fact]
    public void BankruptcyRecordsAreBuiltByTheirCaller()
    {
        // Two Props in one group let a single Resolve show both outcomes, a found item and a
        // missing one.
        var bytes = ConfigWriter.Of(new GoBrokeInfosRow
        {
            CardinalNumber = 100, DayTime = 3,
            GoBrokeProps = { new GoBrokePropRow { Props = { new PropRow { Id = 5, Number = 1 }, new PropRow { Id = 6, Number = 2 } } } },
        });
        var info = GoBrokeInfos.DeserializeGoBrokeInfos(new cfg.ConfigBuffer(bytes));
        Assert.Null(info.GoBrokeProps[0].Props[0].Id_Ref);

        // The caller's map must hold the item table; without it the first Prop fails.
        Assert.Throws<KeyNotFoundException>(() => info.Resolve(new Dictionary<string, object>()));
        // Only item 5 gets a row, so the Prop with Id 6 ends with a null link and Resolve does not
        // throw.
        var items = prop.PropTests.Items(5);
        info.Resolve(new Dictionary<string, object> { ["prop.cfg_props"] = items });
        Assert.Same(items[5], info.GoBrokeProps[0].Props[0].Id_Ref);
        Assert.Null(info.GoBrokeProps[0].Props[1].Id_Ref);

        // The bytes give CardinalNumber 1, DayTime 2, one group, and zero Props in it. With no
        // Prop to link, the item table is not looked up and an empty map is enough.
        var withoutProps = GoBrokeInfos.DeserializeGoBrokeInfos(Hex.Buffer("01 02 01 00"));
        withoutProps.Resolve(new Dictionary<string, object>());
        Assert.Equal("{ CardinalNumber:1,DayTime:2,GoBrokeProps:[{ Props:[],}],}", withoutProps.ToString());
        // Here the group announces one Prop, but the data ends after its Id 5, before Number.
        Assert.Throws<cfg.ConfigFormatError>(() => GoBrokeInfos.DeserializeGoBrokeInfos(Hex.Buffer("01 02 01 01 05")));
    }

    [Fact]
    public void ProsperityTablesKeepFileOrder()
    {
        // Level 5 is written before level 2 to show that DataList is not sorted by key, while
        // lookup by level still works.
        var table = new cfg.prosperous.cfg_prosperous(ConfigWriter.TableBuffer(
            new Rows.prosperous.prosperous_infoRow { Level = 5, UpgradeNeed = 100, CalcCoefficient = 1.25 },
            new Rows.prosperous.prosperous_infoRow { Level = 2, CalcCoefficient = -0.5 }));
        Assert.Equal([5L, 2L], table.DataList.Select(r => r.Level));
        Assert.Equal("{ Level:2,UpgradeNeed:0,CalcCoefficient:-0.5,}", table[2].ToString());
        Assert.Null(table.GetOrDefault(3));
    }
}
