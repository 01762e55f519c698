/*
 * Feeds the skill config tables hand-written or generated bytes and compares the rows they read
 * with expected values and text. One test pins the byte layout of a buff effect row, so a reader
 * that loses its place shows up in every later field. The other runs two tables through one
 * recording translator to show which texts a table hands over for translation and in which order.
 */
using cfg;
using cfg.skill;
using Rows;
using Rows.skill;

namespace Config.Tests;

public class SkillTablesTests
{
    /// <summary>
    /// The first 01 is the row count. After the list 01 07, the 00 is the count of an empty list,
    /// so the next byte, 64, must be read as the lower limit 100. Integers above 127 take two bytes
    /// here: 80 C8 without its top bit is 200.
    /// </summary>
    [Fact]
    public void EmptyPercentageListIsFollowedByTheLowerLimit()
    {
        // EffectId 1, icon "i", BuffDesc "d", BuffName "n", EffectType 4, BuffType 12, Probability 50, Target 3,
        // ValidTime 60, ValidCount 2, CdTime 5, FixedValue [7], PercentageValue [], lower limit 100, upper limit 200,
        // EffectData [[1, 2]], CumulativeNum 3.
        var table = new cfg_buff_effects(Hex.Buffer("01 01 01 69 01 64 01 6E 04 0C 32 03 3C 02 05 01 07 00 64 80 C8 01 02 01 02 03"));
        var row = table.Get(1);

        Assert.Empty(row.PercentageValue);
        Assert.Equal((100L, 200L), (row.PercentageBaseLowerLimit, row.PercentageBaseLimit));
        Assert.Equal(
            "{ EffectId:1,CityMainBuffIcon:i,BuffDesc:d,BuffName:n,EffectType:EMineEffect,BuffType:EHashrateBuff,Probability:50,Target:Citizen,"
            + "ValidTime:60,ValidCount:2,CdTime:5,FixedValue:[7],PercentageValue:[],PercentageBaseLowerLimit:100,PercentageBaseLimit:200,"
            + "EffectData:[{ List:[1,2],}],CumulativeNum:3,}",
            row.ToString());
    }

    [Fact]
    public void SkillNamesAndDescriptionsAreTranslatedButBuffTextsAreNot()
    {
        var skills = new cfg_innate_skill(ConfigWriter.TableBuffer(new innate_skill_dataRow
        {
            InnateId = 11, Name_l10n_key = "skill.11.name", Name = "Runner", Desc_l10n_key = "skill.11.desc", Desc = "Walk {0}% faster",
            ReplaceValues = { "10" }, ExecuteType = EffectExecuteType.Sequence, EffectIds = { new() { List = { 1, 2 } }, new() },
        }));
        var buffs = new cfg_buff_effects(ConfigWriter.TableBuffer(new buff_effects_dataRow { EffectId = 1, BuffName = "Fast", BuffDesc = "Faster walking" }));
        var translator = new RecordingTranslator();

        skills.TranslateText(translator.Translate);
        buffs.TranslateText(translator.Translate);

        // The list must match exactly, so it proves two things: the name goes before the
        // description, and the buff table made no call.
        Assert.Equal([("skill.11.name", "Runner"), ("skill.11.desc", "Walk {0}% faster")], translator.Calls);
        Assert.Equal(("Fast", "Faster walking"), (buffs.Get(1).BuffName, buffs.Get(1).BuffDesc));
        // The asterisk marks text that came back from the translator. The second EffectIds entry
        // was written without values and must still be printed as an empty list.
        Assert.Equal(
            "{ InnateId:11,SlotId:0,Name:Runner*,Desc:Walk {0}% faster*,ReplaceValues:[10],Icon:,MaxLevel:0,UpgradeInnatePoint:0,"
            + "PreconditionIds:[],RestrainIds:[],ExecuteType:Sequence,EffectIds:[{ List:[1,2],},{ List:[],}],}",
            skills.Get(11).ToString());
        Assert.Null(skills.GetOrDefault(12));
        Assert.Throws<KeyNotFoundException>(() => skills.Get(12));
    }
}
