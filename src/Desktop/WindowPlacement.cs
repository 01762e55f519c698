using System.Runtime.InteropServices;
using Raylib_cs;

namespace Desktop;

/// <summary>
/// The window's size and place: the largest size of the canvas's 9:16 shape that fits the monitor's
/// work area (the screen less the desktop's panels and the window's title bar), at most 540x960;
/// never smaller than 360x640, the size at which the smallest texts stay readable.
/// </summary>
public static class WindowPlacement
{
    public const int MaxWidth = 540, MaxHeight = 960;
    public const int MinWidth = 360, MinHeight = 640;

    /// <summary>
    /// Height kept free for the title bar and borders a window manager adds around the window,
    /// which the work area does not leave out. Only kept where a window manager is seen.
    /// </summary>
    const int FrameAllowance = 40;

    /// <summary>The largest 9:16 window size within an area of the given size, between the minimum and maximum sizes.</summary>
    public static (int Width, int Height) Fit(int areaWidth, int areaHeight)
    {
        int units = Math.Min(areaWidth / 9, areaHeight / 16);
        units = Math.Clamp(units, MinHeight / 16, MaxHeight / 16);
        return (units * 9, units * 16);
    }

    /// <summary>Sizes the (hidden) window for its monitor, centres it in the work area, gives it its icon (<see cref="WindowIcon.AllSizes"/>) and shows it.</summary>
    public static void Apply(byte[][] icon)
    {
        var area = WorkArea(out bool managed);
        var (w, h) = Fit((int)area.Width, (int)area.Height - (managed ? FrameAllowance : 0));
        Raylib.SetWindowMinSize(MinWidth, MinHeight);
        Raylib.SetWindowSize(w, h);
        int x = (int)area.X + Math.Max(0, ((int)area.Width - w) / 2);
        int y = (int)area.Y + Math.Max(managed ? FrameAllowance : 0, ((int)area.Height - h) / 2);
        Raylib.SetWindowPosition(x, y);
        WindowIcon.Set(icon);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        // Let the new size reach the drawing before the first frame.
        Raylib.PollInputEvents();
    }

    /// <summary>
    /// The current monitor's work area in screen pixels: on X11 the desktop's announced work area
    /// (<paramref name="managed"/> true) within the monitor, else the whole monitor.
    /// </summary>
    public static Rectangle WorkArea(out bool managed)
    {
        int m = Raylib.GetCurrentMonitor();
        var pos = Raylib.GetMonitorPosition(m);
        var monitor = new Rectangle(pos.X, pos.Y, Raylib.GetMonitorWidth(m), Raylib.GetMonitorHeight(m));
        managed = false;
        if (monitor.Width <= 0 || monitor.Height <= 0)
            return new Rectangle(0, 0, MaxWidth, MaxHeight);
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
            return monitor;
        if (X11WorkArea() is not { } desk)
            return monitor;
        float x0 = Math.Max(monitor.X, desk.X), y0 = Math.Max(monitor.Y, desk.Y);
        float x1 = Math.Min(monitor.X + monitor.Width, desk.X + desk.Width), y1 = Math.Min(monitor.Y + monitor.Height, desk.Y + desk.Height);
        if (x1 <= x0 || y1 <= y0)
            return monitor;
        managed = true;
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>The X11 root window's "_NET_WORKAREA" for the current desktop; null without one (no window manager, no X11).</summary>
    static unsafe Rectangle? X11WorkArea()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib))
            return null;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)
                || !NativeLibrary.TryGetExport(lib, "XDefaultRootWindow", out var root) || !NativeLibrary.TryGetExport(lib, "XInternAtom", out var intern)
                || !NativeLibrary.TryGetExport(lib, "XGetWindowProperty", out var get) || !NativeLibrary.TryGetExport(lib, "XFree", out var free))
                return null;
            var display = ((delegate* unmanaged<byte*, nint>)open)(null);
            if (display == 0)
                return null;
            try
            {
                var window = ((delegate* unmanaged<nint, nuint>)root)(display);
                nuint Atom(string name)
                {
                    var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                    fixed (byte* p = bytes)
                        return ((delegate* unmanaged<nint, byte*, int, nuint>)intern)(display, p, 1);
                }
                // 32-bit properties arrive as an array of C longs.
                nint[]? Longs(nuint property, int most)
                {
                    if (property == 0)
                        return null;
                    nuint type, count, after;
                    int format;
                    nint data;
                    const nuint AnyPropertyType = 0;
                    var status = ((delegate* unmanaged<nint, nuint, nuint, nint, nint, int, nuint, nuint*, int*, nuint*, nuint*, nint*, int>)get)(
                        display, window, property, 0, most, 0, AnyPropertyType, &type, &format, &count, &after, &data);
                    if (status != 0 || data == 0)
                        return null;
                    try
                    {
                        if (format != 32 || count == 0)
                            return null;
                        var values = new nint[(int)Math.Min(count, (nuint)most)];
                        for (int i = 0; i < values.Length; i++)
                            values[i] = ((nint*)data)[i];
                        return values;
                    }
                    finally
                    {
                        ((delegate* unmanaged<nint, int>)free)(data);
                    }
                }

                var desktop = Longs(Atom("_NET_CURRENT_DESKTOP"), 1) is [var d] && d >= 0 && d < 64 ? (int)d : 0;
                var area = Longs(Atom("_NET_WORKAREA"), 4 * 64);
                if (area is null || area.Length < 4 * (desktop + 1))
                    return null;
                var r = area.AsSpan(4 * desktop, 4);
                return r[2] > 0 && r[3] > 0 ? new Rectangle(r[0], r[1], r[2], r[3]) : null;
            }
            finally
            {
                ((delegate* unmanaged<nint, int>)close)(display);
            }
        }
        finally
        {
            NativeLibrary.Free(lib);
        }
    }
}
