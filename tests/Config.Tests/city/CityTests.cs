/*
 * Feeds small binary tables to the city configuration classes and checks lookup, text form and
 * translation. The input is either spelled out as hex, so that the byte layout itself is under
 * test, or produced by ConfigWriter from row objects. A table constructor reads the whole buffer,
 * and the assertions then query the finished table. The residents table is looked up by a pair of
 * keys and the others here by a single key. The tests share no state, so their order does not
 * matter.
 */
using System.Numerics;
using cfg.city;
using Rows;
using Rows.city;

namespace Config.Tests.city;

public class CityTests
{
    [Fact]
    public void ResidentsAreFoundByBothKeys()
    {
        // The first byte is the row count, then come three values per row: CityLevel, State,
        // Count. The rows are therefore (1,0,10), (1,1,20) and (2,0,30).
        var table = new cfg_city_residents_state(Hex.Buffer("03 01 00 0A 01 01 14 02 00 1E"));
        Assert.Equal([10L, 20L, 30L], table.DataList.Select(r => r.Count));
        Assert.Same(table.DataList[1], table.Get(1, 1));
        // Level 2 exists and so does state 1, but not together. A missing pair gives null here
        // instead of an exception.
        Assert.Null(table.Get(2, 1));
        Assert.Null(table.Get(0, 1));
        Assert.Equal("{ CityLevel:1,State:1,Count:20,}", table.Get(1, 1)!.ToString());

        Assert.Empty(new cfg_city_residents_state(Hex.Buffer("00")).DataList);
        Assert.Null(new cfg_city_residents_state(Hex.Buffer("00")).Get(1, 0));
        Assert.Null(typeof(cfg_city_residents_state).GetProperty("DataMap"));
    }

    [Fact]
    public void RepeatedResidentPairFailsEvenWithOtherCounts()
    {
        // Both rows carry the pair (1,0) with counts 10 and 20, so the differing count does not
        // make them distinct.
        Assert.Throws<ArgumentException>(() => new cfg_city_residents_state(Hex.Buffer("02 01 00 0A 01 00 14")));
        // The pair is indexed only after all rows are read: a cut file is a format error first.
        Assert.Throws<cfg.ConfigFormatError>(() => new cfg_city_residents_state(Hex.Buffer("03 01 00 0A 01 00 14 02")));
    }

    [Fact]
    public void SoundGroupsAreCaseSensitiveStringKeys()
    {
        var table = new cfg_city_sound_group(ConfigWriter.TableBuffer(
            new cfg_city_sound_group_infoRow { SoundGourpId = "", SoundName = { 1 } },
            new cfg_city_sound_group_infoRow { SoundGourpId = "Rain", Interval = { 5 } },
            new cfg_city_sound_group_infoRow { SoundGourpId = "rain" }));
        // An empty string is an ordinary key, not a sign of a missing row.
        Assert.Equal([1L], table[""].SoundName);
        Assert.Equal([5L], table["Rain"].Interval);
        Assert.NotSame(table["Rain"], table["rain"]);
        Assert.Null(table.GetOrDefault("RAIN"));
    }

    [Fact]
    public void TemplatesLevelsAndNames()
    {
        var templates = new cfg_city_template_lists(ConfigWriter.TableBuffer(new city_templateRow
        {
            TemplateId = 3, CellSize = 2.5, IsWater = true, SubwaySize = new Vector2(4, 5.5f), Musicname = "m",
            OuterTransitionBlock = { new Rows.skill.IntListRow { List = { 1, 2 } }, new Rows.skill.IntListRow() },
        }));
        Assert.Contains(",CellSize:2.5,IsLeftCity:False,", templates[3].ToString());
        Assert.Contains(",SubwaySize:<4, 5.5>,Musicname:m,OuterTransitionBlock:[{ List:[1,2],},{ List:[],}],", templates[3].ToString());

        var levels = new cfg_city_levels(ConfigWriter.TableBuffer(new city_level_infoRow
        {
            Level = 2, CanOpenCityCount = 4, OpenLook = new Rows.locks.condition_infoRow { Id = cfg.locks.EConditionType.ECityProsperity, Params = { 9 } },
        }));
        Assert.Empty(levels[2].Unlocks);
        Assert.Equal(cfg.locks.EConditionType.ECityProsperity, levels[2].OpenLook.Id);
        Assert.EndsWith(",Unlocks:[],CanOpenCityCount:4,OpenLook:{ Id:ECityProsperity,Params:[9],},}", levels[2].ToString());

        var systems = new cfg_city_system_lists(ConfigWriter.TableBuffer(new city_system_infoRow { Code = 1, IsGuideMap = 2 }));
        Assert.Equal(2, systems[1].IsGuideMap);

        var names = new cfg_city_names(ConfigWriter.TableBuffer(new city_name_infoRow { NameId = 8, Name_l10n_key = "n8", Name = "Port", Desc_l10n_key = "d8", Desc = "A port" }));
        // Only the displayed text is replaced: "n8" stays as the key, while Name changes from
        // "Port" to "N8".
        names.TranslateText((key, text) => key.ToUpperInvariant());
        Assert.Equal(("N8", "n8", "D8"), (names[8].Name, names[8].Name_l10n_key, names[8].Desc));
    }
}
