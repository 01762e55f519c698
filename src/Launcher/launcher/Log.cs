using System.Globalization;
using System.Text;
using Platform;
using Platform.Sdk;

namespace MyLog;

/// <summary>
/// The launcher's logger, also used by the downloaded game code. Information and warning records go
/// to the console while <see cref="EnableLog"/> is on; error records always go to the console, and to
/// the crash-report service and the per-run log file when <see cref="EnableUpdate"/> and
/// <see cref="EnableSave"/> are on. Not synchronised: call it on the main loop.
/// </summary>
public static class Log
{
    public const int LOG_COUNT = 200;
    public const int LOG_FILE_COUNT = 5;

    public static bool EnableLog = true;
    public static bool EnableSave;
    public static bool EnableUpdate;
    public static string LogFileDir = Application.PersistentDataPath + "/Log";
    public static string LogFileName = string.Empty;
    public static string Prefix = "> ";
    public static StreamWriter? LogFileWriter;
    public static List<string> ListLogs = [];
    static bool FirstLogTag = true;

    // The log folder whose failure (to open or to write the file) has been reported: each folder's
    // failure reaches the console once, and later records go on to the console without repeating it.
    static string? s_fileFailureReported;

    const string InfoTag = "> [I]";
    const string WarningTag = "> [W] ";
    const string ErrorTag = "> [E] ";
    const string Stars = "*********************************************************************************************************";

    /// <summary>Local clock; replaced by tests.</summary>
    internal static Func<DateTime> Now = () => DateTime.Now;

    public static void Init()
    {
    }

    public static void Info(string message, params object?[] args)
    {
        var record = Record(InfoTag, message, args);
        if (EnableLog)
            GameConsole.Log(record);
    }

    public static void Warning(string message, params object?[] args)
    {
        var record = Record(WarningTag, message, args);
        if (EnableLog)
            GameConsole.LogWarning(record);
    }

    public static void Error(string message, params object?[] args) => OnLogByVelar(Record(ErrorTag, message, args));

    public static void SendScriptException(string msg, string stacktrace) => CrashReport.ReportScriptException(msg, stacktrace);

    /// <summary>Writes the history block to <paramref name="sw"/> and empties the history.</summary>
    public static void OutputListLogs(TextWriter? sw)
    {
        if (sw is null || ListLogs.Count == 0)
            return;
        int count = ListLogs.Count;
        sw.WriteLine(string.Format(CultureInfo.InvariantCulture, "---------------- Log History Start [以下是报错前{0}条日志]---------------- ", count));
        foreach (var line in ListLogs)
            sw.WriteLine(line);
        sw.WriteLine(string.Format(CultureInfo.InvariantCulture, "---------------- Log History  End  [以上是报错前{0}条日志]---------------- ", count));
        ListLogs.Clear();
    }

    public static void CloseLog()
    {
        var writer = LogFileWriter;
        if (writer is null)
            return;
        LogFileWriter = null;
        try
        {
            writer.Flush();
            writer.Dispose();
        }
        catch (Exception)
        {
            // A log that cannot be closed is not the caller's problem.
        }
    }

    /// <summary>When the log folder holds <see cref="LOG_FILE_COUNT"/> or more files, deletes the oldest by creation time.</summary>
    public static void CheckClearLog()
    {
        try
        {
            if (!Directory.Exists(LogFileDir))
                return;
            var files = new DirectoryInfo(LogFileDir).GetFiles();
            if (files.Length < LOG_FILE_COUNT)
                return;
            var oldest = files[0];
            for (int i = 1; i < files.Length; i++)
            {
                if (files[i].CreationTimeUtc < oldest.CreationTimeUtc)
                    oldest = files[i];
            }
            oldest.Delete();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Trimming is best effort.
        }
    }

    static string Record(string tag, string message, object?[]? args)
    {
        var text = args is { Length: > 0 } ? string.Format(CultureInfo.InvariantCulture, message, args) : message;
        return tag + Now().ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture) + " " + text;
    }

    static void OnLogByVelar(string record)
    {
        GameConsole.LogError(record);
        if (EnableUpdate)
            SendScriptException(record, string.Empty);
        if (EnableSave)
            WriteToFile(record);
    }

    static void WriteToFile(string record)
    {
        if (LogFileWriter is null && !OpenFile())
            return;
        try
        {
            if (FirstLogTag)
            {
                FirstLogTag = false;
                WriteDeviceDump(LogFileWriter!);
            }
            LogFileWriter!.WriteLine(record);
        }
        catch (Exception e)
        {
            // The record is lost; the game goes on.
            ReportFileFailure("LogToCache() " + e.Message);
        }
    }

    /// <summary>Prints a log-file failure unless this folder's failure has been printed already.</summary>
    static void ReportFileFailure(string message)
    {
        if (s_fileFailureReported == LogFileDir)
            return;
        s_fileFailureReported = LogFileDir;
        GameConsole.Log(message);
    }

    static bool OpenFile()
    {
        CheckClearLog();
        LogFileName = Now().ToString("yyyy_MM_dd_HH_mm_ss", CultureInfo.InvariantCulture) + ".log";
        if (string.IsNullOrEmpty(LogFileDir))
        {
            try
            {
                Directory.CreateDirectory(LogFileDir);
            }
            catch (Exception e)
            {
                ReportFileFailure(Prefix + "获取日志路径失败：" + e.Message);
            }
            return false;
        }
        // After a reported failure the next records try again quietly; the path is printed once a file opens.
        bool quiet = s_fileFailureReported == LogFileDir;
        var where = "Log Path :" + LogFileDir + "\nLog Name :" + LogFileName;
        if (!quiet)
            GameConsole.Log(where);
        try
        {
            Directory.CreateDirectory(LogFileDir);
            var stream = new FileStream(Path.Combine(LogFileDir, LogFileName), FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            LogFileWriter = new StreamWriter(stream, new UTF8Encoding(false)) { AutoFlush = true };
            if (quiet)
                GameConsole.Log(where);
            return true;
        }
        catch (Exception e)
        {
            LogFileWriter = null;
            ReportFileFailure("LogToCache() " + e.Message + e.StackTrace);
            return false;
        }
    }

    static void WriteDeviceDump(StreamWriter w)
    {
        var now = Now();
        var inv = CultureInfo.InvariantCulture;
        w.WriteLine(Stars + "start");
        w.WriteLine("By " + SystemInfo.DeviceName);
        w.WriteLine(string.Format(inv, "{0}年{1}月{2}日  {3}:{4}:{5}", now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second));
        w.WriteLine();
        w.WriteLine("操作系统:  " + SystemInfo.OperatingSystem);
        w.WriteLine("系统内存大小:  " + SystemInfo.SystemMemorySize.ToString(inv));
        w.WriteLine("设备模型:  " + SystemInfo.DeviceModel);
        w.WriteLine("设备唯一标识符:  " + SystemInfo.DeviceUniqueIdentifier);
        w.WriteLine("处理器数量:  " + SystemInfo.ProcessorCount.ToString(inv));
        w.WriteLine("处理器类型:  " + SystemInfo.ProcessorType);
        w.WriteLine("显卡标识符:  " + SystemInfo.GraphicsDeviceID.ToString(inv));
        w.WriteLine("显卡名称:  " + SystemInfo.GraphicsDeviceName);
        w.WriteLine("显卡标识符:  " + SystemInfo.GraphicsDeviceVendorID.ToString(inv));
        w.WriteLine("显卡厂商:  " + SystemInfo.GraphicsDeviceVendor);
        w.WriteLine("显卡版本:  " + SystemInfo.GraphicsDeviceVersion);
        w.WriteLine("显存大小:  " + SystemInfo.GraphicsMemorySize.ToString(inv));
        w.WriteLine("显卡着色器级别:  " + SystemInfo.GraphicsShaderLevel.ToString(inv));
        w.WriteLine("是否图像效果:  " + (SystemInfo.SupportsImageEffects ? "True" : "False"));
        w.WriteLine("是否支持内置阴影:  " + (SystemInfo.SupportsShadows ? "True" : "False"));
        w.WriteLine(Stars + "end");
        w.WriteLine("LogInfo:");
        w.WriteLine();
    }

    /// <summary>Back to the state of a fresh process (tests).</summary>
    internal static void ResetForTests(string logFileDir)
    {
        CloseLog();
        EnableLog = true;
        EnableSave = false;
        EnableUpdate = false;
        LogFileDir = logFileDir;
        LogFileName = string.Empty;
        Prefix = "> ";
        ListLogs = [];
        FirstLogTag = true;
        s_fileFailureReported = null;
        Now = () => DateTime.Now;
    }
}
