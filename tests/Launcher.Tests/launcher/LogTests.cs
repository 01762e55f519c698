/*
 * Checks the logger from its calls to its outputs: the console, the log file, the crash report
 * journal and the history block. Log's switches and its clock are static, so the constructor
 * installs a clock the tests control and each test sets the switches it needs. The file is opened
 * lazily by the first saved error, and the device dump is written once, not once per file. Several
 * tests then break the file on purpose to show that logging goes on without it.
 */
using MyLog;
using Platform;
using Platform.Sdk;

namespace Launcher.Tests.launcher;

[Collection(LauncherState.Name)]
public sealed class LogTests : LauncherStateTest
{
    /// <summary>
    /// The fixed time makes record tags and file names predictable: this value gives "14:03:07.045"
    /// and the file "2024_05_17_14_03_07.log".
    /// </summary>
    DateTime _now = new(2024, 5, 17, 14, 3, 7, 45);

    /// <summary>
    /// The lambda reads the field on each call, so a test moves the clock by assigning _now.
    /// </summary>
    public LogTests() => Log.Now = () => _now;

    string LogDir => Log.LogFileDir;

    [Fact]
    public void Records_have_their_tags_time_and_two_blanks_and_format_only_with_arguments()
    {
        // Without arguments the text is not treated as a format, so braces in it survive. With
        // arguments it is formatted, and a placeholder beyond them, as in the last check, throws
        // to the caller.
        Log.Info("a {0} b");
        Log.Info("a {0} b", 7);
        Log.Warning("w {0}", 1.5);
        Log.Error("e {1}{0}", "x", "y");

        Assert.Equal(
        [
            new ConsoleLine(ConsoleLevel.Message, "> [I]14:03:07.045  a {0} b"),
            new ConsoleLine(ConsoleLevel.Message, "> [I]14:03:07.045  a 7 b"),
            new ConsoleLine(ConsoleLevel.Warning, "> [W] 14:03:07.045  w 1.5"),
            new ConsoleLine(ConsoleLevel.Error, "> [E] 14:03:07.045  e yx"),
        ], Console.Lines);
        Assert.Throws<FormatException>(() => Log.Info("{1}", 1));
    }

    [Fact]
    public void Without_EnableLog_only_errors_reach_the_console_and_nothing_reaches_a_file()
    {
        // The switch silences information and warnings, but errors still reach the console.
        Log.EnableLog = false;
        Log.Info("i");
        Log.Warning("w");
        Log.Error("e");
        Assert.Equal([new ConsoleLine(ConsoleLevel.Error, "> [E] 14:03:07.045  e")], Console.Lines);
        Assert.False(Directory.Exists(LogDir));
    }

    [Fact]
    public void First_saved_error_opens_the_file_with_the_device_dump_and_the_second_appends_one_line()
    {
        Log.EnableSave = true;
        Log.Error("first");
        // The file is named when it is opened, so the record written three seconds later still
        // goes to the first file.
        _now = _now.AddSeconds(3);
        Log.Error("second");

        Assert.Equal("2024_05_17_14_03_07.log", Log.LogFileName);
        Assert.Equal([Path.Combine(LogDir, "2024_05_17_14_03_07.log")], Directory.GetFiles(LogDir));
        Assert.Contains(Console.Lines, l => l.Text == "Log Path :" + LogDir + "\nLog Name :2024_05_17_14_03_07.log");

        var lines = ReadShared(Path.Combine(LogDir, Log.LogFileName));
        // 22 lines of dump and heading, indexes 0 to 21, and then one line for each of the two
        // records.
        Assert.Equal(24, lines.Length);
        Assert.Equal("*****"u8.ToArray(), ReadSharedBytes(Path.Combine(LogDir, Log.LogFileName))[..5]);   // UTF-8 without a byte-order mark
        var stars = new string('*', 105);
        Assert.Equal(stars + "start", lines[0]);
        Assert.Equal("By " + SystemInfo.DeviceName, lines[1]);
        // The date inside the dump is not zero-padded, unlike the one in the file name.
        Assert.Equal("2024年5月17日  14:3:7", lines[2]);
        Assert.Equal("", lines[3]);
        Assert.Equal("操作系统:  " + SystemInfo.OperatingSystem, lines[4]);
        Assert.Equal("设备唯一标识符:  " + SystemInfo.DeviceUniqueIdentifier, lines[7]);
        Assert.StartsWith("显卡标识符:  ", lines[10]);
        Assert.StartsWith("显卡标识符:  ", lines[12]);
        Assert.Matches("^是否支持内置阴影:  (True|False)$", lines[18]);
        Assert.Equal(stars + "end", lines[19]);
        Assert.Equal("LogInfo:", lines[20]);
        Assert.Equal("", lines[21]);
        Assert.Equal("> [E] 14:03:07.045  first", lines[22]);
        Assert.Equal("> [E] 14:03:10.045  second", lines[23]);
        Assert.All(lines[4..19], l => Assert.Contains(":  ", l));
    }

    [Fact]
    public void CloseLog_then_Error_opens_a_new_file_without_a_dump()
    {
        // Closing before a file was opened is allowed and does not use up the dump: the first file
        // still gets its 22 lines plus one record, the 23 counted at the end.
        Log.CloseLog();
        Log.EnableSave = true;
        Log.Error("one");
        Log.CloseLog();
        Assert.Null(Log.LogFileWriter);
        Log.CloseLog();

        // The clock moves on so that the second file gets a different name; otherwise both
        // openings would share one.
        _now = _now.AddMinutes(1);
        Log.Error("two");
        Assert.Equal("2024_05_17_14_04_07.log", Log.LogFileName);
        Assert.Equal(["> [E] 14:04:07.045  two"], ReadShared(Path.Combine(LogDir, Log.LogFileName)));
        Assert.Equal(23, ReadShared(Path.Combine(LogDir, "2024_05_17_14_03_07.log")).Length);
    }

    /// <summary>
    /// Opening a file with five or more present deletes one, the oldest, so 5 stays 5 and 7 stays 7
    /// instead of shrinking to the limit. With three present nothing is deleted and the new file
    /// makes four.
    /// </summary>
    [Theory]
    [InlineData(5, 5)]
    [InlineData(7, 7)]
    [InlineData(3, 4)]
    public void Opening_a_file_trims_the_oldest_when_the_folder_holds_five(int existing, int expected)
    {
        Directory.CreateDirectory(LogDir);
        for (int i = 0; i < existing; i++)
        {
            // Names sort opposite to age, so the test sees creation time decide.
            File.WriteAllText(Path.Combine(LogDir, $"old{existing - i}.log"), "x");
            // The pause keeps the creation times apart, so that which file is oldest is not left
            // to chance.
            Thread.Sleep(15);
        }
        Log.EnableSave = true;
        Log.Error("e");

        var names = Directory.GetFiles(LogDir).Select(Path.GetFileName).ToHashSet();
        Assert.Equal(expected, names.Count);
        Assert.Contains("2024_05_17_14_03_07.log", names);
        Assert.Equal(existing >= 5, !names.Contains($"old{existing}.log"));
        Assert.Contains("old1.log", names);
    }

    [Fact]
    public void File_errors_never_reach_the_caller_and_the_next_error_tries_again()
    {
        Log.EnableSave = true;
        Log.LogFileDir = "";
        // A file problem is reported on the console and leaves the writer null, which is what lets
        // the next error try to open a file again.
        Log.Error("lost");
        Assert.Contains(Console.Lines, l => l.Text.StartsWith("> 获取日志路径失败", StringComparison.Ordinal));
        Assert.Null(Log.LogFileWriter);

        // A plain file stands where a parent folder is needed, so creating the log folder under it
        // fails.
        var blocker = Path.Combine(Root, "blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        Log.LogFileDir = Path.Combine(blocker, "Log");
        Log.Error("lost too");
        Assert.Contains(Console.Lines, l => l.Text.StartsWith("LogToCache() ", StringComparison.Ordinal));
        Assert.Null(Log.LogFileWriter);

        Log.LogFileDir = Path.Combine(Root, "Log2");
        Log.Error("kept");
        Assert.NotNull(Log.LogFileWriter);
        Assert.Equal("> [E] 14:03:07.045  kept", ReadShared(Path.Combine(Log.LogFileDir, Log.LogFileName))[^1]);
    }

    [Fact]
    public void A_log_file_that_cannot_be_opened_is_reported_once_and_the_records_go_on_to_the_console()
    {
        Log.EnableSave = true;
        var blocker = Path.Combine(Root, "blocker");
        File.WriteAllText(blocker, "a file where the folder should be");
        Log.LogFileDir = Path.Combine(blocker, "Log");
        for (int i = 0; i < 3; i++)
            Log.Error("record {0}", i);

        // The failure and the path are announced once for the three records, though each record
        // tries the file again, so a lasting fault does not flood the console.
        Assert.Single(Console.Lines, l => l.Text.StartsWith("LogToCache() ", StringComparison.Ordinal));
        Assert.Single(Console.Lines, l => l.Text.StartsWith("Log Path :", StringComparison.Ordinal));
        Assert.Equal(["> [E] 14:03:07.045  record 0", "> [E] 14:03:07.045  record 1", "> [E] 14:03:07.045  record 2"],
            Console.Texts(ConsoleLevel.Error));

        // Each record still tries the file: once it can be opened, logging to it resumes and says where.
        File.Delete(blocker);
        Log.Error("kept");
        // Recovery announces the path a second time, so the reader learns where the records now
        // go.
        Assert.Equal(2, Console.Lines.Count(l => l.Text.StartsWith("Log Path :", StringComparison.Ordinal)));
        Assert.Equal("> [E] 14:03:07.045  kept", ReadShared(Path.Combine(Log.LogFileDir, Log.LogFileName))[^1]);
    }

    [Fact]
    public void With_EnableUpdate_errors_go_to_the_crash_report_journal()
    {
        // Init comes first because the journal entry carries the version and user id given here.
        CrashReport.Init("1.2.3", "dev-0a1b-2c3d-4e5f");
        // Logged while EnableUpdate is still off, so this error must not appear; the single report
        // below is the later one, with its arguments already filled in.
        Log.Error("boom");
        Log.EnableUpdate = true;
        Log.Error("bang {0}", 2);

        var reports = CrashReport.Journal.ReadAll().Where(e => e.GetProperty("call").GetString() == "scriptException").ToList();
        var only = Assert.Single(reports);
        Assert.Equal("> [E] 14:03:07.045  bang 2", only.GetProperty("message").GetString());
        Assert.Equal("", only.GetProperty("stackTrace").GetString());
        Assert.Equal("1.2.3", only.GetProperty("appVersion").GetString());
        Assert.Equal("dev-0a1b-2c3d-4e5f", only.GetProperty("userId").GetString());
    }

    [Fact]
    public void History_block_writes_banners_around_the_records_and_empties_the_list()
    {
        var sw = new StringWriter();
        // An empty list writes nothing, not even the banners, and a null writer is accepted
        // without an exception.
        Log.OutputListLogs(sw);
        Log.OutputListLogs(null);
        Assert.Equal("", sw.ToString());

        Log.ListLogs.AddRange(["r1", "r2", "r3"]);
        Log.OutputListLogs(sw);
        // Both banners state the number of records, 3 here. The range drops the empty piece that
        // splitting leaves after the final line break.
        Assert.Equal(
        [
            "---------------- Log History Start [以下是报错前3条日志]---------------- ",
            "r1", "r2", "r3",
            "---------------- Log History  End  [以上是报错前3条日志]---------------- ",
        ], sw.ToString().Split(Environment.NewLine)[..^1]);
        // The list is emptied after writing, so the same history is not written again before a
        // later error.
        Assert.Empty(Log.ListLogs);
    }

    static byte[] ReadSharedBytes(string path)
    {
        // The logger may still hold the file open for writing, so this open has to share write and
        // delete access; on Windows a stricter share mode would fail.
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        var bytes = new MemoryStream();
        fs.CopyTo(bytes);
        return bytes.ToArray();
    }

    static string[] ReadShared(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var r = new StreamReader(fs);
        // Each record ends with a line break, so the split leaves an empty last piece, which is
        // dropped to make the line counts exact.
        return r.ReadToEnd().Split(Environment.NewLine)[..^1];
    }
}
