using Raylib_cs;

namespace Desktop;

/// <summary>
/// The window's icon, drawn here rather than shipped: a night skyline of four buildings with lit
/// windows and a moon on a rounded deep-blue square, the launcher's title screen in small.
/// </summary>
public static class WindowIcon
{
    public static readonly int[] Sizes = [32, 64, 128];

    static readonly (byte R, byte G, byte B) Sky = (0x15, 0x29, 0x4A), Light = (0xF5, 0xC4, 0x5E), Moon = (0xF4, 0xF1, 0xEA);

    /// <summary>Buildings on a 64-unit grid: left, right, top (each reaches the bottom edge), and shade.</summary>
    static readonly (float L, float R, float T, (byte, byte, byte) Shade)[] Buildings =
    [
        (7, 19, 30, (0x2F, 0x5A, 0x8F)),
        (21, 35, 13, (0x3C, 0x6E, 0xA8)),
        (37, 47, 23, (0x2F, 0x5A, 0x8F)),
        (49, 58, 35, (0x3C, 0x6E, 0xA8)),
    ];

    /// <summary>Lit windows on the same grid: left and top of a 4-unit square.</summary>
    static readonly (float X, float Y)[] Windows = [(10, 36), (10, 46), (25, 19), (25, 29), (25, 39), (30, 49), (40, 29), (40, 39), (52, 41)];

    /// <summary>The icon as 8-bit RGBA pixels, row by row from the top.</summary>
    public static byte[] Pixels(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var px = new byte[size * size * 4];
        float unit = size / 64f;
        const int Samples = 4;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // Supersampled, so the rounded corners and edges are smooth at every size.
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < Samples; sy++)
                {
                    for (int sx = 0; sx < Samples; sx++)
                    {
                        float u = (x + (sx + 0.5f) / Samples) / unit, v = (y + (sy + 0.5f) / Samples) / unit;
                        if (!InRoundedSquare(u, v))
                            continue;
                        var c = ColourAt(u, v);
                        r += c.R;
                        g += c.G;
                        b += c.B;
                        a += 1;
                    }
                }
                int i = (y * size + x) * 4;
                if (a > 0)
                {
                    px[i] = (byte)MathF.Round(r / a);
                    px[i + 1] = (byte)MathF.Round(g / a);
                    px[i + 2] = (byte)MathF.Round(b / a);
                }
                px[i + 3] = (byte)MathF.Round(255 * a / (Samples * Samples));
            }
        }
        return px;
    }

    static bool InRoundedSquare(float u, float v)
    {
        const float Radius = 14;
        float cx = Math.Clamp(u, Radius, 64 - Radius), cy = Math.Clamp(v, Radius, 64 - Radius);
        return u is >= 0 and < 64 && v is >= 0 and < 64 && (u - cx) * (u - cx) + (v - cy) * (v - cy) <= Radius * Radius;
    }

    static (byte R, byte G, byte B) ColourAt(float u, float v)
    {
        foreach (var (wx, wy) in Windows)
        {
            if (u >= wx && u < wx + 4 && v >= wy && v < wy + 4)
                return Light;
        }
        foreach (var (l, r, t, shade) in Buildings)
        {
            if (u >= l && u < r && v >= t)
                return shade;
        }
        return (u - 13) * (u - 13) + (v - 14) * (v - 14) <= 25 ? Moon : Sky;
    }

    /// <summary>The icon in every size of <see cref="Sizes"/>, for <see cref="Set"/>; needs no window, so it can be drawn while one opens.</summary>
    public static byte[][] AllSizes() => Sizes.Select(Pixels).ToArray();

    /// <summary>Gives the open window its icon in every size (<see cref="AllSizes"/>).</summary>
    public static unsafe void Set(byte[][] pixels)
    {
        var handles = pixels.Select(p => System.Runtime.InteropServices.GCHandle.Alloc(p, System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        try
        {
            var images = new Image[Sizes.Length];
            for (int i = 0; i < Sizes.Length; i++)
            {
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = Sizes[i],
                    Height = Sizes[i],
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }
            // The window system copies the pixels.
            fixed (Image* p = images)
                Raylib.SetWindowIcons(p, images.Length);
        }
        finally
        {
            foreach (var h in handles)
                h.Free();
        }
    }
}
