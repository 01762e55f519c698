using System.Numerics;
using Desktop.Typesetting;
using Platform;

namespace Desktop;

public enum DrawOp : byte
{
    /// <summary>Starts a canvas: <see cref="DrawCommand.Rect"/> is its clip on the screen (pixels), <see cref="DrawCommand.Offset"/> and <see cref="DrawCommand.Scale"/> map canvas units to pixels.</summary>
    BeginCanvas,
    EndCanvas,
    /// <summary>Clips what follows to <see cref="DrawCommand.Rect"/> (pixels), until the next clip or the end of the canvas.</summary>
    Clip,
    /// <summary>A filled rectangle, with rounded corners when <see cref="DrawCommand.Value"/> (roundness 0..1) is above 0.</summary>
    Rect,
    /// <summary>A rectangle turned by <see cref="DrawCommand.Value"/> degrees about its centre.</summary>
    RotatedRect,
    /// <summary>A text image tinted by the colour, its mask's top-left at the rectangle's.</summary>
    Text,
}

/// <summary>One drawing step, in canvas units unless told otherwise.</summary>
public struct DrawCommand
{
    public DrawOp Op;
    public RectF Rect;
    public float Value;
    public Color Color;
    public Vector2 Offset;
    public float Scale;
    public TextImage? Text;
}

/// <summary>What one frame draws, in order; built without any graphics call and reused frame after frame.</summary>
public sealed class DrawList
{
    DrawCommand[] _items = new DrawCommand[256];

    public int Count { get; private set; }

    public ReadOnlySpan<DrawCommand> Commands => _items.AsSpan(0, Count);

    public void Clear()
    {
        Array.Clear(_items, 0, Count);
        Count = 0;
    }

    public void Add(in DrawCommand command)
    {
        if (Count == _items.Length)
            Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = command;
    }

    public void Rect(RectF r, float roundness, Color color) => Add(new DrawCommand { Op = DrawOp.Rect, Rect = r, Value = roundness, Color = color });

    public void RotatedRect(RectF r, float degrees, Color color) => Add(new DrawCommand { Op = DrawOp.RotatedRect, Rect = r, Value = degrees, Color = color });

    public void Text(TextImage image, Vector2 at, Color color) =>
        Add(new DrawCommand { Op = DrawOp.Text, Rect = new RectF(at.X, at.Y, image.PixelWidth / image.PixelScale, image.PixelHeight / image.PixelScale), Color = color, Text = image });
}
