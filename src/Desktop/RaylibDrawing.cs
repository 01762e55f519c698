/*
 * Replays the commands that the renderer recorded for a frame as window-library calls, in list
 * order, so later commands paint over earlier ones. Execute first unloads textures of dropped text
 * images, then clears the screen and switches on each command's kind. Text goes through a lazy
 * upload that keeps the texture in the image's Handle, so later frames reuse it. All of it needs
 * the open window's graphics context.
 */
using System.Numerics;
using Desktop.Typesetting;
using Raylib_cs;
using PColor = Platform.Color;
using RColor = Raylib_cs.Color;

namespace Desktop;

/// <summary>
/// Runs a <see cref="DrawList"/> with the window library (call between its begin and end drawing).
/// A text image becomes a texture the first time it is drawn; a texture is unloaded when the text
/// cache drops its image.
/// </summary>
public sealed class RaylibDrawing
{
    const int CornerSegments = 16;

    /// <summary>
    /// Scratch space shared by successive uploads; it only grows, and bytes past the current image
    /// are left over from earlier ones.
    /// </summary>
    byte[] _grayAlpha = [];

    public static RColor ToRaylib(PColor c) => new(c.R, c.G, c.B, c.A);

    public void Execute(DrawList list, TextCache texts)
    {
        Release(texts);
        Raylib.ClearBackground(RColor.Black);
        foreach (ref readonly var c in list.Commands)
        {
            switch (c.Op)
            {
                case DrawOp.BeginCanvas:
                    Raylib.BeginScissorMode((int)c.Rect.X, (int)c.Rect.Y, (int)c.Rect.Width, (int)c.Rect.Height);
                    // A canvas point p lands at p * Scale + Offset: with scale 0.5 and offset
                    // (100, 0), (200, 40) is drawn at (200, 20). Clip rectangles are already in
                    // screen pixels and bypass this camera.
                    Raylib.BeginMode2D(new Camera2D(c.Offset, Vector2.Zero, 0, c.Scale));
                    break;
                case DrawOp.Clip:
                    // Replaces the current scissor rectangle rather than intersecting with it, so
                    // the command must carry a rectangle already narrowed by the outer masks.
                    // Leaving a mask is likewise a Clip with the outer rectangle.
                    Raylib.BeginScissorMode((int)c.Rect.X, (int)c.Rect.Y, (int)c.Rect.Width, (int)c.Rect.Height);
                    break;
                case DrawOp.EndCanvas:
                    Raylib.EndMode2D();
                    Raylib.EndScissorMode();
                    break;
                case DrawOp.Rect:
                    var rect = new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height);
                    // Value is here the corner roundness from 0 to 1, where 1 makes the shorter
                    // side fully round.
                    if (c.Value > 0)
                        Raylib.DrawRectangleRounded(rect, c.Value, CornerSegments, ToRaylib(c.Color));
                    else
                        Raylib.DrawRectangleRec(rect, ToRaylib(c.Color));
                    break;
                case DrawOp.RotatedRect:
                    var center = c.Rect.Center;
                    // The library places the origin point at the rectangle's X and Y and turns
                    // around it. Passing the centre with half the size as origin rotates the box
                    // in place: X 10 and width 40 give position 30 and origin 20. Value is here
                    // the angle in degrees.
                    Raylib.DrawRectanglePro(new Rectangle(center.X, center.Y, c.Rect.Width, c.Rect.Height), new Vector2(c.Rect.Width / 2, c.Rect.Height / 2), c.Value, ToRaylib(c.Color));
                    break;
                case DrawOp.Text:
                    if (c.Text is { } image && Texture(image) is { } texture)
                    {
                        // The source is in image pixels, the target in canvas units that the
                        // camera scales. The texture is white, so the tint becomes the text
                        // colour.
                        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, image.PixelWidth, image.PixelHeight),
                            new Rectangle(c.Rect.X, c.Rect.Y, c.Rect.Width, c.Rect.Height), Vector2.Zero, 0, ToRaylib(c.Color));
                    }
                    break;
            }
        }
    }

    /// <summary>Unloads the textures of images the cache dropped.</summary>
    public void Release(TextCache texts)
    {
        var released = texts.Released;
        for (int i = 0; i < released.Count; i++)
        {
            var image = released[i];
            if (image.Handle is Texture2D t)
                Raylib.UnloadTexture(t);
            // Clearing the handle stops a dropped image from leading back to an unloaded texture.
            image.Handle = null;
        }
        // Emptying the list comes last, so the next call does not walk the same images again.
        texts.ClearReleased();
    }

    /// <summary>A coverage mask as the window library's grey-and-alpha pixels: white, with the coverage as alpha.</summary>
    public static void PackGrayAlpha(byte[] alpha, int pixels, ref byte[] grayAlpha)
    {
        // Growing to at least double keeps reallocations rare: a 100-byte buffer asked for 60
        // pixels needs 120 bytes and becomes 200.
        if (grayAlpha.Length < 2 * pixels)
            grayAlpha = new byte[Math.Max(2 * pixels, 2 * grayAlpha.Length)];
        var packed = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, ushort>(grayAlpha.AsSpan(0, 2 * pixels));
        // One 16-bit write sets both bytes; on a little-endian machine coverage 0x80 gives 0x80FF,
        // stored as FF (grey) then 80 (alpha).
        for (int i = 0; i < pixels; i++)
            packed[i] = (ushort)(0xFF | (alpha[i] << 8));
    }

    /// <summary>The image's texture, uploaded (white with the mask as alpha) at its first use.</summary>
    unsafe Texture2D? Texture(TextImage image)
    {
        if (image.Handle is Texture2D known)
            return known;
        if (image.Alpha is not { } alpha || image.IsEmpty)
            return null;
        PackGrayAlpha(alpha, image.PixelWidth * image.PixelHeight, ref _grayAlpha);
        Texture2D texture;
        // The array stays pinned only for the upload call, which reads the pixels before it
        // returns.
        fixed (byte* p = _grayAlpha)
        {
            var pixels = new Raylib_cs.Image
            {
                Data = p,
                Width = image.PixelWidth,
                Height = image.PixelHeight,
                Mipmaps = 1,
                Format = PixelFormat.UncompressedGrayAlpha,
            };
            texture = Raylib.LoadTextureFromImage(pixels);
        }
        image.FreePixels();
        // Id 0 is the library's sign of a failed upload; Handle stays unset and the text is
        // skipped.
        if (texture.Id == 0)
            return null;
        Raylib.SetTextureFilter(texture, TextureFilter.Bilinear);
        image.Handle = texture;
        return texture;
    }
}
