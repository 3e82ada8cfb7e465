using System.Buffers.Binary;
using Corvane.Engine.Mathematics;
using Desktop.Tests.Player;

namespace Desktop.Tests.Watch;

/// <summary>
/// The pixels a window shows while its player runs, read with xwd (an X window dump: a header of
/// big-endian words, the colour map, then rows of pixels in the server's byte order).
/// </summary>
public sealed class WindowPixels
{
    private readonly byte[] _dump;
    private readonly int _start, _bytesPerLine, _bytesPerPixel;
    private readonly bool _littleEndian;
    private readonly uint _red, _green, _blue;

    private WindowPixels(byte[] dump)
    {
        _dump = dump;
        uint Word(int i) => BinaryPrimitives.ReadUInt32BigEndian(dump.AsSpan(i * 4, 4));
        Width = (int)Word(4);
        Height = (int)Word(5);
        _littleEndian = Word(7) == 0;
        _bytesPerPixel = (int)Word(11) / 8;
        _bytesPerLine = (int)Word(12);
        (_red, _green, _blue) = (Word(14), Word(15), Word(16));
        _start = (int)Word(0) + (int)Word(19) * 12;
        Assert.True(_bytesPerPixel is 3 or 4 && _start + Height * _bytesPerLine <= dump.Length, "the window dump is not one of true colour");
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>The window (found by its title) as it is on the display now.</summary>
    public static WindowPixels Grab(string display, string titlePattern, string dumpFile)
    {
        var id = X11Tool.Run(display, "xdotool", "search", "--sync", "--onlyvisible", "--name", titlePattern).Split('\n', StringSplitOptions.RemoveEmptyEntries)[0];
        X11Tool.Run(display, "xwd", "-silent", "-id", id, "-out", dumpFile);
        return new WindowPixels(File.ReadAllBytes(dumpFile));
    }

    public Color32 this[int x, int y]
    {
        get
        {
            var at = _dump.AsSpan(_start + y * _bytesPerLine + x * _bytesPerPixel, _bytesPerPixel);
            uint value = 0;
            for (int i = 0; i < _bytesPerPixel; i++)
                value |= (uint)at[_littleEndian ? i : _bytesPerPixel - 1 - i] << (8 * i);
            return new Color32(Channel(value, _red), Channel(value, _green), Channel(value, _blue));
        }
    }

    /// <summary>The mean difference of a channel, 0 to 255, over a grid of points of both pictures (of one size).</summary>
    public double DifferenceFrom(WindowPixels other)
    {
        Assert.True(other.Width == Width && other.Height == Height, "the pictures differ in size");
        const int Steps = 24;
        long sum = 0;
        for (int j = 0; j < Steps; j++)
            for (int i = 0; i < Steps; i++)
            {
                int x = (2 * i + 1) * Width / (2 * Steps), y = (2 * j + 1) * Height / (2 * Steps);
                Color32 a = this[x, y], b = other[x, y];
                sum += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
            }
        return sum / (3.0 * Steps * Steps);
    }

    private static byte Channel(uint value, uint mask) => mask == 0 ? (byte)0 : (byte)((value & mask) >> System.Numerics.BitOperations.TrailingZeroCount(mask));
}
