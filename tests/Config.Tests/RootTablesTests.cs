using cfg;
using Rows;

namespace Config.Tests;

public class RootTablesTests
{
    [Fact]
    public void MinigameScoreExampleFile()
    {
        var table = new cfg_minigameScore(Hex.Buffer("01 05 81 2C 02 03 02 0A 14"));
        var row = Assert.Single(table.DataList);
        Assert.Equal((5L, 300L, 2L, 3L), (row.Id, row.Award, row.WorkCaleRate, row.WorkShowNum));
        Assert.Equal([10L, 20L], row.WorkPay);
        Assert.Equal("{ Id:5,Award:300,WorkCaleRate:2,WorkShowNum:3,WorkPay:[10,20],}", row.ToString());
        Assert.Same(row, table.Get(5));
        Assert.Same(row, table[5]);
        Assert.Same(row, table.GetOrDefault(5));
        Assert.Same(row, table.DataMap[5]);
        Assert.Same(row.WorkPay, row.WorkPay);
    }

    [Fact]
    public void BuildersWriteTheSameBytesAsTheExample()
    {
        byte[] file = ConfigWriter.Table(new minigameScoreDataRow { Id = 5, Award = 300, WorkCaleRate = 2, WorkShowNum = 3, WorkPay = { 10, 20 } });
        Assert.Equal(Hex.Bytes("01 05 81 2C 02 03 02 0A 14"), file);
    }

    [Theory]
    [InlineData("", true)]         // the row count cannot be read
    [InlineData("00", false)]      // an empty table
    [InlineData("F0 FF FF FF FF", false)] // a negative row count reads no rows
    [InlineData("01 05 81", true)] // a value cut by the end of the file
    [InlineData("02 05 81 2C 02 03 02 0A 14", true)] // a second row that is not there
    public void RowCounts(string hex, bool fails)
    {
        if (fails)
        {
            Assert.Throws<ConfigFormatError>(() => new cfg_minigameScore(Hex.Buffer(hex)));
        }
        else
        {
            var table = new cfg_minigameScore(Hex.Buffer(hex));
            Assert.Empty(table.DataList);
            Assert.Empty(table.DataMap);
            Assert.Null(table.GetOrDefault(0));
        }
    }

    [Fact]
    public void RowCountBeyondTheFileReservesOnlyWhatTheFileCouldHold()
    {
        // Two billion rows announced, one there: the table fails on the missing second row, and the room
        // it reserved before reading is bounded by the bytes left, not by the count.
        const string hex = "F0 7F FF FF FF 05 81 2C 02 03 02 0A 14";
        Assert.Throws<ConfigFormatError>(() => new cfg_minigameScore(Hex.Buffer(hex)));
        Assert.Throws<ConfigFormatError>(() => new cfg.shop.cfg_shops(Hex.Buffer(hex)));
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<ConfigFormatError>(() => new cfg_minigameScore(Hex.Buffer(hex)));
        Assert.Throws<ConfigFormatError>(() => new cfg.shop.cfg_shops(Hex.Buffer(hex)));
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 64 * 1024);
    }

    [Fact]
    public void TrailingBytesAreIgnored()
    {
        var buf = Hex.Buffer("01 05 81 2C 02 03 02 0A 14 FF FF FF");
        var table = new cfg_minigameScore(buf);
        Assert.Single(table.DataList);
        Assert.Equal(3, buf.Remaining);
    }

    [Fact]
    public void ListCountBeyondTheBytesLeftFailsInsteadOfLoadingShort()
    {
        // WorkPay announces 1000 elements with 3 bytes left; the list would end the file
        // with one-byte elements, so reading it short would lose data without an error.
        var error = Record.Exception(() => new cfg_minigameScore(Hex.Buffer("01 05 81 2C 02 03 83 E8 0A 14 1E")));
        Assert.IsType<ConfigFormatError>(error);

        // A negative count is refused as a negative container size.
        Assert.Throws<ArgumentOutOfRangeException>(() => new cfg_minigameScore(Hex.Buffer("01 05 81 2C 02 03 F0 FF FF FF FF")));
    }

    [Fact]
    public void KeyedMapLookupsAndErrors()
    {
        byte[] file = ConfigWriter.Table(
            new minigameScoreDataRow { Id = 9 },
            new minigameScoreDataRow { Id = -4, Award = 1 },
            new minigameScoreDataRow { Id = 100 });
        var table = new cfg_minigameScore(new ConfigBuffer(file));
        Assert.Equal([9L, -4L, 100L], table.DataList.Select(r => r.Id)); // file order, keys neither dense nor sorted
        Assert.Equal(1, table[-4].Award);
        Assert.Null(table.GetOrDefault(5));
        Assert.Throws<KeyNotFoundException>(() => table.Get(5));
        Assert.Throws<KeyNotFoundException>(() => table[5]);

        // The collections are read-only views over the table's own collections.
        Assert.Throws<NotSupportedException>(() => ((IList<minigameScoreData>)table.DataList).Add(table[9]));
        Assert.Throws<NotSupportedException>(() => ((IDictionary<long, minigameScoreData>)table.DataMap).Remove(9));

        byte[] duplicate = ConfigWriter.Table(new minigameScoreDataRow { Id = 7 }, new minigameScoreDataRow { Id = 7, Award = 2 });
        Assert.Throws<ArgumentException>(() => new cfg_minigameScore(new ConfigBuffer(duplicate)));
    }

    [Fact]
    public void GamePlayRowsAndTextForm()
    {
        var row = new gamePlay_dataRow
        {
            ID = 2, Name = "Runner", Condition = 3, Score = -1, Icon = "ic", Minigamebgm = "bgm",
            MiniGameRight = "r", MiniGameWrong = "w", MiniGameClock = "c", MiniGameGreat = "g", MiniGameNum = 12,
        };
        var table = new cfg_gamePlay(ConfigWriter.TableBuffer(row));
        var r = table[2];
        Assert.Equal("Runner", r.Name);
        Assert.Equal(12, r.MiniGameNum);
        Assert.Equal("{ ID:2,Name:Runner,Condition:3,Score:-1,Icon:ic,Minigamebgm:bgm,MiniGameRight:r,MiniGameWrong:w,MiniGameClock:c,MiniGameGreat:g,MiniGameNum:12,}", r.ToString());

        // No references and no localised texts: both passes leave the row as it was.
        string before = r.ToString();
        table.Resolve(new Dictionary<string, object>());
        table.TranslateText((key, text) => "x");
        Assert.Equal(before, r.ToString());
    }

    [Fact]
    public void RecordsKeepIdentityAndTheirTypeIds()
    {
        var a = minigameScoreData.DeserializeminigameScoreData(Hex.Buffer("05 81 2C 02 03 00"));
        var b = minigameScoreData.DeserializeminigameScoreData(Hex.Buffer("05 81 2C 02 03 00"));
        Assert.NotEqual(a, b);
        Assert.Equal(-1156051309, a.GetTypeId());
        Assert.Equal(-1360846333, gamePlay_data.__ID__);
        Assert.IsAssignableFrom<ConfigRecord>(a);
        Assert.True(typeof(minigameScoreData).IsSealed);
        Assert.Equal(typeof(ConfigRecord), typeof(gamePlay_data).BaseType);
    }
}
