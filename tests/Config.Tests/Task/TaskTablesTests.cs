/*
 * Checks the mail, news, achievement, head and task tables from bytes to finished rows. A table is
 * built from a ConfigWriter buffer or literal hex, then TranslateText rewrites its texts in place
 * through a callback, and Resolve links award entries to item rows. RecordingTranslator logs the
 * key and text of a call and returns the text with a suffix, so one pass shows both the visiting
 * order and the stored result. ProgressionFixtures supplies a table map holding just the item ids
 * named.
 */
using cfg;
using cfg.achievement;
using cfg.mail;
using cfg.system_message;
using cfg.Task;
using Rows;
using Rows.achievement;
using Rows.mail;
using Rows.system_message;
using Rows.Task;

namespace Config.Tests;

public class TaskTablesTests
{
    [Fact]
    public void MailTranslatesTitleContentAndSenderInOrder()
    {
        var table = new cfg_mail(ConfigWriter.TableBuffer(new mailConfRow
        {
            EmailType = EmailType.Welcome, Title_l10n_key = "mail.t", Title = "Hi", Content_l10n_key = "mail.c", Content = "Body",
            Sender_l10n_key = "mail.s", Sender = "Mayor", AwardList = { new() { Id = 3, Number = 2 } }, EmailExpireTime = 604800, MailType = 2,
        }));
        // The argument is the suffix added to a translated text; without one the suffix is "*", as
        // the news test shows.
        var translator = new RecordingTranslator("!");

        table.TranslateText(translator.Translate);

        Assert.Equal([("mail.t", "Hi"), ("mail.c", "Body"), ("mail.s", "Mayor")], translator.Calls);
        var row = table.Get(EmailType.Welcome);
        // The row holds the translator's results, since translation overwrites the text fields:
        // "Hi" became "Hi!".
        Assert.Equal(("Hi!", "Body!", "Mayor!"), (row.Title, row.Content, row.Sender));
        Assert.Equal("{ EmailType:Welcome,Title:Hi!,Content:Body!,Sender:Mayor!,AwardList:[{ Id:3,Number:2,}],EmailExpireTime:604800,MailType:2,}", row.ToString());
        // A missing key has two outcomes: GetOrDefault returns null, while Get and the indexer
        // throw.
        Assert.Null(table.GetOrDefault(EmailType.MineBonus));
        Assert.Throws<KeyNotFoundException>(() => table.Get(EmailType.MineBonus));
        Assert.Throws<KeyNotFoundException>(() => table[EmailType.MineBonus]);

        var tables = ProgressionFixtures.WithItems(3);
        // Linking needs the item table in the map; award id 3 is looked up there and the row found
        // is stored in Id_Ref.
        table.Resolve(tables);
        Assert.Same(ProgressionFixtures.Item(tables, 3), row.AwardList[0].Id_Ref);
    }

    [Fact]
    public void NewsRowUnderTheNullMessageTypeIsAnOrdinaryRow()
    {
        // Null is a real enum member here, so its row must be stored, found and translated like
        // the row beside it.
        var table = new cfg_news(ConfigWriter.TableBuffer(
            new sys_Message_ConfRow { AaSysMessageType = SysMessageType.Null, Content_l10n_key = "news.0", Content = "Zero", IsHint = 2, JumpParam = { 1, 2 } },
            new sys_Message_ConfRow { AaSysMessageType = SysMessageType.DonationSuccess, Content_l10n_key = "news.11", Content = "Thanks" }));
        var translator = new RecordingTranslator();

        table.TranslateText(translator.Translate);

        Assert.Equal("{ AaSysMessageType:Null,Content:Zero*,IsHint:2,JumpParam:[1,2],}", table.Get(SysMessageType.Null).ToString());
        Assert.Equal([("news.0", "Zero"), ("news.11", "Thanks")], translator.Calls);
        // Two rows with default values share one message type, and a repeated key makes the
        // constructor throw.
        Assert.Throws<ArgumentException>(() => new cfg_news(ConfigWriter.TableBuffer(new sys_Message_ConfRow(), new sys_Message_ConfRow())));
    }

    [Fact]
    public void AchievementIdsAreThirtyTwoBit()
    {
        // Id -1 in the 5-byte compact form, Type 3, Desc "d", Res "r".
        var table = new cfg_achievement(Hex.Buffer("01 F0 FF FF FF FF 03 01 64 01 72"));
        // The first byte, 01, is the row count, so the row starts at F0. That prefix is followed
        // by four FF bytes, which a signed 32-bit read turns into -1.
        var row = table.Get(-1);
        Assert.Equal("{ Id:-1,Type:3,Desc:d,Res:r,}", row.ToString());

        // The two ends of the int range serve as keys, so a narrower or unsigned id would fail the
        // lookups below.
        var heads = new cfg_head(ConfigWriter.TableBuffer(new headConfRow { Id = int.MaxValue, Res = "head" }));
        var frames = new cfg_head_frame(ConfigWriter.TableBuffer(new headFrameConfRow { Id = int.MinValue, Res = "frame" }));
        Assert.Equal("head", heads[int.MaxValue].Res);
        Assert.Equal("frame", frames[int.MinValue].Res);

        // Nothing of the achievements is translated, the description included.
        table.TranslateText((_, _) => throw new InvalidOperationException("no text to translate"));
        // The callback throws when called, so reaching this line already proves that no text was
        // offered for translation.
        Assert.Equal("d", row.Desc);
    }

    [Fact]
    public void TaskWithNoRewardsReadsActivenumFromTheNextBytes()
    {
        // Id 1, TaskType 2, condition type 3, target 4, count 5, AwardList count 0, Activenum 6, prev 0, next 2,
        // TaskDesc key "k" and text "t", SortValue 9, JumpParam [], ShowHour true, UnlockLevel 10.
        var table = new cfg_task(Hex.Buffer("01 01 02 03 04 05 00 06 00 02 01 6B 01 74 09 00 01 0A"));
        // After the row count, the bytes run in field order. The award count 00 is followed by no
        // elements, so the next byte, 06, must land in Activenum; reading one byte too many or too
        // few there would shift the later fields.
        var row = table.Get(1);
        Assert.Empty(row.AwardList);
        Assert.Equal(6, row.Activenum);
        Assert.Equal(
            "{ Id:1,TaskType:2,TaskConditionType:3,TaskConditionTarget:4,TaskConditionNum:5,AwardList:[],Activenum:6,PrevTaskID:0,"
            + "NextTaskID:2,TaskDesc:t,SortValue:9,JumpParam:[],ShowHour:True,UnlockLevel:10,}",
            row.ToString());
        table.Resolve([]); // nothing to link: the map is never consulted
    }

    [Fact]
    public void TaskTablesLinkRewardsAndTranslateDescriptions()
    {
        // Award 4 exists in the item map built below and award 40 does not, which covers a found
        // and a missing link in one list.
        var tasks = new cfg_task(ConfigWriter.TableBuffer(new taskConfRow { Id = 1, AwardList = { new() { Id = 4 }, new() { Id = 40 } }, TaskDesc_l10n_key = "task.1", TaskDesc = "Walk" }));
        var boxes = new cfg_task_box(ConfigWriter.TableBuffer(new taskBoxConfRow { Id = 2, AwardList = { new() { Id = 4, Number = 9 } } }));
        var hashrate = new cfg_active_hashrate(ConfigWriter.TableBuffer(new active_hashrateRow { Ratio = 50, Hashrate = 7 }));
        var describe = new cfg_achievement_describe(ConfigWriter.TableBuffer(new achievement_describe_infoRow { Id = 3, TaskDesc_l10n_key = "ach.3", TaskDesc = "Win" }));
        var tables = ProgressionFixtures.WithItems(4);
        var translator = new RecordingTranslator();

        tasks.Resolve(tables);
        boxes.Resolve(tables);
        // The passes run in array order, which fixes the order of the recorded calls. The box and
        // hash rate tables are included to show that they add no calls.
        foreach (var pass in new Action<Func<string, string, string>>[] { tasks.TranslateText, boxes.TranslateText, hashrate.TranslateText, describe.TranslateText })
        {
            pass(translator.Translate);
        }

        Assert.Same(ProgressionFixtures.Item(tables, 4), tasks.Get(1).AwardList[0].Id_Ref);
        // An id without an item row leaves the reference null, and Resolve does not throw.
        Assert.Null(tasks.Get(1).AwardList[1].Id_Ref);
        Assert.Same(ProgressionFixtures.Item(tables, 4), boxes.Get(2).AwardList[0].Id_Ref);
        Assert.Equal([("task.1", "Walk"), ("ach.3", "Win")], translator.Calls);
        Assert.Equal("{ Ratio:50,Hashrate:7,}", hashrate.Get(50).ToString());
        // Ratio alone is the key: both rows have Ratio 1, so they collide although their Hashrate
        // values differ.
        Assert.Throws<ArgumentException>(() => new cfg_active_hashrate(ConfigWriter.TableBuffer(new active_hashrateRow { Ratio = 1 }, new active_hashrateRow { Ratio = 1, Hashrate = 2 })));
    }
}
