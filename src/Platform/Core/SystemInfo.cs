/*
 * Gathers facts about the machine and holds them in settable static properties, so other code can
 * replace them. The static constructor fills the device group through ResetDevice, which reads the
 * runtime's own values and, where present, files under /proc. The graphics group starts at "none",
 * zero and false, and ResetGraphics returns it to that state. The unique identifier is worked out
 * on first read and then cached, apart from both groups, so neither of those resets changes it.
 */
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Platform;

/// <summary>Device facts. Graphics facts are filled in by the renderer once it has a device.</summary>
public static class SystemInfo
{
    static string? s_uniqueId;

    /// <summary>
    /// Runs after the property initializers, so the empty strings above are replaced before any
    /// caller can read them.
    /// </summary>
    static SystemInfo() => ResetDevice();

    public static string DeviceName { get; set; } = string.Empty;

    public static string DeviceModel { get; set; } = string.Empty;

    public static string OperatingSystem { get; set; } = string.Empty;

    public static int SystemMemorySize { get; set; }

    public static int ProcessorCount { get; set; }

    public static string ProcessorType { get; set; } = string.Empty;

    /// <summary>The device facts as this machine gives them.</summary>
    internal static void ResetDevice()
    {
        DeviceName = Environment.MachineName;
        DeviceModel = RuntimeInformation.OSArchitecture + " desktop";
        OperatingSystem = RuntimeInformation.OSDescription;
        SystemMemorySize = ReadMemoryMb();
        ProcessorCount = Environment.ProcessorCount;
        ProcessorType = ReadProcessorType();
    }

    public static int GraphicsDeviceID { get; set; }

    public static string GraphicsDeviceName { get; set; } = "none";

    public static int GraphicsDeviceVendorID { get; set; }

    public static string GraphicsDeviceVendor { get; set; } = "none";

    public static string GraphicsDeviceVersion { get; set; } = "none";

    public static int GraphicsMemorySize { get; set; }

    public static int GraphicsShaderLevel { get; set; }

    public static bool SupportsImageEffects { get; set; }

    public static bool SupportsShadows { get; set; }

    /// <summary>
    /// Stable identifier of this device: derived from the machine id where the system has one, else
    /// made once and kept in the persistent data folder.
    /// </summary>
    public static string DeviceUniqueIdentifier
    {
        get => s_uniqueId ??= ReadOrMakeUniqueId();
        // Assigning null drops the cached identifier, so the next read works it out again.
        set => s_uniqueId = value;
    }

    internal static void ResetUniqueId() => s_uniqueId = null;

    /// <summary>The graphics facts as before a window reported its own.</summary>
    internal static void ResetGraphics()
    {
        GraphicsDeviceID = 0;
        GraphicsDeviceName = "none";
        GraphicsDeviceVendorID = 0;
        GraphicsDeviceVendor = "none";
        GraphicsDeviceVersion = "none";
        GraphicsMemorySize = 0;
        GraphicsShaderLevel = 0;
        SupportsImageEffects = false;
        SupportsShadows = false;
    }

    /// <summary>
    /// Tries sources in order: machine id, the kept file, a new random id, then a hash of the host
    /// name. A missing, empty or unreadable machine-id file just moves on to the next source.
    /// </summary>
    static string ReadOrMakeUniqueId()
    {
        foreach (var p in new[] { "/etc/machine-id", "/var/lib/dbus/machine-id" })
        {
            try
            {
                if (File.Exists(p))
                {
                    var text = File.ReadAllText(p).Trim();
                    if (text.Length > 0)
                        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("device:" + text)))[..40];
                }
            }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        var file = Path.Combine(Application.PersistentDataPath, "device-id");
        try
        {
            if (File.Exists(file))
            {
                var kept = File.ReadAllText(file).Trim();
                if (kept.Length > 0)
                    return kept;
            }
            // 20 random bytes give 40 hex digits. The id is returned only after it is written, so
            // the next run finds the same one.
            var made = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(20));
            AtomicFile.WriteAllText(file, made);
            return made;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // When the folder can't be read or written, a random id would differ on each run; the
            // host name hash repeats as long as the name does.
            return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes("host:" + Environment.MachineName)))[..40];
        }
    }

    static int ReadMemoryMb()
    {
        // Starting figure from the runtime, kept when /proc/meminfo is absent, fails to read or
        // has no usable MemTotal line.
        long bytes = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        try
        {
            if (File.Exists("/proc/meminfo"))
            {
                foreach (var line in File.ReadLines("/proc/meminfo"))
                {
                    if (!line.StartsWith("MemTotal:", StringComparison.Ordinal))
                        continue;
                    var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    // The line counts in kB: "MemTotal: 16384000 kB" splits into three parts, and
                    // 16384000 * 1024 bytes comes out below as 16000 MB.
                    if (parts.Length >= 2 && long.TryParse(parts[1], System.Globalization.CultureInfo.InvariantCulture, out var kb))
                        bytes = kb * 1024;
                    break;
                }
            }
        }
        catch (IOException) { }
        // Limits the value while it is still a long, so the cast to int can't overflow.
        return (int)Math.Min(int.MaxValue, bytes / (1024 * 1024));
    }

    /// <summary>
    /// Takes the text after the colon on the first "model name" line that has one, so "model name :
    /// Example CPU" gives "Example CPU". Without such a line, or on a read error, the process
    /// architecture's name stands in.
    /// </summary>
    static string ReadProcessorType()
    {
        try
        {
            if (File.Exists("/proc/cpuinfo"))
            {
                foreach (var line in File.ReadLines("/proc/cpuinfo"))
                {
                    if (line.StartsWith("model name", StringComparison.Ordinal))
                    {
                        int colon = line.IndexOf(':');
                        if (colon >= 0)
                            return line[(colon + 1)..].Trim();
                    }
                }
            }
        }
        catch (IOException) { }
        return RuntimeInformation.ProcessArchitecture.ToString();
    }
}
