/*
 * Checks the activity tables, above all how optional times are stored and how texts and rewards
 * are processed after loading. Single rows are read from bare row bytes, while the cfg_ tables
 * read a buffer that starts with a row count. Once a table is built, TranslateText and Resolve are
 * separate passes over its rows: the first replaces texts through a callback, the second fills
 * Id_Ref from a map of item tables.
 */
using cfg;
using cfg.activity;
using Rows;
using Rows.activity;

namespace Config.Tests;

public class ActivityTablesTests
{
    [Fact]
    public void AbsentTimesTakeOneByteEachAndPrintNothing()
    {
        // The row is spelled out field by field, so the test does not depend on the row builder
        // for its input. The writes must follow the wire order, because the bytes carry no field
        // names.
        var w = new ConfigWriter()
            .Long(7).Int(4).Int(2).Long(3)                         // ActId, Tp, ActivityType, CityId
            .String("big").String("common").String("small")
            .Text("act.7.name", "Carnival").Text("act.7.desc", "Fun").String("res")
            .Count(0)                                               // Lock
            .Raw(0x00)                                              // PreheatTime absent
            .Raw(0x00)                                              // StartTime absent
            .Long(86400)                                            // DurationTime
            .Raw(0x00)                                              // EndTime absent
            .Int(1).Long(1)                                         // UpdateTime
            .Int(1).Int(2).Long(5).Int(0);                          // CornerMark, ShowType, SortValue, GroupId 0
        // Deserialize reads one row straight from the buffer, which is why no row count was
        // written first.
        var row = activity_info.Deserializeactivity_info(w.ToBuffer());

        Assert.Null(row.PreheatTime);
        Assert.Null(row.StartTime);
        Assert.Null(row.EndTime);
        // DurationTime lies between two absent times. It reads as 86400 only if StartTime took
        // exactly one byte, so this also checks the alignment.
        Assert.Equal(86400, row.DurationTime);
        // An absent time keeps its label and prints nothing after the colon, and enum values print
        // by member name, so Tp 4 appears as Carnival.
        Assert.Equal(
            "{ ActId:7,Tp:Carnival,ActivityType:City,CityId:3,BigIcon:big,CommonIcon:common,SmallIcon:small,Name:Carnival,Desc:Fun,Res:res,"
            + "Lock:[],PreheatTime:,StartTime:,DurationTime:86400,EndTime:,UpdateTime:{ Type:Day,Time:1,},CornerMark:Hot,ShowType:NormalPlacard,"
            + "SortValue:5,GroupId:0,}",
            row.ToString());

        // The same row through the builder gives the same bytes.
        Assert.Equal(w.ToArray(), ConfigWriter.Of(new activity_infoRow
        {
            ActId = 7, Tp = EActivityCategory.Carnival, ActivityType = EAcitivityType.City, CityId = 3, BigIcon = "big", CommonIcon = "common",
            SmallIcon = "small", Name_l10n_key = "act.7.name", Name = "Carnival", Desc_l10n_key = "act.7.desc", Desc = "Fun", Res = "res",
            DurationTime = 86400, UpdateTime = { Type = cfg.shop.EGoodsUpdateTime.Day, Time = 1 }, CornerMark = EAcitivityCornerMark.Hot,
            ShowType = EAcitivityShowType.NormalPlacard, SortValue = 5,
        }));
    }

    [Fact]
    public void PresentZeroTimeIsNotAbsent()
    {
        // Zero, a negative number and the largest long are ordinary values once a time is present.
        // GroupId comes last in the row, so reading it correctly shows that the three times took
        // the right number of bytes.
        var row = new activity_info(ProgressionFixtures.RowBuffer(new activity_infoRow { PreheatTime = 0, StartTime = -5, EndTime = long.MaxValue, GroupId = EActivityGroup.Special }));
        // Comparing with 0 tells a stored zero from an absent time, which would be null.
        Assert.Equal(0, row.PreheatTime);
        Assert.Equal(-5, row.StartTime);
        Assert.Equal(long.MaxValue, row.EndTime);
        Assert.Contains("PreheatTime:0,StartTime:-5,", row.ToString(), StringComparison.Ordinal);
        Assert.EndsWith("GroupId:Special,}", row.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void TranslationVisitsTheTextsInFieldOrderAndRewardsLink()
    {
        var info = new cfg_activity(ConfigWriter.TableBuffer(new activity_infoRow { ActId = 1, Name_l10n_key = "n", Name = "N", Desc_l10n_key = "d", Desc = "D" }));
        var carnival = new cfg_activity_carnival(ConfigWriter.TableBuffer(new activity_carnivalRow
        {
            Id = 1, TaskTips_l10n_key = "tips", TaskTips = "T", TaskDesc_l10n_key = "desc", TaskDesc = "X", Awards = { new() { Id = 4, Number = 2 } },
        }));
        // Only the reward id matters for linking, so Number is left at its default.
        var invite = new cfg_activity6_invite(ConfigWriter.TableBuffer(new activity6_inviteRow { Id = 1, TaskDesc_l10n_key = "inv", TaskDesc = "I", ExtraAwardList = { new() { Id = 4 } } }));
        var beinvite = new cfg_activity6_beinvite(ConfigWriter.TableBuffer(new activity6_beinviteRow { Id = 1, TaskDesc_l10n_key = "be", TaskDesc = "B" }));
        var translator = new RecordingTranslator();

        info.TranslateText(translator.Translate);
        carnival.TranslateText(translator.Translate);
        invite.TranslateText(translator.Translate);
        beinvite.TranslateText(translator.Translate);
        // A second pass over the same table shows that translation is not idempotent: it is given
        // the text stored by the first pass.
        info.TranslateText(translator.Translate);

        // The first six calls hold the original texts, in field order within a row and in the
        // order of the passes. The last two come from the repeated pass and carry "N*" and "D*".
        Assert.Equal([("n", "N"), ("d", "D"), ("tips", "T"), ("desc", "X"), ("inv", "I"), ("be", "B"), ("n", "N*"), ("d", "D*")], translator.Calls);
        // Two passes add two suffixes, so "N" ends as "N**", while the key stays "n" and can be
        // used again.
        Assert.Equal(("N**", "n"), (info.Get(1).Name, info.Get(1).Name_l10n_key));
        Assert.Equal("X*", carnival.Get(1).TaskDesc);

        var tables = ProgressionFixtures.WithItems(4);
        carnival.Resolve(tables);
        invite.Resolve(tables);
        Assert.Same(ProgressionFixtures.Item(tables, 4), carnival.Get(1).Awards[0].Id_Ref);
        Assert.Same(ProgressionFixtures.Item(tables, 4), invite.Get(1).ExtraAwardList[0].Id_Ref);
    }

    [Fact]
    public void TaskListsLinkTheirRewards()
    {
        // The rewards sit two lists deep, in a task inside the activity row, so Resolve has to be
        // passed down through both levels.
        var tasks = new cfg_activity_task(ConfigWriter.TableBuffer(new activity_taskRow
        {
            ActId = 3, Tasks = { new() { Id = 1, Total = 10, Awards = { new() { Id = 4, Number = 1 }, new() { Id = 5, Number = 1 } } } },
        }));
        var tables = ProgressionFixtures.WithItems(4);

        tasks.Resolve(tables);

        var awards = tasks.Get(3).Tasks[0].Awards;
        Assert.Same(ProgressionFixtures.Item(tables, 4), awards[0].Id_Ref);
        // Item 5 is not in the map, so its link stays null while its neighbour in the same list is
        // linked.
        Assert.Null(awards[1].Id_Ref);
        Assert.Equal("{ ActId:3,Tasks:[{ Id:1,Total:10,Awards:[{ Id:4,Number:1,},{ Id:5,Number:1,}],}],}", tasks.Get(3).ToString());
    }
}
