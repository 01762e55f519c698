/*
 * Tests the tutorial data: the one-row constants table, the keyed feature table, the progress rows
 * and the movement table. Input comes from ConfigWriter, either through row objects or field by
 * field where the exact layout matters. ProgressionFixtures supplies a table map with chosen items
 * for Resolve, and RecordingTranslator logs what the translation passes hand over. Failures are
 * told apart by exception type and message, since a wrong row count and a truncated row both raise
 * ConfigFormatError.
 */
using System.Numerics;
using cfg;
using cfg.guide;
using Rows;
using Rows.guide;

namespace Config.Tests;

public class GuideTablesTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void GuideConstantsNeedExactlyOneRow(int count)
    {
        // Writes an honest count followed by that many full rows, so truncation cannot be what
        // triggers the error.
        var w = new ConfigWriter().Count(count);
        for (int i = 0; i < count; i++)
        {
            new guideConstConfRow().WriteTo(w); // complete rows do not help
        }

        var error = Assert.Throws<ConfigFormatError>(() => new cfg_guide_const(w.ToBuffer()));
        Assert.Equal("table mode=one, but size != 1", error.Message);
    }

    [Fact]
    public void GuideConstantsCutShortFailWithoutTheRowCountMessage()
    {
        // Dropping the last byte leaves the row count at 1, so the count check passes and the
        // failure has to come from reading the row. The two causes must stay distinguishable by
        // message.
        byte[] file = ConfigWriter.Table(new guideConstConfRow { GuideProgressVersion = 3 });
        var error = Assert.Throws<ConfigFormatError>(() => new cfg_guide_const(new ConfigBuffer(file[..^1])));
        Assert.NotEqual("table mode=one, but size != 1", error.Message);
    }

    [Fact]
    public void GuideConstantsForwardTheRowsOwnValues()
    {
        // Items 8 and 9 are referenced from two separate lists, so the test notices if Resolve
        // handles just one of them.
        var table = new cfg_guide_const(ConfigWriter.TableBuffer(new guideConstConfRow
        {
            GuideProgressVersion = 2, GuideRoleInitPos = new Vector3(1, 2.5f, -3), GuideInitPropList = { new() { Id = 8, Number = 1 } },
            GuideNpcBugGoodIncome = { new() { Id = 9, Number = 2 } }, GuideDicePoints = { 6, 1 }, GuideMovieSecondNum = 12,
        }));
        var tables = ProgressionFixtures.WithItems(8, 9);

        table.Resolve(tables);

        Assert.Equal(2, table.GuideProgressVersion);
        Assert.Equal(new Vector3(1, 2.5f, -3), table.GuideRoleInitPos);
        // The dice points come back as 6, 1: the order in the file is kept, not sorted.
        Assert.Equal([6L, 1L], table.GuideDicePoints);
        // Repeated reads must return the same list instance.
        Assert.Same(table.GuideDicePoints, table.GuideDicePoints);
        Assert.Equal(12, table.GuideMovieSecondNum);
        Assert.Same(ProgressionFixtures.Item(tables, 8), table.GuideInitPropList[0].Id_Ref);
        Assert.Same(ProgressionFixtures.Item(tables, 9), table.GuideNpcBugGoodIncome[0].Id_Ref);
        // Reflection guards the public surface: 19 public properties, none of which hands out the
        // row object itself. Forwarding another field means raising this number.
        Assert.Equal(19, typeof(cfg_guide_const).GetProperties().Length);
        Assert.DoesNotContain(typeof(cfg_guide_const).GetProperties(), p => p.PropertyType == typeof(guideConstConf));
    }

    [Fact]
    public void FeaturesAreKeyedByTheirValueEvenWithoutAMember()
    {
        // The second row uses 21, a value without an enum member. The table must index it by
        // number and not reject it while reading.
        var table = new cfg_function_unlocking(ConfigWriter.TableBuffer(
            new functionUnlockingCfgRow { Id = FunctionUnlocking.Rank, Name = "rank", UnlockingCondition = { new() { Id = cfg.locks.EConditionType.EUserLevel, Params = { 5 } } } },
            new functionUnlockingCfgRow { Id = (FunctionUnlocking)21, IsOpen = 2, JumpSystemId = { -1 } }));

        // For an absent key GetOrDefault returns null, whereas Get throws. Callers choose between
        // them by whether the row is optional.
        Assert.Null(table.GetOrDefault(FunctionUnlocking.Null));
        Assert.Throws<KeyNotFoundException>(() => table.Get(FunctionUnlocking.Null));
        Assert.Equal(2, table.Get((FunctionUnlocking)21).IsOpen);
        Assert.Equal("{ Id:21,Icon:,IsOpen:2,Name:,UnlockingCondition:[],ShowCondition:[],JumpSystemId:[-1],}", table[(FunctionUnlocking)21].ToString());
        Assert.StartsWith("{ Id:Rank,Icon:,IsOpen:0,Name:rank,UnlockingCondition:[{ Id:EUserLevel,Params:[5],}],", table[FunctionUnlocking.Rank].ToString(), StringComparison.Ordinal);
        // Two rows with the same key make the constructor throw, so a later row cannot silently
        // replace an earlier one.
        Assert.Throws<ArgumentException>(() => new cfg_function_unlocking(ConfigWriter.TableBuffer(
            new functionUnlockingCfgRow { Id = FunctionUnlocking.Chat }, new functionUnlockingCfgRow { Id = FunctionUnlocking.Chat })));
    }

    [Fact]
    public void EmptyTriggerConditionIsOneCountByteBeforeDoThings()
    {
        // The fields are written by hand in reading order, without a table row count because the
        // row constructor takes the buffer directly. TriggerCondition contributes only its 0
        // count, so the next value, 2, must land in DoThings. An extra or missing read there would
        // shift all later fields.
        var w = new ConfigWriter()
            .Long(1).Text("guide.1", "Tap here").Int(5).String("need").Count(1).Long(7).String("param")
            .Count(0)                       // TriggerCondition
            .Int(2)                         // DoThings
            .Bool(true).Int(8).Long(-200)
            .Vector3(new Vector3(1, 2, 3)).Vector3(Vector3.One).Bool(false).Bool(true);
        var row = new guideProgressConf(w.ToBuffer());

        Assert.Empty(row.TriggerCondition);
        Assert.Equal(EGuideDoThings.NPCToBuildingBug, row.DoThings);
        // The written 8 comes back as RecordNextGuideProgressOnOpen. Enum fields are stored as
        // numbers and only printed as names.
        Assert.Equal(EGuideSpecialType.RecordNextGuideProgressOnOpen, row.GuideSpecialDispose);
        Assert.Equal(
            "{ Id:1,Desc:Tap here,TriggerType:OnMoveComplete,TriggerNeedStringParams:need,TriggerIntParams:[7],TriggerStringParam:param,"
            + "TriggerCondition:[],DoThings:NPCToBuildingBug,NotSaveGuideProgress:True,GuideSpecialDispose:RecordNextGuideProgressOnOpen,"
            + "DialogBoxPositionY:-200,HandPosition:<1, 2, 3>,HandScale:<1, 1, 1>,UseCircleMask:False,UseRectEffet:True,}",
            row.ToString());
    }

    [Fact]
    public void OnlyTheStepTextIsTranslated()
    {
        // Only this row has a localisation key. The other tables carry plain text, or none, so
        // that an unwanted translation would show up.
        var progress = new cfg_guide_progress(ConfigWriter.TableBuffer(new guideProgressConfRow { Id = 1, Desc_l10n_key = "guide.1", Desc = "Tap" }));
        var functions = new cfg_function_guide(ConfigWriter.TableBuffer(new guideFunctionConfRow { Id = 1, Desc = "plain", FunctionType = EFunctionGuideType.EMineCity }));
        var unlocking = new cfg_function_unlocking(ConfigWriter.TableBuffer(new functionUnlockingCfgRow { Id = FunctionUnlocking.Task, Name = "plain" }));
        // The same point appears twice on purpose: a path may revisit a position, and duplicates
        // must survive reading.
        var moves = new cfg_guide_move(ConfigWriter.TableBuffer(new guideMoveConfRow { Id = 4, MovePos = { Vector3.UnitX, Vector3.UnitX }, EndToward = 90 }));
        var translator = new RecordingTranslator();

        // All four passes share one translator, so its log covers them together and a single entry
        // proves that three of them asked for nothing.
        foreach (var pass in new Action<Func<string, string, string>>[] { progress.TranslateText, functions.TranslateText, unlocking.TranslateText, moves.TranslateText })
        {
            pass(translator.Translate);
        }

        Assert.Equal([("guide.1", "Tap")], translator.Calls);
        // The recorder's result, "Tap*", replaces the text in the row already held by the table.
        Assert.Equal("Tap*", progress.Get(1).Desc);
        Assert.Equal("plain", functions.Get(1).Desc);
        Assert.Equal("{ Id:1,Desc:plain,Location:,StopTime:0,FunctionType:EMineCity,}", functions.Get(1).ToString());
        Assert.Equal("plain", unlocking.Get(FunctionUnlocking.Task).Name);
        Assert.Equal("{ Id:4,MovePos:[<1, 0, 0>,<1, 0, 0>],EndToward:90,}", moves.Get(4).ToString());
    }
}
