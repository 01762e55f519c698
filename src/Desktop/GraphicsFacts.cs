/*
 * Looks up the OpenGL library's string query at run time and copies the driver's answers into the
 * static SystemInfo. Fill must run on the thread where the OpenGL context is current, since the
 * query answers for that context. When the library or its entry point is not found, SystemInfo
 * stays untouched.
 */
using System.Globalization;
using System.Runtime.InteropServices;
using Platform;

namespace Desktop;

/// <summary>Fills the graphics facts of <see cref="SystemInfo"/> from the current OpenGL context.</summary>
public static unsafe class GraphicsFacts
{
    const uint GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersion = 0x1F02, GlShadingLanguageVersion = 0x8B8C;

    public static void Fill()
    {
        var get = GetString();
        if (get is null)
            return;
        string vendor = Read(get, GlVendor), renderer = Read(get, GlRenderer), version = Read(get, GlVersion);
        // An empty answer keeps the value SystemInfo already has.
        if (vendor.Length > 0)
            SystemInfo.GraphicsDeviceVendor = vendor;
        if (renderer.Length > 0)
            SystemInfo.GraphicsDeviceName = renderer;
        if (version.Length > 0)
            SystemInfo.GraphicsDeviceVersion = "OpenGL " + version;
        var glsl = Read(get, GlShadingLanguageVersion);
        var parts = glsl.Split(' ')[0].Split('.');
        // Only the minor version's first digit counts: "4.60 vendor text" gives major 4 and minor
        // 6, so level 46.
        if (parts.Length >= 2 && int.TryParse(parts[0], CultureInfo.InvariantCulture, out var major) && int.TryParse(parts[1].AsSpan(0, Math.Min(1, parts[1].Length)), CultureInfo.InvariantCulture, out var minor))
        {
            SystemInfo.GraphicsShaderLevel = Math.Min(50, major * 10 + minor);
            SystemInfo.SupportsImageEffects = major >= 1 && (major > 1 || minor >= 3);
            SystemInfo.SupportsShadows = SystemInfo.SupportsImageEffects;
        }
        SystemInfo.GraphicsDeviceID = StableId(renderer);
        SystemInfo.GraphicsDeviceVendorID = StableId(vendor);
    }

    static int StableId(string s)
    {
        // A fixed number per name (no PCI id is visible through OpenGL).
        uint h = 2166136261;
        // FNV-1a over UTF-16 units; the multiplication wraps, and the mask below clears the sign
        // bit so the id is never negative.
        foreach (char c in s)
            h = (h ^ c) * 16777619;
        return (int)(h & 0x7FFFFFFF);
    }

    static string Read(delegate* unmanaged<uint, byte*> get, uint name)
    {
        var p = get(name);
        // The driver owns the returned bytes, so they are copied into a managed string and not
        // freed.
        return p is null ? "" : Marshal.PtrToStringUTF8((nint)p) ?? "";
    }

    static delegate* unmanaged<uint, byte*> GetString()
    {
        string lib = OperatingSystem.IsWindows() ? "opengl32.dll"
            : OperatingSystem.IsMacOS() ? "/System/Library/Frameworks/OpenGL.framework/OpenGL"
            : "libGL.so.1";
        // The library handle is not released, which keeps the returned function pointer valid.
        if (!NativeLibrary.TryLoad(lib, out var handle) || !NativeLibrary.TryGetExport(handle, "glGetString", out var fn))
            return null;
        return (delegate* unmanaged<uint, byte*>)fn;
    }
}
